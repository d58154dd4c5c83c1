using System.Numerics;
using System.Text;
using Raylib_cs;
using SnugPack.Engine;
using RlColor = Raylib_cs.Color;

namespace SnugPack.Desktop;

/// <summary>
/// The UI font, rasterised by raylib at a few pixel sizes on demand (anti-aliased, bilinear) so text of any size
/// stays sharp. The face is the packaged Fredoka SemiBold, else the system's DejaVu Sans Bold, else raylib's small
/// built-in font (one warning). A face that fails <see cref="FontCheck"/> (cut short, damaged) is
/// passed over with an error line, never handed to raylib. Loads the Latin-1 letters, "€" and the common typographic marks.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const string PackagedFont = "fonts/Fredoka-SemiBold.ttf";
    public const string SystemFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static readonly int[] Buckets = [16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160, 200];
    private static readonly int[] Codepoints = MakeCodepoints();

    private readonly Dictionary<int, Font> _fonts = new();
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly float _dpiScale;
    private readonly Task<string?> _choice;

    public FontCache(string? contentDir, Log log, float dpiScale = 1f) : this(Task.FromResult(Choose(contentDir, log)), dpiScale) { }

    /// <param name="choice">The face <see cref="Choose"/> picks, perhaps still being checked on a worker: the first
    /// text measured or drawn waits for it.</param>
    public FontCache(Task<string?> choice, float dpiScale = 1f)
    {
        _dpiScale = Math.Max(1f, dpiScale);
        _choice = choice;
    }

    /// <summary>
    /// The TTF to use: the packaged face, else the system's, each only when <see cref="FontCheck"/> passes it (null
    /// for raylib's built-in font), said in the log. Touches no window: the check (SkiaSharp's loading is most of
    /// its time) can run on a worker while the window opens.
    /// </summary>
    public static string? Choose(string? contentDir, Log log)
    {
        string? path = null;
        var packaged = contentDir == null ? null : Path.Combine(contentDir, PackagedFont);
        if (packaged != null && File.Exists(packaged))
        {
            if (FontCheck.Problem(packaged) is { } why) log.Error($"Font: {packaged} cannot be used: {why}; falling back");
            else path = packaged;
        }
        if (path == null && File.Exists(SystemFont))
        {
            if (FontCheck.Problem(SystemFont) is { } why) log.Error($"Font: {SystemFont} cannot be used: {why}");
            else path = SystemFont;
        }
        if (path == packaged && path != null) log.Info($"Font: {packaged}");
        else if (path != null) log.Info($"Font: {(packaged != null && File.Exists(packaged) ? "the packaged font is not usable" : $"{PackagedFont} not found")}; using {SystemFont}");
        else log.Warning($"Font: neither {PackagedFont} nor {SystemFont} found (apt-get install fonts-dejavu-core); texts use raylib's small built-in font");
        return path;
    }

    /// <summary>The TTF in use; null for raylib's built-in font. Waits for the choice when it is still being made.</summary>
    public string? FontPath => _choice.GetAwaiter().GetResult();

    /// <summary>The face rasterised near <paramref name="pixelSize"/> (window pixels).</summary>
    public Font Get(float pixelSize)
    {
        if (FontPath == null) return Raylib.GetFontDefault();
        var want = pixelSize * _dpiScale;
        int bucket = Buckets[^1];
        foreach (var b in Buckets) if (b >= want) { bucket = b; break; }
        if (_fonts.TryGetValue(bucket, out var f)) return f;
        f = Raylib.LoadFontEx(FontPath, bucket, Codepoints, Codepoints.Length);
        if (f.Texture.Id == 0) f = Raylib.GetFontDefault();
        else
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            DropGlyphBitmaps(f);
        }
        _fonts[bucket] = f;
        return f;
    }

    // Text is drawn from the atlas alone; raylib keeps each glyph's own bitmap beside it, a copy per size loaded.
    private static unsafe void DropGlyphBitmaps(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    public static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        unsafe
        {
            fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(Get(size), (sbyte*)p, size, Spacing(size));
        }
    }

    /// <summary>
    /// Draws one line with its top-left corner at <paramref name="at"/>, turned by <paramref name="degrees"/>
    /// counter-clockwise on screen about that corner.
    /// </summary>
    public void Draw(string text, Vector2 at, float size, RlColor color, float degrees = 0f)
    {
        if (text.Length == 0) return;
        unsafe
        {
            fixed (byte* p = Utf8(text))
            {
                if (degrees == 0f) Raylib.DrawTextEx(Get(size), (sbyte*)p, at, size, Spacing(size), color);
                else Raylib.DrawTextPro(Get(size), (sbyte*)p, at, Vector2.Zero, -degrees, size, Spacing(size), color);
            }
        }
    }

    // Strings drawn every frame are converted once; the table is dropped when it grows past a bound.
    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var b)) return b;
        if (_utf8.Count > 1024) _utf8.Clear();
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C,
            0x201D, 0x2022, 0x2026, 0x20AC]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
