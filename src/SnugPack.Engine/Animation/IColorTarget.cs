namespace SnugPack.Engine;

/// <summary>
/// A component with a tint that colour and alpha tracks can drive (UI images and texts, for instance).
/// SpriteRenderer is driven directly and need not implement it.
/// </summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
