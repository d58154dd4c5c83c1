/*
 * Checks which colliders take part in contact reports, depending on how their object is set up:
 * copied from a template, given a rigid body late, left with a useless outline, scaled to zero or
 * turned by a parent. Each test builds a small scene in its own runtime, steps it and reads the
 * lines that a ContactLog collected, such as "Begin box.Polygon". The containers have two areas,
 * an inner polygon and an edge along the rim, so an item across the rim gets two lines.
 */
using System.Numerics;
using SnugPack.Engine;
using static SnugPack.Engine.Tests.Physics.PhysicsScene;

namespace SnugPack.Engine.Tests.Physics;

public class AreaSetupTests
{
    [Fact]
    public void Copies_of_an_item_template_carry_its_outline_and_report_on_their_own()
    {
        using var rt = NewRuntime();
        Container(rt, "box", Vector2.Zero, 2, 2);
        // Never added to the runtime; only the copies made from it are.
        var template = new SceneObject("tpl") { Tag = "ItemsToPack" };
        template.AddComponent<Rigidbody>().BodyType = RigidbodyType.Kinematic;
        var poly = template.AddComponent<PolygonCollider>();
        poly.Points = Star(12, 0.6f, 0.3f);
        poly.IsTrigger = true;
        template.AddComponent<ContactLog>();

        var a = rt.Instantiate(template);
        var b = rt.Instantiate(template);
        a.MoveTo(new Vector2(-1, 0));
        b.MoveTo(new Vector2(2, 0)); // across the rim
        rt.Steps();
        Assert.Equal(12, a.GetComponent<PolygonCollider>()!.PointCount);
        // The star reaches 0.6 from its centre, so at x = -1 it spans -1.6 to -0.4 and stays clear
        // of the rim at -2.
        Assert.Equal(["Begin box.Polygon"], a.Log().Lines);
        // Sorted before comparing, so the test does not depend on which of the two areas reports
        // first.
        Assert.Equal(["Begin box.Edge", "Begin box.Polygon"], b.Log().Lines.Order(StringComparer.Ordinal));
        Assert.Equal(4, rt.Physics.ColliderCount); // the box's two areas and the copies; the template takes no part
    }

    [Fact]
    public void A_rigid_body_added_or_removed_later_changes_what_an_area_reports()
    {
        using var rt = NewRuntime();
        Container(rt, "box", Vector2.Zero, 2, 2);
        var crate = new SceneObject("crate");
        crate.AddComponent<BoxCollider>().IsTrigger = true;
        crate.AddComponent<ContactLog>();
        rt.Add(crate);
        rt.Steps(2);
        Assert.Empty(crate.Log().Lines); // static against static: no reports

        var body = crate.AddComponent<Rigidbody>();
        body.BodyType = RigidbodyType.Kinematic;
        rt.Steps();
        // The crate never moved; gaining a kinematic body is enough to start the reports. It sits
        // at the centre, away from the rim, so only the inner area shows.
        Assert.Equal(["Begin box.Polygon"], crate.Log().Lines);

        crate.Log().Clear();
        rt.Destroy(body);
        // The first frame still has the body and gives the Stay, the second gives the End, and the
        // third shows that nothing follows.
        rt.Steps(3); // removed at the end of the first frame; then static again
        Assert.Equal(["Stay box.Polygon", "End box.Polygon"], crate.Log().Lines);
    }

