using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A picture being drawn: 8-bit premultiplied RGBA pixels rasterised by SkiaSharp on the CPU (no window needed),
/// with anti-aliased shapes, gradients, patterns and blurred shadows and glows. Coordinates are pixels, (0, 0) at
/// the top-left corner. <see cref="ToTexture"/> hands the pixels over as straight RGBA.
/// </summary>
public sealed class Drawing : IDisposable
{
    public const int MaxSide = 4096;

    private readonly SKBitmap _bitmap;
    private readonly SKCanvas _canvas;

    /// <summary>
    /// A picture of <paramref name="width"/> × <paramref name="height"/> units drawn at <paramref name="scale"/> pixels
    /// per unit (below 1 for a picture shown smaller than its design size); all coordinates are in units.
    /// </summary>
    public Drawing(int width, int height, float scale = 1f)
    {
        if (!(scale is > 0f and <= 4f)) throw new ArgumentOutOfRangeException(nameof(scale), $"Drawing: scale {scale} is outside 0 to 4.");
        int w = (int)MathF.Ceiling(width * scale), h = (int)MathF.Ceiling(height * scale);
        if (width < 1 || height < 1 || w > MaxSide || h > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"Drawing: {width}×{height} at {scale} is not a picture size (1 to {MaxSide} pixels).");
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        Scale = scale;
        _bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        _bitmap.Erase(SKColors.Transparent);
        _canvas = new SKCanvas(_bitmap);
        if (scale != 1f) _canvas.Scale(scale);
    }

    /// <summary>Size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per unit of the coordinates.</summary>
    public float Scale { get; }

    /// <summary>Fills a shape with a colour, gradient or pattern.</summary>
    public void Fill(Shape shape, Brush brush)
    {
        using var shader = brush.MakeShader();
        using var paint = PaintOf(brush, shader);
        _canvas.DrawPath(shape.Path, paint);
    }

    /// <summary>Fills the whole picture.</summary>
    public void FillAll(Brush brush)
    {
        using var shader = brush.MakeShader();
        using var paint = PaintOf(brush, shader);
        _canvas.DrawPaint(paint);
    }

    /// <summary>A soft copy of a shape: blurred by <paramref name="blur"/> pixels (Gaussian sigma) and moved by <paramref name="offset"/>.</summary>
    public void Shadow(Shape shape, Color color, float blur, Vector2 offset = default)
    {
        using var mask = blur > 0f ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null;
        using var paint = PaintOf(color, null);
        paint.MaskFilter = mask;
        _canvas.Save();
        _canvas.Translate(offset.X, offset.Y);
        _canvas.DrawPath(shape.Path, paint);
        _canvas.Restore();
    }

    /// <summary>Draws straight RGBA art with its top-left at (<paramref name="left"/>, <paramref name="top"/>), optionally recoloured.</summary>
    public void DrawArt(Texture art, float left, float top, ArtTint? tint = null)
    {
        using var image = ImageOf(art);
        using var filter = tint?.ToFilter();
        using var paint = new SKPaint { IsAntialias = true, ColorFilter = filter };
        DrawImage(image, left, top, paint);
    }

    /// <summary>
    /// The art's silhouette in one colour, blurred by <paramref name="blur"/> pixels (Gaussian sigma), its opacity
    /// multiplied by <paramref name="gain"/> (a glow when above 1), moved by <paramref name="offset"/>.
    /// </summary>
    public void ArtShadow(Texture art, float left, float top, Color color, float blur, Vector2 offset = default, float gain = 1f)
    {
        using var image = ImageOf(art);
        // Colour of every pixel set to the shadow colour, alpha kept; blurred; then alpha scaled (and clamped).
        using var toColour = SKColorFilter.CreateBlendMode(ToSkColor(color.WithAlpha(1f)), SKBlendMode.SrcIn);
        using var coloured = SKImageFilter.CreateColorFilter(toColour);
        using var blurred = SKImageFilter.CreateBlur(blur, blur, coloured);
        using var gainFilter = SKColorFilter.CreateColorMatrix([
            1, 0, 0, 0, 0,
            0, 1, 0, 0, 0,
            0, 0, 1, 0, 0,
            0, 0, 0, gain * Math.Clamp(color.A, 0f, 1f), 0,
        ]);
        using var gained = SKImageFilter.CreateColorFilter(gainFilter, blurred);
        using var paint = new SKPaint { IsAntialias = true, ImageFilter = gained };
        DrawImage(image, left + offset.X, top + offset.Y, paint);
    }

