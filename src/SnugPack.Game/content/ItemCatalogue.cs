using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The items levels can use, read from content/items.json. Levels name items by id; the outlines were computed
/// from the art once (tools: art shapes), so neither levels nor validation need the art at run time.
/// A broken entry is logged and left out; a level naming it then reports the missing id.
/// </summary>
public sealed class ItemCatalogue
{
    public const string FileName = "items.json";
    /// <summary>Most points an outline may have: enough to follow a notch or a hook of the art.</summary>
    public const int MaxPolygonPoints = 32;

    /// <summary>Largest catalogue file read; the shipped one is a few kilobytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Bounds of an item's size in world units: smaller cannot be seen or grabbed, larger fills the screen.</summary>
    public const float MinSize = 0.1f, MaxSize = 10f;

    /// <summary>
    /// Ids compare ordinally, so "Apple" and "apple" are two different items.
    /// </summary>
    private readonly Dictionary<string, ItemDefinition> _items = new(StringComparer.Ordinal);
    private readonly List<ItemDefinition> _ordered = new();

    public IReadOnlyList<ItemDefinition> Items => _ordered;

    /// <summary>
    /// On false, item is null despite its non-nullable type, so check the result first.
    /// </summary>
    public bool TryGet(string id, out ItemDefinition item) => _items.TryGetValue(id, out item!);

    public ItemDefinition? Find(string id) => _items.GetValueOrDefault(id);

    /// <summary>
    /// TryAdd runs before the list is touched, so a duplicate id throws with both collections
    /// unchanged and still in step.
    /// </summary>
    public void Add(ItemDefinition item)
    {
        if (!_items.TryAdd(item.Id, item)) throw new InvalidOperationException($"Item catalogue: \"{item.Id}\" is added twice.");
        _ordered.Add(item);
    }

    /// <summary>Why the whole file could not be used (missing, unreadable, not JSON, no "items"), or null.</summary>
    public string? Problem { get; private set; }

    private static ItemCatalogue Unusable(string problem) => new() { Problem = problem };

    /// <summary>Reads content/items.json under <paramref name="contentRoot"/>; missing or broken gives an empty catalogue and an error line.</summary>
    public static ItemCatalogue Load(string? contentRoot, Log log)
    {
        var path = contentRoot == null ? null : Path.Combine(contentRoot, FileName);
        if (path == null || !File.Exists(path))
        {
            log.Error($"Items: {path ?? FileName} not found; no level can be built");
            return Unusable($"{path ?? FileName} not found");
        }
        try
        {
            return Parse(BoundedFile.ReadAllText(path, MaxFileBytes), log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Items: cannot read {path}: {e.Message}");
            return Unusable($"cannot read {path}: {e.Message}");
        }
    }

    public static ItemCatalogue Parse(string json, Log log)
    {
        var catalogue = new ItemCatalogue();
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: Json.DocumentOptions); }
        catch (JsonException e)
        {
            log.Error($"Items: {FileName} is not JSON: {e.Message}");
            return Unusable($"{FileName} is not JSON: {e.Message}");
        }
        if (root?["items"] is not JsonArray items)
        {
            log.Error($"Items: {FileName} has no \"items\" array");
            return Unusable($"{FileName} has no \"items\" array");
        }
        for (int i = 0; i < items.Count; i++)
        {
            var problem = ReadEntry(items[i], out var item);
            if (problem != null) { log.Error($"Items: entry {i}: {problem}; left out"); continue; }
            if (catalogue._items.ContainsKey(item!.Id)) { log.Error($"Items: \"{item.Id}\" is listed twice; keeping the first"); continue; }
            catalogue.Add(item);
        }
        return catalogue;
    }

    private static string? ReadEntry(JsonNode? node, out ItemDefinition? item)
    {
        item = null;
        if (node is not JsonObject o) return "not an object";
        if (!Json.TryString(o, "id", out var id) || id.Length == 0) return "no \"id\"";
        var art = Json.TryString(o, "art", out var a) ? a : id;
        // The art name becomes a file name in the art folder: it may not lead out of it.
        if (art.Length == 0 || art is "." or ".." || art.IndexOfAny(['/', '\\']) >= 0 || art.Any(char.IsControl))
            return $"\"{id}\": \"art\" must be a plain picture name, not \"{string.Concat(art.Select(c => char.IsControl(c) ? '?' : c))}\"";
        if (!Json.TryFloat(o, "size", out var size) || size is < MinSize or > MaxSize) return $"\"{id}\": \"size\" must be a number from {MinSize} to {MaxSize}";
        var color = Json.TryString(o, "color", out var hex) ? Color.FromHex(hex, new Color(0.6f, 0.6f, 0.62f)) : new Color(0.6f, 0.6f, 0.62f);
        if (!Json.TryPoints(o["polygon"], out var polygon, out var why)) return $"\"{id}\": polygon {why}";
        if (polygon.Length is < 3 or > MaxPolygonPoints) return $"\"{id}\": polygon has {polygon.Length} points, wanted 3 to {MaxPolygonPoints}";
        foreach (var p in polygon)
            if (MathF.Abs(p.X) > 0.5001f || MathF.Abs(p.Y) > 0.5001f) return $"\"{id}\": polygon point {p} lies outside the picture";
        if (Geometry.SignedArea(polygon) <= 0) return $"\"{id}\": polygon is not counter-clockwise with a positive area";
        if (!Geometry.IsSimple(polygon)) return $"\"{id}\": polygon crosses itself";
        item = new ItemDefinition(id, art, size, color, polygon);
        return null;
    }

    /// <summary>The catalogue as JSON: one item per line, outlines rounded to three decimals.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"items\": [\n");
        for (int i = 0; i < _ordered.Count; i++)
        {
            var it = _ordered[i];
            sb.Append("    { \"id\": ").Append(JsonSerializer.Serialize(it.Id))
              .Append(", \"art\": ").Append(JsonSerializer.Serialize(it.Art))
              .Append(", \"size\": ").Append(Num(it.Size))
              .Append(", \"color\": \"").Append(Hex(it.FlatColor)).Append('"')
              .Append(",\n      \"polygon\": [");
            for (int k = 0; k < it.Polygon.Length; k++)
            {
                if (k > 0) sb.Append(", ");
                sb.Append('[').Append(Num(it.Polygon[k].X)).Append(", ").Append(Num(it.Polygon[k].Y)).Append(']');
            }
            sb.Append("] }").Append(i + 1 < _ordered.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point; a decimal comma would break the JSON. For
    /// example, 0.12345 becomes 0.123 and 0.5 stays 0.5.
    /// </summary>
    private static string Num(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    private static string Hex(Color c)
    {
        // Clamping keeps each channel to two hex digits: 0.6 becomes 153, written 99. Alpha is not
        // written.
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}";
    }
}
