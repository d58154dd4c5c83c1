using System.Text;
using System.Text.Json;

namespace SnugPack.Tools;

/// <summary>One analytics event as the desktop analytics service writes it: a name and its named parameters.</summary>
internal sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, JsonElement> Params)
{
    public int? Int(string name) =>
        Params.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    public double? Number(string name) =>
        Params.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

    public string? Text(string name) =>
        Params.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

/// <summary>
/// Reads one analytics.jsonl file: one JSON object a line. Lines torn by a killed process, foreign JSON and lines
/// over the size limit are counted as malformed and skipped; the file and its line count are bounded.
/// </summary>
internal sealed class AnalyticsFile
{
    public const long MaxFileBytes = 256L << 20;
    public const int MaxLineBytes = 64 << 10;
    public const int MaxParams = 16;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    public required string Path { get; init; }
    public required IReadOnlyList<AnalyticsEvent> Events { get; init; }
    public int Malformed { get; init; }

    public static AnalyticsFile Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new ToolException($"{path}: no such file");
        if (info.Length > MaxFileBytes) throw new ToolException($"{path}: {info.Length} bytes, over the limit of {MaxFileBytes}");
        var events = new List<AnalyticsEvent>();
        int malformed = 0;
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: false);
        var line = new StringBuilder();
        while (ReadLine(reader, line, out var tooLong))
        {
            if (tooLong) { malformed++; continue; }
            if (line.Length == 0 || IsBlank(line)) continue;
            var e = Parse(line.ToString());
            if (e == null) malformed++;
            else events.Add(e);
        }
        return new AnalyticsFile { Path = path, Events = events, Malformed = malformed };
    }

    /// <summary>One event from one line, or null when the line is not one of ours.</summary>
    public static AnalyticsEvent? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) return null;
            var ps = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (root.TryGetProperty("params", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxParams) return null;
                foreach (var p in list.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Object
                        || !p.TryGetProperty("name", out var pn) || pn.ValueKind != JsonValueKind.String
                        || !p.TryGetProperty("value", out var pv)) return null;
                    ps[pn.GetString()!] = pv.Clone();
                }
            }
            var n = name.GetString()!;
            return n.Length == 0 ? null : new AnalyticsEvent(n, ps);
        }
        catch (JsonException) { return null; }
    }

    // Reads up to the next newline without ever holding more than the line limit.
    private static bool ReadLine(StreamReader reader, StringBuilder line, out bool tooLong)
    {
        line.Clear();
        tooLong = false;
        int c;
        bool any = false;
        while ((c = reader.Read()) >= 0)
        {
            any = true;
            if (c == '\n') return true;
            if (line.Length < MaxLineBytes) line.Append((char)c);
            else tooLong = true;
        }
        return any;
    }

    private static bool IsBlank(StringBuilder s)
    {
        for (int i = 0; i < s.Length; i++) if (!char.IsWhiteSpace(s[i])) return false;
        return true;
    }
}
