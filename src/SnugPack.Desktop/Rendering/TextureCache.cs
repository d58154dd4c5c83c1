using Raylib_cs;
using SnugPack.Engine;
using RlTexture = Raylib_cs.Texture2D;

namespace SnugPack.Desktop;

/// <summary>
/// GPU textures for the engine's textures, made on first draw and re-uploaded when a texture's Version changes.
/// Pixels go up premultiplied (so filtered and mipmapped edges do not darken); draw them with
/// <see cref="BlendMode.AlphaPremultiply"/>. A picture that cannot be decoded is drawn as a grey flat picture, with
/// one error line. Fully opaque textures are marked, so the sprite pass can draw them without blending (a large
/// saving on software GL). Textures not drawn for <see cref="EvictAfterFrames"/> frames are released; one uploaded
/// ahead (<see cref="Prepare"/>) and not drawn yet waits <see cref="EvictUndrawnAfterFrames"/>. The engine's
/// textures keep their straight pixels: they are premultiplied in a scratch buffer that is reused, and dropped when
/// no upload needed it for a while.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    public const int EvictAfterFrames = 600;
    public const int EvictUndrawnAfterFrames = 3600;
    private const int DropScratchAfterFrames = 300;

    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public long LastUsed;
        public bool Opaque;
        public bool Drawn;
        public long Bytes;
    }

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _evict = new();
    private readonly Log _log;
    private long _frame, _lastUpload;
    private byte[]? _scratch;

    public TextureCache(Log log) => _log = log;

    public int Count => _entries.Count;

    /// <summary>Bytes of the textures on the GPU, mipmaps included.</summary>
    public long Bytes { get; private set; }

    /// <summary>Told of each texture released for not being drawn (so it can be asked for ahead again).</summary>
    public Action<Texture>? Evicted { get; set; }

    /// <summary>Decodes and uploads counted here, for tests and the benchmark.</summary>
    public int Uploads { get; private set; }

    /// <summary>Uploads of the current frame and their bytes, for the frame log.</summary>
    public int FrameUploads { get; private set; }
    public long FrameUploadBytes { get; private set; }
    /// <summary>Of those, the ones made ahead of their first draw.</summary>
    public int FramePrepared { get; private set; }
    /// <summary>Time the current frame's uploads took (fetching pixels, premultiplying, GPU upload, mipmaps).</summary>
    public double FrameUploadMs { get; private set; }
    private readonly System.Diagnostics.Stopwatch _uploadClock = new();

    /// <summary>Whether a texture is on the GPU and current.</summary>
    public bool Has(Texture texture) => _entries.TryGetValue(texture, out var e) && e.Version == texture.Version;

    /// <summary>
    /// Uploads a texture ahead of its first draw (a screen or level about to show). One already uploaded only lets go
    /// of its CPU pixels, which a worker may have fetched again meanwhile.
    /// </summary>
    public void Prepare(Texture texture)
    {
        if (_entries.TryGetValue(texture, out var e) && e.Version == texture.Version)
        {
            texture.ReleasePixels();
            return;
        }
        if (e == null)
        {
            e = new Entry { LastUsed = _frame };
            _entries.Add(texture, e);
        }
        Upload(texture, e);
        FramePrepared++;
    }

    public RlTexture Get(Texture texture) => Get(texture, out _);

    /// <summary>The GPU texture; <paramref name="opaque"/> tells that every pixel is fully opaque.</summary>
    public RlTexture Get(Texture texture, out bool opaque)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            e.Drawn = true;
            if (e.Version != texture.Version) Upload(texture, e);
            opaque = e.Opaque;
            return e.Gpu;
        }
        e = new Entry { LastUsed = _frame, Drawn = true };
        Upload(texture, e);
        _entries.Add(texture, e);
        opaque = e.Opaque;
        return e.Gpu;
    }

    /// <summary>
    /// Bytes of the textures drawn in the last <paramref name="frames"/> frames, of those drawn only before, and of
    /// those uploaded ahead and not drawn yet.
    /// </summary>
    public (long Recent, long Stale, long Ahead) Census(int frames)
    {
        long recent = 0, stale = 0, ahead = 0;
        foreach (var e in _entries.Values)
        {
            if (!e.Drawn) ahead += e.Bytes;
            else if (_frame - e.LastUsed <= frames) recent += e.Bytes;
            else stale += e.Bytes;
        }
        return (recent, stale, ahead);
    }

    /// <summary>The largest textures on the GPU, for a memory breakdown: name, bytes, drawn yet, frames since last drawn.</summary>
    public IEnumerable<(string Name, long Bytes, bool Drawn, long Idle)> Largest(int count) =>
        _entries.OrderByDescending(p => p.Value.Bytes).Take(count).Select(p => (p.Key.Name, p.Value.Bytes, p.Value.Drawn, _frame - p.Value.LastUsed));

    /// <summary>
    /// Releases a texture now, unless it was drawn in the last <paramref name="notDrawnForFrames"/> frames (it then
    /// goes when stale); true when it was released.
    /// </summary>
    public bool Drop(Texture texture, int notDrawnForFrames)
    {
        if (!_entries.TryGetValue(texture, out var e) || (e.Drawn && _frame - e.LastUsed < notDrawnForFrames)) return false;
        Release(texture, e);
        return true;
    }

    private void Release(Texture texture, Entry e)
    {
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        Bytes -= e.Bytes;
        _entries.Remove(texture);
        Evicted?.Invoke(texture);
    }

    /// <summary>Called once per drawn frame; releases textures no longer drawn.</summary>
    public void EndFrame()
    {
        _frame++;
        FrameUploads = 0;
        FrameUploadBytes = 0;
        FramePrepared = 0;
        FrameUploadMs = 0;
        if (_scratch != null && _frame - _lastUpload > DropScratchAfterFrames) _scratch = null;
        if (_frame % 120 != 0) return;
        foreach (var (tex, e) in _entries)
            if (_frame - e.LastUsed > (e.Drawn ? EvictAfterFrames : EvictUndrawnAfterFrames)) _evict.Add(tex);
        foreach (var tex in _evict) Release(tex, _entries[tex]);
        _evict.Clear();
    }

    private void Upload(Texture texture, Entry e)
    {
        _uploadClock.Restart();
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        Uploads++;
        FrameUploads++;
        _lastUpload = _frame;
        var img = Pixels(texture, out var opaque);
        FrameUploadBytes += (long)img.Width * img.Height * 4;
        var levels = MipChain.Build(img.Rgba, img.Width, img.Height);
        e.Gpu = UploadPixels(img.Width, img.Height, img.Rgba, levels);
        Bytes += MipChain.Bytes(img.Width, img.Height) - e.Bytes;
        e.Bytes = MipChain.Bytes(img.Width, img.Height);
        e.Version = texture.Version;
        e.Opaque = opaque;
        // The GPU holds the picture now; a texture that can fetch its pixels again lets go of its CPU copy.
        texture.ReleasePixels();
        FrameUploadMs += _uploadClock.Elapsed.TotalMilliseconds;
    }

    private static bool IsOpaque(byte[] rgba, int length)
    {
        for (int i = 3; i < length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>The texture's premultiplied pixels at the start of the scratch buffer, with room for its mipmaps after them.</summary>
    private DecodedImage Pixels(Texture texture, out bool opaque)
    {
        var img = Decoded(texture);
        opaque = IsOpaque(img.Rgba, img.Width * img.Height * 4);
        if (img.Rgba == _scratch) return img;
        var chain = Scratch(img.Width, img.Height);
        img.Rgba.AsSpan(0, img.Width * img.Height * 4).CopyTo(chain);
        return new DecodedImage(img.Width, img.Height, chain, true);
    }

    private byte[] Scratch(int width, int height)
    {
        var bytes = MipChain.Bytes(width, height);
        if (_scratch == null || _scratch.Length < bytes) _scratch = new byte[bytes];
        return _scratch;
    }

    private DecodedImage Decoded(Texture texture)
    {
        if (texture.Rgba is { } rgba)
        {
            // The texture's own pixels stay straight (another thread may be writing them to the picture cache): they
            // are premultiplied into the scratch buffer, which the upload only reads.
            var chain = Scratch(texture.Width, texture.Height);
            ImageCodec.Premultiply(rgba, chain);
            return new DecodedImage(texture.Width, texture.Height, chain, true);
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

    /// <summary>Uploads premultiplied RGBA and its <paramref name="levels"/> mipmap levels (laid out after it), with trilinear filtering.</summary>
    public static unsafe RlTexture UploadPixels(int width, int height, byte[] premultipliedRgba, int levels)
    {
        fixed (byte* p = premultipliedRgba)
        {
            // The image only borrows the pinned managed pixels for the upload: it is never unloaded.
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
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
