using System.Text.Json;
using System.Text.Json.Nodes;

namespace SnugPack.Engine;

/// <summary>
/// The persistent key-value store: integers and strings, read with a default, written to a JSON file only by
/// <see cref="Save"/>. The file is replaced atomically (temp file, flush to disk, rename), so a crash during a save
/// leaves the old or the new content. A missing or broken file loads as empty, with an error line for a broken one;
/// a broken file (also one over <see cref="MaxFileBytes"/>, with a key twice, an unknown member or a member that
/// is not an object, and anything that is not a regular file) is copied aside as "FILE.broken",
/// and the copies of earlier damage are kept, timestamped, up to <see cref="KeptBrokenCopies"/>.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly object _gate = new();
    private byte[]? _pending;
    private bool _writing;
    private Task? _writer;

    /// <summary>Largest store file read; the game writes a few hundred bytes, so anything near this is damage.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Earlier broken copies kept beside the newest one.</summary>
    public const int KeptBrokenCopies = 4;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };

    public KeyValueStore(string? path, Log log)
    {
        Path = path;
        _log = log;
        Load();
    }

    /// <summary>The store's file; null keeps everything in memory.</summary>
    public string? Path { get; }

    /// <summary>Saves done so far (tests check that writes are followed by a save).</summary>
    public int SaveCount { get; private set; }

    /// <summary>Changes since the last save.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value ?? "";
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the store to its file. A failure is logged; the values stay in memory. With <see cref="WriteBehind"/>
    /// the content is taken at once and written on a worker.
    /// </summary>
    public void Save()
    {
        SaveCount++;
        IsDirty = false;
        if (Path == null) return;
        byte[] bytes;
        try
        {
            var root = new JsonObject
            {
                ["ints"] = ToObject(_ints, v => JsonValue.Create(v)),
                ["strings"] = ToObject(_strings, v => JsonValue.Create(v)),
            };
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) root.WriteTo(w);
            bytes = buffer.ToArray();
        }
        catch (Exception e)
        {
            _log.Error($"Store: cannot save {Path}: {e.Message}");
            return;
        }
        if (!WriteBehind)
        {
            WriteFile(bytes);
            return;
        }
        lock (_gate)
        {
            _pending = bytes;
            if (_writing) return;
            _writing = true;
            _writer = Task.Run(DrainPending);
        }
    }

    /// <summary>
    /// Saves write on a worker instead of the calling thread (the frame loop: a flush to disk can take a tenth of a
    /// second on a busy machine). One write at a time; a save made while one runs replaces what waits, so the file
    /// always ends with the latest content. <see cref="Flush"/> waits for the writes.
    /// </summary>
    public bool WriteBehind { get; set; }

    /// <summary>Waits until every save made so far is in the file (at most <paramref name="timeout"/>); true when it is.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        Task? writer;
        lock (_gate) writer = _writer;
        return writer == null || writer.Wait(timeout ?? TimeSpan.FromSeconds(10));
    }

    private void DrainPending()
    {
        while (true)
        {
            byte[]? bytes;
            lock (_gate)
            {
                bytes = _pending;
                _pending = null;
                if (bytes == null)
                {
                    _writing = false;
                    return;
                }
            }
            WriteFile(bytes);
        }
    }

    private void WriteFile(byte[] bytes)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path!));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.Write(Path!, bytes);
        }
        catch (Exception e)
        {
            _log.Error($"Store: cannot save {Path}: {e.Message}");
        }
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> d, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var key in d.Keys.Order(StringComparer.Ordinal)) o[key] = make(d[key]);
        return o;
    }

    private void Load()
    {
        if (Path == null || !File.Exists(Path)) return;
        try
        {
            var text = BoundedFile.ReadAllText(Path, MaxFileBytes);
            var root = JsonNode.Parse(text, documentOptions: ReadOptions) as JsonObject
                       ?? throw new JsonException("top level is not an object");
            // A flipped bit in a member's name or kind must not read as an empty store that the next save makes final.
            // A missing member is an empty one (a hand-written store may hold "ints" alone).
            foreach (var (name, _) in root)
                if (name is not ("ints" or "strings")) throw new InvalidDataException($"unknown member \"{name}\"");
            var ints = Section(root, "ints");
            var strs = Section(root, "strings");
            if (ints != null)
                foreach (var (k, v) in ints)
                    if (v is JsonValue jv && jv.TryGetValue<int>(out var i)) _ints[k] = i;
                    else _log.Warning($"Store: ignoring non-integer value of \"{k}\" in {Path}");
            if (strs != null)
                foreach (var (k, v) in strs)
                    if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) _strings[k] = s;
                    else _log.Warning($"Store: ignoring non-string value of \"{k}\" in {Path}");
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException)
        {
            _ints.Clear();
            _strings.Clear();
            _log.Error($"Store: {Path} is unreadable ({e.Message}); starting from defaults");
            KeepBrokenCopy(Path);
        }
    }

    private static JsonObject? Section(JsonObject root, string name) =>
        !root.TryGetPropertyValue(name, out var node) ? null
        : node as JsonObject ?? throw new InvalidDataException($"\"{name}\" is {(node == null ? "null" : node.GetValueKind().ToString().ToLowerInvariant())}, not an object");

    // The newest copy is FILE.broken; an older one moves to FILE.broken.TIMESTAMP first, so a second damage does not
    // destroy the evidence of the first. The oldest timestamped copies beyond the kept few are deleted.
    private void KeepBrokenCopy(string path)
    {
        var broken = path + ".broken";
        try
        {
            if (File.Exists(broken))
            {
                var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
                var aside = broken + "." + stamp;
                for (int i = 2; File.Exists(aside); i++) aside = broken + "." + stamp + "-" + i;
                File.Move(broken, aside);
            }
            // A pipe or a link to a device is moved aside itself: copying it would block or never end.
            if (BoundedFile.IsRegular(path)) File.Copy(path, broken);
            else File.Move(path, broken);
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(broken))!;
            var older = Directory.GetFiles(dir, System.IO.Path.GetFileName(broken) + ".*")
                .Where(f => System.IO.Path.GetFileName(f).StartsWith(System.IO.Path.GetFileName(broken) + ".", StringComparison.Ordinal))
                .OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal).ToList();
            foreach (var old in older.Take(Math.Max(0, older.Count - KeptBrokenCopies))) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Store: cannot keep a copy of the broken {path}: {e.Message}");
        }
    }
}
