/*
 * Checks which areas a thin rectangular item touches when it is placed in, across or beside
 * concave and convex outlines. Each test builds a fresh runtime, sets the item's position
 * directly, steps the physics and only then reads the contacts, either through `GetContacts` or
 * from the item's contact log. The box tests pair a trigger polygon for the inside with an edge
 * chain for the rim, so they can tell the two apart by collider type or label.
 */
using System.Numerics;
using SnugPack.Engine;
using static SnugPack.Engine.Tests.Physics.PhysicsScene;

namespace SnugPack.Engine.Tests.Physics;

public class RimContactTests
{
    /// <summary>
    /// The corners must run counterclockwise, because the test takes the left side of each edge as
    /// the inside.
    /// </summary>
    public static TheoryData<string, Vector2[]> Outlines => new()
    {
        { "wide box", Rectangle(2f, 1.2f) },
        { "narrow tall box", Rectangle(0.45f, 1.6f) },
        { "cut corners", [new(-2f, -1.2f), new(2f, -1.2f), new(2f, 0.9f), new(1.7f, 1.2f), new(-1.7f, 1.2f), new(-2f, 0.9f)] },
        { "L-shape", [new(-2f, -1.2f), new(2f, -1.2f), new(2f, 0f), new(0.2f, 0f), new(0.2f, 1.2f), new(-2f, 1.2f)] },
        { "steps", [new(-2f, -1.2f), new(2f, -1.2f), new(2f, 0.3f), new(1.2f, 0.3f), new(1.2f, 0.75f), new(0.4f, 0.75f), new(0.4f, 1.2f), new(-2f, 1.2f)] },
        { "short side of 0.3", [new(-2f, -1.2f), new(2f, -1.2f), new(2f, 1.2f), new(1.7f, 1.2f), new(1.7f, 0.6f), new(-2f, 0.6f)] },
    };

    [Theory, MemberData(nameof(Outlines))]
    public void A_tilted_item_across_any_side_touches_the_rim(string name, Vector2[] outline)
    {
        using var rt = NewRuntime();
        var box = new SceneObject("box") { Tag = "Box" };
        var area = box.AddComponent<PolygonCollider>();
        area.Points = outline;
        area.IsTrigger = true;
        // Repeating the first corner gives the chain its last side, from the final corner back to
        // the start.
        box.AddComponent<EdgeCollider>().Points = [.. outline, outline[0]];
        rt.Add(box);
        // The item starts far from the box, so it touches nothing until the loop places it.
        var item = Item(rt, "item", new Vector2(-20, 0), Rectangle(0.35f, 0.12f));
        rt.Steps(2);
        var misses = new List<string>();
        for (int e = 0; e < outline.Length; e++)
        {
            var a = outline[e];
            var b = outline[(e + 1) % outline.Length];
            // The edge direction turned a quarter left. The bottom side from (-2, -1.2) to (2,
            // -1.2) gives (0, 4), which normalizes to (0, 1), pointing up into the box.
            var inward = Vector2.Normalize(new Vector2(a.Y - b.Y, b.X - a.X));
            foreach (var t in new[] { 0.15f, 0.5f, 0.85f })
                foreach (var depth in new[] { -0.05f, 0.02f, 0.1f })
                    foreach (var angle in new[] { 0f, 20f, 45f, 70f, 90f, 135f })
                    {
                        item.MoveTo(a + (b - a) * t + inward * depth);
                        item.Transform.LocalRotation = angle;
                        rt.Steps(2);
                        var touching = new List<Collider>();
                        rt.Physics.GetContacts(item.GetComponent<PolygonCollider>()!, touching);
                        // The inside polygon may be in the list too, so only an edge collider
                        // counts. Misses are gathered rather than asserted here, so that one run
                        // shows every failing placement.
                        if (!touching.Any(c => c is EdgeCollider)) misses.Add($"side {e} at {t} depth {depth} angle {angle}");
                    }
        }
        Assert.True(misses.Count == 0, $"{name}: no rim contact for {misses.Count}: {string.Join("; ", misses.Take(12))}");
    }

