using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace SnugPack.Engine;

/// <summary>
/// A capsule contact area: a rectangle with round ends, <see cref="Size"/> wide and high overall. The ends are round
/// along <see cref="Direction"/>; when the long side is not longer than the short one it is a circle.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection _direction = CapsuleDirection.Vertical;

    /// <summary>Overall width and height in local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; MarkShapeChanged(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { if (_direction == value) return; _direction = value; MarkShapeChanged(); }
    }

    internal override void BuildFixtures(ABody body, in Matrix3x2 toBody)
    {
        var scale = AxisScale(toBody);
        var width = MathF.Abs(_size.X) * scale.X;
        var height = MathF.Abs(_size.Y) * scale.Y;
        var vertical = _direction == CapsuleDirection.Vertical;
        var axis = vertical ? new Vector2(toBody.M21, toBody.M22) : new Vector2(toBody.M11, toBody.M12);
        var r = (vertical ? width : height) * 0.5f;
        if (!(r > 0f) || axis.LengthSquared() == 0f)
        {
            Warn($"size {_size} at scale {scale} is empty; it reports no contacts.");
            return;
        }
        axis = Vector2.Normalize(axis);
        var side = new Vector2(-axis.Y, axis.X) * r;
        var half = MathF.Max(0f, (vertical ? height : width) * 0.5f - r);
        var centre = Vector2.Transform(Offset, toBody);
        if (half < 1e-4f)
        {
            AddFixture(body, new CircleShape(r, Density) { Position = centre.ToAether() });
            return;
        }
        var a = centre - axis * half;
        var b = centre + axis * half;
        var box = new Vertices(4) { (a - side).ToAether(), (b - side).ToAether(), (b + side).ToAether(), (a + side).ToAether() };
        PolygonParts.Add(this, body, box);
        AddFixture(body, new CircleShape(r, Density) { Position = a.ToAether() });
        AddFixture(body, new CircleShape(r, Density) { Position = b.ToAether() });
    }
}
