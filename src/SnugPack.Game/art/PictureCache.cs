using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The pictures the game draws, kept on disk so each is drawn once per content version, not at every start. A set of
/// pictures drawn together is one file, named by a hash of their inputs (their name and what they are drawn from,
/// such as the art's bytes or a container's outline) and of the game's build, so any change to the drawing code or
/// the content draws them again. A file holds a header (each picture's size, pivot, scale, checksum and name) and then
/// the straight RGBA pixels; it is written to a temporary file and renamed, so a set is on disk whole or not at all.
/// A missing, short or damaged file is drawn again and rewritten (one log line). Files are written off the frame
/// loop. The textures handed out keep no pixels once uploaded: they read them back from the file (or draw them
/// again). Without a folder it only draws.
/// </summary>
public sealed class PictureCache
{
    public const string FileExtension = ".rgba";
    public const string TempExtension = ".tmp";
    private const uint Magic = 0x32504E53; // "SNP2"
    // magic, picture count; per picture: width, height, pixels per unit, pivot x, pivot y, checksum, name length, name.
    private const int FileHeaderSize = 4 + 2;
    private const int EntryHeaderSize = 4 + 4 + 4 + 4 + 4 + 8 + 2;
    private const int MaxName = 256;
    private const int MaxPictures = 64;

    /// <summary>A temporary file older than this is left over from a write that never finished, whoever made it.</summary>
    public static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    private readonly string? _folder;
    private readonly Log? _log;
    private readonly string _build;
    private bool _folderMade, _damageLogged, _writeLogged;
    private readonly List<Task> _writes = new();

    public static PictureCache None { get; } = new(null, null);