    // Box "box" with an L-shaped inside: the lower strip 4 × 1.2 and the upper left block; the upper right is outside.
    private static readonly Vector2[] LShape = [new(-2f, -1.2f), new(2f, -1.2f), new(2f, 0f), new(0.2f, 0f), new(0.2f, 1.2f), new(-2f, 1.2f)];

    /// <summary>
    /// The expected labels must be in ordinal order, "box.Edge" before "box.Polygon", since the
    /// test sorts what it finds before comparing. The cut-out case overlaps the convex hull of the
    /// L, so an area treated as that hull would wrongly report "box.Polygon".
    /// </summary>
    public static TheoryData<string, Vector2, float, string[]> LPlacements => new()
    {
        { "tilted in the lower strip, near the short right side", new Vector2(1.6f, -0.6f), 45f, ["box.Polygon"] },
        { "tilted in the upper block, under the inner corner", new Vector2(-0.3f, 0.6f), 60f, ["box.Polygon"] },
        { "in the cut-out, inside the hull but outside the L", new Vector2(1.1f, 0.7f), 30f, [] },
        { "across the inner corner", new Vector2(0.25f, 0.05f), 45f, ["box.Edge", "box.Polygon"] },
    };

    [Theory, MemberData(nameof(LPlacements))]
    public void A_concave_container_reports_its_own_inside_and_rim_only(string where, Vector2 at, float angle, string[] touched)
    {
        using var rt = NewRuntime();
        var box = new SceneObject("box") { Tag = "Box" };
        var area = box.AddComponent<PolygonCollider>();
        area.Points = LShape;
        area.IsTrigger = true;
        box.AddComponent<EdgeCollider>().Points = [.. LShape, LShape[0]];
        rt.Add(box);
        var item = Item(rt, "item", at, Rectangle(0.35f, 0.12f));
        item.Transform.LocalRotation = angle;
        rt.Steps(2);
        var got = new List<Collider>();
        rt.Physics.GetContacts(item.GetComponent<PolygonCollider>()!, got);
        // The whole set must match, so an extra contact fails as well as a missing one; repeated
        // labels count once.
        Assert.True(touched.SequenceEqual(got.Select(ContactLog.Label).Distinct().Order(StringComparer.Ordinal)),
            $"{where}: got [{string.Join(", ", got.Select(ContactLog.Label))}]");
    }

    [Fact]
    public void An_item_tucked_into_a_hooks_notch_touches_nothing_until_it_reaches_the_hook()
    {
        using var rt = NewRuntime();
        // A U of 1.2 × 1 opening upwards, its notch 0.6 wide and 0.7 deep, with 20 points along its outline.
        Vector2[] u =
        [
            new(-0.6f, -0.5f), new(-0.2f, -0.5f), new(0.2f, -0.5f), new(0.6f, -0.5f), new(0.6f, -0.1f), new(0.6f, 0.3f),
            new(0.6f, 0.5f), new(0.45f, 0.5f), new(0.3f, 0.5f), new(0.3f, 0.1f), new(0.3f, -0.2f), new(0f, -0.2f),
            new(-0.3f, -0.2f), new(-0.3f, 0.1f), new(-0.3f, 0.5f), new(-0.45f, 0.5f), new(-0.6f, 0.5f), new(-0.6f, 0.3f),
            new(-0.6f, -0.1f), new(-0.6f, -0.3f),
        ];
        var hook = Item(rt, "hook", Vector2.Zero, u);
        // The notch spans x from -0.3 to 0.3 with its floor at y = -0.2. The filler spans x from
        // -0.22 to 0.22 and goes down to y = -0.1, which leaves gaps of 0.08 at the sides and 0.1
        // below.
        var filler = Item(rt, "filler", new Vector2(0f, 0.2f), Rectangle(0.22f, 0.3f));
        rt.Steps(2);
        // The outline has to be split into several parts, as a single convex part would fill the
        // notch and touch the filler.
        Assert.True(hook.GetComponent<PolygonCollider>()!.PartCount > 1);
        Assert.Empty(filler.Log().Lines);

        // The filler's right side moves to x = 0.34, which is 0.04 into the arm. A single step
        // then logs Begin with no Stay after it.
        filler.MoveTo(new Vector2(0.12f, 0.2f));
        rt.Steps();
        Assert.Equal(["Begin hook.Polygon"], filler.Log().Lines);
    }
}
