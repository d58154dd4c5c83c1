using System.Numerics;
using System.Runtime.CompilerServices;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A small software canvas for the pictures the game draws itself: premultiplied float RGBA, shapes given as signed
/// distance functions in pixels (negative inside) and filled with one pixel of anti-aliasing, composited "over".
/// Pixel (0, 0) is the top-left corner; shape coordinates use pixel centres at +0.5.
/// </summary>
public sealed class Paint
{
    private readonly float[] _px;

    public Paint(int width, int height)
    {
        if (width < 1 || height < 1 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"Paint: {width}×{height} is not a picture size (1 to 4096).");
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills a shape with one colour; <paramref name="sdf"/> gives the distance in pixels from the shape's edge.</summary>
    public void Fill(Func<Vector2, float> sdf, Color color, RectI? area = null) => Fill(sdf, _ => color, area);

    /// <summary>Side of the square tiles whose centres are tested before their pixels.</summary>
    private const int Tile = 16;

    /// <summary>
    /// Fills a shape with a colour that varies over the picture (gradients, patterns). A tile whose centre lies
    /// farther outside than half its diagonal is skipped: the distance functions never overstate the distance.
    /// </summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> shader, RectI? area = null)
    {
        var (x0, y0, x1, y1) = Clip(area);
        int rows = (y1 - y0 + Tile - 1) / Tile;
        if (rows <= 0) return;
        // Big pictures fill their tile rows on all cores; each row writes only its own pixels.
        if ((long)(x1 - x0) * (y1 - y0) >= ParallelPixels) Parallel.For(0, rows, r => FillRow(sdf, shader, x0, x1, y0 + r * Tile, y1));
        else for (int r = 0; r < rows; r++) FillRow(sdf, shader, x0, x1, y0 + r * Tile, y1);
    }

    /// <summary>Pictures with more pixels than this are filled in parallel.</summary>
    private const int ParallelPixels = 1 << 16;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillRow(Func<Vector2, float> sdf, Func<Vector2, Color> shader, int x0, int x1, int ty, int y1)
    {
        const float reach = Tile * 0.7072f + 1f;
        int ey = Math.Min(ty + Tile, y1);
        for (int tx = x0; tx < x1; tx += Tile)
        {
            int ex = Math.Min(tx + Tile, x1);
            if (sdf(new Vector2((tx + ex) * 0.5f, (ty + ey) * 0.5f)) > reach) continue;
            for (int y = ty; y < ey; y++)
                for (int x = tx; x < ex; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    var cover = Math.Clamp(0.5f - sdf(p), 0f, 1f);
                    if (cover <= 0f) continue;
                    Blend(x, y, shader(p), cover);
                }
        }
    }

    /// <summary>Composites a colour over one pixel with extra coverage in 0..1.</summary>
    // Pixel loops run once at start-up, too briefly for tiered compilation to reach them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Color c, float cover = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var a = Math.Clamp(c.A * cover, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * Width + x) * 4;
        var k = 1f - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>Straight (not premultiplied) colour of a pixel.</summary>
    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        var a = _px[i + 3];
        return a <= 0f ? Color.Clear : new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>Draws straight RGBA pixels (for example decoded art) with their top-left at (<paramref name="left"/>, <paramref name="top"/>).</summary>
    // Pixel loops run once at start-up, too briefly for tiered compilation to reach them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawPixels(byte[] rgba, int width, int height, int left, int top, Func<Color, Color>? filter = null)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                var a = rgba[i + 3];
                if (a == 0) continue;
                var c = new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, a / 255f);
                Blend(left + x, top + y, filter == null ? c : filter(c));
            }
    }

    /// <summary>The alpha of every pixel, row-major.</summary>
    public float[] Alpha()
    {
        var a = new float[Width * Height];
        for (int i = 0; i < a.Length; i++) a[i] = _px[i * 4 + 3];
        return a;
    }

    /// <summary>Composites a mask (alpha per pixel, row-major, the canvas's size) in one colour, shifted by (dx, dy) pixels.</summary>
    // Pixel loops run once at start-up, too briefly for tiered compilation to reach them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawMask(float[] mask, Color color, int dx = 0, int dy = 0)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int sx = x - dx, sy = y - dy;
                if ((uint)sx >= (uint)Width || (uint)sy >= (uint)Height) continue;
                var m = mask[sy * Width + sx];
                if (m > 0f) Blend(x, y, color, m);
            }
    }

    /// <summary>Blurs a mask in place with three box passes of radius <paramref name="radius"/> (close to a Gaussian).</summary>
    public static void Blur(float[] mask, int width, int height, int radius)
    {
        if (radius < 1) return;
        var tmp = new float[mask.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            BoxPass(mask, tmp, width, height, radius, horizontal: true);
            BoxPass(tmp, mask, width, height, radius, horizontal: false);
        }
    }

    // Pixel loops run once at start-up, too briefly for tiered compilation to reach them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxPass(float[] src, float[] dst, int width, int height, int r, bool horizontal)
    {
        int lines = horizontal ? height : width, len = horizontal ? width : height;
        float norm = 1f / (2 * r + 1);
        for (int l = 0; l < lines; l++)
        {
            int Index(int i) => horizontal ? l * width + Math.Clamp(i, 0, len - 1) : Math.Clamp(i, 0, len - 1) * width + l;
            float sum = 0;
            for (int i = -r; i <= r; i++) sum += src[Index(i)];
            for (int i = 0; i < len; i++)
            {
                dst[horizontal ? l * width + i : i * width + l] = sum * norm;
                sum += src[Index(i + r + 1)] - src[Index(i - r)];
            }
        }
    }

    /// <summary>The picture as straight RGBA bytes.</summary>
    // Pixel loops run once at start-up, too briefly for tiered compilation to reach them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba()
    {
        var b = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i += 4)
        {
            var a = _px[i + 3];
            if (a <= 0f) continue;
            b[i] = ToByte(_px[i] / a);
            b[i + 1] = ToByte(_px[i + 1] / a);
            b[i + 2] = ToByte(_px[i + 2] / a);
            b[i + 3] = ToByte(a);
        }
        return b;
    }

    public Texture ToTexture(string name) => new(name, Width, Height, rgba: ToRgba());

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private (int, int, int, int) Clip(RectI? area)
    {
        if (area is not { } r) return (0, 0, Width, Height);
        return (Math.Max(0, r.X), Math.Max(0, r.Y), Math.Min(Width, r.X + r.Width), Math.Min(Height, r.Y + r.Height));
    }
}
