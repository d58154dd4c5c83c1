using System.Text.Json.Nodes;

namespace SnugPack.TestSupport;

/// <summary>
/// A copy of the built content grown past three-digit level numbers and six themes: the shipped themes, then four
/// more made from themes 3 to 6 (each with a container style of its own name), their levels copies of the levels at
/// the same place in the theme they come from, renumbered.
/// </summary>
public static class LargeContent
{
    public static string Make(TempDir dir, int levels = 1000)
    {
        var content = dir.CopyOfContent();
        var themesPath = Path.Combine(content, "themes.json");
        var table = JsonNode.Parse(File.ReadAllText(themesPath))!.AsObject();
        var rows = table["themes"]!.AsArray();
        var shipped = rows.Select(r => r!.DeepClone().AsObject()).ToList();
        var firsts = new List<int>();
        int next = 1;
        foreach (var t in shipped) { firsts.Add(next); next += (int)t["levels"]!; }
        int extra = levels - (next - 1);
        if (extra < 4) throw new ArgumentOutOfRangeException(nameof(levels), $"at least {next + 3} levels");
        var sources = new List<int>(Enumerable.Range(0, shipped.Count));
        for (int k = 0; k < 4; k++)
        {
            var from = 2 + k;
            var t = shipped[from].DeepClone().AsObject();
            t["title"] = (string)t["title"]! + " " + (k + 2);
            t["levels"] = k < 3 ? extra / 4 : extra - 3 * (extra / 4);
            t["container"]!["style"] = (string)t["container"]!["style"]! + (k + 2);
            rows.Add(t);
            sources.Add(from);
        }
        File.WriteAllText(themesPath, table.ToJsonString());

        var folder = Path.Combine(content, "levels");
        int number = next;
        for (int i = shipped.Count; i < rows.Count; i++)
        {
            var theme = rows[i]!.AsObject();
            var from = sources[i];
            var style = (string)theme["container"]!["style"]!;
            for (int j = 0; j < (int)theme["levels"]!; j++, number++)
            {
                var source = firsts[from] + j % (int)shipped[from]["levels"]!;
                var level = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, source.ToString("000") + ".json")))!.AsObject();
                level["level"] = number;
                foreach (var c in level["containers"]!.AsArray())
                    if (c is JsonObject o && o.ContainsKey("style")) o["style"] = style;
                File.WriteAllText(Path.Combine(folder, number.ToString("000") + ".json"), level.ToJsonString());
            }
        }
        return content;
    }
}
