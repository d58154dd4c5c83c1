using Raylib_cs;
using SnugPack.Engine;
using RlTexture = Raylib_cs.Texture2D;

namespace SnugPack.Desktop;

/// <summary>
/// GPU textures for the engine's textures, made on first draw and re-uploaded when a texture's Version changes.
/// Pixels go up premultiplied (so filtered and mipmapped edges do not darken); draw them with
/// <see cref="BlendMode.AlphaPremultiply"/>. A picture that cannot be decoded is drawn as a grey flat picture, with
/// one error line. Fully opaque textures are marked, so the sprite pass can draw them without blending (a large
/// saving on software GL). Textures not drawn for <see cref="EvictAfterFrames"/> frames are released.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    public const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public long LastUsed;
        public bool Opaque;
    }

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _evict = new();
    private readonly Log _log;
    private long _frame;

    public TextureCache(Log log) => _log = log;

    public int Count => _entries.Count;

    /// <summary>Decodes and uploads counted here, for tests and the benchmark.</summary>
    public int Uploads { get; private set; }

    public RlTexture Get(Texture texture) => Get(texture, out _);

    /// <summary>The GPU texture; <paramref name="opaque"/> tells that every pixel is fully opaque.</summary>
    public RlTexture Get(Texture texture, out bool opaque)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version != texture.Version) Upload(texture, e);
            opaque = e.Opaque;
            return e.Gpu;
        }
        e = new Entry { LastUsed = _frame };
        Upload(texture, e);
        _entries.Add(texture, e);
        opaque = e.Opaque;
        return e.Gpu;
    }

    /// <summary>Called once per drawn frame; releases textures no longer drawn.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (tex, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(tex);
        foreach (var tex in _evict)
        {
            Raylib.UnloadTexture(_entries[tex].Gpu);
            _entries.Remove(tex);
        }
        _evict.Clear();
    }

    private void Upload(Texture texture, Entry e)
    {
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        Uploads++;
        var img = Pixels(texture);
        e.Gpu = UploadPixels(img.Width, img.Height, img.Rgba);
        e.Version = texture.Version;
        e.Opaque = IsOpaque(img.Rgba);
        // The GPU holds the picture now; a texture that can fetch its pixels again lets go of its CPU copy.
        texture.ReleasePixels();
    }

    private static bool IsOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    private DecodedImage Pixels(Texture texture)
    {
        if (texture.Rgba is { } rgba)
        {
            // A texture about to drop its pixels can have them premultiplied in place; others keep theirs straight.
            var pixels = texture.CanReleasePixels ? rgba : (byte[])rgba.Clone();
            ImageCodec.Premultiply(pixels);
            return new DecodedImage(texture.Width, texture.Height, pixels, true);
        }
        if (texture.Encoded != null)
        {
            var decoded = ImageCodec.Decode(texture.Encoded, premultiply: true);
            if (decoded != null) return decoded;
            _log.Error($"Renderer: picture \"{texture.Name}\" cannot be decoded; drawing a grey stand-in");
        }
        else
        {
            _log.Error($"Renderer: texture \"{texture.Name}\" has no pixels; drawing a grey stand-in");
        }
        var flat = FlatPicture.Make(texture.Name, new Engine.Color(0.6f, 0.6f, 0.62f), Math.Clamp(Math.Max(texture.Width, texture.Height), 8, 256));
        var px = flat.Rgba!;
        ImageCodec.Premultiply(px);
        return new DecodedImage(flat.Width, flat.Height, px, true);
    }

    /// <summary>Uploads premultiplied RGBA with mipmaps and trilinear filtering.</summary>
    public static unsafe RlTexture UploadPixels(int width, int height, byte[] premultipliedRgba)
    {
        fixed (byte* p = premultipliedRgba)
        {
            // The image only borrows the pinned managed pixels for the upload: it is never unloaded.
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
