/*
 * Converts between encoded pictures and raw 8-bit RGBA arrays, and turns straight alpha into
 * premultiplied. Decode has Skia write into a pinned managed array and records in the result which
 * alpha form was asked for. EncodePng goes the other way and expects straight alpha, so
 * premultiplied pixels would come out too dark. No state is kept between calls.
 */
using SkiaSharp;

namespace SnugPack.Desktop;

/// <summary>Decoded pixels: RGBA, row-major, top row first.</summary>
internal sealed record DecodedImage(int Width, int Height, byte[] Rgba, bool Premultiplied);

/// <summary>PNG, JPEG and WebP decoding and PNG encoding through SkiaSharp (raylib decodes no WebP).</summary>
internal static class ImageCodec
{
    /// <summary>Decodes a picture; null when the bytes are not a picture SkiaSharp reads.</summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> encoded, bool premultiply)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        // Asking for this layout makes the codec convert while decoding, so callers get four bytes
        // a pixel whatever the file stores.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888,
            premultiply ? SKAlphaType.Premul : SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var r = codec.GetPixels(info, (IntPtr)p);
                // A file cut short still gives a picture with what could be decoded; other
                // failures give null.
                if (r is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
            }
        }
        return new DecodedImage(info.Width, info.Height, pixels, premultiply);
    }

    /// <summary>Straight <paramref name="rgba"/> premultiplied into <paramref name="into"/> (at least as long).</summary>
    public static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> into)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // Adding 127 before dividing by 255 rounds to nearest: 201 at alpha 128 gives 25855 /
            // 255 = 101, where plain division gives 100.
            int a = rgba[i + 3];
            if (a == 255)
            {
                into[i] = rgba[i];
                into[i + 1] = rgba[i + 1];
                into[i + 2] = rgba[i + 2];
                into[i + 3] = 255;
                continue;
            }
            into[i] = (byte)((rgba[i] * a + 127) / 255);
            into[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            into[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            into[i + 3] = (byte)a;
        }
    }

    /// <summary>Straight RGBA → premultiplied, in place.</summary>
    public static void Premultiply(byte[] rgba)
    {
        // Alpha stays as it was, so a second pass over the same array would darken it again.
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    /// <summary>Encodes straight RGBA as PNG.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = rgba)
            {
                // The pixmap only points at the pinned array, so encoding must finish inside the
                // fixed block; rgba needs width * height * 4 bytes.
                using var pixmap = new SKPixmap(info, (IntPtr)p, width * 4);
                using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                    ?? throw new InvalidOperationException($"PNG encoding of a {width}×{height} picture failed.");
                return data.ToArray();
            }
        }
    }
}
