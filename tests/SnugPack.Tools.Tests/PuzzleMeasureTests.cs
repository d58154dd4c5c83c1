/*
 * Checks the solvers behind PuzzleMeasure, the PackGrid they pack on, and the rank correlation
 * used for the difficulty goals. Small made-up levels have win rates that are known beforehand,
 * and a packing done step by step on the grid is measured again with exact geometry. The inputs
 * are built by the helpers here from shipped catalogue items, so changing the shape or size of
 * those items can shift the results.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Tools.Tests;

public class PuzzleMeasureTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly ItemCatalogue Catalogue = ItemCatalogue.Load(Content, new Log { WriteToConsole = false });

    /// <summary>
    /// The box is centred on x = 0 and stands on y = -3 whatever its height: Box(4, 2.4) spans x
    /// from -2 to 2 and y from -3 to -0.6.
    /// </summary>
    private static ContainerData Box(float w, float h) =>
        new("Box", ContainerStyles.ToyBox, Vector2.Zero, [new(-w / 2, -3f), new(w / 2, -3f), new(w / 2, -3f + h), new(-w / 2, -3f + h)]);

    /// <summary>
    /// The id doubles as the item's name and both of its positions are zero, so the cases differ
    /// only in box size, item, scale and rotation.
    /// </summary>
    private static LevelData Level(ContainerData box, params (string Id, float Scale, float Rotation)[] items) => new()
    {
        Level = 1,
        Containers = [box],
        Items = items.Select(i => new LevelItemData(i.Id, i.Id, Vector2.Zero, i.Scale, i.Rotation, Vector2.Zero, HintGroup.First, false, false)).ToList(),
    };

    /// <summary>
    /// Equal limits such as 1 to 1 demand that every try is won, or with 0 that none is. Only the
    /// random drops of several items get some slack, from 0.9.
    /// </summary>
    public static TheoryData<string, LevelData, float, float, float, float> Cases => new()
    {
        // name, level, greedy min, greedy max, random min, random max
        { "one small item in a big box", Level(Box(4f, 2.4f), ("die", 1f, 0f)), 1f, 1f, 1f, 1f },
        { "more item area than box", Level(Box(1f, 1f), ("teddy-bear", 1f, 0f), ("robot", 1f, 0f), ("guitar", 1f, 0f), ("drum", 1f, 0f)), 0f, 0f, 0f, 0f },
        { "a few items with room to spare", Level(Box(4f, 2.4f), ("die", 1f, 0f), ("ball", 1f, 0f), ("car", 1f, 15f)), 1f, 1f, 0.9f, 1f },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_solvers_win_what_fits_and_lose_what_cannot(string name, LevelData level, float gMin, float gMax, float rMin, float rMax)
    {
        var m = PuzzleMeasure.Of(level, Catalogue, 100);
        Assert.True(m.GreedyWin >= gMin && m.GreedyWin <= gMax, $"{name}: greedy {m.GreedyWin}");
        Assert.True(m.RandomWin >= rMin && m.RandomWin <= rMax, $"{name}: random {m.RandomWin}");
        // Measuring the same level again must give an equal result, so whatever chance the solvers
        // use has to repeat.
        Assert.Equal(m, PuzzleMeasure.Of(level, Catalogue, 100));
    }

    [Fact]
    public void Items_the_greedy_packer_places_keep_the_plays_gap_from_each_other_and_the_rim_in_exact_geometry()
    {
        // An L-shaped box, notched and tilted items: the grid's cells must never let outlines come closer than touching.
        var inner = new Vector2[] { new(-1.6f, -3.2f), new(1.6f, -3.2f), new(1.6f, -2.4f), new(0.3f, -2.4f), new(0.3f, -1.6f), new(-1.6f, -1.6f) };
        var items = new (string Id, float Rotation)[] { ("wrench", 30f), ("hammer", -15f), ("saw", 0f), ("hook", 45f), ("magnet", 90f), ("key", 0f), ("nut-and-bolt", 0f), ("gear", 0f) };
        var grid = new PackGrid([new ContainerData("Box", ContainerStyles.Toolbox, Vector2.Zero, inner)], [9f / 16f], PuzzleMeasure.HalfGap, PuzzleMeasure.RimGap, [], avoidTrash: false);
        var state = grid.Empty();
        var placed = new List<Vector2[]>();
        foreach (var (id, rot) in items)
        {
            var outline = PuzzleMeasure.Outline(Catalogue.Find(id)!, 1f, rot);
            var mask = grid.MaskOf(outline);
            // An item that finds no room is left out and the packing goes on with the next; the
            // count below makes sure that at least five of the eight were placed.
            if (!state.BottomLeft(mask, out var x, out var y)) continue;
            // The state must take in each item before the next search, or BottomLeft could offer
            // the same cells again.
            state.Place(mask, x, y);
            // The outline is relative to the item's own origin; adding the centre of the chosen
            // cell gives its place in the world, where the exact distances are measured.
            placed.Add(outline.Select(p => p + grid.CentreOf(x, y)).ToArray());
        }
        Assert.True(placed.Count >= 5, $"only {placed.Count} placed");
        foreach (var o in placed) Assert.True(Geometry.InsideMargin(o, inner) >= PuzzleMeasure.Touch - 1e-3f, $"margin {Geometry.InsideMargin(o, inner)}");
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
                Assert.True(Geometry.Separation(placed[i], placed[j]) >= PuzzleMeasure.Touch - 1e-3f, $"{i}-{j}: {Geometry.Separation(placed[i], placed[j])}");
    }

    [Fact]
    public void A_grid_of_the_containers_alone_blocked_later_is_the_grid_blocked_at_once()
    {
        // What a planning player does: the containers' cells once a level, what lies in them at each drop.
        Vector2[] inner = [new(-1.6f, -3.2f), new(1.6f, -3.2f), new(1.6f, -2.4f), new(0.3f, -2.4f), new(0.3f, -1.6f), new(-1.6f, -1.6f)];
        // Each outline is turned first and then moved to its place, so With and FromWorld receive
        // the same world coordinates.
        var taken = new[] { ("wrench", 30f, new Vector2(-0.9f, -2.6f)), ("hook", 45f, new Vector2(0.8f, -2.9f)), ("key", 0f, new Vector2(-0.2f, -2.0f)) }
            .Select(t => PuzzleMeasure.Outline(Catalogue.Find(t.Item1)!, 1f, t.Item2).Select(p => p + t.Item3).ToArray()).ToList();
        var empty = PackGrid.FromWorld([inner], [], PuzzleMeasure.HalfGap, PuzzleMeasure.RimGap);
        var later = empty.With(taken);
        var once = PackGrid.FromWorld([inner], taken, PuzzleMeasure.HalfGap, PuzzleMeasure.RimGap);
        // Comparing cells by index only means something if both grids have the same size and
        // origin.
        Assert.Equal((once.Width, once.Height, once.Origin), (later.Width, later.Height, later.Origin));
        for (int y = 0; y < once.Height; y++)
            for (int x = 0; x < once.Width; x++)
                Assert.True(once.IsFree(x, y) == later.IsFree(x, y), $"cell {x},{y}");
        // At least 100 cells must have been taken and at least one left; otherwise two unblocked
        // or two full grids would count as equal.
        Assert.InRange(later.FreeCells, 1, empty.FreeCells - 100);
        // The grid it was made from keeps its cells.
        Assert.Equal(PackGrid.FromWorld([inner], [], PuzzleMeasure.HalfGap, PuzzleMeasure.RimGap).FreeCells, empty.FreeCells);
    }

    /// <summary>
    /// In the third case the ties share ranks: the wins rank 3.5, 3.5, 1.5, 1.5 against levels 1 to
    /// 4. The products of the deviations sum to -4, and -4 / sqrt(5 * 4) is about -0.894.
    /// </summary>
    public static TheoryData<float[], float> Rankings => new()
    {
        { [0.9f, 0.7f, 0.5f, 0.1f], -1f },
        { [0.1f, 0.5f, 0.7f, 0.9f], 1f },
        { [0.9f, 0.9f, 0.2f, 0.2f], -0.894f },
    };

    [Theory, MemberData(nameof(Rankings))]
    public void The_rank_correlation_follows_the_order_of_the_win_rates_and_shares_ties(float[] wins, float expected)
    {
        // Levels are numbered from 1 in the order of the array, and all other figures are the same
        // for each level, so only the win rates can move the result.
        var measures = wins.Select((w, i) => new PuzzleMeasure(i + 1, w, 0f, 1f, float.NaN, 1f)).ToList();
        Assert.Equal(expected, DifficultyGoals.RankCorrelation(measures), 3);
    }
}
