using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pocketplay;

/// <summary>
/// Turns a JSON document into the node classes of a cache file and back. Numbers are kept so that the getters read
/// the same text after a load as before the save: integral ones as int or long, others as decimal, and the rare
/// number that neither holds exactly (beyond decimal's range or precision) as the string of its getter text.
/// </summary>
public static class CacheNodes
{
    public const int MaxDepth = 64;

    public static CacheObjectNode FromJson(JsonObject doc) => FromObject(doc, 1);

    public static JsonObject ToJson(CacheObjectNode node) => ToObject(node, 1);

    /// <summary>The boxed value a JSON value is kept as (bool, string, int, long or decimal).</summary>
    public static object ValueOf(JsonValue v) => v.GetValueKind() switch
    {
        JsonValueKind.String => v.GetValue<string>(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => NumberOf(v.ToJsonString()),
        var k => throw new InvalidDataException($"a JSON value of kind {k} cannot be cached"),
    };

    /// <summary>The JSON value of a kept value; anything but the five kinds is refused.</summary>
    public static JsonValue JsonOf(object value) => value switch
    {
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        decimal m => JsonValue.Create(m),
        _ => throw new InvalidDataException($"a cached value of type {value.GetType().Name} is not allowed"),
    };

    private static object NumberOf(string raw)
    {
        var text = ConfigText.NumberText(raw);
        // "-0" stays apart: as an integer it would read back as "0".
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)
            && i.ToString(CultureInfo.InvariantCulture) == text) return i;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)
            && l.ToString(CultureInfo.InvariantCulture) == text) return l;
        if (decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)
            && ConfigText.NumberText(m.ToString(CultureInfo.InvariantCulture)) == text)
            return m;
        return text;
    }

    private static CacheObjectNode FromObject(JsonObject o, int depth)
    {
        CheckDepth(depth);
        var members = new object?[o.Count * 2];
        int at = 0;
        foreach (var (name, child) in o)
        {
            members[at++] = name;
            members[at++] = FromNode(child, depth);
        }
        return new CacheObjectNode { members = members };
    }

    private static object? FromNode(JsonNode? n, int depth) => n switch
    {
        null => null,
        JsonObject o => FromObject(o, depth + 1),
        JsonArray a => FromArray(a, depth + 1),
        JsonValue v => new CacheValueNode { value = ValueOf(v) },
        _ => throw new InvalidDataException($"unknown JSON node {n.GetType().Name}"),
    };

    private static CacheArrayNode FromArray(JsonArray a, int depth)
    {
        CheckDepth(depth);
        var items = new object?[a.Count];
        for (int i = 0; i < a.Count; i++) items[i] = FromNode(a[i], depth);
        return new CacheArrayNode { items = items };
    }

    private static JsonObject ToObject(CacheObjectNode node, int depth)
    {
        CheckDepth(depth);
        var m = node.members ?? throw new InvalidDataException("an object node without members");
        if (m.Length % 2 != 0) throw new InvalidDataException("an object node with a name but no child");
        var o = new JsonObject();
        for (int i = 0; i < m.Length; i += 2)
        {
            if (m[i] is not string name) throw new InvalidDataException($"member {i / 2} of an object node has no name");
            if (o.ContainsKey(name)) throw new InvalidDataException($"member \"{name}\" appears twice in an object node");
            o.Add(name, ToNode(m[i + 1], depth));
        }
        return o;
    }

    private static JsonNode? ToNode(object? n, int depth) => n switch
    {
        null => null,
        CacheObjectNode o => ToObject(o, depth + 1),
        CacheArrayNode a => ToArray(a, depth + 1),
        CacheValueNode v => JsonOf(v.value ?? throw new InvalidDataException("a value node without a value")),
        _ => throw new InvalidDataException($"{n.GetType().Name} is not a node of a cache file"),
    };

    private static JsonArray ToArray(CacheArrayNode node, int depth)
    {
        CheckDepth(depth);
        var a = new JsonArray();
        foreach (var item in node.items ?? throw new InvalidDataException("an array node without items")) a.Add(ToNode(item, depth));
        return a;
    }

    private static void CheckDepth(int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException($"nested deeper than {MaxDepth} levels");
    }
}
