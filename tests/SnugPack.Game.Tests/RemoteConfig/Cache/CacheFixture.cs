using System.Text.Json.Nodes;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.RemoteConfig.Cache;

/// <summary>A cache in a temp data directory, with an optional shipped default text, and the log it writes.</summary>
internal sealed class CacheFixture : IDisposable
{
    public readonly TempDir Dir = new();
    public readonly Log Log = new() { WriteToConsole = false };
    public readonly ResourceLibrary Resources;
    public readonly JsonCacheFile Cache;

    public CacheFixture(string? shippedDefault = null, JsonCacheLines? lines = null, string resourceName = "config")
    {
        Log.KeepLines = 100;
        Log.LineWritten += Lines.Add;
        Resources = new ResourceLibrary(null, Log);
        if (shippedDefault != null) Resources.AddText(resourceName, shippedDefault);
        Cache = new JsonCacheFile(() => Dir.Path, Resources, Log, lines ?? JsonCacheLines.Config);
    }

    public string PathOf(string file) => Dir.Path + "/" + file;

    /// <summary>Lines written since the fixture was made or <see cref="Clear"/> was called.</summary>
    public readonly List<LogLine> Lines = new();

    public void Clear() => Lines.Clear();

    public List<string> Texts => Lines.Select(l => l.Text).ToList();

    public static JsonObject Doc(string json) => (JsonObject)JsonNode.Parse(json)!;

    public void Dispose() => Dir.Dispose();
}
