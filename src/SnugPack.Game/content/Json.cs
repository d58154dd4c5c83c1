using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SnugPack;

/// <summary>Tolerant readers of content JSON: each says whether the member is there with the right kind of value.</summary>
public static class Json
{
    /// <summary>
    /// Options of every JSON read: comments and trailing commas pass; a key given twice is a parse error, so it takes the
    /// reader's error path instead of throwing later from the parsed object.
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false,
    };

    public static bool TryString(JsonObject o, string name, out string value)
    {
        value = "";
        if (o[name] is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        value = v.GetValue<string>();
        return true;
    }

    public static bool TryFloat(JsonObject o, string name, out float value) => TryFloat(o[name], out value);

    public static bool TryFloat(JsonNode? node, out float value)
    {
        value = 0;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        value = (float)v.GetValue<double>();
        return float.IsFinite(value);
    }

    public static bool TryInt(JsonObject o, string name, out int value)
    {
        value = 0;
        if (o[name] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out int i)) return false;
        value = i;
        return true;
    }

    /// <summary>A boolean member; absent gives <paramref name="fallback"/>, anything else than true/false is a problem.</summary>
    public static bool TryBool(JsonObject o, string name, bool fallback, out bool value)
    {
        value = fallback;
        var n = o[name];
        if (n == null) return true;
        if (n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) { value = v.GetValue<bool>(); return true; }
        return false;
    }

    public static bool TryVector(JsonNode? node, out Vector2 value)
    {
        value = default;
        if (node is not JsonArray a || a.Count != 2 || !TryFloat(a[0], out var x) || !TryFloat(a[1], out var y)) return false;
        value = new Vector2(x, y);
        return true;
    }

    public static bool TryPoints(JsonNode? node, out Vector2[] points, out string why)
    {
        points = [];
        why = "";
        if (node is not JsonArray a) { why = "is not an array of [x, y] points"; return false; }
        var list = new Vector2[a.Count];
        for (int i = 0; i < a.Count; i++)
        {
            if (!TryVector(a[i], out list[i])) { why = $"point {i} is not [x, y]"; return false; }
        }
        points = list;
        return true;
    }
}
