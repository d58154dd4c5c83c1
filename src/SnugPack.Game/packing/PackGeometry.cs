using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>The small geometry rules shared by the level, its items and the flow controller.</summary>
public static class PackGeometry
{
    /// <summary>The single-precision value one unit in the last place above 0.9 (bits 0x3F666667).</summary>
    public const float NinePlusUlp = 0.90000004f;

    /// <summary>Positions or scales closer than this (squared distance) are the same.</summary>
    public const float SameDistanceSquared = 1e-10f;

    /// <summary>
    /// Layout scale factor for a camera aspect ratio (width ÷ height), in single precision: 1.047375 for 9:16,
    /// 1.064 for 1:2, 0.9975 for 3:4. Levels are authored for it and scaled about the world origin.
    /// </summary>
    public static float LayoutFactor(float cameraAspect) => (cameraAspect * -0.2f + NinePlusUlp) * 1.33f;

    /// <summary>The layout factor of the runtime's main camera.</summary>
    public static float LayoutFactor(Runtime runtime) => LayoutFactor(runtime.Camera.Aspect);

    public static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SameDistanceSquared;

    /// <summary>Moves at most <paramref name="maxDistance"/> along the line, landing exactly on the target when closer.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        var distanceSquared = delta.LengthSquared();
        if (distanceSquared == 0f || (maxDistance >= 0f && distanceSquared <= maxDistance * maxDistance)) return target;
        return current + delta / MathF.Sqrt(distanceSquared) * maxDistance;
    }

    /// <summary>
    /// Gives <paramref name="o"/> an edge outline along its polygon contact area, closed by repeating the first point;
    /// an object without a polygon area first gets one with the default outline.
    /// </summary>
    public static EdgeCollider AddClosedOutline(SceneObject o)
    {
        var polygon = o.GetComponent<PolygonCollider>() ?? o.AddComponent<PolygonCollider>();
        var points = polygon.Points;
        var closed = new Vector2[points.Length + 1];
        Array.Copy(points, closed, points.Length);
        if (points.Length > 0) closed[^1] = points[0];
        var edge = o.AddComponent<EdgeCollider>();
        edge.Points = closed;
        return edge;
    }

    /// <summary>The object's first contact area in component order, or null.</summary>
    public static Collider? FirstCollider(SceneObject o) => o.GetComponent<Collider>();
}
