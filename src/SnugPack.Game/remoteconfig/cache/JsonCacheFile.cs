using System.Text.Json;
using System.Text.Json.Nodes;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>The two log lines in which the cache files of the services differ.</summary>
public sealed record JsonCacheLines(string? NoDefault, string VersionError)
{
    /// <summary>The remote configuration's copy ("config.dat").</summary>
    public static readonly JsonCacheLines Config = new(
        "Firebase: config.json not found in the Assets/Resources folder!",
        "Firebase: Error during config version check! Using default values!");

    /// <summary>The cross-promotion catalogue's copy ("crosspromo.dat"): no line when there is no default.</summary>
    public static readonly JsonCacheLines CrossPromo = new(null, "CrossPromo: Error during version check! Using default values!");
}

/// <summary>
/// A service's device cache of a JSON document: the last download in a binary file of the data directory (see
/// <see cref="NrbfCacheWriter"/>), and the default document shipped as a text resource of the same name without
/// ".dat". <see cref="Load"/> gives whichever has the higher "data_version" (the default on a tie or a doubt);
/// <see cref="Save"/> replaces the file atomically. Both run on the main thread, synchronously, and never throw:
/// every failure is logged and answered with the safe choice.
/// </summary>
public sealed class JsonCacheFile
{
    public const string VersionMember = "data_version";

    private readonly Func<string> _dataDirectory;
    private readonly ResourceLibrary _resources;
    private readonly Log _log;
    private readonly JsonCacheLines _lines;

    /// <param name="dataDirectory">The app's persistent data directory, asked for at each call.</param>
    public JsonCacheFile(Func<string> dataDirectory, ResourceLibrary resources, Log log, JsonCacheLines lines)
    {
        _dataDirectory = dataDirectory ?? throw new ArgumentNullException(nameof(dataDirectory));
        _resources = resources ?? throw new ArgumentNullException(nameof(resources));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _lines = lines ?? throw new ArgumentNullException(nameof(lines));
    }

    /// <summary>
    /// Writes <paramref name="doc"/> to DATA/<paramref name="fileName"/> through a temporary file that is flushed to
    /// disk and renamed over the old one, so a crash mid-save leaves the previous cache whole.
    /// </summary>
    public void Save(string fileName, JsonObject doc)
    {
        var path = PathOf(fileName);
        _log.Info("Firebase: Save json to " + path);
        try
        {
            CheckFileName(fileName);
            ArgumentNullException.ThrowIfNull(doc);
            AtomicFile.Write(path, NrbfCacheWriter.Write(CacheNodes.FromJson(doc)));
            _log.Info("Firebase: File saved! [" + path + "]");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error("Firebase: Save json exception!");
            _log.Error("Firebase: " + e.Message);
        }
    }

    /// <summary>The cached document or the shipped default, whichever is newer; null when neither exists.</summary>
    public JsonObject? Load(string fileName)
    {
        var cached = LoadCached(fileName);
        var shipped = LoadDefault(fileName);
        if (shipped == null)
        {
            if (_lines.NoDefault != null) _log.Info(_lines.NoDefault);
            return cached;
        }
        if (cached == null) return shipped;
        if (Version(cached) is { } cachedVersion && Version(shipped) is { } shippedVersion)
            return cachedVersion > shippedVersion ? cached : shipped;
        _log.Error(_lines.VersionError);
        return shipped;
    }

    /// <summary>The document's "data_version" as the getters read an integer; null when absent or not one.</summary>
    public static int? Version(JsonObject doc) =>
        doc.TryGetPropertyValue(VersionMember, out var v) && ConfigText.TryInt(ConfigText.Of(v), out var n) ? n : null;

    private JsonObject? LoadCached(string fileName)
    {
        try
        {
            CheckFileName(fileName);
            var path = PathOf(fileName);
            if (!File.Exists(path)) return null;
            return NrbfCacheReader.Read(BoundedFile.ReadAllBytes(path, NrbfCacheReader.MaxFileBytes));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error("Firebase: Load json exception!");
            _log.Error("Firebase: " + e.Message);
            return null;
        }
    }

    private JsonObject? LoadDefault(string fileName)
    {
        var name = fileName.Replace(".dat", "", StringComparison.Ordinal);
        try
        {
            var text = _resources.LoadText(name)?.Trim();
            if (string.IsNullOrEmpty(text)) return null;
            var node = JsonNode.Parse(text, documentOptions: SnugPack.Json.DocumentOptions);
            if (node == null) return null;
            return node as JsonObject ?? throw new InvalidDataException($"the root of resource \"{name}\" is a {node.GetValueKind()}, not an object");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or ArgumentException or IOException)
        {
            _log.Error("Firebase: Load json from resources exception!");
            _log.Error("Firebase: " + e.Message);
            return null;
        }
    }

    private string PathOf(string fileName) => _dataDirectory() + "/" + fileName;

    // The name is joined to the data directory: it must not lead anywhere else.
    private static void CheckFileName(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName is "." or ".." || fileName.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"\"{fileName}\" is not a plain file name");
    }
}
