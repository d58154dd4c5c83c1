using SnugPack.Engine;

namespace SnugPack;

/// <summary>Keeps a settings button's label saying the setting's current value (both settings panels show it).</summary>
public sealed class SettingLabel : Component
{
    public Func<Runtime, string>? Label;

    protected override void Update()
    {
        var text = GetComponentInChildren<UiText>();
        if (text == null || Label == null) return;
        var now = Label(Runtime);
        if (text.Text != now) text.Text = now;
    }
}
