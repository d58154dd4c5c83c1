using System.Numerics;

namespace SnugPack;

/// <summary>Signed distances in pixels (negative inside) of the shapes the pictures are made of.</summary>
public static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>A rectangle of half-size <paramref name="half"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static Func<Vector2, float> RoundedBox(Vector2 centre, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A thick line with round ends.</summary>
    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float halfWidth) => p => DistanceToSegment(p, a, b) - halfWidth;

    /// <summary>A ring: the band of width 2 × <paramref name="halfWidth"/> around a circle.</summary>
    public static Func<Vector2, float> Ring(Vector2 centre, float radius, float halfWidth) =>
        p => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth;

    /// <summary>Any simple polygon (even–odd inside test), optionally grown by <paramref name="round"/> pixels with round corners.</summary>
    public static Func<Vector2, float> Polygon(Vector2[] points, float round = 0f) => p =>
    {
        float d2 = float.PositiveInfinity;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            var ab = b - a;
            var len = ab.LengthSquared();
            var t = len == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
            d2 = MathF.Min(d2, Vector2.DistanceSquared(p, a + ab * t));
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        var d = MathF.Sqrt(d2);
        return (inside ? -d : d) - round;
    };

    /// <summary>The polyline as one thick stroke with round joins and ends.</summary>
    public static Func<Vector2, float> Stroke(Vector2[] points, float halfWidth) => p =>
    {
        float d = float.PositiveInfinity;
        for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, DistanceToSegment(p, points[i], points[i + 1]));
        return d - halfWidth;
    };

    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
