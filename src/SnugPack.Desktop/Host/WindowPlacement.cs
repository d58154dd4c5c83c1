using System.Globalization;
using System.Text.Json;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Where the window was and how big, kept in "window.json" of the data directory so the next run opens it there.
/// Read bounded (a small file, sizes within the command line's limits, a position within ±<see cref="MaxOffset"/>);
/// anything else is said in the log and the window opens at its default.
/// </summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    public const int MaxBytes = 4096;
    public const int MaxOffset = 100_000;

    public static string PathIn(string dataDir) => System.IO.Path.Combine(dataDir, FileName);

    public static WindowPlacement? Load(string path, Log log)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var placement = Parse(BoundedFile.ReadAllText(path, MaxBytes));
            if (placement == null) log.Warning($"Window: {path} holds no usable placement; the default placement is used");
            return placement;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window: cannot read {path}: {e.Message}; the default placement is used");
            return null;
        }
    }

    /// <summary>The placement in the text, or null when it is not one (bad JSON, a missing or out-of-range number).</summary>
    public static WindowPlacement? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return null;
            if (!Int(o, "x", -MaxOffset, MaxOffset, out var x) || !Int(o, "y", -MaxOffset, MaxOffset, out var y)
                || !Int(o, "width", CommandLine.MinSide, CommandLine.MaxSide, out var w) || !Int(o, "height", CommandLine.MinSide, CommandLine.MaxSide, out var h))
                return null;
            return new WindowPlacement(x, y, w, h);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Int(JsonElement o, string name, int min, int max, out int value)
    {
        value = 0;
        return o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value) && value >= min && value <= max;
    }

    /// <summary>Writes the placement through a temporary file, so a crash leaves the old one or the new one.</summary>
    public void Save(string path, Log log)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{{ \"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height} }}\n");
        try
        {
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window: cannot save the placement to {path}: {e.Message}");
        }
    }
}
