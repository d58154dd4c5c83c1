using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace SnugPack.Engine;

/// <summary>A circular contact area. Under a non-uniform scale the radius follows the larger axis.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; MarkShapeChanged(); }
    }

    internal override void BuildFixtures(ABody body, in Matrix3x2 toBody)
    {
        var scale = AxisScale(toBody);
        var r = _radius * MathF.Max(scale.X, scale.Y);
        if (!(r > 0f))
        {
            Warn($"radius {_radius} at scale {scale} is not positive; it reports no contacts.");
            return;
        }
        AddFixture(body, new CircleShape(r, Density) { Position = Vector2.Transform(Offset, toBody).ToAether() });
    }
}
