using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// An item for keys and controllers: the focus selects it (Tab, the arrows), Press picks it up and, pressed again,
/// drops it where it is, with the drag's own rules (the pictures, the sounds, the trash, the packing). While held,
/// each direction moves it <see cref="Step"/> world units (<see cref="FineStep"/> with Shift) and a direction held
/// down moves it smoothly after <see cref="RepeatDelay"/>; Back puts it back where it was picked up; the trash key
/// throws it away while the trash is offered. Locked, flying, frozen (under a popup) or shrunk items take no focus.
/// </summary>
public sealed class KeyItem : WorldFocusable
{
    public const float Step = 0.1f, FineStep = 0.02f;

    /// <summary>Seconds a direction is held before the item glides, and the glide's speed in world units per second.</summary>
    public const float RepeatDelay = 0.3f, GlideSpeed = 1.5f, FineGlideSpeed = 0.3f;

    [NotCopied] private float _heldFor;

    private DragAndDrop? Drag => GetComponent<DragAndDrop>();

    public override bool CanFocus
    {
        get
        {
            if (!IsActiveAndEnabled || Drag is not { Enabled: true } d || d.prePacked || d.returningToOriginalPlace) return false;
            if (GetComponent<HintItem>() is { hintActive: true, itemHinted: false }) return false;
            return GetComponent<PolygonCollider>() is { Enabled: true };
        }
    }

    public override bool HoldsFocus => Drag?.HeldByKeys ?? false;

    public override UiRect? FocusRect
    {
        get
        {
            var polygon = GetComponent<PolygonCollider>();
            if (polygon == null || polygon.Points.Length == 0) return null;
            var camera = Runtime.Camera;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in polygon.Points)
            {
                var s = camera.WorldToScreen(Transform.TransformPoint(p));
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
            }
            return UiRect.FromMinMax(min, max);
        }
    }

    public override bool OnFocusAction(InputAction action, bool fine)
    {
        var drag = Drag;
        if (drag == null) return false;
        if (!drag.HeldByKeys)
        {
            if (action != InputAction.Press || !CanFocus || drag.isBeingHeld) return false;
            drag.KeyPickUp();
            _heldFor = 0f;
            return true;
        }
        switch (action)
        {
            case InputAction.Press:
                drag.MouseClickEnded();
                return true;
            case InputAction.Back:
                drag.KeyPutBack();
                return true;
            case InputAction.Trash:
                return drag.KeyThrowAway();
            case InputAction.Up or InputAction.Down or InputAction.Left or InputAction.Right:
                // While gliding, the held direction moves the item; its key repeats add nothing.
                if (_heldFor < RepeatDelay) drag.KeyMove(KeyBindings.Step(action) * (fine ? FineStep : Step));
                return true;
            default:
                return false;
        }
    }

    protected override void Update()
    {
        var drag = Drag;
        var held = Runtime.Actions.HeldDirection;
        if (drag == null || !drag.HeldByKeys || held == Vector2.Zero) { _heldFor = 0f; return; }
        _heldFor += Time.DeltaTime;
        if (_heldFor < RepeatDelay) return;
        var speed = Runtime.Actions.HeldFine ? FineGlideSpeed : GlideSpeed;
        drag.KeyMove(held * speed * Time.DeltaTime);
    }
}
