/*
 * Turns encoded image bytes into a Texture, and returns null when SkiaSharp does not know the
 * format or cannot decode the pixels, so callers must check the result.
 */
using Pocketplay;
using SkiaSharp;
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>Decodes PNG, JPEG and WebP to straight RGBA through SkiaSharp.</summary>
internal sealed class SkiaImageDecoder : IImageDecoder
{
    public Texture? Decode(string name, byte[] encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var r = codec.GetPixels(info, (IntPtr)p);
                // IncompleteInput is accepted too, so a cut-off file still gives a picture from
                // the part that could be decoded.
                if (r is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
            }
        }
        return new Texture(name, info.Width, info.Height, rgba: pixels);
    }
}
