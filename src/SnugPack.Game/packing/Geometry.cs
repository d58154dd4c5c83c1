using System.Numerics;

namespace SnugPack;

/// <summary>
/// Small polygon helpers for content: outlines are point arrays of simple polygons (concave allowed), counter-clockwise
/// when the area is positive.
/// </summary>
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

    /// <summary>Area centroid; inside every convex outline (a concave one may have it outside: see <see cref="InteriorPoint"/>).</summary>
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
    /// How far the outline <paramref name="inner"/> lies inside <paramref name="outer"/> (both simple polygons, concave
    /// allowed): the smallest distance between their boundaries when inner lies wholly inside, negative when some of it
    /// lies outside (minus how far the farthest point pokes out, or a sliver when only edges cross).
    /// </summary>
    public static float InsideMargin(ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer)
    {
        var out_ = 0f;
        var anyOutside = false;
        foreach (var p in inner)
            if (!Contains(outer, p)) { anyOutside = true; out_ = MathF.Max(out_, DistanceToBoundary(outer, p)); }
        var d = BoundaryDistance(inner, outer);
        if (anyOutside) return -MathF.Max(out_, 1e-4f);
        return d <= 0f ? -1e-4f : d;
    }

    /// <summary>
    /// Separation of two simple polygons (concave allowed): the distance between them when apart, negative when they
    /// overlap (minus how deep the deepest point lies in the other, or a sliver when only edges cross).
    /// </summary>
    public static float Separation(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        var (aMin, aMax) = Bounds(a);
        var (bMin, bMax) = Bounds(b);
        var gap = Vector2.Max(bMin - aMax, aMin - bMax);
        // Bounding boxes further apart than this are far enough for every caller; the box gap never exceeds the distance.
        if (MathF.Max(gap.X, gap.Y) > 1f) return MathF.Max(gap.X, gap.Y);
        var depth = 0f;
        var overlap = false;
        foreach (var p in a)
            if (Contains(b, p)) { overlap = true; depth = MathF.Max(depth, DistanceToBoundary(b, p)); }
        foreach (var p in b)
            if (Contains(a, p)) { overlap = true; depth = MathF.Max(depth, DistanceToBoundary(a, p)); }
        if (overlap) return -MathF.Max(depth, 1e-4f);
        var d = BoundaryDistance(a, b);
        return d <= 0f ? -1e-4f : d;
    }

    /// <summary>Even-odd test: whether the point lies inside the polygon (any simple polygon).</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The smallest distance between the two boundaries; 0 when edges cross.</summary>
    public static float BoundaryDistance(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        var best = float.PositiveInfinity;
        for (int i = 0; i < a.Length; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % a.Length];
            for (int j = 0; j < b.Length; j++)
            {
                var d = SegmentDistanceSquared(p, q, b[j], b[(j + 1) % b.Length]);
                if (d < best) { best = d; if (d == 0f) return 0f; }
            }
        }
        return MathF.Sqrt(best);
    }

    public static float DistanceToBoundary(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        var best = float.PositiveInfinity;
        for (int i = 0; i < polygon.Length; i++) best = MathF.Min(best, PointSegmentDistanceSquared(point, polygon[i], polygon[(i + 1) % polygon.Length]));
        return MathF.Sqrt(best);
    }

    /// <summary>No two edges meet except neighbours at their shared point.</summary>
    public static bool IsSimple(ReadOnlySpan<Vector2> p)
    {
        if (p.Length < 3) return false;
        for (int i = 0; i < p.Length; i++)
            for (int j = i + 1; j < p.Length; j++)
            {
                if (j == i + 1 || (i == 0 && j == p.Length - 1)) continue;
                if (SegmentDistanceSquared(p[i], p[(i + 1) % p.Length], p[j], p[(j + 1) % p.Length]) < 1e-12f) return false;
            }
        return true;
    }

    /// <summary>A point well inside a simple polygon: the centroid when inside, else the middle of the widest inside span through it.</summary>
    public static Vector2 InteriorPoint(ReadOnlySpan<Vector2> p)
    {
        var c = Centroid(p);
        if (Contains(p, c) && DistanceToBoundary(p, c) > 0.05f * MathF.Sqrt(MathF.Abs(SignedArea(p)))) return c;
        var (min, max) = Bounds(p);
        var best = (Width: -1f, At: c);
        for (int k = 1; k < 16; k++)
        {
            var y = min.Y + (max.Y - min.Y) * k / 16f;
            var xs = new List<float>();
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
                if ((p[i].Y > y) != (p[j].Y > y)) xs.Add((p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X);
            xs.Sort();
            for (int i = 0; i + 1 < xs.Count; i += 2)
            {
                // Spans near the middle height are preferred, as is width.
                var w = (xs[i + 1] - xs[i]) * (1f - 0.5f * MathF.Abs(k - 8) / 8f);
                if (w > best.Width) best = (w, new Vector2((xs[i] + xs[i + 1]) / 2f, y));
            }
        }
        return best.At;
    }

    private static float PointSegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private static float SegmentDistanceSquared(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        var d1 = Cross(q1 - p1, p2 - p1);
        var d2 = Cross(q1 - p1, q2 - p1);
        var d3 = Cross(q2 - p2, p1 - p2);
        var d4 = Cross(q2 - p2, q1 - p2);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return 0f;
        return MathF.Min(MathF.Min(PointSegmentDistanceSquared(p1, p2, q2), PointSegmentDistanceSquared(q1, p2, q2)),
            MathF.Min(PointSegmentDistanceSquared(p2, p1, q1), PointSegmentDistanceSquared(q2, p1, q1)));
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
