using SnugPack.Engine;

namespace Pocketplay;

/// <summary>Writes the app's product name into its text wherever the text says "[GAME NAME]", each time it is shown.</summary>
public sealed class GameName : Component
{
    public const string Mark = "[GAME NAME]";

    protected override void OnEnable()
    {
        var text = GetComponent<UiText>();
        if (text == null || !text.Text.Contains(Mark, StringComparison.Ordinal)) return;
        text.Text = text.Text.Replace(Mark, Runtime.Platform.AppInfo.ProductName, StringComparison.Ordinal);
    }
}
