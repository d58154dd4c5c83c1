namespace SnugPack.Engine;

/// <summary>
/// A world object the keyboard and controller focus can select, beside the UI's controls (an item of the play
/// field). It is a candidate while <see cref="CanFocus"/> holds, its <see cref="FocusRect"/> is on screen and no UI
/// element that takes presses lies over its centre (a popup covers it for the focus as for the pointer). While
/// <see cref="HoldsFocus"/> the focus stays on it and every action goes to it first.
/// </summary>
public abstract class WorldFocusable : Component
{
    /// <summary>Screen rectangle (pixels, y down) the focus ring goes round; null while it has none.</summary>
    public abstract UiRect? FocusRect { get; }

    public virtual bool CanFocus => IsActiveAndEnabled;

    /// <summary>While true the focus cannot leave it and every action is offered to it first (an item held by keys).</summary>
    public virtual bool HoldsFocus => false;

    /// <summary>An action while focused (Press) or holding the focus (any). True when it used the action.</summary>
    public abstract bool OnFocusAction(InputAction action, bool fine);

    protected internal sealed override void OnEnable() => Runtime.Ui.Focus.Register(this);
    protected internal sealed override void OnDisable() => Runtime.Ui.Focus.Unregister(this);
}
