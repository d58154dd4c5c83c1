using System.Numerics;

namespace SnugPack.Tools;

/// <summary>
/// How hard a level is, measured on its solution at the 9:16 screen: its items (the forgotten one included), the fill
/// ratio (the items' summed contact area over the containers' inner area), the smallest clearance between two items
/// at their hint places, and its tilted items.
/// </summary>
internal readonly record struct LevelMeasure(int Level, int Items, float Fill, float Clearance, int Tilted, int Angles)
{
    public static LevelMeasure Of(LevelData level, ItemCatalogue catalogue)
    {
        var a = LevelLayout.Factor(9f / 16f);
        var outlines = level.Items.Select(i => LevelLayout.ItemAt(i, catalogue.Find(i.ItemId)!, i.Hint, a)).ToList();
        var rotations = level.Items.Select(i => i.Rotation).ToList();
        if (level.ThereIsOneMore is { } f)
        {
            outlines.Add(LevelLayout.ForgottenAt(f, catalogue.Find(f.ItemId)!, f.Hint, a));
            rotations.Add(f.Rotation);
        }
        var inner = level.Containers.Sum(c => Geometry.SignedArea(LevelLayout.ContainerInner(c, a)));
        var filled = outlines.Sum(o => Geometry.SignedArea(o));
        var gap = float.PositiveInfinity;
        for (int i = 0; i < outlines.Count; i++)
            for (int j = i + 1; j < outlines.Count; j++)
                gap = MathF.Min(gap, Geometry.Separation(outlines[i], outlines[j]));
        var tilted = rotations.Where(r => MathF.Abs(r) > 0.01f).ToList();
        return new LevelMeasure(level.Level, outlines.Count, inner > 0 ? filled / inner : 0f, float.IsInfinity(gap) ? 0f : gap,
            tilted.Count, tilted.Select(r => MathF.Round(r)).Distinct().Count());
    }
}
