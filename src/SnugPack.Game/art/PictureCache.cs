using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The pictures the game draws, kept on disk so each is drawn once per content version, not at every start. A
/// picture's file is named by a hash of its inputs (its name and what it is drawn from, such as the art's bytes or a
/// container's outline) and of the game's build, so any change to the drawing code or the content draws it again.
/// A file holds a small header, a checksum and the straight RGBA pixels; a missing, short or damaged file is drawn
/// again and rewritten (one log line). Files are written off the frame loop. The textures handed out can drop their
/// pixels after upload and read them back from the file. Without a folder it only draws.
/// </summary>
public sealed class PictureCache
{
    public const string FileExtension = ".rgba";
    private const uint Magic = 0x43504E53; // "SNPC"
    // magic, width, height, pixels per unit, pivot x, pivot y, checksum, name length; then the name and the pixels.
    private const int HeaderSize = 4 + 4 + 4 + 4 + 4 + 4 + 8 + 2;
    private const int MaxName = 256;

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
    public Sprite Sprite(string name, string inputs, Func<Sprite> draw) => Sprites(name, inputs, () => [draw()])[0];

    /// <summary>
    /// The pictures named <paramref name="name"/> drawn together from <paramref name="inputs"/>: read from their files
    /// when all are present and sound, else drawn by <paramref name="draw"/> and stored. Safe to call from several threads.
    /// </summary>
    public Sprite[] Sprites(string name, string inputs, Func<Sprite[]> draw)
    {
        if (_folder == null) return draw();
        var key = FileName(name, inputs);
        Sprite[]? read = null;
        for (int i = 0; ; i++)
        {
            var path = Path.Combine(_folder, key + "-" + i + FileExtension);
            if (!File.Exists(path)) break;
            // Only the header now: the pixels are read when the picture is first uploaded.
            if (Read(path, this, pixels: false) is not { } one) { read = null; break; }
            read = [.. read ?? [], Reloadable(one, path, i, draw)];
        }
        if (read != null)
        {
            lock (_writes) Hits += read.Length;
            return read;
        }
        var drawn = draw();
        lock (_writes) Misses += drawn.Length;
        var kept = new Sprite[drawn.Length];
        for (int i = 0; i < drawn.Length; i++)
        {
            var s = drawn[i];
            var path = Path.Combine(_folder, key + "-" + i + FileExtension);
            if (s.Texture.Rgba is not { } px || s.Rect != new RectI(0, 0, s.Texture.Width, s.Texture.Height))
            {
                kept[i] = s;
                continue;
            }
            Write(path, s, px);
            kept[i] = Reloadable(s, path, i, draw);
        }
        return kept;
    }

    /// <summary>Whether the first file of these pictures is present (a cheap test, before fetching what they are drawn from).</summary>
    public bool Has(string name, string inputs) =>
        _folder != null && File.Exists(Path.Combine(_folder, FileName(name, inputs) + "-0" + FileExtension));

    /// <summary>Waits for the files being written (tests, and before the process ends).</summary>
    public void Flush()
    {
        Task[] pending;
        lock (_writes) pending = _writes.ToArray();
        Task.WaitAll(pending);
    }

    /// <summary>The stem of a picture's file names: a hash of the build, its name and its inputs.</summary>
    public string FileName(string name, string inputs)
    {
        var bytes = Encoding.UTF8.GetBytes(_build + "\n" + name + "\n" + inputs);
        return $"{Checksum(bytes, 0x9E3779B97F4A7C15UL):x16}{Checksum(bytes, 0xD6E8FEB86659FD93UL):x16}";
    }

    /// <summary>
    /// The sprite with a texture that reads its pixels from its file when asked (first upload, or after a release),
    /// or draws them again (and rewrites the file) when the file is gone or damaged.
    /// </summary>
    private Sprite Reloadable(Sprite s, string path, int index, Func<Sprite[]> draw)
    {
        var t = s.Texture;
        var texture = new Texture(t.Name, t.Width, t.Height, () =>
        {
            if (Read(path, this, pixels: true) is { } again && again.Texture.Width == t.Width && again.Texture.Height == t.Height) return again.Texture.Rgba;
            var redrawn = draw()[index];
            if (redrawn.Texture.Rgba is { } px && redrawn.Texture.Width == t.Width && redrawn.Texture.Height == t.Height) Write(path, redrawn, px);
            return redrawn.Texture.Rgba;
        }, t.Rgba);
        return new Sprite(texture, s.PixelsPerUnit, s.Pivot, name: s.Name);
    }

    /// <summary>A picture file: its header checked against its length, and with <paramref name="pixels"/> its pixels read and checked.</summary>
    private static Sprite? Read(string path, PictureCache? reporter, bool pixels)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (f.Length < HeaderSize || f.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize
                || BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic)
            {
                reporter?.Damaged(path, "not a picture file");
                return null;
            }
            var width = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            var height = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            var ppu = BinaryPrimitives.ReadSingleLittleEndian(header[12..]);
            var pivot = new System.Numerics.Vector2(BinaryPrimitives.ReadSingleLittleEndian(header[16..]), BinaryPrimitives.ReadSingleLittleEndian(header[20..]));
            var sum = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[32..]);
            if (width is < 1 or > Drawing.MaxSide || height is < 1 or > Drawing.MaxSide || nameLength > MaxName
                || f.Length != HeaderSize + nameLength + (long)width * height * 4 || !float.IsFinite(ppu) || ppu <= 0
                || !float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y))
            {
                reporter?.Damaged(path, $"its header does not match its {f.Length} bytes");
                return null;
            }
            var nameBytes = new byte[nameLength];
            if (f.ReadAtLeast(nameBytes, nameLength, throwOnEndOfStream: false) < nameLength)
            {
                reporter?.Damaged(path, "its name is cut short");
                return null;
            }
            var name = Encoding.UTF8.GetString(nameBytes);
            if (!pixels) return new Sprite(new Texture(name, width, height), ppu, pivot, name: name);
            // Read straight into the texture's array: no second copy of the picture.
            var rgba = new byte[width * height * 4];
            if (f.ReadAtLeast(rgba, rgba.Length, throwOnEndOfStream: false) < rgba.Length || Checksum(rgba) != sum)
            {
                reporter?.Damaged(path, "checksum differs");
                return null;
            }
            return new Sprite(new Texture(name, width, height, rgba: rgba), ppu, pivot, name: name);
        }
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

    private void Write(string path, Sprite sprite, byte[] rgba)
    {
        var t = sprite.Texture;
        var nameBytes = Encoding.UTF8.GetBytes(t.Name);
        if (nameBytes.Length > MaxName) nameBytes = nameBytes[..MaxName];
        var task = Task.Run(() =>
        {
            try
            {
                lock (_writes)
                {
                    if (!_folderMade) Directory.CreateDirectory(_folder!);
                    _folderMade = true;
                }
                var header = new byte[HeaderSize];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), t.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), t.Height);
                BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(12), sprite.PixelsPerUnit);
                BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(16), sprite.Pivot.X);
                BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(20), sprite.Pivot.Y);
                BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(24), Checksum(rgba));
                BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(32), (ushort)nameBytes.Length);
                // Two games on one data folder may write the same picture: each through a file of its own. A cache
                // file lost in a crash is drawn again, so it is not flushed to the disk.
                AtomicFile.Write(path, f =>
                {
                    f.Write(header);
                    f.Write(nameBytes);
                    f.Write(rgba);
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
