/*
 * Checks which colliders the physics world reports for a point or a box, and the bounds and
 * containment tests of single colliders. Scene lays out one object per shape or special case, far
 * enough apart that, except for the item inside the box, a point tells them apart. The runtime is
 * never stepped here, so the answers must come from the current transforms and not from the state
 * of the last simulation step. Results are compared as "object.Shape" labels made by
 * ContactLog.Label.
 */
using System.Numerics;
using SnugPack.Engine;
using static SnugPack.Engine.Tests.Physics.PhysicsScene;

namespace SnugPack.Engine.Tests.Physics;

public class PointQueryTests
{
    /// <summary>
    /// box: container at the origin, 4 × 4 with its rim. item: octagon (r 0.5) at (0.5, 0).
    /// plank: 1 × 0.2 box scaled (2, 1) and turned 90° at (5, 0), so it stands 0.2 wide and 2 high.
    /// coin: circle r 0.5 offset (0, 1) at (-5, 0). pill: horizontal capsule 2 × 0.5 at (-8, 0).
    /// hidden: object switched off at (10, 0); off: disabled area at (12, 0).
    /// </summary>
    private static Runtime Scene()
    {
        var rt = NewRuntime();
        Container(rt, "box", Vector2.Zero, 2, 2);
        Item(rt, "item", new Vector2(0.5f, 0));

        var plank = new SceneObject("plank");
        plank.Transform.LocalPosition = new Vector3(5, 0, 0);
        plank.Transform.LocalScale = new Vector3(2, 1, 1);
        plank.Transform.LocalRotation = 90;
        plank.AddComponent<BoxCollider>().Size = new Vector2(1, 0.2f);
        rt.Add(plank);

        var coin = new SceneObject("coin");
        coin.Transform.LocalPosition = new Vector3(-5, 0, 0);
        // The radius is left at its default, which the expected points and bounds take to be 0.5.
        coin.AddComponent<CircleCollider>().Offset = new Vector2(0, 1);
        rt.Add(coin);

        var pill = new SceneObject("pill");
        pill.Transform.LocalPosition = new Vector3(-8, 0, 0);
        var capsule = pill.AddComponent<CapsuleCollider>();
        capsule.Size = new Vector2(2, 0.5f);
        capsule.Direction = CapsuleDirection.Horizontal;
        rt.Add(pill);

        var hidden = new SceneObject("hidden");
        hidden.Transform.LocalPosition = new Vector3(10, 0, 0);
        hidden.AddComponent<CircleCollider>();
        // Switched off only after it was added, so the query has to notice the change of state and
        // not just skip it on adding.
        rt.Add(hidden).SetActive(false);

        var off = new SceneObject("off");
        off.Transform.LocalPosition = new Vector3(12, 0, 0);
        off.AddComponent<CircleCollider>().Enabled = false;
        rt.Add(off);
        return rt;
    }

    /// <summary>
    /// Each row pairs a point with its labels in ordinal order. The two rim rows bracket the
    /// thickness of the edge line: 0.005 off it still counts as a hit, 0.05 does not. For the pill,
    /// the round end has its centre at x = -7.25 and radius 0.25, so (-7.05, 0.2) is about 0.28
    /// away and misses.
    /// </summary>
    public static TheoryData<Vector2, string[]> Points => new()
    {
        { new Vector2(0.5f, 0.2f), ["box.Polygon", "item.Polygon"] },
        { new Vector2(-1.5f, -1.5f), ["box.Polygon"] },
        { new Vector2(2.005f, 1f), ["box.Edge"] }, // just outside the inner area, on the rim line
        { new Vector2(2.05f, 1f), [] },
        { new Vector2(5f, 0.9f), ["plank.Box"] },
        { new Vector2(5.5f, 0f), [] }, // inside the plank only if it were not turned
        { new Vector2(-5f, 1.4f), ["coin.Circle"] },
        { new Vector2(-5f, 0.3f), [] }, // inside the circle only without its offset
        { new Vector2(-7.1f, 0f), ["pill.Capsule"] },
        { new Vector2(-7.05f, 0.2f), [] }, // outside the round end, inside its bounding box
        { new Vector2(10f, 0f), [] },
        { new Vector2(12f, 0f), [] },
    };

    [Theory, MemberData(nameof(Points))]
    public void CollidersAt_lists_every_enabled_area_of_a_showing_object_containing_the_point(Vector2 p, string[] expected)
    {
        using var rt = Scene();
        var found = new List<Collider>();
        rt.Physics.CollidersAt(p, found);
        // Labels are sorted first because the order in which the query finds colliders is not part
        // of what is tested.
        Assert.Equal(expected, found.Select(ContactLog.Label).Order(StringComparer.Ordinal));
        // The world query and the collider's own Contains must agree, the edge tolerance included.
        foreach (var c in found) Assert.True(c.Contains(p));
    }

