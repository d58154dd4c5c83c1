namespace SnugPack.Engine;

/// <summary>
/// A picture's pixels. A texture holds either decoded RGBA (straight alpha, row-major, top row first), or the
/// encoded file bytes that the host decodes when it draws. Width and height are always known. A texture made with a
/// pixel source can let go of its pixels once the host has uploaded them (<see cref="ReleasePixels"/>) and gets them
/// from the source again when they are needed.
/// </summary>
public sealed class Texture
{
    private byte[]? _rgba;
    private Func<byte[]?>? _source;

    /// <summary>A texture whose straight RGBA pixels come from <paramref name="source"/> when needed (a cache file, a redraw).</summary>
    public Texture(string name, int width, int height, Func<byte[]?> source, byte[]? rgba = null) : this(name, width, height, rgba)
    {
        _source = source;
    }

    public Texture(string name, int width, int height, byte[]? rgba = null, byte[]? encoded = null)
    {
        if (rgba != null && rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}': {rgba.Length} bytes do not make {width}×{height} RGBA.");
        Name = name;
        Width = width;
        Height = height;
        _rgba = rgba;
        Encoded = encoded;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Straight RGBA pixels; for a texture with a source, fetched again after <see cref="ReleasePixels"/>.</summary>
    public byte[]? Rgba
    {
        get
        {
            if (_rgba != null || _source == null) return _rgba;
            var px = _source();
            if (px != null && px.Length == Width * Height * 4) _rgba = px;
            return _rgba;
        }
    }

    /// <summary>Whether the pixels can be dropped and fetched again.</summary>
    public bool CanReleasePixels => _source != null;

    /// <summary>Drops the pixels of a texture with a source (after the host uploaded them); others keep theirs.</summary>
    public void ReleasePixels()
    {
        if (_source != null) _rgba = null;
    }

    public byte[]? Encoded { get; }

    /// <summary>Bumped when the pixels change, so the host re-uploads them.</summary>
    public int Version { get; private set; }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"Texture '{Name}': wrong pixel count.");
        _rgba = rgba;
        // Pixels set by hand are the only copy.
        _source = null;
        Version++;
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
