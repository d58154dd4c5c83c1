using System.Numerics;

namespace SnugPack.Tools;

/// <summary>
/// How much of a puzzle a level is, measured by two thoughtless solvers on a <see cref="PackGrid"/> at the 9:16 screen,
/// each over <see cref="Tries"/> seeded tries with the items in a random order at their fixed rotations: random drops
/// (each item on a random free spot) and a greedy tidy packer (each item pushed to the lowest, then leftmost, free
/// spot). Neither moves an item once dropped. A try is won when every item, the forgotten one last, finds a spot.
/// Also: the share of items the greedy packer places on average, how often the forgotten item still fits after the
/// greedy packer has packed the rest (the rest of the time it forces a repack), and the largest item's area over the
/// smallest's.
/// </summary>
internal readonly record struct PuzzleMeasure(int Level, float GreedyWin, float RandomWin, float GreedyPlaced, float ForgottenFits, float AreaSpan)
{
    public const int Tries = 400;

    /// <summary>
    /// The play's own rule: contact areas touch within <see cref="Touch"/> (their skins). The grid keeps that gap
    /// between items and from the rims, with room for its cells.
    /// </summary>
    public const float Touch = 0.02f;

    public const float HalfGap = Touch / 2f + PackGrid.HalfDiagonal, RimGap = Touch + PackGrid.HalfDiagonal;

    public static readonly float MeasureAspect = 9f / 16f;

    /// <summary>The harder of two levels: the lower greedy win rate, then the fewer items placed.</summary>
    public float Hardness => (1f - GreedyWin) + 0.01f * (1f - GreedyPlaced);

    public static PuzzleMeasure Of(LevelData level, ItemCatalogue catalogue, int tries = Tries, int seed = 1)
    {
        var a = LevelLayout.Factor(MeasureAspect);
        var prePacked = level.Items.Where(i => i.PrePacked)
            .Select(i => new[] { LevelLayout.ItemAt(i, catalogue.Find(i.ItemId)!, i.Hint, a) }).ToList();
        var grid = new PackGrid(level.Containers, [MeasureAspect], HalfGap, RimGap, prePacked, avoidTrash: false);
        var masks = level.Items.Where(i => !i.PrePacked)
            .Select(i => grid.MaskOf(Outline(catalogue.Find(i.ItemId)!, i.Scale, i.Rotation))).ToList();
        PackGrid.Mask? forgotten = level.ThereIsOneMore is { } f ? grid.MaskOf(Outline(catalogue.Find(f.ItemId)!, f.Scale, f.Rotation)) : null;
        var (greedy, placed, fits) = Greedy(grid, masks, forgotten, tries, seed * 1_000_003 + level.Level * 7919);
        var random = RandomDrops(grid, masks, forgotten, tries, seed * 999_983 + level.Level * 7919);
        return new PuzzleMeasure(level.Level, greedy, random, placed, fits, AreaSpanOf(level, catalogue));
    }

    /// <summary>An item's outline in layout units around its own place.</summary>
    public static Vector2[] Outline(ItemDefinition def, float scale, float rotation) =>
        Geometry.Place(def.Polygon, Vector2.Zero, rotation, def.Size * scale);

    /// <summary>Largest over smallest item area, pre-packed and forgotten items included.</summary>
    public static float AreaSpanOf(LevelData level, ItemCatalogue catalogue)
    {
        var areas = level.Items.Select(i => Area(catalogue.Find(i.ItemId)!, i.Scale)).ToList();
        if (level.ThereIsOneMore is { } f) areas.Add(Area(catalogue.Find(f.ItemId)!, f.Scale));
        return areas.Count == 0 ? 0f : areas.Max() / areas.Min();
    }

    public static float Area(ItemDefinition def, float scale) => Geometry.SignedArea(def.Polygon) * def.Size * def.Size * scale * scale;

    /// <summary>Win rate, mean share of items placed, and how often the forgotten item fits after the rest (NaN without one).</summary>
    public static (float Win, float Placed, float ForgottenFits) Greedy(PackGrid grid, IReadOnlyList<PackGrid.Mask> masks, PackGrid.Mask? forgotten, int tries, int seed)
    {
        int wins = 0, packedRest = 0, fitted = 0;
        double placedShare = 0;
        var empty = grid.Empty();
        var order = Enumerable.Range(0, masks.Count).ToArray();
        var total = masks.Count + (forgotten != null ? 1 : 0);
        for (int t = 0; t < tries; t++)
        {
            var rng = new Random(seed + t);
            rng.Shuffle(order);
            var s = empty.Copy();
            var placed = 0;
            foreach (var i in order)
            {
                if (!s.BottomLeft(masks[i], out var px, out var py)) break;
                s.Place(masks[i], px, py);
                placed++;
            }
            if (placed == masks.Count)
            {
                packedRest++;
                if (forgotten == null) wins++;
                else if (s.BottomLeft(forgotten, out _, out _)) { wins++; fitted++; placed++; }
            }
            placedShare += placed / (double)total;
        }
        return (wins / (float)tries, (float)(placedShare / tries), forgotten == null || packedRest == 0 ? float.NaN : fitted / (float)packedRest);
    }

    public static float RandomDrops(PackGrid grid, IReadOnlyList<PackGrid.Mask> masks, PackGrid.Mask? forgotten, int tries, int seed)
    {
        var wins = 0;
        var empty = grid.Empty();
        var order = Enumerable.Range(0, masks.Count).ToArray();
        var spots = new List<(int X, int Y)>();
        for (int t = 0; t < tries; t++)
        {
            var rng = new Random(seed + t);
            rng.Shuffle(order);
            var s = empty.Copy();
            var won = true;
            foreach (var m in order.Select(i => masks[i]).Concat(forgotten != null ? [forgotten] : Array.Empty<PackGrid.Mask>()))
            {
                if (!Drop(s, m, grid, rng, spots)) { won = false; break; }
            }
            if (won) wins++;
        }
        return wins / (float)tries;
    }

    /// <summary>Drops the item on a random free spot: a few blind picks, then one of all the spots it fits.</summary>
    private static bool Drop(PackGrid.State s, PackGrid.Mask m, PackGrid grid, Random rng, List<(int X, int Y)> spots)
    {
        int xLo = -m.MinX, xHi = grid.Width - 1 - m.MaxX, yLo = -m.MinY, yHi = grid.Height - 1 - m.MaxY;
        if (xHi < xLo || yHi < yLo) return false;
        for (int k = 0; k < 48; k++)
        {
            int px = rng.Next(xLo, xHi + 1), py = rng.Next(yLo, yHi + 1);
            if (!s.Fits(m, px, py)) continue;
            s.Place(m, px, py);
            return true;
        }
        s.AllFits(m, spots);
        if (spots.Count == 0) return false;
        var (x, y) = spots[rng.Next(spots.Count)];
        s.Place(m, x, y);
        return true;
    }
}
