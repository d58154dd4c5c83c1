using System.Numerics;
using SkiaSharp;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// What a <see cref="Drawing"/> fills a shape with, in picture pixels: one colour, a linear gradient, or a
/// repeating pattern (weave, rope, checks) sampled once into a small tile and repeated by the rasteriser.
/// </summary>
public sealed class Brush
{
    private readonly Func<SKShader>? _shader;

    private Brush(Color color, Func<SKShader>? shader)
    {
        Color = color;
        _shader = shader;
    }

    internal Color Color { get; }

    internal SKShader? MakeShader() => _shader?.Invoke();

    public static implicit operator Brush(Color color) => Solid(color);

    public static Brush Solid(Color color) => new(color, null);

    /// <summary>From <paramref name="c0"/> at point <paramref name="a"/> to <paramref name="c1"/> at <paramref name="b"/>, held beyond both ends.</summary>
    public static Brush Linear(Vector2 a, Color c0, Vector2 b, Color c1) => new(Color.White, () =>
        SKShader.CreateLinearGradient(new SKPoint(a.X, a.Y), new SKPoint(b.X, b.Y), [Drawing.ToSkColor(c0), Drawing.ToSkColor(c1)], null, SKShaderTileMode.Clamp));

    /// <summary>From <paramref name="top"/> at height <paramref name="y0"/> to <paramref name="bottom"/> at <paramref name="y1"/>.</summary>
    public static Brush Vertical(float y0, Color top, float y1, Color bottom) => Linear(new Vector2(0, y0), top, new Vector2(0, y1), bottom);

    /// <summary>
    /// A pattern that repeats every <paramref name="period"/> pixels (x and y), given by its colour at each point of
    /// one period; sampled at <paramref name="samples"/> texels per period side and filtered when drawn.
    /// </summary>
    public static Brush Pattern(Vector2 period, Func<Vector2, Color> colour, int samples = 48, bool smooth = true)
    {
        if (period.X <= 0 || period.Y <= 0) throw new ArgumentOutOfRangeException(nameof(period), "Brush: a pattern's period must be positive.");
        int tw = Math.Clamp((int)MathF.Ceiling(samples * MathF.Max(1f, period.X / period.Y)), 1, 512);
        int th = Math.Clamp((int)MathF.Ceiling(samples * MathF.Max(1f, period.Y / period.X)), 1, 512);
        return new Brush(Color.White, () =>
        {
            var info = new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            var px = bitmap.GetPixelSpan();
            for (int y = 0; y < th; y++)
                for (int x = 0; x < tw; x++)
                {
                    var c = colour(new Vector2((x + 0.5f) * period.X / tw, (y + 0.5f) * period.Y / th));
                    int i = (y * tw + x) * 4;
                    var a = Math.Clamp(c.A, 0f, 1f);
                    px[i] = ToByte(c.R * a);
                    px[i + 1] = ToByte(c.G * a);
                    px[i + 2] = ToByte(c.B * a);
                    px[i + 3] = ToByte(a);
                }
            using var image = SKImage.FromBitmap(bitmap);
            var sampling = smooth ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None) : new SKSamplingOptions(SKFilterMode.Nearest);
            return image.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, sampling, SKMatrix.CreateScale(period.X / tw, period.Y / th));
        });
    }

    /// <summary>This brush with its opacity going from <paramref name="a0"/> at height <paramref name="y0"/> to <paramref name="a1"/> at <paramref name="y1"/>.</summary>
    public Brush FadeVertical(float y0, float a0, float y1, float a1)
    {
        var inner = this;
        return new Brush(Color.White, () =>
        {
            using var mask = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1),
                [Drawing.ToSkColor(Color.Black.WithAlpha(a0)), Drawing.ToSkColor(Color.Black.WithAlpha(a1))], null, SKShaderTileMode.Clamp);
            using var src = inner.MakeShader() ?? SKShader.CreateColor(Drawing.ToSkColor(inner.Color));
            return SKShader.CreateCompose(mask, src, SKBlendMode.SrcIn);
        });
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
