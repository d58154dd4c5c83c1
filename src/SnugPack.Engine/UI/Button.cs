namespace SnugPack.Engine;

/// <summary>
/// A pressable element that runs <see cref="OnClick"/> when a press that began on it is released over it while it
/// is interactable. A handler that throws is logged; the other handlers and the frame go on.
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>Click handlers, in order. Instantiate copies the list, not the handlers' targets.</summary>
    public List<Action> OnClick = new();

    internal override void UiReleased(bool over)
    {
        if (!over || !CanAct) return;
        var handlers = OnClick.ToArray();
        foreach (var h in handlers) Runtime.Lifecycle.Call(this, h, static (_, handler) => handler(), "OnClick");
    }
}
