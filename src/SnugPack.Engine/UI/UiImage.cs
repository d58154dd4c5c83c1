namespace SnugPack.Engine;

/// <summary>
/// A picture (or, without a sprite, a flat rectangle) filling its element's rectangle, tinted by <see cref="Color"/>.
/// Takes presses while <see cref="RaycastTarget"/> is set, which keeps them from the UI and the world behind it.
/// </summary>
public sealed class UiImage : Component, IColorTarget
{
    private float _fillAmount = 1f;

    public Sprite? Sprite;

    public Color Color { get; set; } = Color.White;

    /// <summary>Shown part of the picture, 0..1, along <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod = FillMethod.Horizontal;

    public bool RaycastTarget = true;

    /// <summary>Draw the sprite at its own aspect ratio, fitted inside the rectangle.</summary>
    public bool PreserveAspect;

    /// <summary>Rounded corners for the renderer, in canvas units (0 = square).</summary>
    public float CornerRadius;
}
