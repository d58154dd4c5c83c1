using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>The stand-in for an item's art when none is available: a softly shaded disc in the item's colour.</summary>
public static class FlatItemPicture
{
    public const int Size = 256;

    public static Texture Make(string name, Color color)
    {
        using var d = new Drawing(Size, Size);
        var c = new Vector2(Size / 2f);
        var dark = new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f, 1f);
        var light = Color.Lerp(color, Color.White, 0.35f);
        d.Fill(Shape.Circle(c, Size * 0.42f), Brush.Vertical(Size * 0.1f, light, Size * 0.9f, dark));
        d.Fill(Shape.Circle(c + new Vector2(-Size * 0.14f, -Size * 0.16f), Size * 0.1f), Color.White.WithAlpha(0.45f));
        return d.ToTexture(name);
    }
}
