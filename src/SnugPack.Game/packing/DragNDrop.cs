using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Touch drag for an object moved by the physics engine (a body with a circle contact area): held by the finger it
/// follows without gravity; released it falls with double gravity and bounces.
/// </summary>
/// <remarks>
/// No shipped level uses it (the items are <see cref="DragAndDrop"/>s): it stays as the scene author's drag for an
/// object thrown by the physics, and its tests hold what it does.
/// </remarks>
public sealed class DragNDrop : Component
{
    public const float Bounciness = 0.75f, Friction = 0.4f, FallingGravityScale = 2f;

    private float deltaX;
    private float deltaY;
    private Rigidbody? rb;
    private bool moveAllowed;

    [NotCopied] private readonly List<Collider> _hits = new();

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null) Log.Warning($"DragNDrop on '{Owner.Name}': no Rigidbody; the object cannot be moved");
        SetMaterial(true);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        var t = Runtime.Camera.ScreenToWorld(touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (!IsAt(PackGeometry.FirstCollider(Owner), t)) return;
                var p = Transform.Position;
                deltaX = t.X - p.X;
                deltaY = t.Y - p.Y;
                moveAllowed = true;
                if (rb != null)
                {
                    rb.FreezeRotation = true;
                    rb.Velocity = Vector2.Zero;
                    rb.GravityScale = 0f;
                }
                SetMaterial(false);
                return;
            case TouchPhase.Moved:
                if (!moveAllowed || !IsAt(GetComponent<CircleCollider>(), t)) return;
                var z = Transform.Position.Z;
                Transform.Position = new Vector3(t.X - deltaX, t.Y - deltaY, z);
                return;
            case TouchPhase.Ended:
                moveAllowed = false;
                if (rb != null)
                {
                    rb.FreezeRotation = false;
                    rb.GravityScale = FallingGravityScale;
                }
                SetMaterial(true);
                return;
        }
    }

    private bool IsAt(Collider? area, Vector2 world)
    {
        if (area == null) return false;
        _hits.Clear();
        Runtime.Physics.CollidersAt(world, _hits);
        var hit = _hits.Contains(area);
        _hits.Clear();
        return hit;
    }

    // Without its bouncy surface the circle has the engine's plain one: no bounce, the default friction.
    private void SetMaterial(bool bouncy)
    {
        var circle = GetComponent<CircleCollider>();
        if (circle == null) return;
        circle.Bounciness = bouncy ? Bounciness : 0f;
        circle.Friction = Friction;
    }
}
