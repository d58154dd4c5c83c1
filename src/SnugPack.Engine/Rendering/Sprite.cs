using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// A picture: a rectangle of a texture, its pivot (0..1, from the bottom-left) and pixels per world unit. A sprite with
/// a <see cref="Slice"/> is drawn by the interface stretched to any size: its corners keep their size, its edges and
/// middle stretch.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float pixelsPerUnit = 100f, Vector2? pivot = null, RectI? rect = null, string? name = null, SpriteSlice? slice = null)
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Rect = rect ?? new RectI(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
        Slice = slice;
    }

    /// <summary>The borders that keep their size when the interface stretches the picture; null: it stretches whole.</summary>
    public SpriteSlice? Slice { get; }

    public string Name { get; }
    public Texture Texture { get; }
    public RectI Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>An integer rectangle in texture pixels (origin top-left).</summary>
public readonly record struct RectI(int X, int Y, int Width, int Height);

/// <summary>Borders of a stretchable picture in texture pixels, from each edge of its rectangle.</summary>
public readonly record struct SpriteSlice(int Left, int Top, int Right, int Bottom);
