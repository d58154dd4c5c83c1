/*
 * Builds a level's JSON text by hand in one StringBuilder, so the order of the appends is the
 * order of the keys, and each append carries the commas and line breaks its neighbours need. Small
 * helpers turn flags, hint groups, numbers and vectors into JSON values. The finished text is
 * returned to the caller; nothing is saved to disk here.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace SnugPack.Tools;

/// <summary>Writes a level as content/levels/NNN.json in the layout of the hand-made files: one line per item and container.</summary>
internal static class LevelJson
{
    public static string Write(LevelData l)
    {
        var b = new StringBuilder();
        b.Append("{\n");
        // Only what is the level's own: its place in its theme and the box it turns into come from the theme table.
        b.Append($"  \"level\": {l.Level},\n");
        b.Append($"  \"boxAlreadyIn\": {Bool(l.BoxAlreadyIn)},\n  \"prePackedItem\": {Bool(l.PrePackedItem)},\n");
        b.Append($"  \"sounds\": {{ \"item\": \"{l.ItemSound}\", \"wrong\": \"{l.WrongSound}\" }},\n");
        b.Append("  \"containers\": [\n");
        // Join puts commas only between entries, so the last has none, and an empty list still
        // gives a valid empty array.
        b.Append(string.Join(",\n", l.Containers.Select(c =>
            $"    {{ \"name\": \"{c.Name}\", \"style\": \"{c.Style}\", \"position\": {V(c.Position)}, \"inner\": [{string.Join(", ", c.Inner.Select(V))}] }}")));
        b.Append("\n  ],\n  \"items\": [\n");
        b.Append(string.Join(",\n", l.Items.Select(i =>
        {
            var s = new StringBuilder($"    {{ \"name\": \"{i.Name}\", \"item\": \"{i.ItemId}\", \"scale\": {N(i.Scale)}");
            // Optional keys are left out at their default: a rotation of exactly 0, or a false
            // flag.
            if (i.Rotation != 0) s.Append($", \"rotation\": {N(i.Rotation)}");
            s.Append($", \"start\": {V(i.Start)}, \"hint\": {V(i.Hint)}, \"hintList\": \"{Group(i.HintGroup)}\"");
            if (i.PrePacked) s.Append(", \"prePacked\": true");
            if (i.TutorialHand) s.Append(", \"tutorialHand\": true");
            return s.Append(" }").ToString();
        })));
        // No comma or line break yet: the optional block below brings its own.
        b.Append("\n  ]");
        if (l.ThereIsOneMore is { } f)
        {
            b.Append($",\n  \"thereIsOneMore\": {{ \"item\": \"{f.ItemId}\", \"scale\": {N(f.Scale)}");
            if (f.Rotation != 0) b.Append($", \"rotation\": {N(f.Rotation)}");
            b.Append($", \"hint\": {V(f.Hint)} }}");
        }
        b.Append("\n}\n");
        return b.ToString();
    }

    private static string Bool(bool v) => v ? "true" : "false";

    private static string Group(HintGroup g) => g switch { HintGroup.First => "first", HintGroup.Second => "second", _ => "none" };

    /// <summary>
    /// The invariant culture keeps a point as decimal mark, since a comma would split the number:
    /// 0.12345 gives 0.123 and 1 gives 1.
    /// </summary>
    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string V(Vector2 v) => $"[{N(v.X)}, {N(v.Y)}]";
}
