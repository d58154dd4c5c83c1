/*
 * Checks the image codec on pictures made in memory, so no image files are needed. Encoded draws a
 * two-colour picture with SkiaSharp, the codec decodes it, and Pixel picks single samples out of
 * the flat RGBA bytes. The other tests cover alpha premultiplication, bytes that are no picture,
 * and a PNG round trip.
 */
using SkiaSharp;
using SnugPack.Engine;

namespace SnugPack.Desktop.Tests;

public class ImageCodecTests
{
    /// <summary>A 24×16 picture: left half opaque red, right half half-transparent blue.</summary>
    private static byte[] Encoded(SKEncodedImageFormat format)
    {
        using var bmp = new SKBitmap(new SKImageInfo(24, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // JPEG has no alpha channel, so its blue half is drawn opaque; half-transparent blue could
        // not come back as the full blue the decode test expects.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 24; x++)
                bmp.SetPixel(x, y, x < 12 ? new SKColor(255, 0, 0, 255) : new SKColor(0, 0, 255, format == SKEncodedImageFormat.Jpeg ? (byte)255 : (byte)128));
        using var data = bmp.Encode(format, 100);
        return data.ToArray();
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Webp)]
    public void Png_jpeg_and_webp_decode_to_rgba_of_their_size(SKEncodedImageFormat format)
    {
        var bytes = Encoded(format);
        // The header reader is separate from the decoder, and the two must agree on the size.
        Assert.True(ImageInfo.TryReadSize(bytes, out var w, out var h), "the engine reads the header size");
        var img = ImageCodec.Decode(bytes, premultiply: false);
        Assert.NotNull(img);
        Assert.Equal((24, 16), (img.Width, img.Height));
        Assert.Equal((w, h), (img.Width, img.Height));
        Assert.Equal(24 * 16 * 4, img.Rgba.Length);
        // Columns 2 and 20 lie well away from the colour edge at column 12, where lossy formats
        // blend, and ranges absorb the remaining loss.
        var left = Pixel(img, 2, 8);
        Assert.InRange(left.R, 240, 255);
        Assert.InRange(left.B, 0, 20);
        var right = Pixel(img, 20, 8);
        Assert.InRange(right.B, 230, 255);
        Assert.InRange(right.R, 0, 20);
    }

    [Fact]
    public void Premultiplied_decoding_scales_colour_by_alpha()
    {
        var img = ImageCodec.Decode(Encoded(SKEncodedImageFormat.Png), premultiply: true)!;
        var p = Pixel(img, 20, 8);
        Assert.Equal(128, p.A);
        // Full blue at alpha 128 becomes 255 × 128 / 255 = 128; the range allows for rounding.
        Assert.InRange(p.B, 126, 130);
    }

    [Fact]
    public void Premultiply_in_place_leaves_opaque_pixels_and_scales_the_rest()
    {
        // Three pixels: alpha 255 stays as it is, alpha 0 loses its colour, and white at alpha 51
        // becomes 255 × 51 / 255 = 51.
        byte[] px = [200, 100, 50, 255, 200, 100, 50, 0, 255, 255, 255, 51];
        ImageCodec.Premultiply(px);
        Assert.Equal(new byte[] { 200, 100, 50, 255, 0, 0, 0, 0, 51, 51, 51, 51 }, px);
    }

    /// <summary>
    /// No bytes, arbitrary bytes, and a PNG signature with no picture behind it: each gives null,
    /// not an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void Bytes_that_are_no_picture_decode_to_null(byte[] bytes) => Assert.Null(ImageCodec.Decode(bytes, false));

    [Fact]
    public void Png_encoding_round_trips()
    {
        var rgba = new byte[5 * 3 * 4];
        // The cast wraps past 255, for example 37 × 7 = 259 becomes 3, which gives varied colours.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        // Alpha is forced opaque so that premultiplying cannot round the colours and the
        // comparison can be exact.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var png = ImageCodec.EncodePng(5, 3, rgba);
        var back = ImageCodec.Decode(png, false)!;
        Assert.Equal((5, 3), (back.Width, back.Height));
        Assert.Equal(rgba, back.Rgba);
    }

    private static (int R, int G, int B, int A) Pixel(DecodedImage img, int x, int y)
    {
        // Rows follow each other without padding, four bytes a pixel: in a 24-wide picture (20, 8)
        // starts at (8 × 24 + 20) × 4 = 848.
        int i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2], img.Rgba[i + 3]);
    }
}
