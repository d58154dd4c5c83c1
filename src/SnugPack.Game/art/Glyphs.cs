using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>The simple drawn symbols of badges and icon buttons, in a box of half-size <c>r</c> around a centre.</summary>
public static class Glyphs
{
    public static void Check(Drawing d, Vector2 c, float r, Color color) =>
        d.Fill(Shape.Stroke([c + new Vector2(-0.5f, 0.02f) * r, c + new Vector2(-0.15f, 0.38f) * r, c + new Vector2(0.52f, -0.36f) * r], 0.14f * r), color);

    public static void Cross(Drawing d, Vector2 c, float r, Color color) => Diagonals(d, c, 0.4f * r, 0.14f * r, color);

    /// <summary>Two strokes of <paramref name="width"/> corner to corner of a square of half-size <paramref name="k"/>.</summary>
    public static void Diagonals(Drawing d, Vector2 c, float k, float width, Color color) =>
        d.Fill(Shape.Union(Shape.Segment(c + new Vector2(-k, -k), c + new Vector2(k, k), width),
            Shape.Segment(c + new Vector2(-k, k), c + new Vector2(k, -k), width)), color);

    /// <summary>A padlock: rounded body with a keyhole in <paramref name="hole"/>, and a shackle above it.</summary>
    public static void Padlock(Drawing d, Vector2 c, float r, Color color, Color hole)
    {
        var shackleCentre = c + new Vector2(0, -0.12f * r);
        var shackle = Shape.Intersect(Shape.Ring(shackleCentre, 0.27f * r, 0.085f * r), Shape.Above(shackleCentre.Y));
        var legs = Shape.Union(Shape.Segment(shackleCentre + new Vector2(-0.27f * r, 0), shackleCentre + new Vector2(-0.27f * r, 0.2f * r), 0.085f * r),
            Shape.Segment(shackleCentre + new Vector2(0.27f * r, 0), shackleCentre + new Vector2(0.27f * r, 0.2f * r), 0.085f * r));
        d.Fill(Shape.Union(shackle, legs), color);
        d.Fill(Shape.RoundedBox(c + new Vector2(0, 0.22f * r), new Vector2(0.44f * r, 0.32f * r), 0.1f * r), color);
        d.Fill(Shape.Union(Shape.Circle(c + new Vector2(0, 0.17f * r), 0.09f * r),
            Shape.Segment(c + new Vector2(0, 0.17f * r), c + new Vector2(0, 0.34f * r), 0.04f * r)), hole);
    }

    /// <summary>A house: roof triangle over a body with a door.</summary>
    public static void Home(Drawing d, Vector2 c, float r, Color color, Color door)
    {
        d.Fill(Shape.Polygon([c + new Vector2(-0.62f, -0.05f) * r, c + new Vector2(0, -0.6f) * r, c + new Vector2(0.62f, -0.05f) * r], 0.06f * r), color);
        d.Fill(Shape.RoundedBox(c + new Vector2(0, 0.22f * r), new Vector2(0.42f * r, 0.34f * r), 0.06f * r), color);
        d.Fill(Shape.RoundedBox(c + new Vector2(0, 0.36f * r), new Vector2(0.12f * r, 0.2f * r), 0.05f * r), door);
    }

    /// <summary>A circular arrow: a ring open at the top right, with an arrow head pointing into the gap, "start again".</summary>
    public static void Restart(Drawing d, Vector2 c, float r, Color color)
    {
        var radius = 0.42f * r;
        // The gap is the quarter between "up" and "right".
        var gap = Shape.Rect(c.X - 0.02f * r, c.Y - 2f * r, c.X + 2f * r, c.Y + 0.02f * r);
        d.Fill(Shape.Subtract(Shape.Ring(c, radius, 0.11f * r), gap), color);
        var tip = c + new Vector2(0f, -radius);
        d.Fill(Shape.Polygon([tip + new Vector2(-0.02f, -0.27f) * r, tip + new Vector2(0.32f, 0f) * r, tip + new Vector2(-0.02f, 0.27f) * r], 0.03f * r), color);
    }

    /// <summary>A light bulb (hints).</summary>
    public static void Bulb(Drawing d, Vector2 c, float r, Color color, Color detail)
    {
        d.Fill(Shape.Circle(c + new Vector2(0, -0.14f * r), 0.4f * r), color);
        d.Fill(Shape.Polygon([c + new Vector2(-0.22f, 0.12f) * r, c + new Vector2(0.22f, 0.12f) * r, c + new Vector2(0.17f, 0.4f) * r, c + new Vector2(-0.17f, 0.4f) * r], 0.03f * r), color);
        d.Fill(Shape.RoundedBox(c + new Vector2(0, 0.5f * r), new Vector2(0.16f * r, 0.07f * r), 0.05f * r), detail);
        d.Fill(Shape.Stroke([c + new Vector2(-0.12f, 0.05f) * r, c + new Vector2(0, -0.12f) * r, c + new Vector2(0.12f, 0.05f) * r], 0.04f * r), detail);
    }

    /// <summary>A waste bin: body with ribs (the trash button); the lid is drawn separately.</summary>
    public static void BinBody(Drawing d, Vector2 c, float r, Color color, Color rib)
    {
        d.Fill(Shape.Polygon([c + new Vector2(-0.36f, -0.2f) * r, c + new Vector2(0.36f, -0.2f) * r, c + new Vector2(0.28f, 0.55f) * r, c + new Vector2(-0.28f, 0.55f) * r], 0.05f * r), color);
        for (int i = -1; i <= 1; i++)
            d.Fill(Shape.Segment(c + new Vector2(i * 0.15f, -0.08f) * r, c + new Vector2(i * 0.12f, 0.43f) * r, 0.035f * r), rib);
    }

    public static void BinLid(Drawing d, Vector2 c, float r, Color color)
    {
        d.Fill(Shape.RoundedBox(c + new Vector2(0, -0.32f * r), new Vector2(0.46f * r, 0.07f * r), 0.05f * r), color);
        d.Fill(Shape.RoundedBox(c + new Vector2(0, -0.42f * r), new Vector2(0.13f * r, 0.06f * r), 0.04f * r), color);
    }

    /// <summary>A gear (settings).</summary>
    public static void Gear(Drawing d, Vector2 c, float r, Color color, Color hole)
    {
        d.Fill(Shape.Radial(c, a => 0.36f * r + MathF.Min(MathF.Max(0f, MathF.Cos(a * 8f)) * 0.16f * r, 0.1f * r)), color);
        d.Fill(Shape.Circle(c, 0.15f * r), hole);
    }
}
