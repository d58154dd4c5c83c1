using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// Base of the UI elements that take presses (buttons, toggles, sliders). Its rectangle takes presses even without
/// a picture, and presses on pictures below it in the tree reach it. While a press lasts with the pointer over it,
/// the element and its children draw at <see cref="PressedScale"/> and its <see cref="Graphic"/> darker; on release
/// the scale springs back over <see cref="ReleaseSeconds"/>. Not interactable: the press is still taken (nothing
/// behind it gets it), nothing happens, and the element draws at <see cref="DisabledAlpha"/>.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    /// <summary>The control the keyboard focus goes to when its screen shows (a screen's main action).</summary>
    public bool PreferFocus;

    /// <summary>The picture that darkens while pressed; the image on this object when unset.</summary>
    public UiImage? TargetGraphic;

    public float PressedScale = 0.94f;

    /// <summary>Fraction taken off the red, green and blue of <see cref="Graphic"/> while pressed.</summary>
    public float PressedDarken = 0.1f;

    /// <summary>Opacity of the element and its children while not interactable.</summary>
    public float DisabledAlpha = 0.45f;

    public float ReleaseSeconds = 0.12f;

    [NotCopied] private bool _held;
    [NotCopied] private bool _pointerOver;
    [NotCopied] private float _unpressedAt = float.NegativeInfinity;

    /// <summary>A press began on this element and has not ended (the pointer may have left it).</summary>
    public bool IsHeld => _held;

    /// <summary>Held with the pointer over it: what the pressed feedback shows.</summary>
    public bool IsPressed => _held && _pointerOver;

    /// <summary>The pointer is over it (no press, or a press that began here).</summary>
    public bool IsHovered { get; internal set; }

    public SelectableState State =>
        !Interactable ? SelectableState.Disabled
        : IsPressed ? SelectableState.Pressed
        : IsHovered ? SelectableState.Highlighted
        : SelectableState.Normal;

    public UiImage? Graphic => TargetGraphic ?? GetComponent<UiImage>();

    /// <summary>Current draw scale of the press feedback: <see cref="PressedScale"/> while pressed, springing back to 1 after.</summary>
    public float FeedbackScale
    {
        get
        {
            if (!Interactable) return 1f;
            if (IsPressed) return PressedScale;
            var now = Owner?.Runtime?.Time.SinceStart ?? float.PositiveInfinity;
            var t = ReleaseSeconds <= 0 ? 1f : (now - _unpressedAt) / ReleaseSeconds;
            if (t >= 1f) return 1f;
            return PressedScale + (1f - PressedScale) * EaseOutBack(Math.Max(t, 0f));
        }
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    internal void SetPressState(bool held, bool pointerOver)
    {
        var was = IsPressed;
        _held = held;
        _pointerOver = pointerOver;
        if (was && !IsPressed) _unpressedAt = Owner?.Runtime?.Time.SinceStart ?? 0f;
    }

    /// <summary>A key or controller press: the press feedback springs as after a click, and a click released over it follows.</summary>
    public void KeyPress()
    {
        if (!CanAct) return;
        SetPressState(true, true);
        SetPressState(false, false);
        UiReleased(true);
    }

    /// <summary>A press began on it; <paramref name="local"/> is the pointer in the space of <paramref name="rect"/>.</summary>
    internal virtual void UiPressed(Vector2 local, UiRect rect) { }

    /// <summary>The pointer moved while the press that began here lasts.</summary>
    internal virtual void UiDragged(Vector2 local, UiRect rect) { }

    /// <summary>The press ended; <paramref name="over"/> when released over this element (never for a cancelled touch).</summary>
    internal virtual void UiReleased(bool over) { }

    /// <summary>True when a release should act: interactable, enabled and showing.</summary>
    protected bool CanAct => Interactable && IsActiveAndEnabled;
}
