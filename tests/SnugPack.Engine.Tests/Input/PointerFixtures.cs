using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Input;

/// <summary>A world rectangle that the pointer can press, found through the input's world hit-test seam.</summary>
public sealed class HitBox : Component
{
    public Vector2 HalfSize = new(0.5f, 0.5f);

    public bool Contains(Vector2 world)
    {
        var d = world - new Vector2(Transform.Position.X, Transform.Position.Y);
        return MathF.Abs(d.X) <= HalfSize.X && MathF.Abs(d.Y) <= HalfSize.Y;
    }

    /// <summary>Routes the harness's world presses to every showing, enabled hit box under the point.</summary>
    public static void Install(EngineHarness h) =>
        h.Input.WorldHitTest = (world, hits) =>
        {
            foreach (var b in h.Runtime.FindAll<HitBox>())
                if (b.IsActiveAndEnabled && b.Contains(world)) hits.Add(b);
        };
}

/// <summary>Writes "Name:down" and "Name:up" into a shared list.</summary>
public sealed class PointerLog : Component
{
    public List<string> Into = new();

    protected internal override void OnPointerDown() => Into.Add($"{Owner.Name}:down");
    protected internal override void OnPointerUp() => Into.Add($"{Owner.Name}:up");
}

public static class World
{
    public static SceneObject Box(EngineHarness h, string name, Vector2 at, List<string> log, Vector2? half = null, int? sortingOrder = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<HitBox>().HalfSize = half ?? new Vector2(0.5f, 0.5f);
        o.AddComponent<PointerLog>().Into = log;
        if (sortingOrder is { } order) o.AddComponent<SpriteRenderer>().SortingOrder = order;
        if (parent != null) o.SetParent(parent, false);
        else h.Add(o);
        return o;
    }
}
