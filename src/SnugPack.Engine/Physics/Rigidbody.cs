using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace SnugPack.Engine;

/// <summary>
/// Makes the contact areas on its object and on descendants (up to the next rigid body) move as one body.
/// A dynamic body is moved by the simulation and its placement written back to the Transform after every physics
/// step; a kinematic one follows its Transform; a static one is the same as having no rigid body.
/// Disabling the component, or clearing <see cref="Simulated"/>, takes its areas out of the simulation.
/// </summary>
public sealed class Rigidbody : Component
{
    private RigidbodyType _bodyType = RigidbodyType.Dynamic;
    private float _gravityScale = 1f;
    private bool _freezeRotation;
    private bool _simulated = true;
    private Vector2 _velocity;
    private float _angularVelocity;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal ABody? Body;
    [NotCopied] internal readonly List<Collider> Attached = new();
    [NotCopied] internal int SyncedVersion = int.MinValue;
    [NotCopied] internal AVec PlacedPosition;
    [NotCopied] internal float PlacedRotation;

    public RigidbodyType BodyType
    {
        get => _bodyType;
        set { if (_bodyType == value) return; _bodyType = value; World?.AttachmentsChanged(); }
    }

    /// <summary>Multiplies the world's gravity for this body (dynamic bodies only); 0 floats.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; if (Body != null) Body.IgnoreGravity = value != 1f; }
    }

    /// <summary>World units per second. Dynamic: the simulated velocity. Kinematic: moves the Transform each physics step.</summary>
    public Vector2 Velocity
    {
        get => Body != null ? Body.LinearVelocity.ToNumerics() : _velocity;
        set { _velocity = value; if (Body != null) Body.LinearVelocity = value.ToAether(); }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * AetherConvert.RadToDeg : _angularVelocity;
        set { _angularVelocity = value; if (Body != null) Body.AngularVelocity = value * AetherConvert.DegToRad; }
    }

    /// <summary>Contacts never turn the body.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (Body != null) Body.FixedRotation = value; }
    }

    /// <summary>Takes part in the simulation; when false its areas neither move nor report.</summary>
    public bool Simulated
    {
        get => _simulated;
        set { if (_simulated == value) return; _simulated = value; World?.AttachmentsChanged(); }
    }

    /// <summary>Mass of a simulated dynamic body (from its areas' density), else 0.</summary>
    public float Mass => Body?.Mass ?? 0f;

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>Keeps the last simulated motion when the simulated body goes away.</summary>
    internal void RememberMotion(ABody body)
    {
        _velocity = body.LinearVelocity.ToNumerics();
        _angularVelocity = body.AngularVelocity * AetherConvert.RadToDeg;
    }

    /// <summary>The velocity kept while no simulated body exists (kinematic, not yet simulated, taken out).</summary>
    internal Vector2 StoredVelocity => _velocity;

    /// <summary>Degrees per second.</summary>
    internal float StoredAngularVelocity => _angularVelocity;
}
