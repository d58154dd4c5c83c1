/*
 * Builds a rectangle as one four-corner polygon on a physics body, recomputed from size and offset
 * whenever BuildFixtures runs.
 */
using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace SnugPack.Engine;

/// <summary>A rectangular contact area centred on the object's origin plus <see cref="Collider.Offset"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get => _size;
        // An unchanged value skips the rebuild and keeps an already logged warning from repeating.
        set { if (_size == value) return; _size = value; MarkShapeChanged(); }
    }

    internal override void BuildFixtures(ABody body, in Matrix3x2 toBody)
    {
        // Size (2, 1) gives half extents (1, 0.5).
        var h = _size * 0.5f;
        var outline = new Vertices(4);
        // Corners run counter-clockwise with y up; a mirroring toBody reverses that order.
        outline.Add(Vector2.Transform(Offset + new Vector2(-h.X, -h.Y), toBody).ToAether());
        outline.Add(Vector2.Transform(Offset + new Vector2(h.X, -h.Y), toBody).ToAether());
        outline.Add(Vector2.Transform(Offset + new Vector2(h.X, h.Y), toBody).ToAether());
        outline.Add(Vector2.Transform(Offset + new Vector2(-h.X, h.Y), toBody).ToAether());
        PolygonParts.Add(this, body, outline);
    }
}
