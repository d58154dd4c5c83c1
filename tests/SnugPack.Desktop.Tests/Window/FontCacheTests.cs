using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Log = SnugPack.Engine.Log;

namespace SnugPack.Desktop.Tests;

/// <summary>The font cache against raylib's real font loading, in a hidden window on the private Xvfb.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class FontCacheTests : IDisposable
{
    private readonly Log _log = new() { WriteToConsole = false };

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public FontCacheTests(XvfbServer x)
    {
        if (x.Display == null) throw new InvalidOperationException("Xvfb is not running.");
        setenv("DISPLAY", x.Display, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(256, 96, "FontCacheTests");
        Assert.True(Raylib.IsWindowReady(), "no window on the private Xvfb");
    }

    public void Dispose() => Raylib.CloseWindow();

    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    [WindowFact]
    public unsafe void Each_size_keeps_only_its_atlas_and_measures_and_draws_as_a_font_with_its_glyph_bitmaps()
    {
        using var fonts = new FontCache(ContentDir, _log);
        Assert.NotNull(fonts.FontPath);
        foreach (var size in new[] { 20f, 48f, 120f })
        {
            var font = fonts.Get(size);
            Assert.True(font.GlyphCount > 200, "the Latin-1 letters and marks are loaded");
            for (int i = 0; i < font.GlyphCount; i++)
                Assert.True(font.Glyphs[i].Image.Data == null, $"glyph {i} at {size} px still holds its bitmap");

            // The same face loaded by raylib as it comes, bitmaps kept: the same widths.
            var full = Raylib.LoadFontEx(fonts.FontPath!, font.BaseSize, null, 0);
            try
            {
                foreach (var text in new[] { "PLAY", "Level 12", "Box: 3/4" })
                {
                    var ours = fonts.Measure(text, size);
                    var theirs = Raylib.MeasureTextEx(full, text, size, FontCache.Spacing(size));
                    Assert.Equal(theirs.X, ours.X, 0.01f);
                    Assert.True(ours.X > size, $"\"{text}\" has a width at {size} px");
                }
            }
            finally { Raylib.UnloadFont(full); }
        }

        // And text still reaches the screen: dark letters drawn on white.
        var target = Raylib.LoadRenderTexture(256, 96);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.White);
            fonts.Draw("PLAY", new Vector2(10, 10), 48, Color.Black);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var dark = 0;
                for (int y = 0; y < 96; y++)
                    for (int x = 0; x < 256; x++)
                        if (Raylib.GetImageColor(image, x, y).R < 100) dark++;
                Assert.True(dark > 300, $"only {dark} dark pixels: the text was not drawn");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
