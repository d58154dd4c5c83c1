using System.Numerics;

namespace SnugPack.Tools;

/// <summary>
/// The contact outline of a picture: the convex hull of its opaque pixels, cut down to a few points, normalised to
/// the picture (x and y in −0.5..0.5, y up, counter-clockwise).
/// </summary>
internal static class AlphaOutline
{
    /// <summary>Alpha at or above this counts as the item (the art has crisp edges).</summary>
    public const byte Threshold = 128;

    /// <param name="rgba">Straight RGBA, row-major, top row first.</param>
    public static Vector2[] Compute(byte[] rgba, int width, int height, int maxPoints)
    {
        var hull = ConvexHull(OpaqueCorners(rgba, width, height));
        if (hull.Count < 3) throw new InvalidOperationException($"the picture ({width}×{height}) has no opaque area");
        var simple = Simplify(hull, maxPoints, Vector2.Zero, new Vector2(width, height));
        var result = new Vector2[simple.Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Vector2(simple[i].X / width - 0.5f, 0.5f - simple[i].Y / height);
        // Pixel rows run downwards, so the hull's order flips when y is turned up.
        if (SnugPack.Geometry.SignedArea(result) < 0) Array.Reverse(result);
        return result;
    }

    /// <summary>The outer corners of the first and last opaque pixel of every row, in pixel coordinates (y down).</summary>
    public static List<Vector2> OpaqueCorners(byte[] rgba, int width, int height)
    {
        var pts = new List<Vector2>();
        for (int y = 0; y < height; y++)
        {
            int first = -1, last = -1;
            for (int x = 0; x < width; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] < Threshold) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (first < 0) continue;
            pts.Add(new Vector2(first, y));
            pts.Add(new Vector2(first, y + 1));
            pts.Add(new Vector2(last + 1, y));
            pts.Add(new Vector2(last + 1, y + 1));
        }
        return pts;
    }

    /// <summary>Andrew's monotone chain; drops collinear points. Counter-clockwise in a y-up frame.</summary>
    public static List<Vector2> ConvexHull(List<Vector2> points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p;
        var hull = new Vector2[p.Count * 2];
        int k = 0;
        foreach (var v in p)
        {
            while (k >= 2 && SnugPack.Geometry.Cross(hull[k - 1] - hull[k - 2], v - hull[k - 2]) <= 0) k--;
            hull[k++] = v;
        }
        for (int i = p.Count - 2, lower = k + 1; i >= 0; i--)
        {
            var v = p[i];
            while (k >= lower && SnugPack.Geometry.Cross(hull[k - 1] - hull[k - 2], v - hull[k - 2]) <= 0) k--;
            hull[k++] = v;
        }
        return hull.Take(k - 1).ToList();
    }

    /// <summary>
    /// Cuts a convex polygon down to <paramref name="maxPoints"/>. Each step takes one of two moves: dropping a point
    /// (the outline shrinks by a sliver) or dropping an edge by extending its neighbours until they meet (the outline
    /// grows by a sliver); of all moves it takes the one that leaves the area closest to the hull's, so shrinking and
    /// growing balance out. The result stays convex and hugs the art from both sides.
    /// </summary>
    /// <param name="min">Corner of the box that grown corners must stay in (the picture), with <paramref name="max"/>.</param>
    public static List<Vector2> Simplify(List<Vector2> convex, int maxPoints, Vector2? min = null, Vector2? max = null)
    {
        var lo = min ?? new Vector2(float.NegativeInfinity);
        var hi = max ?? new Vector2(float.PositiveInfinity);
        if (maxPoints < 3) throw new ArgumentOutOfRangeException(nameof(maxPoints), maxPoints, "an outline needs at least 3 points");
        var p = new List<Vector2>(convex);
        float Area() => MathF.Abs(SnugPack.Geometry.SignedArea(p.ToArray()));
        var target = Area();
        var area = target;
        while (p.Count > maxPoints)
        {
            int n = p.Count;
            float bestCost = float.PositiveInfinity, bestDelta = 0;
            int bestIndex = -1;
            bool bestIsEdge = false;
            Vector2 bestMeet = default;
            // A small share of the move's own size breaks ties toward the smaller change.
            float Cost(float delta) => MathF.Abs(area + delta - target) + 0.25f * MathF.Abs(delta);
            for (int i = 0; i < n; i++)
            {
                var prev = p[(i - 1 + n) % n];
                var cur = p[i];
                var next = p[(i + 1) % n];
                var drop = -MathF.Abs(SnugPack.Geometry.Cross(cur - prev, next - prev)) * 0.5f;
                if (Cost(drop) < bestCost) { bestCost = Cost(drop); bestDelta = drop; bestIndex = i; bestIsEdge = false; }

                // Edge cur→next removed: extend prev→cur forward and next2→next backward.
                var next2 = p[(i + 2) % n];
                if (TryMeet(prev, cur, next2, next, out var meet) && meet.X >= lo.X && meet.Y >= lo.Y && meet.X <= hi.X && meet.Y <= hi.Y)
                {
                    var grow = MathF.Abs(SnugPack.Geometry.Cross(next - cur, meet - cur)) * 0.5f;
                    if (Cost(grow) < bestCost) { bestCost = Cost(grow); bestDelta = grow; bestIndex = i; bestIsEdge = true; bestMeet = meet; }
                }
            }
            if (bestIsEdge)
            {
                int j = (bestIndex + 1) % n;
                p[bestIndex] = bestMeet;
                p.RemoveAt(j);
            }
            else p.RemoveAt(bestIndex);
            area += bestDelta;
        }
        return p;
    }

    /// <summary>Where the ray a→b (beyond b) meets the ray c→d (beyond d); false when they do not meet ahead of both.</summary>
    private static bool TryMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 meet)
    {
        meet = default;
        var r = b - a;
        var s = d - c;
        var denom = SnugPack.Geometry.Cross(r, s);
        if (MathF.Abs(denom) < 1e-9f) return false;
        var t = SnugPack.Geometry.Cross(c - a, s) / denom;
        var u = SnugPack.Geometry.Cross(c - a, r) / denom;
        if (t < 1f || u < 1f) return false;
        meet = a + r * t;
        return true;
    }
}
