using Raylib_cs;

namespace SnugPack.Desktop;

/// <summary>The window's icon: the game's own (<see cref="SnugPack.AppIcon"/>) at the size window systems ask for.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    /// <summary>The icon as straight RGBA.</summary>
    public static byte[] Pixels(int size = Size) => SnugPack.AppIcon.Pixels(size);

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
