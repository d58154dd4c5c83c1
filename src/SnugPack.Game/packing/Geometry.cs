using System.Numerics;

namespace SnugPack;

/// <summary>Small polygon helpers for content: outlines are point arrays, counter-clockwise when the area is positive.</summary>
public static class Geometry
{
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }

    /// <summary>Counter-clockwise and convex (collinear points allowed).</summary>
    public static bool IsConvex(ReadOnlySpan<Vector2> p)
    {
        if (p.Length < 3) return false;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            var c = p[(i + 2) % p.Length];
            if (Cross(b - a, c - b) < -1e-6f) return false;
        }
        return true;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Area centroid; inside every convex outline.</summary>
    public static Vector2 Centroid(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        var c = Vector2.Zero;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            var cross = p[i].X * q.Y - q.X * p[i].Y;
            a += cross;
            c += (p[i] + q) * cross;
        }
        if (MathF.Abs(a) < 1e-9f)
        {
            foreach (var v in p) c += v;
            return c / p.Length;
        }
        return c / (3f * a);
    }

    /// <summary>The outline placed at a position, turned by degrees and scaled uniformly (as a Transform places it).</summary>
    public static Vector2[] Place(ReadOnlySpan<Vector2> local, Vector2 position, float degrees, float scale)
    {
        var m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(position);
        var r = new Vector2[local.Length];
        for (int i = 0; i < r.Length; i++) r[i] = Vector2.Transform(local[i], m);
        return r;
    }

    /// <summary>
    /// How far a convex outline <paramref name="inner"/> lies inside the convex <paramref name="outer"/>: the smallest
    /// distance from a point of inner to outer's edges, negative when some point lies outside.
    /// </summary>
    public static float InsideMargin(ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer)
    {
        var margin = float.PositiveInfinity;
        for (int e = 0; e < outer.Length; e++)
        {
            var a = outer[e];
            var b = outer[(e + 1) % outer.Length];
            var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X)); // outward for counter-clockwise
            foreach (var p in inner) margin = MathF.Min(margin, -Vector2.Dot(p - a, n));
        }
        return margin;
    }

    /// <summary>
    /// Separation of two convex outlines along the best edge normal: positive is a gap at least that wide (never more
    /// than the true distance), zero or negative means they touch or overlap.
    /// </summary>
    public static float Separation(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        MathF.Max(EdgeSeparation(a, b), EdgeSeparation(b, a));

    private static float EdgeSeparation(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        var best = float.NegativeInfinity;
        for (int e = 0; e < a.Length; e++)
        {
            var p = a[e];
            var q = a[(e + 1) % a.Length];
            var n = Vector2.Normalize(new Vector2(q.Y - p.Y, p.X - q.X));
            var min = float.PositiveInfinity;
            foreach (var v in b) min = MathF.Min(min, Vector2.Dot(v - p, n));
            best = MathF.Max(best, min);
        }
        return best;
    }

    public static bool ContainsPoint(ReadOnlySpan<Vector2> convex, Vector2 point)
    {
        for (int e = 0; e < convex.Length; e++)
            if (Cross(convex[(e + 1) % convex.Length] - convex[e], point - convex[e]) < 0) return false;
        return true;
    }

    public static (Vector2 Min, Vector2 Max) Bounds(ReadOnlySpan<Vector2> p)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var v in p) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        return (min, max);
    }
}