    public PictureCache(string? folder, Log? log)
    {
        _folder = folder;
        _log = log;
        _build = typeof(PictureCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    }

    public string? Folder => _folder;

    /// <summary>Pictures read from the folder, and drawn (missing or damaged), since the start.</summary>
    public int Hits { get; private set; }
    public int Misses { get; private set; }

    /// <summary>One picture: see <see cref="Sprites"/>.</summary>
    public Sprite Sprite(string name, string inputs, Func<Sprite> draw) => Sprites(name, inputs, () => [draw()], 1)[0];

    /// <summary>
    /// The pictures named <paramref name="name"/> drawn together from <paramref name="inputs"/>: read from their file
    /// when it is present and sound (and holds <paramref name="count"/> pictures, when given), else drawn by
    /// <paramref name="draw"/> and stored. Safe to call from several threads.
    /// </summary>
    public Sprite[] Sprites(string name, string inputs, Func<Sprite[]> draw, int? count = null)
    {
        if (_folder == null) return draw();
        var path = PathOf(name, inputs);
        // Only the header now: the pixels are read when a picture is first uploaded.
        var entries = File.Exists(path) ? ReadHeader(path, this) : null;
        if (entries != null && count is int n && entries.Length != n)
        {
            Damaged(path, $"it holds {entries.Length} of the set's {n} pictures");
            entries = null;
        }
        if (entries != null)
        {
            lock (_writes) Hits += entries.Length;
            return entries.Select((e, i) => Reloadable(e.Name, e.Name, e.Width, e.Height, e.PixelsPerUnit, e.Pivot, path, i, draw, null)).ToArray();
        }
        var drawn = draw();
        lock (_writes) Misses += drawn.Length;
        if (!Storable(drawn)) return drawn;
        Write(path, drawn);
        return drawn.Select((s, i) => Reloadable(s.Texture.Name, s.Name, s.Texture.Width, s.Texture.Height, s.PixelsPerUnit, s.Pivot, path, i, draw, s.Texture.Rgba)).ToArray();
    }

    /// <summary>
    /// A picture drawn only when its pixels are first needed (its first upload), of the size and placement of
    /// <paramref name="like"/>: read from its file when present and sound, else drawn by <paramref name="draw"/> then
    /// and stored. Nothing is read or drawn before.
    /// </summary>
    public Sprite Deferred(string name, string inputs, Sprite like, string spriteName, Func<Sprite> draw)
    {
        var w = like.Texture.Width;
        var h = like.Texture.Height;
        if (_folder == null)
            return new Sprite(new Texture(spriteName, w, h, () => draw() is { } s && s.Texture.Width == w && s.Texture.Height == h ? s.Texture.Rgba : null),
                like.PixelsPerUnit, like.Pivot, name: spriteName);
        var path = PathOf(name, inputs);
        var counted = 0;
        return new Sprite(new Texture(spriteName, w, h, () =>
        {
            if (Interlocked.Exchange(ref counted, 1) == 0)
                lock (_writes) { if (File.Exists(path)) Hits++; else Misses++; }
            return File.Exists(path) && ReadPixels(path, 0, w, h, this) is { } px ? px : Redraw(path, 0, w, h, () => [draw()]);
        }), like.PixelsPerUnit, like.Pivot, name: spriteName);
    }

    /// <summary>Whether the file of these pictures is present (a cheap test, before fetching what they are drawn from).</summary>
    public bool Has(string name, string inputs) => _folder != null && File.Exists(PathOf(name, inputs));

    /// <summary>Waits for the files being written (tests, and before the process ends).</summary>
    public void Flush()
    {
        Task[] pending;
        lock (_writes) pending = _writes.ToArray();
        Task.WaitAll(pending);
    }

    /// <summary>
    /// Removes the temporary files that writes cut short (the game killed mid-write) left in the folder: those of a
    /// process that no longer runs, and any older than <see cref="StaleTempAge"/>. Returns how many went.
    /// </summary>
    public int RemoveStaleTemps()
    {
        if (_folder == null || !Directory.Exists(_folder)) return 0;
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(_folder, "*" + TempExtension))
            {
                try
                {
                    var info = new FileInfo(file);
                    var writer = WriterOf(info.Name);
                    var ours = writer == Environment.ProcessId;
                    var alive = writer is int pid && !ours && Directory.Exists("/proc/" + pid);
                    var old = DateTime.UtcNow - info.LastWriteTimeUtc > StaleTempAge;
                    if (ours || (alive && !old)) continue;
                    info.Delete();
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) _log?.Info($"Pictures: removed {removed} unfinished temporary file{(removed == 1 ? "" : "s")} of an earlier run");
        return removed;
    }

    // "NAME.rgba.PID.THREAD.tmp": the process that wrote it, or null for a name of another shape.
    private static int? WriterOf(string fileName)
    {
        var parts = fileName.Split('.');
        return parts.Length >= 4 && int.TryParse(parts[^3], out var pid) && pid > 0 ? pid : null;
    }

    /// <summary>The stem of a picture set's file name: a hash of the build, its name and its inputs.</summary>
    public string FileName(string name, string inputs)
    {
        var bytes = Encoding.UTF8.GetBytes(_build + "\n" + name + "\n" + inputs);
        return $"{Checksum(bytes, 0x9E3779B97F4A7C15UL):x16}{Checksum(bytes, 0xD6E8FEB86659FD93UL):x16}";
    }

    private string PathOf(string name, string inputs) => Path.Combine(_folder!, FileName(name, inputs) + FileExtension);

    // A set is stored when every picture is a whole texture with decoded pixels.
    private static bool Storable(Sprite[] sprites) =>
        sprites.Length is > 0 and <= MaxPictures
        && sprites.All(s => s.Texture.Rgba != null && s.Rect == new RectI(0, 0, s.Texture.Width, s.Texture.Height));

    /// <summary>
    /// A sprite whose texture reads its pixels from picture <paramref name="index"/> of its file when asked (first
    /// upload, or after a release), or draws the set again (and rewrites the file) when the file is gone or damaged.
    /// It holds only what it needs for that: no pixels of its own once released.
    /// </summary>
    private Sprite Reloadable(string textureName, string spriteName, int width, int height, float ppu, Vector2 pivot, string path, int index,
        Func<Sprite[]> draw, byte[]? pixels)
    {
        var texture = new Texture(textureName, width, height,
            () => ReadPixels(path, index, width, height, this) ?? Redraw(path, index, width, height, draw), pixels);
        return new Sprite(texture, ppu, pivot, name: spriteName);
    }

    private byte[]? Redraw(string path, int index, int width, int height, Func<Sprite[]> draw)
    {
        var redrawn = draw();
        if (index >= redrawn.Length || redrawn[index].Texture is not { } t || t.Width != width || t.Height != height) return null;
        if (Storable(redrawn)) Write(path, redrawn);
        return t.Rgba;
    }

    private readonly record struct Entry(string Name, int Width, int Height, float PixelsPerUnit, Vector2 Pivot, ulong Sum, long Offset);

    /// <summary>A set's header, checked against the file's length; null (and the file removed) when it is not sound.</summary>
    private static Entry[]? ReadHeader(string path, PictureCache? reporter)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.SequentialScan);
            return ReadHeader(f, path, reporter);
        }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reporter?.Damaged(path, e.Message);
            return null;
        }
    }

    private static Entry[]? ReadHeader(FileStream f, string path, PictureCache? reporter)
    {
        var length = f.Length;
        Span<byte> head = stackalloc byte[EntryHeaderSize];
        if (length < FileHeaderSize || f.ReadAtLeast(head[..FileHeaderSize], FileHeaderSize, throwOnEndOfStream: false) < FileHeaderSize
            || BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic)
        {
            reporter?.Damaged(path, "not a picture file");
            return null;
        }
        var count = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
        if (count is < 1 or > MaxPictures)
        {
            reporter?.Damaged(path, $"it claims {count} pictures");
            return null;
        }
        var entries = new (string Name, int W, int H, float Ppu, Vector2 Pivot, ulong Sum)[count];
        long pixelBytes = 0;
        for (int i = 0; i < count; i++)
        {
            if (f.ReadAtLeast(head, EntryHeaderSize, throwOnEndOfStream: false) < EntryHeaderSize)
            {
                reporter?.Damaged(path, "its header is cut short");
                return null;
            }
            var width = BinaryPrimitives.ReadInt32LittleEndian(head);
            var height = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
            var ppu = BinaryPrimitives.ReadSingleLittleEndian(head[8..]);
            var pivot = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(head[12..]), BinaryPrimitives.ReadSingleLittleEndian(head[16..]));
            var sum = BinaryPrimitives.ReadUInt64LittleEndian(head[20..]);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(head[28..]);
            if (width is < 1 or > Drawing.MaxSide || height is < 1 or > Drawing.MaxSide || nameLength > MaxName
                || !float.IsFinite(ppu) || ppu <= 0 || !float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y))
            {
                reporter?.Damaged(path, $"picture {i} of its header is out of range");
                return null;
            }
            var nameBytes = new byte[nameLength];
            if (f.ReadAtLeast(nameBytes, nameLength, throwOnEndOfStream: false) < nameLength)
            {
                reporter?.Damaged(path, "a name is cut short");
                return null;
            }
            entries[i] = (Encoding.UTF8.GetString(nameBytes), width, height, ppu, pivot, sum);
            pixelBytes += (long)width * height * 4;
        }
        var offset = f.Position;
        if (length != offset + pixelBytes)
        {
            reporter?.Damaged(path, $"its header does not match its {length} bytes");
            return null;
        }
        var result = new Entry[count];
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            result[i] = new Entry(e.Name, e.W, e.H, e.Ppu, e.Pivot, e.Sum, offset);
            offset += (long)e.W * e.H * 4;
        }
        return result;
    }

    /// <summary>Picture <paramref name="index"/>'s pixels, checked; null (and the file removed) when they are not sound.</summary>
    private static byte[]? ReadPixels(string path, int index, int width, int height, PictureCache? reporter)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
            if (ReadHeader(f, path, reporter) is not { } entries) return null;
            if (index >= entries.Length || entries[index].Width != width || entries[index].Height != height)
            {
                reporter?.Damaged(path, $"picture {index} is not the one of {width}×{height} asked for");
                return null;
            }
            var e = entries[index];
            f.Position = e.Offset;
            // Read straight into the texture's array: no second copy of the picture.
            var rgba = new byte[width * height * 4];
            if (f.ReadAtLeast(rgba, rgba.Length, throwOnEndOfStream: false) < rgba.Length || Checksum(rgba) != e.Sum)
            {
                reporter?.Damaged(path, "checksum differs");
                return null;
            }
            return rgba;
        }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reporter?.Damaged(path, e.Message);
            return null;
        }
    }

    private void Damaged(string path, string why)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        lock (_writes)
        {
            if (_damageLogged) return;
            _damageLogged = true;
        }
        _log?.Warning($"Pictures: cached {Path.GetFileName(path)} is damaged ({why}); drawing it again");
    }

    /// <summary>Writes the set as one file: a temporary file renamed over the name, so it is there whole or not at all.</summary>
    private void Write(string path, Sprite[] sprites)
    {
        // The writer holds the pixels until they are on disk; the textures hold them only until their upload.
        var pictures = sprites.Select(s => (s.Texture.Name, s.Texture.Width, s.Texture.Height, s.PixelsPerUnit, s.Pivot, Rgba: s.Texture.Rgba!)).ToArray();
        var task = Task.Run(() =>
        {
            try
            {
                lock (_writes)
                {
                    if (!_folderMade) Directory.CreateDirectory(_folder!);
                    _folderMade = true;
                }
                // Two games on one data folder may write the same set: each through a temporary file of its own
                // (PATH.PID.THREAD.tmp). A cache file lost in a crash is drawn again, so it is not flushed to the disk.
                AtomicFile.Write(path, f =>
                {
                    var head = new byte[EntryHeaderSize];
                    BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
                    BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)pictures.Length);
                    f.Write(head, 0, FileHeaderSize);
                    foreach (var p in pictures)
                    {
                        var nameBytes = Encoding.UTF8.GetBytes(p.Name);
                        if (nameBytes.Length > MaxName) nameBytes = nameBytes[..MaxName];
                        BinaryPrimitives.WriteInt32LittleEndian(head, p.Width);
                        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), p.Height);
                        BinaryPrimitives.WriteSingleLittleEndian(head.AsSpan(8), p.PixelsPerUnit);
                        BinaryPrimitives.WriteSingleLittleEndian(head.AsSpan(12), p.Pivot.X);
                        BinaryPrimitives.WriteSingleLittleEndian(head.AsSpan(16), p.Pivot.Y);
                        BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(20), Checksum(p.Rgba));
                        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(28), (ushort)nameBytes.Length);
                        f.Write(head);
                        f.Write(nameBytes);
                    }
                    foreach (var p in pictures) f.Write(p.Rgba);
                }, unique: true, durable: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                bool first;
                lock (_writes)
                {
                    first = !_writeLogged;
                    _writeLogged = true;
                }
                if (first) _log?.Warning($"Pictures: cannot keep pictures in {_folder} ({e.Message}); they are drawn at each start");
            }
            finally
            {
                // A finished write lets go of the pixels at once, whether or not someone still holds its task.
                Array.Clear(pictures);
            }
        });
        lock (_writes)
        {
            _writes.RemoveAll(t => t.IsCompleted);
            _writes.Add(task);
        }
    }

    /// <summary>
    /// A fast 64-bit checksum (multiply–rotate over 8-byte words), enough to catch a torn or altered file and, with two
    /// seeds, to name a picture by its inputs (not a defence against anyone forging a file: the folder is the player's own).
    /// </summary>
    public static ulong Checksum(ReadOnlySpan<byte> data, ulong seed = 0x9E3779B97F4A7C15UL)
    {
        ulong h = seed ^ (ulong)data.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (var w in words) h = (ulong.RotateLeft(h ^ w, 29) * 0xBF58476D1CE4E5B9UL) + 0x94D049BB133111EBUL;
        for (int i = words.Length * 8; i < data.Length; i++) h = (h ^ data[i]) * 0x100000001B3UL;
        return h;
    }
}
