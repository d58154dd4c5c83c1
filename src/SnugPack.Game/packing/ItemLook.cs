using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// What the player sees of an item, drawn by child objects so the item's own placement, growth and pictures stay the
/// packing rules' alone: the item's picture (mirrored from its own renderer, which no longer draws), a soft shadow
/// under it and an additive glow. Held, the item lifts to <see cref="LiftScale"/> with its shadow; a good drop
/// squashes (<see cref="SquashFrom"/> → 1); a wrong drop shakes once; held or flying it draws over the in-game UI;
/// put down, it draws over the items put down before it.
/// The pulse of the last missing item, given as a grey tint on the item, shows as a brightening glow instead. A red
/// item that crosses a container's rim marks the rim where it crosses (<see cref="RimMark"/>, at the rim's point
/// nearest the item).
/// </summary>
public sealed class ItemLook : Component
{
    public const float LiftScale = 1.06f, LiftSeconds = 0.08f;
    public const float SquashFrom = 0.95f, SquashSeconds = 0.12f;
    public const float ShakeAmplitude = 0.05f, ShakeSeconds = 0.2f;
    public const float ShadowAlpha = 0.3f;
    public static readonly Vector2 ShadowOffset = new(0.08f, -0.2f);

    /// <summary>Draw order of a held or flying item: above every world picture and, drawn after the UI, above it.</summary>
    public const int RaisedOrder = SpriteRenderer.OverUiOrder + 10;

    /// <summary>The picture of the mark on a touched rim, the same size in the world whatever the item's scale.</summary>
    public Sprite? rimMarkSprite;

    [NotCopied] private SpriteRenderer? _look, _shadow, _glow, _rim;
    [NotCopied] private bool _wasHeld;
    [NotCopied] private float _lift, _squash = -1f, _shake = -1f;

    /// <summary>The picture the player sees.</summary>
    public SpriteRenderer? Look => _look;
    public SpriteRenderer? Shadow => _shadow;
    public SpriteRenderer? Glow => _glow;
    public SpriteRenderer? RimMark => _rim;

    /// <summary>Seconds into the good-drop squash, or negative when none plays.</summary>
    public float SquashTime => _squash;

    /// <summary>Seconds into the wrong-drop shake, or negative when none plays.</summary>
    public float ShakeTime => _shake;

    /// <summary>0 at rest, 1 fully lifted.</summary>
    public float Lift => _lift;

    protected override void Awake()
    {
        // The order of the children is the draw order within one sorting order: shadow, picture, glow.
        _shadow = Child("Shadow");
        _look = Child("Look");
        _glow = Child("Glow");
        _glow.Additive = true;
        _rim = Child("RimMark");
        var own = GetComponent<SpriteRenderer>();
        if (own != null) own.Enabled = false;
        Mirror();
    }

    private SpriteRenderer Child(string name)
    {
        var o = Owner.Find(name) ?? new SceneObject(name, Owner);
        return o.GetComponent<SpriteRenderer>() ?? o.AddComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        var drag = GetComponent<DragAndDrop>();
        var held = drag != null && drag.isBeingHeld && drag.Enabled;
        var dt = Time.DeltaTime;
        if (_wasHeld && !held && !AccessSettings.ReducedMotion(Runtime))
        {
            if (drag != null && drag.isRed) { _shake = 0f; _squash = -1f; }
            else { _squash = 0f; _shake = -1f; }
            // The item put down last lies on those it was put beside.
            Owner.SetAsLastSibling();
        }
        if (held && !_wasHeld) { _squash = -1f; _shake = -1f; }
        _wasHeld = held;
        _lift = Math.Clamp(_lift + (held ? dt : -dt) / LiftSeconds, 0f, 1f);
        if (_squash >= 0f && (_squash += dt) >= SquashSeconds) _squash = -1f;
        if (_shake >= 0f && (_shake += dt) >= ShakeSeconds) _shake = -1f;
        Mirror();
    }

