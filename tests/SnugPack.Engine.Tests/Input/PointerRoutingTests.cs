/*
 * Checks which object receives a pointer press and its release. The constructor replaces the world
 * hit test with HitBox's, so every showing, enabled box under the point is a candidate and the
 * input has to pick one. Most tests place boxes that share _log, drive the pointer through the
 * harness and compare the order of the "Name:down" and "Name:up" lines. The release belongs to the
 * object and components that took the press, wherever the pointer is by then.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Input;

public sealed class PointerRoutingTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Can be installed before any box exists, because the hit test looks the boxes up anew at each
    /// call.
    /// </summary>
    public PointerRoutingTests() => HitBox.Install(_h);

    public void Dispose() => _h.Dispose();

    /// <summary>Follows the pointer with the offset taken at the press, like a dragged item.</summary>
    private sealed class Follower : Component
    {
        public Vector2 Offset;
        public bool Held;

        /// <summary>
        /// Works in local coordinates, which equal world coordinates only while the object has no
        /// moved, turned or scaled parent; the test uses it on a root object.
        /// </summary>
        protected internal override void OnPointerDown()
        {
            var p = Runtime.Input.PointerWorldPosition;
            Offset = p - new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
            Held = true;
        }

        protected internal override void OnPointerUp() => Held = false;

        protected internal override void Update()
        {
            // Without this check the object would follow the pointer before the press and after
            // the release as well.
            if (!Held) return;
            var p = Runtime.Input.PointerWorldPosition - Offset;
            Transform.LocalPosition = new Vector3(p, 0);
        }
    }

    [Fact]
    public void An_object_grabbed_off_centre_keeps_its_offset_for_the_whole_drag_and_stays_where_released()
    {
        var item = World.Box(_h, "Item", new Vector2(1, 1), _log, half: new Vector2(1, 1));
        var follower = item.AddComponent<Follower>();

        _h.PressAt(new Vector2(1.5f, 1.4f));
        Assert.True(follower.Held);
        // The grab alone must not move the item. Its offset is (0.5, 0.4), and pointer less offset
        // gives (1, 1) again; without the offset the centre would jump to the pointer.
        AssertNear(new Vector2(1, 1), item.Transform.Position);

        _h.DragTo(new Vector2(3, -2), frames: 10);
        // (3, -2) less the offset (0.5, 0.4).
        AssertNear(new Vector2(2.5f, -2.4f), item.Transform.Position);

        _h.Release();
        // Extra frames after the release would show an item that still follows or drifts.
        _h.Step(5);
        Assert.False(follower.Held);
        AssertNear(new Vector2(2.5f, -2.4f), item.Transform.Position);
        Assert.Equal(["Item:down", "Item:up"], _log);
    }

    [Fact]
    public void The_release_goes_to_the_object_where_the_press_began_even_when_it_happens_over_another()
    {
        World.Box(_h, "Pressed", new Vector2(0, 0), _log);
        World.Box(_h, "Other", new Vector2(3, 0), _log);

        _h.PressAt(new Vector2(0.3f, -0.2f));
        Assert.Equal("Pressed", _h.Input.PressedObject?.Name);
        _h.DragTo(new Vector2(3, 0));
        // Dragging onto the other box while holding neither presses it nor ends the first press.
        Assert.Equal(["Pressed:down"], _log);

        _h.Release();
        Assert.Equal(["Pressed:down", "Pressed:up"], _log);
        Assert.Null(_h.Input.PressedObject);
    }

    [Fact]
    public void A_press_on_empty_world_reaches_nobody_and_its_release_is_harmless()
    {
        World.Box(_h, "Far", new Vector2(3, 3), _log);
        _h.PressAt(new Vector2(-2, -2));
        // Ends on top of "Far", so this also shows that a held pointer does not press what it is
        // dragged over.
        _h.DragTo(new Vector2(3, 3));
        _h.Release();
        Assert.Empty(_log);
        Assert.False(_h.Input.IsPointerDown);
    }

    /// <summary>
    /// A null order leaves the box without a SpriteRenderer. The two ties differ only in which box
    /// is added first, so tree order alone decides them: B wins when added last, and A wins when B
    /// came first.
    /// </summary>
    [Theory]
    [InlineData(1, 2, false, "B")] // higher draw order wins
    [InlineData(2, 1, false, "A")]
    [InlineData(3, 3, false, "B")] // tie: the later object in tree order is on top
    [InlineData(3, 3, true, "A")]
    [InlineData(-1, null, false, "B")] // no picture counts as order 0
    public void Overlapping_objects_give_the_press_to_the_topmost(int? orderA, int? orderB, bool addBFirst, string expected)
    {
        if (addBFirst)
        {
            World.Box(_h, "B", Vector2.Zero, _log, sortingOrder: orderB);
            World.Box(_h, "A", Vector2.Zero, _log, sortingOrder: orderA);
        }
        else
        {
            World.Box(_h, "A", Vector2.Zero, _log, sortingOrder: orderA);
            World.Box(_h, "B", Vector2.Zero, _log, sortingOrder: orderB);
        }

        _h.Tap(Vector2.Zero);

        Assert.Equal([$"{expected}:down", $"{expected}:up"], _log);
    }

    [Fact]
    public void The_draw_order_of_the_nearest_ancestor_with_a_picture_counts_and_the_hook_goes_to_the_area_s_own_object()
    {
        var item = new SceneObject("Item");
        item.AddComponent<SpriteRenderer>().SortingOrder = 5;
        item.AddComponent<PointerLog>().Into = _log;
        _h.Add(item);
        // Handle has no renderer of its own and takes order 5 from Item, which beats Front's 4.
        // Counted as 0, it would lose.
        World.Box(_h, "Handle", Vector2.Zero, _log, parent: item);
        World.Box(_h, "Front", Vector2.Zero, _log, sortingOrder: 4);

        _h.Tap(Vector2.Zero);

        // Item has a PointerLog on the same list, so the absence of "Item" lines shows that the
        // hooks do not climb to the parent.
        Assert.Equal(["Handle:down", "Handle:up"], _log);
    }

    [Fact]
    public void Disabled_components_get_no_press_and_the_release_pairs_with_the_press_even_after_a_freeze()
    {
        var o = World.Box(_h, "Item", Vector2.Zero, _log);
        var frozen = o.AddComponent<PointerLog>();
        var frozenLog = new List<string>();
        frozen.Into = frozenLog;
        // Disabled at the moment of the press, so this component misses the "down". Enabling it
        // before the release must not earn it an "up" without a "down".
        frozen.Enabled = false;

        _h.PressAt(Vector2.Zero);
        o.GetComponent<PointerLog>()!.Enabled = false; // frozen while held
        frozen.Enabled = true;
        _h.Release();

        // The first log was disabled while held and still gets its "up", so code that starts
        // something on the press can end it.
        Assert.Equal(["Item:down", "Item:up"], _log);
        Assert.Empty(frozenLog);
    }

    [Fact]
    public void An_object_destroyed_during_the_press_gets_no_release()
    {
        var o = World.Box(_h, "Item", Vector2.Zero, _log);
        _h.PressAt(Vector2.Zero);
        _h.Runtime.Destroy(o);
        // Lets a frame pass so that the object is really gone before the release is sent.
        _h.Step();
        _h.Release();

        Assert.Equal(["Item:down"], _log);
        // The missing release must also not show up as a logged error.
        Assert.DoesNotContain(_h.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        var o = World.Box(_h, "Item", Vector2.Zero, _log);
        o.AddComponent<Thrower>();
        // Added behind the Thrower and given its own list, so that its lines show the exception
        // did not cut off the components that come later.
        var after = o.AddComponent<PointerLog>();
        var afterLog = new List<string>();
        after.Into = afterLog;

        _h.Tap(Vector2.Zero);

        Assert.True(_h.Log.Contains("Thrower.OnPointerDown on 'Item' threw", LogLevel.Error));
        Assert.Equal(["Item:down", "Item:up"], afterLog);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnPointerDown() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void The_first_touch_is_the_pointer_and_a_cancelled_touch_releases_it()
    {
        World.Box(_h, "Item", Vector2.Zero, _log);
        World.Box(_h, "Second", new Vector2(2, 0), _log);
        // Touches are queued in screen coordinates, so the world point has to be converted first.
        var at = _h.ToScreen(new Vector2(0.2f, 0.1f));

        _h.Input.QueueTouchBegan(7, at);
        _h.Step();
        _h.Input.QueueTouchBegan(8, _h.ToScreen(new Vector2(2, 0))); // a second finger does not press
        _h.Input.QueueTouchMoved(7, at + new Vector2(30, 0));
        _h.Step();
        Assert.True(_h.Input.IsPointerDown);
        // Finger 7 still drives the pointer although finger 8 is down on the other box.
        Assert.Equal(at + new Vector2(30, 0), _h.Input.PointerPosition);

        _h.Input.QueueTouchCancelled(7, at);
        _h.Step();

        // Cancelling counts as a release for the pressed object, and nothing from "Second"
        // appears, since finger 8 never became the pointer.
        Assert.Equal(["Item:down", "Item:up"], _log);
        Assert.False(_h.Input.IsPointerDown);
    }

    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        // Compares x and y only; a wrong z would pass.
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
