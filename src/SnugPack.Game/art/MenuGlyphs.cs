using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>The symbols of the menus' icon buttons and theme cards, in a box of half-size <c>r</c> around a centre.</summary>
public static class MenuGlyphs
{
    /// <summary>A speaker with two sound waves (sound effects).</summary>
    public static void Speaker(Drawing d, Vector2 c, float r, Color color)
    {
        d.Fill(Shape.RoundedBox(c + new Vector2(-0.36f, 0) * r, new Vector2(0.13f, 0.17f) * r, 0.04f * r), color);
        // The narrow left end is 0.34 r high, the same as the box behind it, and starts inside
        // that box, so the two fills read as one body.
        d.Fill(Shape.Polygon([c + new Vector2(-0.3f, -0.17f) * r, c + new Vector2(0.02f, -0.45f) * r, c + new Vector2(0.02f, 0.45f) * r, c + new Vector2(-0.3f, 0.17f) * r], 0.04f * r), color);
        // The waves: rings cut to the wedge opening to the right, |dy| < 1.3 (dx - 0.1 r).
        var apex = c + new Vector2(0.1f * r, 0);
        // The far side lies at 2.1 r, well past the outer wave at about 0.5 r, so only the two
        // slanted sides cut the rings.
        var wedge = Shape.Polygon([apex, apex + new Vector2(2f * r, -2.6f * r), apex + new Vector2(2f * r, 2.6f * r)]);
        Shape Arc(float radius) => Shape.Intersect(Shape.Ring(c + new Vector2(0.02f, 0) * r, radius * r, 0.055f * r), wedge);
        d.Fill(Arc(0.26f), color);
        d.Fill(Arc(0.46f), color);
    }

    /// <summary>A pair of beamed eighth notes (music).</summary>
    public static void Note(Drawing d, Vector2 c, float r, Color color)
    {
        // The right head sits 0.1 r higher than the left, and the equal stems carry that
        // difference up to the beam.
        var left = c + new Vector2(-0.3f, 0.3f) * r;
        var right = c + new Vector2(0.3f, 0.2f) * r;
        d.Fill(Shape.Circle(left, 0.16f * r), color);
        d.Fill(Shape.Circle(right, 0.16f * r), color);
        d.Fill(Shape.Segment(left + new Vector2(0.13f, 0) * r, left + new Vector2(0.13f, -0.7f) * r, 0.05f * r), color);
        d.Fill(Shape.Segment(right + new Vector2(0.13f, 0) * r, right + new Vector2(0.13f, -0.7f) * r, 0.05f * r), color);
        // The beam climbs 0.2 r from left to right, and its depth of 0.2 r hides both stem tops:
        // at the right stem it spans about -0.59 r to -0.39 r, around the tip at -0.5 r.
        d.Fill(Shape.Polygon([left + new Vector2(0.08f, -0.7f) * r, right + new Vector2(0.18f, -0.8f) * r, right + new Vector2(0.18f, -0.6f) * r, left + new Vector2(0.08f, -0.5f) * r]), color);
    }

    /// <summary>An arrow pointing left (back).</summary>
    public static void Back(Drawing d, Vector2 c, float r, Color color)
    {
        d.Fill(Shape.Segment(c + new Vector2(-0.38f, 0) * r, c + new Vector2(0.4f, 0) * r, 0.11f * r), color);
        // The middle point is the tip; it lies 0.02 r beyond the shaft's end, so the shaft doesn't
        // poke out of the head.
        d.Fill(Shape.Stroke([c + new Vector2(-0.02f, -0.38f) * r, c + new Vector2(-0.4f, 0) * r, c + new Vector2(-0.02f, 0.38f) * r], 0.11f * r), color);
    }

    /// <summary>A grid of four rounded squares (levels).</summary>
    public static void Grid(Drawing d, Vector2 c, float r, Color color)
    {
        // Steps of 2 visit only -1 and 1. Each square reaches from 0.07 r to 0.41 r off the centre
        // lines, leaving a gap of 0.14 r.
        for (int y = -1; y <= 1; y += 2)
            for (int x = -1; x <= 1; x += 2)
                d.Fill(Shape.RoundedBox(c + new Vector2(x, y) * 0.24f * r, new Vector2(0.17f * r), 0.06f * r), color);
    }

    /// <summary>A five-pointed star.</summary>
    public static void Star(Drawing d, Vector2 c, float r, Color color)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees a step, so the points follow the outline in
            // order.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            // Even points are tips and odd ones the notches between them: i = 0 is the top tip, i
            // = 1 the notch at -54 degrees.
            var radius = (i % 2 == 0 ? 0.5f : 0.21f) * r;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        d.Fill(Shape.Polygon(points, 0.03f * r), color);
    }

    /// <summary>A close cross in a box of half-size <paramref name="r"/>, thick.</summary>
    public static void Close(Drawing d, Vector2 c, float r, Color color) => Glyphs.Diagonals(d, c, 0.32f * r, 0.1f * r, color);
}
