namespace SnugPack.Engine;

/// <summary>
/// An on/off switch: a click (released over it, interactable) flips <see cref="IsOn"/>. <see cref="Checkmark"/> is
/// shown exactly while it is on. <see cref="OnValueChanged"/> runs on every change of a live toggle, by click or by code.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public SceneObject? Checkmark;

    public List<Action<bool>> OnValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        var changed = _isOn != value;
        _isOn = value;
        Checkmark?.SetActive(value);
        if (!changed || !notify || Owner?.Runtime == null) return;
        foreach (var h in OnValueChanged.ToArray()) Runtime.Lifecycle.Call(this, (h, value), static (_, a) => a.h(a.value), "OnValueChanged");
    }

    protected internal override void Awake() => Checkmark?.SetActive(_isOn);

    internal override void UiReleased(bool over)
    {
        if (over && CanAct) IsOn = !IsOn;
    }
}
