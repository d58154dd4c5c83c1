using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace SnugPack.Engine;

/// <summary>How a registered contact area is represented in the simulation.</summary>
internal enum ColliderMode
{
    /// <summary>Not simulated (its rigid body is disabled or not simulated).</summary>
    None,
    /// <summary>Own static body following the Transform.</summary>
    Static,
    /// <summary>Own dynamic body without gravity whose contacts never reach the solver, moved to the Transform: the
    /// only kind that reports against static, kinematic and other such bodies alike.</summary>
    KinematicTrigger,
    /// <summary>Own kinematic body moved to the Transform; pushes dynamic bodies.</summary>
    KinematicSolid,
    /// <summary>Fixtures on the dynamic body of its rigid body.</summary>
    Attached,
}

/// <summary>
/// Base of the contact areas. An area belongs to the nearest <see cref="Rigidbody"/> on its object or an ancestor;
/// without one it is static. Its shape follows the object's world placement (position, rotation, scale).
/// Contacts are reported per area: an area made of several parts (a split polygon, a chain of edges) begins touching
/// another area once and ends once.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;
    private float _density = 1f;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal int Id;
    [NotCopied] internal int Slot = -1;
    [NotCopied] internal ColliderMode Mode;
    [NotCopied] internal Rigidbody? Rb;
    [NotCopied] internal object? AttachKey;
    [NotCopied] internal ABody? OwnBody;
    [NotCopied] internal readonly List<AFixture> Fixtures = new();
    [NotCopied] internal int SyncedVersion = int.MinValue;
    [NotCopied] internal bool ShapeDirty = true;
    [NotCopied] internal bool NeedsResolve = true;
    [NotCopied] internal Matrix3x2 BuiltMatrix;
    [NotCopied] private bool _warned;
    // The box of the parts as they lay when it was last worked out: the parts' make and their body's placement.
    [NotCopied] private int _partsStamp, _boxStamp = -1;
    [NotCopied] private ABody? _boxBody;
    [NotCopied] private ATransform _boxPlace;
    [NotCopied] private Bounds2D _box;

    /// <summary>Reports overlaps only; never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; MarkShapeChanged(); }
    }

    /// <summary>Shift of the shape in the object's local coordinates.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset == value) return; _offset = value; MarkShapeChanged(); }
    }

    /// <summary>Surface friction, 0 = ice.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = value; foreach (var f in Fixtures) f.Friction = value; }
    }

    /// <summary>Restitution: 0 = no bounce, 1 = bounces back at full speed.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = value; foreach (var f in Fixtures) f.Restitution = value; }
    }

    /// <summary>Mass per unit area; gives a dynamic body its mass.</summary>
    public float Density
    {
        get => _density;
        set { if (_density == value) return; _density = value; MarkShapeChanged(); }
    }

    /// <summary>The rigid body this area belongs to (on its object or nearest ancestor), or null when static.</summary>
    public Rigidbody? AttachedRigidbody => Owner?.GetComponentInParent<Rigidbody>();

    /// <summary>World bounding box of the simulated shape; a point at the object's position while not simulated.</summary>
    public Bounds2D Bounds
    {
        get
        {
            World?.SyncOne(this);
            if (Fixtures.Count == 0)
            {
                var p = Owner.Transform.Position;
                var v = new Vector2(p.X, p.Y);
                return new Bounds2D(v, v);
            }
            return ComputeBounds();
        }
    }

    /// <summary>True when the simulated shape contains the world point (false while not simulated).</summary>
    public bool Contains(Vector2 worldPoint)
    {
        if (World == null) return false;
        World.SyncOne(this);
        return TestPoint(worldPoint.ToAether());
    }

    protected internal sealed override void OnEnable() => Runtime.Physics.Register(this);

    protected internal sealed override void OnDisable() => World?.Unregister(this);

    /// <summary>The outline or a setting changed: the parts are rebuilt before the next use.</summary>
    internal void MarkShapeChanged()
    {
        ShapeDirty = true;
        NeedsResolve = true;
        _warned = false;
    }

    /// <summary>Creates the parts in body coordinates; <paramref name="toBody"/> maps local points to them.</summary>
    internal abstract void BuildFixtures(ABody body, in Matrix3x2 toBody);

    internal void AddFixture(ABody body, Shape shape)
    {
        // Never an Aether sensor: its overlap test allocates on every contact update. Trigger contacts are full
        // contacts that the world switches off before the solver sees them.
        var f = new AFixture(shape)
        {
            Friction = _friction,
            Restitution = _bounciness,
            Tag = this,
        };
        body.Add(f);
        Fixtures.Add(f);
        _partsStamp++;
    }

    /// <summary>The parts were taken away (or are about to be rebuilt): a box worked out before no longer holds.</summary>
    internal void PartsRemoved() => _partsStamp++;

    /// <summary>Logs a problem with the authored shape once until the shape is changed.</summary>
    internal void Warn(string text)
    {
        if (_warned) return;
        _warned = true;
        Owner.Runtime?.Log.Warning($"{GetType().Name} on '{Owner.Name}': {text}");
    }

    internal virtual bool TestPoint(AVec p)
    {
        foreach (var f in Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    internal Bounds2D ComputeBounds()
    {
        // The parts are made once and never changed, all on one body: the same body placed the same gives the same box.
        if (Fixtures.Count > 0 && Fixtures[0].Body is { } body)
        {
            body.GetTransform(out ATransform place);
            if (_boxStamp == _partsStamp && ReferenceEquals(_boxBody, body) && SamePlace(place, _boxPlace)) return _box;
            var box = WorkOutBounds();
            foreach (var f in Fixtures)
                if (!ReferenceEquals(f.Body, body)) return box;
            (_boxStamp, _boxBody, _boxPlace, _box) = (_partsStamp, body, place, box);
            return box;
        }
        return WorkOutBounds();
    }

    private static bool SamePlace(in ATransform a, in ATransform b) => a.p == b.p && a.q.R == b.q.R && a.q.i == b.q.i;

    private Bounds2D WorkOutBounds()
    {
        var first = true;
        Bounds2D b = default;
        foreach (var f in Fixtures)
        {
            f.Body.GetTransform(out ATransform xf);
            var shape = f.Shape;
            // Polygon and edge boxes include the collision skin; a circle's radius is real and chains add none.
            var skin = shape.ShapeType is ShapeType.Polygon or ShapeType.Edge ? shape.Radius : 0f;
            for (int i = 0; i < shape.ChildCount; i++)
            {
                shape.ComputeAABB(out AABB box, ref xf, i);
                var part = new Bounds2D(new Vector2(box.LowerBound.X + skin, box.LowerBound.Y + skin),
                    new Vector2(box.UpperBound.X - skin, box.UpperBound.Y - skin));
                b = first ? part : b.Encapsulate(part);
                first = false;
            }
        }
        return b;
    }

    /// <summary>Length of the images of the local x and y axes under the mapping.</summary>
    internal static Vector2 AxisScale(in Matrix3x2 m) =>
        new(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
}
