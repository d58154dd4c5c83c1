/*
 * Checks the basic promise of contact reports: for each pair of touching areas one Begin, then a
 * Stay per step, then one End. Items are moved by hand between Away and a chosen place, and the
 * ContactLog on each side collects lines that name the other object and its collider. The pair of
 * areas is what counts, not the convex parts a concave outline is split into, nor the edges of a
 * rim. Areas that belong to the same item do not report each other.
 */
using System.Numerics;
using SnugPack.Engine;
using static SnugPack.Engine.Tests.Physics.PhysicsScene;

namespace SnugPack.Engine.Tests.Physics;

public class ContactReportTests
{
    /// <summary>
    /// Far from both the box, which ends at x = -2, and the other item at x = 10, so an item here
    /// touches nothing.
    /// </summary>
    private static readonly Vector2 Away = new(-20, 0);

    // Container "box" at the origin, 4 × 4; item "other" at (10, 0); octagon items of radius 0.5.
    public static TheoryData<string, Vector2, string[]> Placements => new()
    {
        { "overlapping another item", new Vector2(10.6f, 0), ["other.Polygon"] },
        { "fully inside the container", new Vector2(0.5f, -0.3f), ["box.Polygon"] },
        { "across the rim", new Vector2(2f, 0.5f), ["box.Polygon", "box.Edge"] },
        { "over a rim corner from outside", new Vector2(2.3f, 2.3f), ["box.Polygon", "box.Edge"] },
        { "in the open", new Vector2(5f, 0), [] },
    };

    [Theory, MemberData(nameof(Placements))]
    public void A_dragged_item_begins_once_stays_every_step_and_ends_once_per_area_it_touches(string where, Vector2 at, string[] touched)
    {
        using var rt = NewRuntime();
        var box = Container(rt, "box", Vector2.Zero, 2, 2);
        var other = Item(rt, "other", new Vector2(10, 0));
        var item = Item(rt, "item", Away);
        rt.Steps(2);
        Assert.Empty(item.Log().Lines);

        item.MoveTo(at);
        rt.Steps();
        // Compares sorted lists, so the order of areas is free but a missing, extra or doubled
        // line fails.
        Assert.True(Sorted(touched.Select(t => "Begin " + t)).SequenceEqual(Sorted(item.Log().Lines)),
            $"{where}: got [{string.Join(", ", item.Log().Lines)}]");

        item.Log().Clear();
        rt.Steps(3);
        // Three steps give three Stays per area, and no Begin may come back.
        Assert.Equal(Sorted(touched.SelectMany(t => Enumerable.Repeat("Stay " + t, 3))), Sorted(item.Log().Lines));

        item.Log().Clear();
        item.MoveTo(Away);
        // The first step brings the End; the second shows that it is not sent again.
        rt.Steps(2);
        Assert.Equal(Sorted(touched.Select(t => "End " + t)), Sorted(item.Log().Lines));

        // The other side hears the same story about the item, once per area of its own that was touched.
        foreach (var o in new[] { box, other })
        {
            // "Across the rim" touches two areas of the box and none of the other item, so the box
            // must have 2 Begins, 6 Stays and 2 Ends, and the other item none. These logs were not
            // cleared, so the counts cover the whole run.
            var areas = touched.Count(t => t.StartsWith(o.Name + "."));
            Assert.Equal(areas, o.Log().Count("Begin item.Polygon"));
            Assert.Equal(areas * 3, o.Log().Count("Stay item.Polygon"));
            Assert.Equal(areas, o.Log().Count("End item.Polygon"));
        }
    }

    [Fact]
    public void The_reported_other_area_names_its_object_and_tag()
    {
        using var rt = NewRuntime();
        var box = Container(rt, "box", Vector2.Zero, 2, 2);
        var item = Item(rt, "item", new Vector2(2, 0));
        rt.Steps();
        Assert.Equal(2, item.Log().Others.Count);
        // Both entries name the same box, since its inner area and its rim sit on one object.
        Assert.All(item.Log().Others, o => { Assert.Same(box, o.Owner); Assert.Equal("Box", o.Tag); });
        Assert.Contains(item.Log().Others, o => o is EdgeCollider);
        Assert.Contains(item.Log().Others, o => o is PolygonCollider);
        Assert.All(box.Log().Others, o => Assert.Equal("ItemsToPack", o.Tag));

        var touching = new List<Collider>();
        rt.Physics.GetContacts(item.GetComponent<PolygonCollider>()!, touching);
        // Asking the physics directly must give the same colliders as the reports. Sorting by type
        // name is enough to line them up, as one is an edge and the other a polygon.
        Assert.Equal(item.Log().Others.OrderBy(o => o.GetType().Name), touching.OrderBy(o => o.GetType().Name));
    }

