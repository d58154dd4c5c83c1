namespace SnugPack.Engine;

/// <summary>A line or block of text drawn in its element's rectangle. Does not take presses unless <see cref="RaycastTarget"/> is set.</summary>
public sealed class UiText : Component, IColorTarget
{
    public string Text = "";

    /// <summary>Height of the type in canvas units.</summary>
    public float FontSize = 46f;

    public Color Color { get; set; } = Color.Black;

    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    public bool Bold;

    public Color OutlineColor = Color.Black;

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth;

    public bool RaycastTarget;

    /// <summary>The size it is drawn at: <see cref="FontSize"/> times the UI's <see cref="UiSystem.TextScale"/>.</summary>
    public float ScaledFontSize => FontSize * (Owner?.Runtime?.Ui.TextScale ?? 1f);
}
