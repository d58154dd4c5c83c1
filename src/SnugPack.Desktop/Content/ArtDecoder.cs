using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>The game's picture decoder on the desktop: SkiaSharp through <see cref="ImageCodec"/>, straight RGBA.</summary>
internal sealed class ArtDecoder : IImageDecoder
{
    public Texture? Decode(string name, byte[] encoded)
    {
        var img = ImageCodec.Decode(encoded, premultiply: false);
        return img == null ? null : new Texture(name, img.Width, img.Height, rgba: img.Rgba);
    }
}
