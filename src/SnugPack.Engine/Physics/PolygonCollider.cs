using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace SnugPack.Engine;

/// <summary>
/// A polygon contact area from an outline in local coordinates. Concave outlines and outlines of more than eight
/// points are split into convex parts, but still report as one area.
/// </summary>
public sealed class PolygonCollider : Collider
{
    /// <summary>The outline a new polygon area gets: the unit square around the object's origin.</summary>
    public static Vector2[] DefaultOutline() => [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    private Vector2[] _points = DefaultOutline();

    /// <summary>The outline (a copy); assign a new one to change the shape.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = value == null ? DefaultOutline() : (Vector2[])value.Clone();
            MarkShapeChanged();
        }
    }

    public int PointCount => _points.Length;

    /// <summary>How many convex parts the outline was split into while simulated.</summary>
    public int PartCount => Fixtures.Count;

    internal override void BuildFixtures(ABody body, in Matrix3x2 toBody)
    {
        var outline = new Vertices(_points.Length);
        foreach (var p in _points) outline.Add(Vector2.Transform(p + Offset, toBody).ToAether());
        PolygonParts.Add(this, body, outline);
    }
}
