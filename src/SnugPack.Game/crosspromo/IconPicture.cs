using SkiaSharp;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Reads a downloaded icon: only a PNG or a JPEG of at most <see cref="MaxSide"/> pixels a side that decodes whole
/// is a picture. The size is read from the header before any pixels are unpacked, so a small file cannot ask for a
/// huge picture.
/// </summary>
public static class IconPicture
{
    public const int MaxSide = 2048;

    /// <summary>The icon as straight RGBA, or null with the reason in <paramref name="why"/>.</summary>
    public static Texture? Decode(string name, byte[] bytes, out string why)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
        {
            why = "not a PNG or JPEG picture";
            return null;
        }
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
        {
            why = $"{w}×{h} pixels is outside 1..{MaxSide} a side";
            return null;
        }
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // A truncated file decodes as "incomplete input": refused, not shown half grey.
        var result = codec.GetPixels(info, out byte[] pixels);
        if (result != SKCodecResult.Success)
        {
            why = "the picture does not decode (" + result + ")";
            return null;
        }
        why = "";
        return new Texture(name, w, h, rgba: pixels);
    }
}
