using System.Runtime.InteropServices;
using SkiaSharp;

namespace SnugPack;

/// <summary>
/// The game's icon, drawn by our own code at any size: a cardboard box on the game's orange. The window shows it,
/// and the release packages carry it at every size their desktops ask for.
/// </summary>
public static class AppIcon
{
    public const int MinSize = 16;
    public const int MaxSize = 1024;

    /// <summary>The icon as straight RGBA, <paramref name="size"/> pixels square.</summary>
    public static byte[] Pixels(int size)
    {
        if (size is < MinSize or > MaxSize) throw new ArgumentOutOfRangeException(nameof(size), $"AppIcon: {size} px is outside {MinSize} to {MaxSize}.");
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info with { AlphaType = SKAlphaType.Premul });
        using var c = new SKCanvas(bitmap);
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
        c.Flush();
        var pixels = new byte[size * size * 4];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (!pixmap.ReadPixels(info, handle.AddrOfPinnedObject(), size * 4))
                throw new InvalidOperationException("AppIcon: the pixels could not be read back.");
        }
        finally
        {
            handle.Free();
        }
        return pixels;
    }
}
