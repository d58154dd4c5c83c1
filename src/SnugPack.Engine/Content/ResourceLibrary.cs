using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace SnugPack.Engine;

/// <summary>
/// Packaged resources by name: "PocketplayConfig" is looked up as resources/PocketplayConfig.json (or .txt) under
/// the content root, "crosspromo/icon" as resources/crosspromo/icon.png, .jpg or .webp. Names cannot leave the
/// resources folder. A missing or broken resource gives null and a log line.
/// </summary>
public sealed class ResourceLibrary
{
    private static readonly string[] TextExtensions = [".json", ".txt", ""];
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".webp"];
    private static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = false, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false };

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    // The game scene's pictures are fetched on a worker thread while the frame loop may load other resources.
    private readonly object _gate = new();
    private readonly Log _log;

    public ResourceLibrary(string? contentRoot, Log log)
    {
        ContentRoot = contentRoot;
        _log = log;
    }

    /// <summary>The content folder; resources live in its "resources" sub-folder.</summary>
    public string? ContentRoot { get; set; }

    public string? ResourcesFolder => ContentRoot == null ? null : Path.Combine(ContentRoot, "resources");

    /// <summary>Adds or replaces a text resource in memory (built content, tests).</summary>
    public void AddText(string name, string text) { lock (_gate) _texts[name] = text; }

    public void AddTexture(string name, Texture texture) { lock (_gate) _textures[name] = texture; }

    public string? LoadText(string name)
    {
        lock (_gate) if (_texts.TryGetValue(name, out var t)) return t;
        var path = Find(name, TextExtensions);
        if (path == null) return null;
        try { return File.ReadAllText(path); }
        catch (IOException e) { _log.Error($"Resources: cannot read {name}: {e.Message}"); return null; }
    }

    /// <summary>Reads a JSON record into a new <typeparamref name="T"/> (public fields and properties by name).</summary>
    public T? LoadRecord<T>(string name) where T : class
    {
        var text = LoadText(name);
        if (text == null) { _log.Warning($"Resources: record \"{name}\" not found"); return null; }
        try { return JsonSerializer.Deserialize<T>(text, RecordOptions); }
        catch (JsonException e) { _log.Error($"Resources: record \"{name}\" is broken: {e.Message}"); return null; }
    }

    /// <summary>
    /// As <see cref="LoadRecord{T}(string)"/>, with a reader generated at build time (<paramref name="reader"/>, made with
    /// <see cref="RecordOptions"/>' settings): no reflection and no code compiled at the first read.
    /// </summary>
    public T? LoadRecord<T>(string name, JsonTypeInfo<T> reader) where T : class
    {
        var text = LoadText(name);
        if (text == null) { _log.Warning($"Resources: record \"{name}\" not found"); return null; }
        try { return JsonSerializer.Deserialize(text, reader); }
        catch (JsonException e) { _log.Error($"Resources: record \"{name}\" is broken: {e.Message}"); return null; }
    }

    public byte[]? LoadBytes(string name, params string[] extensions)
    {
        var path = Find(name, extensions.Length == 0 ? [""] : extensions);
        if (path == null) return null;
        try { return File.ReadAllBytes(path); }
        catch (IOException e) { _log.Error($"Resources: cannot read {name}: {e.Message}"); return null; }
    }

    /// <summary>A packaged picture; its encoded bytes are kept for the host to decode.</summary>
    public Texture? LoadTexture(string name)
    {
        lock (_gate) if (_textures.TryGetValue(name, out var cached)) return cached;
        var bytes = LoadBytes(name, PictureExtensions);
        if (bytes == null) return null;
        if (!ImageInfo.TryReadSize(bytes, out var w, out var h))
        {
            _log.Error($"Resources: picture \"{name}\" is not a PNG, JPEG or WebP");
            return null;
        }
        var tex = new Texture(name, w, h, encoded: bytes);
        lock (_gate) return _textures.TryAdd(name, tex) ? tex : _textures[name];
    }

    public Sprite? LoadSprite(string name, float pixelsPerUnit = 100f)
    {
        var t = LoadTexture(name);
        return t == null ? null : new Sprite(t, pixelsPerUnit, name: name);
    }

    private string? Find(string name, string[] extensions)
    {
        var folder = ResourcesFolder;
        if (folder == null || string.IsNullOrEmpty(name)) return null;
        var root = Path.GetFullPath(folder);
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, name + ext));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                _log.Error($"Resources: refusing name \"{name}\" outside the resources folder");
                return null;
            }
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
