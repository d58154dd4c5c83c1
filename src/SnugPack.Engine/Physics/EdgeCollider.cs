using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace SnugPack.Engine;

/// <summary>
/// A chain of line segments through <see cref="Points"/> (local coordinates) that reports contacts as one area.
/// When the last point repeats the first, the chain is a closed loop. A chain has no inside: an area lying wholly
/// within a loop does not touch it.
/// </summary>
public sealed class EdgeCollider : Collider
{
    /// <summary>How far from a segment <see cref="Collider.Contains"/> still counts as on it.</summary>
    public const float LineTolerance = 0.01f;

    private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];

    /// <summary>The chain's points (a copy); assign a new array to change it.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = value == null ? [new(-0.5f, 0f), new(0.5f, 0f)] : (Vector2[])value.Clone();
            MarkShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    /// <summary>The chain's points without a copy, for per-frame readers.</summary>
    public ReadOnlySpan<Vector2> PointSpan => _points;

    /// <summary>The last point repeats the first and at least three distinct points remain.</summary>
    public bool IsLoop => _points.Length >= 4 && Vector2.DistanceSquared(_points[0], _points[^1]) < 1e-8f;

    internal override void BuildFixtures(ABody body, in Matrix3x2 toBody)
    {
        var loop = IsLoop;
        var n = loop ? _points.Length - 1 : _points.Length;
        var chain = new Vertices(n);
        for (int i = 0; i < n; i++)
        {
            var v = Vector2.Transform(_points[i] + Offset, toBody).ToAether();
            if (chain.Count > 0 && (v - chain[^1]).LengthSquared() < 1e-6f) continue;
            chain.Add(v);
        }
        if (loop && chain.Count > 1 && (chain[0] - chain[^1]).LengthSquared() < 1e-6f) chain.RemoveAt(chain.Count - 1);
        if (chain.Count < (loop ? 3 : 2))
        {
            Warn($"chain of {_points.Length} points has fewer than {(loop ? 3 : 2)} distinct points; it reports no contacts.");
            return;
        }
        // One plain two-sided edge part per segment. Ghost vertices (a chain's neighbours) only smooth sliding, and
        // with them Aether's edge test finds no contact for a tilted polygon that crosses a short side near a corner.
        var segments = loop ? chain.Count : chain.Count - 1;
        for (int i = 0; i < segments; i++) AddFixture(body, new EdgeShape(chain[i], chain[(i + 1) % chain.Count]));
    }

    internal override bool TestPoint(AVec p)
    {
        foreach (var f in Fixtures)
        {
            f.Body.GetTransform(out ATransform xf);
            var local = ATransform.Divide(ref p, ref xf).ToNumerics();
            var edge = (EdgeShape)f.Shape;
            if (DistanceSquaredToSegment(local, edge.Vertex1.ToNumerics(), edge.Vertex2.ToNumerics()) <= LineTolerance * LineTolerance)
                return true;
        }
        return false;
    }

    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