    [Fact]
    public void Areas_follow_their_object_at_once_without_a_physics_step()
    {
        using var rt = Scene();
        var item = rt.Find("item")!;
        var found = new List<Collider>();
        item.MoveTo(new Vector2(20, 0));
        item.Transform.LocalScale = new Vector3(3, 3, 1);
        // At scale 3 the octagon reaches 1.5 from its centre, to x = 21.5. The point at 21.2 is
        // hit only if both the move and the scale are seen, as the unscaled shape would end at
        // 20.5.
        rt.Physics.CollidersAt(new Vector2(21.2f, 0), found);
        Assert.Equal(["item.Polygon"], found.Select(ContactLog.Label));

        var late = new SceneObject("late");
        late.Transform.LocalPosition = new Vector3(30, 0, 0);
        rt.Add(late);
        // Added after the object is already in the runtime, so the collider has to register itself
        // late and still be found at once.
        late.AddComponent<CircleCollider>();
        found.Clear();
        rt.Physics.CollidersAt(new Vector2(30.2f, 0), found);
        Assert.Equal(["late.Circle"], found.Select(ContactLog.Label));
    }

    [Fact]
    public void Bounds_are_the_world_box_of_the_placed_shape()
    {
        using var rt = Scene();
        AssertBounds(new(4.9f, -1f), new(5.1f, 1f), rt.Find("plank")!.GetComponent<BoxCollider>()!.Bounds);
        AssertBounds(new(-5.5f, 0.5f), new(-4.5f, 1.5f), rt.Find("coin")!.GetComponent<CircleCollider>()!.Bounds);
        AssertBounds(new(-9f, -0.25f), new(-7f, 0.25f), rt.Find("pill")!.GetComponent<CapsuleCollider>()!.Bounds);
        // The rim's bounds follow the bare line; the tolerance that lets Contains accept a point
        // 0.005 outside is not added to them.
        AssertBounds(new(-2f, -2f), new(2f, 2f), rt.Find("box")!.GetComponent<EdgeCollider>()!.Bounds);

        var found = new List<Collider>();
        // The query box only overlaps the plank's top end (x 4.9 to 5.1, y up to 1), so touching
        // part of a shape is enough to be listed.
        rt.Physics.QueryBounds(new Bounds2D(new(4.95f, 0.95f), new(6f, 3f)), found);
        Assert.Equal(["plank.Box"], found.Select(ContactLog.Label));
    }

    private static void AssertBounds(Vector2 min, Vector2 max, Bounds2D b)
    {
        // Compares corners by distance, since the turn of 90 degrees leaves rounding errors in the
        // plank's box.
        Assert.True(Vector2.Distance(min, b.Min) < 1e-3f && Vector2.Distance(max, b.Max) < 1e-3f, $"expected {min}..{max}, got {b.Min}..{b.Max}");
    }

    public static TheoryData<bool, bool> Orientations => new() { { false, false }, { true, false }, { false, true }, { true, true } };

    [Theory, MemberData(nameof(Orientations))]
    public void A_concave_outline_keeps_its_notch_whatever_its_winding_or_a_mirroring_scale(bool clockwise, bool mirrored)
    {
        using var rt = NewRuntime();
        // An L listed counter-clockwise, with the square from (1, 1) to (2, 2) cut out. Reversing
        // the list or mirroring by a negative x scale each flips the winding, and doing both
        // restores it, so the four rows cover every combination.
        Vector2[] l = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        if (clockwise) Array.Reverse(l);
        var o = new SceneObject("L");
        if (mirrored) o.Transform.LocalScale = new Vector3(-1, 1, 1);
        o.AddComponent<PolygonCollider>().Points = l;
        rt.Add(o);
        var poly = o.GetComponent<PolygonCollider>()!;
        var sx = mirrored ? -1f : 1f;
        Assert.True(poly.Contains(new Vector2(0.5f * sx, 1.5f)));
        Assert.True(poly.Contains(new Vector2(1.5f * sx, 0.5f)));
        Assert.False(poly.Contains(new Vector2(1.5f * sx, 1.5f)), "the notch of the L is outside");
        // This point lies on the far side of the y axis from the L; it would be inside if a
        // mirroring scale were ignored.
        Assert.False(poly.Contains(new Vector2(-0.5f * sx, 0.5f)));
    }
}
