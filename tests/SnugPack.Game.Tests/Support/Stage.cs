using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Support;

/// <summary>Short ways into a running level, and pointer gestures on its items.</summary>
public static class Stage
{
    /// <summary>Longest growth of an item at level start (scale 1 to the layout factor at 3 units per second) plus a margin.</summary>
    public const float SettleSeconds = 0.5f;

    /// <summary>A game scene with these levels, started, with the stored level played and its items settled.</summary>
    public static FlowScene Play(PlayWorld world, params LevelTemplateBuilder[] levels)
    {
        var scene = new FlowScene(levels.Select(l => l.Root).ToArray(), levels.Length > 0 ? levels[0].Art : null).Start(world);
        scene.Flow.Play();
        world.Harness.StepSeconds(SettleSeconds);
        return scene;
    }

    public static Vector2 XY(this SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    /// <summary>Presses on the object's position, drags to <paramref name="to"/> and releases, then lets contacts settle.</summary>
    public static void DragAndRelease(this PlayWorld world, SceneObject item, Vector2 to)
    {
        world.Harness.PressAt(item.XY());
        world.Harness.DragTo(to);
        world.Harness.Release();
        world.Harness.Step(6);
    }

    /// <summary>The container's right rim: the largest X of its collider.</summary>
    public static float RightRim(this FlowScene scene) => scene.Pack.box!.GetComponent<PolygonCollider>()!.Bounds.Max.X;

    public static Sprite? Picture(this SceneObject? o) => o?.GetComponent<SpriteRenderer>()?.Sprite;

    public static Color Tint(this SceneObject o) => o.GetComponent<SpriteRenderer>()!.Color;
}
