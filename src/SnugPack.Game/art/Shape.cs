using System.Numerics;
using SkiaSharp;

namespace SnugPack;

/// <summary>
/// An area to fill, in picture pixels (top-left origin, y down): a vector path that <see cref="Drawing"/> fills with
/// anti-aliased edges. Shapes combine with <see cref="Union"/>, <see cref="Intersect"/> and <see cref="Subtract"/>,
/// and <see cref="Grow"/> rounds a polygon out by a margin.
/// </summary>
public sealed class Shape
{
    private Shape(SKPath path) => Path = path;

    internal SKPath Path { get; }

    /// <summary>Everything: the whole picture.</summary>
    public static Shape All => Rect(-1e5f, -1e5f, 1e5f, 1e5f);

    public static Shape Circle(Vector2 centre, float radius)
    {
        var p = new SKPath();
        p.AddCircle(centre.X, centre.Y, radius);
        return new Shape(p);
    }

    public static Shape Ellipse(Vector2 centre, Vector2 radii)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(centre.X - radii.X, centre.Y - radii.Y, centre.X + radii.X, centre.Y + radii.Y));
        return new Shape(p);
    }

    public static Shape Rect(float left, float top, float right, float bottom)
    {
        var p = new SKPath();
        p.AddRect(new SKRect(left, top, right, bottom));
        return new Shape(p);
    }

    /// <summary>Everything above the line y = <paramref name="y"/> (smaller y).</summary>
    public static Shape Above(float y) => Rect(-1e5f, -1e5f, 1e5f, y);

    /// <summary>Everything below the line y = <paramref name="y"/>.</summary>
    public static Shape Below(float y) => Rect(-1e5f, y, 1e5f, 1e5f);

    /// <summary>A rectangle of half-size <paramref name="half"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static Shape RoundedBox(Vector2 centre, Vector2 half, float radius)
    {
        var p = new SKPath();
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        p.AddRoundRect(new SKRect(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y), r, r);
        return new Shape(p);
    }

    /// <summary>A thick line with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float halfWidth) => Stroke([a, b], halfWidth);

    /// <summary>The polyline as one thick stroke with round joins and ends.</summary>
    public static Shape Stroke(Vector2[] points, float halfWidth)
    {
        using var line = new SKPath();
        line.MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++) line.LineTo(points[i].X, points[i].Y);
        if (points.Length == 1) line.LineTo(points[0].X + 0.001f, points[0].Y);
        return new Shape(Outline(line, halfWidth));
    }

    /// <summary>A ring: the band of width 2 × <paramref name="halfWidth"/> around a circle.</summary>
    public static Shape Ring(Vector2 centre, float radius, float halfWidth)
    {
        using var circle = new SKPath();
        circle.AddCircle(centre.X, centre.Y, radius);
        return new Shape(Outline(circle, halfWidth));
    }

    /// <summary>A closed polygon, optionally grown by <paramref name="round"/> pixels with round corners.</summary>
    public static Shape Polygon(Vector2[] points, float round = 0f)
    {
        var p = new SKPath { FillType = SKPathFillType.EvenOdd };
        p.AddPoly(points.Select(q => new SKPoint(q.X, q.Y)).ToArray(), close: true);
        var shape = new Shape(p);
        return round > 0f ? shape.Grow(round) : shape;
    }

    /// <summary>A closed shape whose edge lies at <paramref name="radius"/>(angle) around a centre, sampled finely.</summary>
    public static Shape Radial(Vector2 centre, Func<float, float> radius, int steps = 360)
    {
        var pts = new Vector2[steps];
        for (int i = 0; i < steps; i++)
        {
            var a = MathF.Tau * i / steps;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius(a);
        }
        return Polygon(pts);
    }

    /// <summary>This shape grown outward by <paramref name="margin"/> pixels, with round corners.</summary>
    public Shape Grow(float margin)
    {
        if (margin <= 0f) return this;
        using var band = Outline(Path, margin);
        return new Shape(Path.Op(band, SKPathOp.Union) ?? Copy(Path));
    }

    /// <summary>This shape shrunk inward by <paramref name="margin"/> pixels.</summary>
    public Shape Shrink(float margin)
    {
        if (margin <= 0f) return this;
        using var band = Outline(Path, margin);
        return new Shape(Path.Op(band, SKPathOp.Difference) ?? new SKPath());
    }

    /// <summary>The band of this shape within <paramref name="width"/> pixels of its edge, inside it.</summary>
    public Shape InnerEdge(float width)
    {
        using var band = Outline(Path, width);
        return new Shape(Path.Op(band, SKPathOp.Intersect) ?? new SKPath());
    }

    public static Shape Union(Shape a, Shape b) => new(a.Path.Op(b.Path, SKPathOp.Union) ?? Copy(a.Path));

    public static Shape Intersect(Shape a, Shape b) => new(a.Path.Op(b.Path, SKPathOp.Intersect) ?? new SKPath());

    public static Shape Subtract(Shape a, Shape b) => new(a.Path.Op(b.Path, SKPathOp.Difference) ?? Copy(a.Path));

    public Shape Offset(Vector2 by)
    {
        var p = Copy(Path);
        p.Offset(by.X, by.Y);
        return new Shape(p);
    }

    /// <summary>The pixel bounds of the shape.</summary>
    public (Vector2 Min, Vector2 Max) Bounds => (new(Path.Bounds.Left, Path.Bounds.Top), new(Path.Bounds.Right, Path.Bounds.Bottom));

    private static SKPath Copy(SKPath p) => new(p);

    /// <summary>The area within <paramref name="halfWidth"/> of the path's line, with round joins and caps.</summary>
    private static SKPath Outline(SKPath line, float halfWidth)
    {
        using var pen = new SKPaint
        {
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 2f * halfWidth,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
            IsAntialias = true,
        };
        var outline = new SKPath();
        pen.GetFillPath(line, outline);
        // The stroker's outline overlaps itself; a union with nothing makes it one clean area.
        using var empty = new SKPath();
        var clean = outline.Op(empty, SKPathOp.Union);
        if (clean == null) return outline;
        outline.Dispose();
        return clean;
    }
}