    [Fact]
    public void A_concave_twelve_point_item_touching_with_several_parts_reports_one_begin_and_one_end_per_area()
    {
        using var rt = NewRuntime();
        var box = Container(rt, "box", Vector2.Zero, 2, 2);
        var star = Item(rt, "star", Away, Star(12, 1f, 0.45f));
        var poly = star.GetComponent<PolygonCollider>()!;
        rt.Steps();
        // Guards the test itself: with a single part, the checks below would pass without showing
        // anything.
        Assert.True(poly.PartCount > 1, $"a concave outline must be split, got {poly.PartCount} part(s)");

        // Centred on the rim's corner: several star parts touch the inner area and both rim edges.
        star.MoveTo(new Vector2(2, 2));
        rt.Steps(3);
        var rim = box.GetComponent<EdgeCollider>()!;
        var area = box.GetComponent<PolygonCollider>()!;
        // Makes sure there really are several part contacts to merge; otherwise one Begin would
        // prove little.
        Assert.True(rt.Physics.TouchingPartContacts(poly, rim) > 1, "the star should touch the rim with several parts or edges");
        Assert.True(rt.Physics.TouchingPartContacts(poly, area) > 1, "the star should touch the inner area with several parts");
        Assert.Equal(1, star.Log().Count("Begin box.Edge"));
        Assert.Equal(1, star.Log().Count("Begin box.Polygon"));
        // Three steps: the first gives the Begin and the other two a Stay each.
        Assert.Equal(2, star.Log().Count("Stay box.Edge"));

        // Slide along the rim so parts stop and start touching one by one: still no extra reports.
        for (int i = 1; i <= 20; i++)
        {
            // Moves in steps of 0.1 from x = 1.9 to x = 0 with y fixed at 2, so the star's centre
            // stays on the top edge while it leaves the corner and the right-hand edge.
            star.MoveTo(new Vector2(2 - i * 0.1f, 2));
            rt.Steps();
        }
        // The log has not been cleared since the start, so a count of 1 means no second Begin
        // during the slide.
        Assert.Equal(1, star.Log().Count("Begin box.Edge"));
        Assert.Equal(1, star.Log().Count("Begin box.Polygon"));
        Assert.Equal(0, star.Log().Count("End box.Edge"));

        star.MoveTo(Away);
        rt.Steps(2);
        Assert.Equal(1, star.Log().Count("End box.Edge"));
        Assert.Equal(1, star.Log().Count("End box.Polygon"));
        Assert.Equal(2, box.Log().Count("Begin star.Polygon")); // once from the inner area, once from the rim
        Assert.Equal(2, box.Log().Count("End star.Polygon"));
    }

    [Fact]
    public void Two_areas_of_one_item_never_report_each_other_but_both_report_what_they_touch()
    {
        using var rt = NewRuntime();
        var box = Container(rt, "box", Vector2.Zero, 2, 2);
        var item = Item(rt, "item", Away);
        // The second area sits on a child object, while the rigid body is on the item above it.
        var grip = new SceneObject("grip", item);
        var capsule = grip.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        rt.Steps(2);
        // The capsule and the polygon share a centre and overlap from the start, yet neither
        // reports the other.
        Assert.Empty(item.Log().Lines);

        item.MoveTo(Vector2.Zero);
        rt.Steps();
        // The grip touches the box too, but its contact does not show up in the parent's log.
        Assert.Equal(["Begin box.Polygon"], item.Log().Lines);
        // The box hears of both areas, each under the name of the object that holds the collider
        // and not under the item's name.
        Assert.Equal(["Begin grip.Capsule", "Begin item.Polygon"], Sorted(box.Log().Lines));
    }

    /// <summary>
    /// Keeps duplicates, so comparing sorted lists also compares how often each line occurs.
    /// </summary>
    private static string[] Sorted(IEnumerable<string> lines) => lines.Order(StringComparer.Ordinal).ToArray();
}
