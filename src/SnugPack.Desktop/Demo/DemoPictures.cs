using System.Numerics;
using SkiaSharp;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>Pictures of the demo scene drawn by our own code: the container and the background gradient.</summary>
internal static class DemoPictures
{
    /// <summary>
    /// A container drawn from its polygon (world units, counter-clockwise): a woven-looking fill and a rim. The
    /// sprite's pivot is the polygon's origin, so the picture lines up with the contact area.
    /// </summary>
    public static Sprite Container(IReadOnlyList<Vector2> polygon, float pixelsPerUnit, float rimWidth)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in polygon)
        {
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        float margin = rimWidth;
        minX -= margin; minY -= margin; maxX += margin; maxY += margin;
        int w = (int)MathF.Ceiling((maxX - minX) * pixelsPerUnit), h = (int)MathF.Ceiling((maxY - minY) * pixelsPerUnit);
        SKPoint ToPx(Vector2 p) => new((p.X - minX) * pixelsPerUnit, (maxY - p.Y) * pixelsPerUnit);

        using var path = new SKPath();
        path.MoveTo(ToPx(polygon[0]));
        for (int i = 1; i < polygon.Count; i++) path.LineTo(ToPx(polygon[i]));
        path.Close();

        var rgba = Draw(w, h, c =>
        {
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                [new SKColor(0xE9, 0xB8, 0x78), new SKColor(0xC4, 0x86, 0x45)], SKShaderTileMode.Clamp);
            c.DrawPath(path, fill);
            // Weave: alternating darker bands clipped to the body.
            c.Save();
            c.ClipPath(path, antialias: true);
            using var band = new SKPaint { IsAntialias = true, Color = new SKColor(0x8A, 0x55, 0x25, 0x38), StrokeWidth = pixelsPerUnit * 0.06f };
            float step = pixelsPerUnit * 0.28f;
            for (float y = step / 2; y < h; y += step) c.DrawLine(0, y, w, y, band);
            for (float x = step / 2, k = 0; x < w; x += step, k++)
                for (float y = k % 2 * step; y < h; y += step * 2) c.DrawLine(x, y, x, y + step, band);
            c.Restore();
            using var rim = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rimWidth * pixelsPerUnit,
                StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0x8A, 0x55, 0x25),
            };
            c.DrawPath(path, rim);
            rim.StrokeWidth = rimWidth * pixelsPerUnit * 0.35f;
            rim.Color = new SKColor(0xF2, 0xCB, 0x90);
            c.DrawPath(path, rim);
        });
        var texture = new Texture("demo-container", w, h, rgba: rgba);
        return new Sprite(texture, pixelsPerUnit, new Vector2(-minX / (maxX - minX), -minY / (maxY - minY)));
    }

    /// <summary>A vertical gradient, top colour first, as a 4-pixel-wide strip to be stretched.</summary>
    public static Sprite Gradient(string name, Engine.Color top, Engine.Color bottom, int height = 256)
    {
        var rgba = new byte[4 * height * 4];
        for (int y = 0; y < height; y++)
        {
            var c = Engine.Color.Lerp(top, bottom, y / (float)(height - 1));
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                rgba[i] = (byte)(c.R * 255); rgba[i + 1] = (byte)(c.G * 255); rgba[i + 2] = (byte)(c.B * 255); rgba[i + 3] = 255;
            }
        }
        return new Sprite(new Texture(name, 4, height, rgba: rgba), pixelsPerUnit: height, rect: new RectI(1, 0, 2, height));
    }

    /// <summary>A soft white disc fading out at its edge, one world unit across the item's picture plus a margin.</summary>
    public static Sprite Glow(int size)
    {
        var rgba = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
                a = a * a * (3f - 2f * a) * 0.85f;
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255f);
            }
        // 1.25 units across at scale 1: a halo around the one-unit picture.
        return new Sprite(new Texture("demo-glow", size, size, rgba: rgba), size / 1.25f);
    }

    private static byte[] Draw(int w, int h, Action<SKCanvas> paint)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        var px = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* p = px) surface.ReadPixels(info, (IntPtr)p, w * 4, 0, 0);
        }
        return px;
    }
}
