/*
 * Checks that contacts end and begin properly when an area is switched off, switched on or
 * destroyed while it touches something. Scene builds the common start: an item across a
 * container's rim, with its two Begins already checked and both logs emptied, so a test sees only
 * what its own change causes. Both sides are checked: the item hears about two areas of the box,
 * and the box hears about the same item twice. Reports go out with the next physics step, so every
 * change is followed by a step.
 */
using System.Numerics;
using SnugPack.Engine;
using static SnugPack.Engine.Tests.Physics.PhysicsScene;

namespace SnugPack.Engine.Tests.Physics;

public class AreaSwitchingTests
{
    /// <summary>
    /// Written in ordinal order, because they are compared with the output of Sorted.
    /// </summary>
    private static readonly string[] Begins = ["Begin box.Edge", "Begin box.Polygon"];
    private static readonly string[] Ends = ["End box.Edge", "End box.Polygon"];

    /// <summary>
    /// Pairs five ways of switching with two body types, which makes ten cases.
    /// </summary>
    public static TheoryData<string, RigidbodyType> Switches()
    {
        var data = new TheoryData<string, RigidbodyType>();
        foreach (var how in new[] { "area disabled", "object hidden", "parent hidden", "rigid body not simulated", "rigid body disabled" })
            foreach (var type in new[] { RigidbodyType.Kinematic, RigidbodyType.Dynamic })
                data.Add(how, type);
        return data;
    }

    private static void Switch(string how, SceneObject item, bool on)
    {
        // The names must match those in Switches letter for letter; an unknown name falls through
        // and switches nothing.
        switch (how)
        {
            case "area disabled": item.GetComponent<PolygonCollider>()!.Enabled = on; break;
            case "object hidden": item.SetActive(on); break;
            // Relies on Scene having put the item under a holder; a root object would have no
            // parent here.
            case "parent hidden": item.Parent!.SetActive(on); break;
            case "rigid body not simulated": item.GetComponent<Rigidbody>()!.Simulated = on; break;
            case "rigid body disabled": item.GetComponent<Rigidbody>()!.Enabled = on; break;
        }
    }

    /// <summary>A container and an item lying across its rim (touching its inner area and its rim), under a holder.</summary>
    private static (Runtime Rt, SceneObject Box, SceneObject Item) Scene(RigidbodyType type = RigidbodyType.Kinematic)
    {
        var rt = NewRuntime();
        var box = Container(rt, "box", Vector2.Zero, 2, 2);
        var holder = rt.Add(new SceneObject("holder"));
        var item = Item(rt, "item", new Vector2(2, 0));
        var body = item.GetComponent<Rigidbody>()!;
        body.BodyType = type;
        body.GravityScale = 0; // a floating dynamic trigger item
        // The holder stands at the origin, unturned and unscaled, so the item stays at (2, 0).
        item.SetParent(holder);
        rt.Steps();
        Assert.Equal(Begins, Sorted(item.Log().Lines));
        item.Log().Clear();
        box.Log().Clear();
        // The runtime is handed over undisposed, so each caller has to dispose it.
        return (rt, box, item);
    }

    [Theory, MemberData(nameof(Switches))]
    public void Switching_an_area_off_ends_its_contacts_on_both_sides_and_switching_it_on_begins_them_again(string how, RigidbodyType type)
    {
        var (rt, box, item) = Scene(type);
        using var _ = rt;

        Switch(how, item, on: false);
        rt.Steps();
        Assert.Equal(Ends, Sorted(item.Log().Lines));
        // The same line twice: once for the box's inner area and once for its rim, both touched by
        // the item's only collider.
        Assert.Equal(["End item.Polygon", "End item.Polygon"], box.Log().Lines);

        item.Log().Clear();
        box.Log().Clear();
        // More steps while switched off, to show that the ends are not repeated and no Stay slips
        // through.
        rt.Steps(3);
        Assert.Empty(item.Log().Lines);
        Assert.Empty(box.Log().Lines);
        Assert.Equal(0, rt.Physics.TouchingPairCount);

        Switch(how, item, on: true);
        rt.Steps();
        Assert.Equal(Begins, Sorted(item.Log().Lines));
        Assert.Equal(["Begin item.Polygon", "Begin item.Polygon"], box.Log().Lines);
        // Matters most for the dynamic cases, where a solid item would be moved out of the rim.
        Assert.Equal(new Vector3(2, 0, 0), item.Transform.Position); // a trigger is never pushed
    }

    [Fact]
    public void Off_and_on_again_between_two_steps_still_ends_then_begins()
    {
        var (rt, _, item) = Scene();
        using var __ = rt;
        var poly = item.GetComponent<PolygonCollider>()!;
        // The area is in its old state again by the next step, so comparing states alone would
        // find no change. The switch itself has to be remembered.
        poly.Enabled = false;
        poly.Enabled = true;
        rt.Steps();
        var lines = item.Log().Lines;
        Assert.Equal(4, lines.Count);
        // Two old contacts end before either new one begins, so code that counts contacts goes 2,
        // 0, 2 and not up to 4.
        Assert.Equal(Ends, Sorted(lines.Take(2)));
        Assert.Equal(Begins, Sorted(lines.Skip(2)));
    }

    public static TheoryData<bool> WholeObject => new() { true, false };

    [Theory, MemberData(nameof(WholeObject))]
    public void Destroying_an_item_or_its_area_ends_its_contacts(bool wholeObject)
    {
        var (rt, box, item) = Scene();
        using var _ = rt;
        var poly = item.GetComponent<PolygonCollider>()!;
        // Fetched now, because the log is still read after the item has been destroyed.
        var itemLog = item.Log();
        if (wholeObject) rt.Destroy(item);
        else rt.Destroy(poly);
        rt.Steps(); // destruction happens at the end of this frame
        rt.Steps(); // and the ends go out with the next physics step
        // The Stay lines are left out because the item still exists during the first of the two
        // steps and may go on touching.
        Assert.Equal(["End item.Polygon", "End item.Polygon"], box.Log().Lines.Where(l => !l.StartsWith("Stay")));
        // The reported collider is still the very same object, although it has been destroyed by
        // the time of the End.
        Assert.All(box.Log().Others, o => Assert.Same(poly, o));
        // A surviving object hears the end of its destroyed area; a destroyed one hears nothing more.
        Assert.Equal(wholeObject ? Array.Empty<string>() : Ends, Sorted(itemLog.Lines.Where(l => !l.StartsWith("Stay"))));

        box.Log().Clear();
        rt.Steps(2);
        Assert.Empty(box.Log().Lines);
        Assert.Equal(0, rt.Physics.TouchingPairCount);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnContactBegin(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_contact_hook_that_throws_is_logged_and_the_other_components_still_hear_the_report()
    {
        using var rt = NewRuntime();
        Container(rt, "box", Vector2.Zero, 2, 2);
        // Starts far from the box, so that the Thrower is attached before the first contact
        // begins.
        var item = Item(rt, "item", new Vector2(-20, 0));
        item.AddComponent<Thrower>();
        item.MoveTo(Vector2.Zero);
        rt.Steps();
        Assert.Equal(["Begin box.Polygon"], item.Log().Lines);
        // The entry names the component, the hook, the object and the exception with its message.
        Assert.True(rt.Log.Contains("Thrower.OnContactBegin on 'item' threw InvalidOperationException: boom", LogLevel.Error));
    }

    private static string[] Sorted(IEnumerable<string> lines) => lines.Order(StringComparer.Ordinal).ToArray();
}
