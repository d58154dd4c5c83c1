using SkiaSharp;
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>Writes RGBA textures as PNG files through SkiaSharp.</summary>
internal static class PngFile
{
    public static void Write(Texture texture, string path)
    {
        var rgba = texture.Rgba ?? throw new ToolException($"picture \"{texture.Name}\" has no pixels to write");
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = rgba)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, texture.Width * 4);
                using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                    ?? throw new ToolException($"PNG encoding of \"{texture.Name}\" failed");
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                using var f = File.Create(path);
                data.SaveTo(f);
            }
        }
    }
}