    [Fact]
    public void A_dynamic_body_falling_through_a_static_trigger_reports_begin_then_end()
    {
        using var rt = NewRuntime();
        var zone = new SceneObject("zone");
        zone.Transform.LocalPosition = new Vector3(0, 5, 0);
        var area = zone.AddComponent<BoxCollider>();
        area.Size = new Vector2(4, 1);
        area.IsTrigger = true;
        rt.Add(zone);
        var ball = new SceneObject("ball");
        ball.Transform.LocalPosition = new Vector3(0, 8, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<CircleCollider>().Radius = 0.25f;
        ball.AddComponent<ContactLog>();
        rt.Add(ball);
        rt.Steps(100);
        var lines = ball.Log().Lines;
        Assert.Equal("Begin zone.Box", lines[0]);
        Assert.Equal("End zone.Box", lines[^1]);
        // Everything between the first and last line must be a Stay, which rules out a contact
        // that breaks off and begins again on the way through.
        Assert.Equal(lines.Count - 2, lines.Count(l => l == "Stay zone.Box"));
        // The zone spans y 4.5 to 5.5, so a ball below 0 has passed right through it.
        Assert.True(ball.Transform.Position.Y < 0, "a trigger does not stop the ball");
    }

    /// <summary>
    /// Three ways for an outline to enclose no area: in a line, too few points, and enough points
    /// that all coincide.
    /// </summary>
    public static TheoryData<string, Vector2[]> BadOutlines => new()
    {
        { "points on one line", [new(0, 0), new(1, 0), new(2, 0)] },
        { "two points", [new(0, 0), new(1, 1)] },
        { "one point repeated", [new(1, 1), new(1, 1), new(1, 1), new(1, 1)] },
    };

    [Theory, MemberData(nameof(BadOutlines))]
    public void An_outline_without_area_is_logged_once_and_reports_nothing(string what, Vector2[] outline)
    {
        using var rt = NewRuntime();
        Container(rt, "box", Vector2.Zero, 2, 2);
        var item = Item(rt, "item", Vector2.Zero, outline);
        for (int i = 0; i < 5; i++)
        {
            item.MoveTo(new Vector2(i * 0.1f, 0));
            // Place and width change on each pass (x scale 1, 1.1, up to 1.4), so a warning tied
            // to every change would be counted five times instead of once.
            item.Transform.LocalScale = new Vector3(1 + i * 0.1f, 1, 1);
            rt.Steps();
        }
        Assert.Empty(item.Log().Lines);
        var warnings = rt.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("PolygonCollider on 'item'"));
        Assert.True(warnings == 1, $"{what}: {warnings} warnings");
        // Even the point where the outline was placed at first does not count as inside.
        Assert.False(item.GetComponent<PolygonCollider>()!.Contains(Vector2.Zero));
    }

    [Fact]
    public void An_item_at_zero_scale_has_no_shape_and_no_warning_and_touches_once_grown()
    {
        using var rt = NewRuntime();
        Container(rt, "box", Vector2.Zero, 2, 2);
        // Placed across the rim, so that the item would touch both areas at once if it had a
        // shape.
        var item = Item(rt, "item", new Vector2(2, 0));
        item.Transform.LocalScale = Vector3.Zero;
        rt.Steps(2);
        Assert.Empty(item.Log().Lines);
        // Unlike a bad outline, zero scale is treated as a normal passing state, for example while
        // an item grows into view.
        Assert.DoesNotContain(rt.Log.Lines, l => l.Level == LogLevel.Warning);

        item.Transform.LocalScale = Vector3.One;
        // Growing back is enough for the contacts to begin; nothing has to be added or enabled
        // again.
        rt.Steps();
        Assert.Equal(["Begin box.Edge", "Begin box.Polygon"], item.Log().Lines.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_area_on_a_turned_and_scaled_child_follows_its_parent()
    {
        using var rt = NewRuntime();
        Container(rt, "box", new Vector2(0, 4), 1, 1);
        var arm = rt.Add(new SceneObject("arm"));
        var hand = new SceneObject("hand", arm);
        hand.Transform.LocalPosition = new Vector3(2, 0, 0);
        hand.AddComponent<Rigidbody>().BodyType = RigidbodyType.Kinematic;
        var grip = hand.AddComponent<CircleCollider>();
        grip.IsTrigger = true;
        grip.Radius = 0.2f;
        hand.AddComponent<ContactLog>();
        rt.Steps();
        // The hand is at (2, 0) with radius 0.2, while the box spans x -1 to 1 and y 3 to 5.
        Assert.Empty(hand.Log().Lines);

        // Turning the arm 90° and doubling it puts the hand at (0, 4) with radius 0.4: inside the box.
        arm.Transform.LocalRotation = 90;
        arm.Transform.LocalScale = new Vector3(2, 2, 1);
        rt.Steps();
        Assert.Equal(["Begin box.Polygon"], hand.Log().Lines);
        var b = grip.Bounds;
        // The lower left corner is the centre (0, 4) less the doubled radius of 0.4 on both axes.
        Assert.True(Vector2.Distance(new Vector2(-0.4f, 3.6f), b.Min) < 1e-3f, $"{b}");
    }
}
