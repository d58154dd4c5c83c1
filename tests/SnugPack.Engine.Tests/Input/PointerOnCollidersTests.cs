/*
 * Checks that presses find objects through their physics colliders. No HitBox is installed here,
 * so the input's own world hit test stays in place. Item builds a kinematic trigger with a draw
 * order and a Grab, which records the hooks it receives and the offset between the pointer and its
 * object at the press.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Input;

/// <summary>Press routing through real contact areas: the world hit test is the physics point query.</summary>
public class PointerOnCollidersTests
{
    private sealed class Grab : Component
    {
        public readonly List<string> Seen = new();
        public Vector2 Offset;

        protected internal override void OnPointerDown()
        {
            Seen.Add("down");
            var p = Runtime.Input.PointerWorldPosition;
            Offset = p - new Vector2(Transform.Position.X, Transform.Position.Y);
        }

        protected internal override void OnPointerUp() => Seen.Add("up");
    }

    private static Grab Item(EngineHarness h, string name, Vector2 at, int order)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<PolygonCollider>().IsTrigger = true;
        o.AddComponent<Rigidbody>().BodyType = RigidbodyType.Kinematic;
        o.AddComponent<SpriteRenderer>().SortingOrder = order;
        var g = o.AddComponent<Grab>();
        h.Add(o);
        return g;
    }

    [Fact]
    public void Press_off_centre_goes_to_the_topmost_area_and_the_release_elsewhere_to_the_same_object()
    {
        using var h = new EngineHarness();
        var below = Item(h, "below", new Vector2(0, 0), order: 0);
        var above = Item(h, "above", new Vector2(0.3f, 0), order: 1);
        h.Step();

        h.PressAt(new Vector2(0.4f, 0.2f)); // inside both squares
        h.DragTo(new Vector2(3, 3));
        // The pointer is at (3, 3) by now, outside both items, so the "up" can only come from
        // remembering which object was pressed.
        h.Release();

        Assert.Equal(new[] { "down", "up" }, above.Seen);
        Assert.Empty(below.Seen);
        // The press at (0.4, 0.2) less the item's centre at (0.3, 0) leaves (0.1, 0.2).
        Assert.True(Vector2.Distance(new Vector2(0.1f, 0.2f), above.Offset) < 1e-3f, $"offset {above.Offset}");
    }

    [Fact]
    public void A_press_beside_every_area_reaches_nobody()
    {
        using var h = new EngineHarness();
        var g = Item(h, "only", Vector2.Zero, 0);
        h.Step();
        h.Tap(new Vector2(2, 2));
        // Covers both hooks: a tap that hits nothing delivers neither a press nor a release.
        Assert.Empty(g.Seen);
    }
}
