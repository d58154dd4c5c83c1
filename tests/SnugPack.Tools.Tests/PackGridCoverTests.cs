/*
 * Compares the cells PackGrid marks for an outline with a slow reference that tests each cell
 * centre by exact geometry. The same set of awkward shapes runs through both uses of the cover:
 * blocking cells of a grid with With, and building an item's mask with MaskOf. The two differ at
 * the limit: a centre exactly Half away stays free in a blocked grid but belongs to a mask.
 */
using System.Numerics;

namespace SnugPack.Tools.Tests;

/// <summary>The grid's row-by-row cover of an outline gives exactly the cells that testing every centre gives.</summary>
public class PackGridCoverTests
{
    private const float Half = PuzzleMeasure.HalfGap;

    private static readonly Vector2[] Box = [new(-1f, -0.6f), new(1f, -0.6f), new(1f, 0.6f), new(-1f, 0.6f)];

    private static Vector2[] Turned(Vector2[] p, float degrees, Vector2 at) => Geometry.Place(p, at, degrees, 1f);

    private static Vector2[] Rect(float w, float h) => [new(-w / 2, -h / 2), new(w / 2, -h / 2), new(w / 2, h / 2), new(-w / 2, h / 2)];

    /// <summary>
    /// The name only labels failures. The star's 14 corners alternate between radius 0.45 and 0.18,
    /// and its angle falls by a seventh of pi each step, which makes it run clockwise; the others
    /// cover outlines without area, smaller than a cell, or larger than the grid.
    /// </summary>
    public static TheoryData<string, Vector2[]> Shapes => new()
    {
        // A U opening upwards: the centres in its cavity are outside though the crossings left of them are many.
        { "concave U", [new(-0.5f, -0.4f), new(0.5f, -0.4f), new(0.5f, 0.4f), new(0.3f, 0.4f), new(0.3f, -0.2f), new(-0.3f, -0.2f), new(-0.3f, 0.4f), new(-0.5f, 0.4f)] },
        { "concave star, clockwise", Enumerable.Range(0, 14).Select(i => new Vector2(MathF.Cos(-i * MathF.PI / 7), MathF.Sin(-i * MathF.PI / 7)) * (i % 2 == 0 ? 0.45f : 0.18f) + new Vector2(0.2f, 0.1f)).ToArray() },
        { "tilted bar", Turned(Rect(1.1f, 0.12f), 33f, new Vector2(-0.1f, 0.05f)) },
        { "tilted square on a cell centre", Turned(Rect(0.3f, 0.3f), 45f, new Vector2(0.025f * 7, 0.025f * 3)) },
        { "tiny, under a cell", Turned(Rect(0.01f, 0.008f), 10f, new Vector2(0.31f, -0.22f)) },
        { "a sliver of a line", [new(-0.4f, 0.2f), new(0.4f, 0.2001f), new(0.4f, 0.2f)] },
        { "two points", [new(-0.3f, -0.3f), new(0.3f, 0.25f)] },
        { "over the grid's left and lower edges", Turned(Rect(0.9f, 0.7f), 20f, new Vector2(-1f, -0.6f)) },
        { "reaching past the whole grid", Rect(3f, 2f) },
        { "edges along the cell rows", [new(-0.5f, 0.025f * 4), new(0.5f, 0.025f * 4), new(0.5f, 0.025f * 12), new(-0.5f, 0.025f * 12)] },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void A_blocked_grid_holds_the_cells_every_centre_tested_alone_gives(string name, Vector2[] blocker)
    {
        var free = PackGrid.FromWorld([Box], [], Half, 0f);
        // With leaves the grid it is called on unchanged, so the two can be compared cell by cell.
        var blocked = free.With([blocker]);
        var changed = 0;
        for (int y = 0; y < free.Height; y++)
            for (int x = 0; x < free.Width; x++)
            {
                var c = free.CentreOf(x, y);
                var covered = Geometry.Contains(blocker, c) || Geometry.DistanceToBoundary(blocker, c) < Half;
                // A cell that was not free before must stay so, even where the blocker does not
                // reach it.
                Assert.True(blocked.IsFree(x, y) == (free.IsFree(x, y) && !covered), $"{name}: cell {x},{y}");
                if (free.IsFree(x, y) && covered) changed++;
            }
        // Guards against an empty proof: a shape that covered no free cell would pass the loop
        // whatever With did.
        Assert.True(changed > 0, $"{name} blocks nothing");
    }

    [Theory, MemberData(nameof(Shapes))]
    public void An_items_mask_holds_the_cells_every_centre_tested_alone_gives(string name, Vector2[] outline)
    {
        var mask = PackGrid.MaskOf(outline, Half);
        // Both ends of a run belong to it: X0 = 3 and X1 = 5 give the three cells 3, 4 and 5.
        var cells = mask.Runs.SelectMany(r => Enumerable.Range(r.X0, r.X1 - r.X0 + 1).Select(x => (x, r.Row))).ToHashSet();
        var (lo, hi) = Geometry.Bounds(outline);
        var expected = new HashSet<(int, int)>();
        // The window is the outline's bounds widened by Half and one more cell on each side, so no
        // covered centre lies outside it. Floor, unlike a plain cast, also rounds down below zero.
        for (int y = (int)MathF.Floor((lo.Y - Half) / PackGrid.Cell) - 1; y <= (int)MathF.Ceiling((hi.Y + Half) / PackGrid.Cell) + 1; y++)
            for (int x = (int)MathF.Floor((lo.X - Half) / PackGrid.Cell) - 1; x <= (int)MathF.Ceiling((hi.X + Half) / PackGrid.Cell) + 1; x++)
            {
                var c = new Vector2(x, y) * PackGrid.Cell;
                if (Geometry.Contains(outline, c) || Geometry.DistanceToBoundary(outline, c) <= Half) expected.Add((x, y));
            }
        Assert.NotEmpty(expected);
        // Set equality catches errors both ways, and the message lists missing and surplus cells
        // separately.
        Assert.True(expected.SetEquals(cells), $"{name}: missing {string.Join(" ", expected.Except(cells))}, extra {string.Join(" ", cells.Except(expected))}");
    }
}
