using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// The placement of a scene object: local position, scale and rotation (degrees about z) relative to its parent.
/// World values are derived on demand, so they are always current. Depth (z) is carried through as an offset.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;
    private Matrix3x2 _world;
    private int _worldVersion = -1;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent => Owner.Parent?.Transform;

    /// <summary>Bumped on every change here or above; lets physics tell whether a body must be moved.</summary>
    internal int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Rotation about z in degrees.</summary>
    public float LocalRotation { get => _localRotation; set { _localRotation = value; Touch(); } }

    internal void Touch()
    {
        Version++;
        var children = Owner.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.Touch();
    }

    /// <summary>The 2D part of the local-to-world mapping (row vectors: p' = p * M).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            // Every change here or above bumps the version, so a mapping worked out at this version still holds.
            if (_worldVersion == Version) return _world;
            var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                        * Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f))
                        * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
            var p = Parent;
            _world = p == null ? local : local * p.LocalToWorld;
            _worldVersion = Version;
            return _world;
        }
    }

    public Matrix3x2 WorldToLocal
    {
        get
        {
            Matrix3x2.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get
        {
            var p = Parent;
            if (p == null) return _localPosition;
            var xy = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), p.LocalToWorld);
            return new Vector3(xy, p.Position.Z + _localPosition.Z * p.LossyScale.Z);
        }
        set
        {
            var p = Parent;
            if (p == null) { LocalPosition = value; return; }
            var xy = Vector2.Transform(new Vector2(value.X, value.Y), p.WorldToLocal);
            var sz = p.LossyScale.Z;
            LocalPosition = new Vector3(xy, sz == 0 ? 0 : (value.Z - p.Position.Z) / sz);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => (Parent?.Rotation ?? 0f) + _localRotation;
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>World scale, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            return p == null ? _localScale : _localScale * p.LossyScale;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);
}