    private void Mirror()
    {
        if (_look == null || _shadow == null || _glow == null) return;
        var own = GetComponent<SpriteRenderer>();
        var sprite = own?.Sprite;
        var tint = own?.Color ?? Color.White;

        // A grey tint is the pulse of the last missing item: full colour, and a glow as strong as the tint is dark.
        float pulse = 0f;
        if (tint.R < 1f && tint.R == tint.G && tint.G == tint.B)
        {
            pulse = 1f - tint.R;
            tint = Color.White;
        }

        var drag = GetComponent<DragAndDrop>();
        var hint = GetComponent<HintItem>();
        // A locked item never moves, so a hint's "back to your start" mark (which nothing clears for it) never raises it.
        var returning = drag != null && drag.returningToOriginalPlace && !drag.prePacked;
        var raised = _lift > 0f || (drag != null && drag.isBeingHeld) || returning || (hint != null && hint.hintActive);
        var order = raised ? RaisedOrder : own?.SortingOrder ?? LevelBuilder.ItemOrder;

        var scale = new Vector2(1f + (LiftScale - 1f) * EaseOut(_lift));
        if (_squash >= 0f)
        {
            var k = SquashFrom + (1f - SquashFrom) * EaseOut(_squash / SquashSeconds);
            scale = new Vector2(2f - k, k);
        }
        scale *= 1f + 0.08f * pulse;
        var shake = _shake >= 0f ? ShakeAmplitude * MathF.Sin(_shake / ShakeSeconds * 4f * MathF.PI) * (1f - _shake / ShakeSeconds) : 0f;

        Set(_look, sprite, tint, order, scale, WorldToLocalOffset(new Vector2(shake, 0f)));
        Set(_glow, pulse > 0f ? sprite : null, Color.White.WithAlpha(pulse * 0.9f), order, scale, WorldToLocalOffset(new Vector2(shake, 0f)));
        var shadowAlpha = ShadowAlpha * EaseOut(_lift);
        Set(_shadow, shadowAlpha > 0f ? sprite : null, new Color(0f, 0f, 0f, shadowAlpha), order, scale,
            WorldToLocalOffset(ShadowOffset * _lift + new Vector2(shake, 0f)));
        MarkRim(drag, order);
        if (own != null)
        {
            _look.FlipX = _shadow.FlipX = _glow.FlipX = own.FlipX;
            _look.FlipY = _shadow.FlipY = _glow.FlipY = own.FlipY;
        }
    }

    private void MarkRim(DragAndDrop? drag, int order)
    {
        if (_rim == null) return;
        Vector2? at = null;
        if (drag != null && drag.isRed && rimMarkSprite != null && PackGeometry.FirstCollider(Owner) is { } area)
        {
            var b = area.Bounds;
            var centre = (b.Min + b.Max) / 2;
            var reach = (b.Max - b.Min).Length() / 2;
            foreach (var o in drag.currentCollisions)
            {
                if (!SceneObject.Exists(o) || o.GetComponent<EdgeCollider>() is not { } edge) continue;
                var p = NearestOnOutline(edge, centre);
                if (Vector2.Distance(p, centre) <= reach && (at == null || Vector2.Distance(p, centre) < Vector2.Distance(at.Value, centre))) at = p;
            }
        }
        if (at is not { } point)
        {
            _rim.Sprite = null;
            return;
        }
        _rim.Sprite = rimMarkSprite;
        _rim.Color = Color.White;
        // Over the container's lid, under nothing the item draws over.
        _rim.SortingOrder = Math.Max(order, LevelBuilder.LidOrder) + 1;
        var s = Transform.LossyScale;
        _rim.Transform.LocalScale = new Vector3(s.X != 0 ? 1f / s.X : 1f, s.Y != 0 ? 1f / s.Y : 1f, 1f);
        _rim.Transform.Position = new Vector3(point, Transform.Position.Z);
        _rim.Transform.Rotation = 0f;
    }

    private static Vector2 NearestOnOutline(EdgeCollider edge, Vector2 world)
    {
        // Asked every frame while the held item touches a rim: the points are read in place, the mapping made once.
        var pts = edge.PointSpan;
        var m = edge.Transform.LocalToWorld;
        var best = Vector2.Transform(pts.Length > 0 ? pts[0] : Vector2.Zero, m);
        var a = best;
        for (int i = 1; i < pts.Length; i++)
        {
            var b = Vector2.Transform(pts[i], m);
            var ab = b - a;
            var k = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(world - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var p = a + ab * k;
            if (Vector2.DistanceSquared(p, world) < Vector2.DistanceSquared(best, world)) best = p;
            a = b;
        }
        return best;
    }

    private static void Set(SpriteRenderer r, Sprite? sprite, Color color, int order, Vector2 scale, Vector2 offset)
    {
        r.Sprite = sprite;
        r.Color = color;
        r.SortingOrder = order;
        r.Transform.LocalScale = new Vector3(scale, 1f);
        r.Transform.LocalPosition = new Vector3(offset, 0f);
    }

    // An offset in world units as the item's own (rotated, scaled) space sees it.
    private Vector2 WorldToLocalOffset(Vector2 world)
    {
        if (world == Vector2.Zero) return Vector2.Zero;
        var m = Transform.LocalToWorld;
        if (!Matrix3x2.Invert(m, out var inv)) return Vector2.Zero;
        return Vector2.TransformNormal(world, inv);
    }

    private static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }
}
