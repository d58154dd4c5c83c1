namespace SnugPack.Engine;

/// <summary>Draws a picture at its object's placement, tinted, in draw order (higher on top).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;

    /// <summary>Draw order; higher values draw on top. Ties are broken by tree order.</summary>
    public int SortingOrder;

    public bool FlipX;
    public bool FlipY;
}
