using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A popup's close control: the button plays the popup's closing animation (trigger "close"), whose end fires
/// "Closed", which calls the flow's close operation for this popup (it hides the popup and releases the items).
/// </summary>
public sealed class PopupControl : Component
{
    public const string CloseTrigger = "close";

    /// <summary>The popup's one button.</summary>
    public SceneObject? CloseButton;

    /// <summary>The flow operation that closes this popup.</summary>
    public Action? OnClosed;

    public void Close()
    {
        var animator = GetComponent<Animator>();
        if (animator != null && animator.HasParameter(CloseTrigger)) animator.SetTrigger(CloseTrigger);
        else Closed();
    }

    public void Closed()
    {
        if (OnClosed == null) Log.Warning($"PopupControl on '{Owner.Name}': no close operation; the popup just hides");
        if (OnClosed != null) OnClosed();
        else Owner.SetActive(false);
    }
}
