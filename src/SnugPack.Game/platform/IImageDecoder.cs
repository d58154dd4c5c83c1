using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Decodes packaged pictures (PNG, JPEG, WebP) into straight RGBA for pixel work in the game, such as the tinted
/// states of the item pictures. The host provides it; without one the game works from flat pictures.
/// </summary>
public interface IImageDecoder
{
    /// <summary>A new RGBA texture named <paramref name="name"/>, or null when the bytes are no picture it reads.</summary>
    Texture? Decode(string name, byte[] encoded);
}
