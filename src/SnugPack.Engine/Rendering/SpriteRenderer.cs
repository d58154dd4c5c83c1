namespace SnugPack.Engine;

/// <summary>Draws a picture at its object's placement, tinted, in draw order (higher on top).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;

    /// <summary>
    /// Pictures of this draw order and above draw after the UI canvases, over them (a held item over the buttons).
    /// </summary>
    public const int OverUiOrder = 1000;

    /// <summary>Draw order; higher values draw on top. Ties are broken by tree order.</summary>
    public int SortingOrder;

    /// <summary>Adds its colours to what is under it (a glow) instead of covering it.</summary>
    public bool Additive;

    public bool FlipX;
    public bool FlipY;
}
