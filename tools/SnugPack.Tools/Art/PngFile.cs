/*
 * Encodes a texture's pixels with SkiaSharp and writes the file, making its folder if needed. Both
 * public methods go through Encode and differ only in format and quality.
 */
using SkiaSharp;
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>Writes RGBA textures as PNG (or JPEG) files through SkiaSharp.</summary>
internal static class PngFile
{
    public static void Write(Texture texture, string path) => Encode(texture, path, SKEncodedImageFormat.Png, 100, "PNG");

    /// <summary>The same at JPEG quality 90, for pictures whose size matters more than exact pixels.</summary>
    public static void WriteJpeg(Texture texture, string path) => Encode(texture, path, SKEncodedImageFormat.Jpeg, 90, "JPEG");

    private static void Encode(Texture texture, string path, SKEncodedImageFormat format, int quality, string label)
    {
        var rgba = texture.Rgba ?? throw new ToolException($"picture \"{texture.Name}\" has no pixels to write");
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = rgba)
            {
                // The pixmap points into the pinned array, with rows of four bytes per pixel and
                // no padding, so encoding has to finish inside the fixed block.
                using var pixmap = new SKPixmap(info, (IntPtr)p, texture.Width * 4);
                using var data = pixmap.Encode(format, quality)
                    ?? throw new ToolException($"{label} encoding of \"{texture.Name}\" failed");
                // The full path gives a bare file name a folder too. The file is created only
                // after encoding has worked.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                using var f = File.Create(path);
                data.SaveTo(f);
            }
        }
    }
}