    // Art drawn smaller than its pixels is filtered from its mipmaps, so it stays smooth instead of skipping pixels.
    private void DrawImage(SKImage image, float left, float top, SKPaint paint)
    {
        if (Scale == 1f) _canvas.DrawImage(image, left, top, paint);
        else _canvas.DrawImage(image, left, top, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    /// <summary>Straight (not premultiplied) colour of a pixel (pixel coordinates).</summary>
    public Color Get(int x, int y)
    {
        var c = _bitmap.GetPixel(x, y);
        return new Color(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);
    }

    /// <summary>The picture as straight RGBA bytes, row-major.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            using var pixmap = _bitmap.PeekPixels();
            if (!pixmap.ReadPixels(info, handle.AddrOfPinnedObject(), Width * 4))
                throw new InvalidOperationException("Drawing: the pixels could not be read back.");
        }
        finally { handle.Free(); }
        return bytes;
    }

    public Texture ToTexture(string name) => new(name, Width, Height, rgba: ToRgba());

    public void Dispose()
    {
        _canvas.Dispose();
        _bitmap.Dispose();
    }

    internal static SKColor ToSkColor(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // The native objects a paint refers to are released with their wrappers, which the callers dispose right after
    // drawing: a wrapper left to its finalizer keeps its native memory (a pattern's tile, a filter's buffers) for
    // as long as the collector takes to reach it.
    private static SKPaint PaintOf(Brush brush, SKShader? shader)
    {
        var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        if (shader != null) paint.Shader = shader;
        else paint.Color = ToSkColor(brush.Color);
        return paint;
    }

    private static SKImage ImageOf(Texture art)
    {
        var rgba = art.Rgba ?? throw new ArgumentException($"Drawing: the art \"{art.Name}\" has no decoded pixels.", nameof(art));
        var info = new SKImageInfo(art.Width, art.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The image copies the pixels, so the managed array need not stay pinned.
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), art.Width * 4);
            return SKImage.FromPixelCopy(pixmap) ?? throw new InvalidOperationException($"Drawing: the art \"{art.Name}\" could not be read.");
        }
        finally { handle.Free(); }
    }
}

/// <summary>A recolouring of art: each colour channel a mix of the art's channels plus a constant; alpha is kept.</summary>
public readonly record struct ArtTint(Vector4 R, Vector4 G, Vector4 B)
{
    /// <summary>The art's colours moved <paramref name="amount"/> of the way to <paramref name="colour"/>.</summary>
    public static ArtTint Toward(Color colour, float amount) => new(
        new Vector4(1 - amount, 0, 0, colour.R * amount),
        new Vector4(0, 1 - amount, 0, colour.G * amount),
        new Vector4(0, 0, 1 - amount, colour.B * amount));

    /// <summary>The art greyed: <paramref name="amount"/> of the way to a light grey of its own luminance.</summary>
    public static ArtTint Grey(float amount = 0.85f)
    {
        Vector4 Row(int channel, float lift)
        {
            var keep = 1 - amount;
            var l = new Vector3(0.3f, 0.59f, 0.11f) * 0.85f * amount;
            return new Vector4(l.X + (channel == 0 ? keep : 0), l.Y + (channel == 1 ? keep : 0), l.Z + (channel == 2 ? keep : 0), lift * amount);
        }
        return new ArtTint(Row(0, 0.12f), Row(1, 0.12f), Row(2, 0.13f));
    }

    internal SKColorFilter ToFilter() => SKColorFilter.CreateColorMatrix([
        R.X, R.Y, R.Z, 0, R.W,
        G.X, G.Y, G.Z, 0, G.W,
        B.X, B.Y, B.Z, 0, B.W,
        0, 0, 0, 1, 0,
    ]);
}
