namespace SnugPack.Engine;

/// <summary>
/// A picture's pixels. A texture holds either decoded RGBA (straight alpha, row-major, top row first), or the
/// encoded file bytes that the host decodes when it draws. Width and height are always known.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? rgba = null, byte[]? encoded = null)
    {
        if (rgba != null && rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}': {rgba.Length} bytes do not make {width}×{height} RGBA.");
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        Encoded = encoded;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? Rgba { get; private set; }
    public byte[]? Encoded { get; }

    /// <summary>Bumped when the pixels change, so the host re-uploads them.</summary>
    public int Version { get; private set; }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"Texture '{Name}': wrong pixel count.");
        Rgba = rgba;
        Version++;
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
