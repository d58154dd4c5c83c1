/*
 * Checks how scene objects combine their placement and active state with those of their ancestors.
 * Small trees are built by hand, without a runtime, and local values are compared with world
 * values worked out on paper. Positions go both ways: set locally and read in world space, and the
 * reverse.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The limit applies to the squared distance, so 1e-8 allows an error of 1e-4 units.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.DistanceSquared(expected, actual) < 1e-8f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_parent_scale_rotation_and_position_and_round_trips()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale, then turn, then move: (1, 0) becomes (2, 0), then (0, 2), then (10, 2).
        Near(new Vector3(10, 2, 0), child.Transform.Position);

        // Setting the world position has to undo the parent: (-6, 5) from the parent, turned back
        // to (5, 6), halved to a local (2.5, 3).
        child.Transform.Position = new Vector3(4, 5, 0);
        Near(new Vector3(4, 5, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 3);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(3, 3, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(-1, 1, 0);
        b.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var c = new SceneObject("c", a);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.SetParent(b, keepWorldPlacement: true);
        Near(new Vector3(4, 3, 0), c.Transform.Position);
        // World scale 1 under a parent of scale 0.5 needs a local scale of 2.
        Near(new Vector3(2, 2, 1), c.Transform.LocalScale);
        // c is already a child of b, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(c));
    }

    [Fact]
    public void Showing_needs_every_ancestor_active()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        var c = new SceneObject("c", b);
        a.SetActive(false);
        Assert.True(c.ActiveSelf);
        Assert.False(c.IsShowing);
        a.SetActive(true);
        Assert.True(c.IsShowing);
    }
}
