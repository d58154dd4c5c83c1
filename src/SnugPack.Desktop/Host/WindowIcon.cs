using Raylib_cs;
using SkiaSharp;

namespace SnugPack.Desktop;

/// <summary>The window's icon, drawn by our own code: a cardboard box on the game's orange.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    /// <summary>The icon as straight RGBA.</summary>
    public static byte[] Pixels(int size = Size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        float s = size;
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = new SKColor(0xD9, 0x6A, 0x22);
        c.DrawRoundRect(new SKRect(s * 0.04f, s * 0.08f, s * 0.96f, s * 0.98f), s * 0.22f, s * 0.22f, paint);
        paint.Color = new SKColor(0xFF, 0x8A, 0x3D);
        c.DrawRoundRect(new SKRect(s * 0.04f, s * 0.02f, s * 0.96f, s * 0.9f), s * 0.22f, s * 0.22f, paint);
        // Box body, lid and tape.
        paint.Color = new SKColor(0xC9, 0x8E, 0x4A);
        c.DrawRoundRect(new SKRect(s * 0.2f, s * 0.38f, s * 0.8f, s * 0.78f), s * 0.06f, s * 0.06f, paint);
        paint.Color = new SKColor(0xE3, 0xAE, 0x6C);
        c.DrawRoundRect(new SKRect(s * 0.16f, s * 0.26f, s * 0.84f, s * 0.42f), s * 0.05f, s * 0.05f, paint);
        paint.Color = new SKColor(0xFF, 0xF4, 0xE0);
        c.DrawRect(new SKRect(s * 0.46f, s * 0.26f, s * 0.54f, s * 0.78f), paint);
        var pixels = new byte[size * size * 4];
        unsafe
        {
            fixed (byte* p = pixels) surface.ReadPixels(info, (IntPtr)p, size * 4, 0, 0);
        }
        return pixels;
    }

    /// <summary>Sets the icon, kept in <paramref name="pictures"/> so a later start needs no drawing (and no rasteriser).</summary>
    public static unsafe void Apply(SnugPack.PictureCache? pictures = null)
    {
        var kept = (pictures ?? SnugPack.PictureCache.None).Sprite("window-icon", $"{Size}",
            () => new Engine.Sprite(new Engine.Texture("window-icon", Size, Size, rgba: Pixels())));
        var pixels = kept.Texture.Rgba ?? Pixels();
        fixed (byte* p = pixels)
        {
            // The window system copies the pixels; the image only borrows them.
            Raylib.SetWindowIcon(new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}
