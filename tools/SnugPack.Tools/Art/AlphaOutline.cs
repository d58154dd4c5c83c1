using System.Numerics;

namespace SnugPack.Tools;

/// <summary>
/// The contact outline of a picture: the edge of its opaque pixels traced as a polygon, notches and hooks kept, then
/// simplified to at most a few dozen points within a small tolerance of that edge, normalised to the picture (x and y
/// in −0.5..0.5, y up, counter-clockwise). Gaps narrower than <see cref="BridgePixels"/> between parts of the art are
/// bridged and holes filled, so the outline is one simple polygon. Also: the convex hull helpers the simulated
/// player's eye uses.
/// </summary>
internal static class AlphaOutline
{
    /// <summary>Alpha at or above this counts as the item (the art has crisp edges).</summary>
    public const byte Threshold = 128;

    /// <summary>Parts of the art closer than about this many pixels (twice the closing radius) are joined.</summary>
    public const int BridgePixels = 2;

    /// <summary>The simplification starts this close to the edge (picture widths) and loosens only to meet the point cap.</summary>
    public const float StartTolerance = 0.004f;

    /// <summary>Loosest the simplification may get: a picture needing more is refused (ask for more points).</summary>
    public const float MaxTolerance = 0.04f;

    /// <param name="rgba">Straight RGBA, row-major, top row first.</param>
    public static Vector2[] Compute(byte[] rgba, int width, int height, int maxPoints) => Compute(rgba, width, height, maxPoints, out _);

    /// <param name="tolerance">How far (in picture widths) the outline may stray from the traced edge.</param>
    public static Vector2[] Compute(byte[] rgba, int width, int height, int maxPoints, out float tolerance)
    {
        if (maxPoints < 3) throw new ArgumentOutOfRangeException(nameof(maxPoints), maxPoints, "an outline needs at least 3 points");
        var edge = Edge(rgba, width, height);
        if (edge.Count < 3) throw new InvalidOperationException($"the picture ({width}×{height}) has no opaque area");
        var size = MathF.Max(width, height);
        for (tolerance = StartTolerance; ; tolerance *= 1.15f)
        {
            var simple = SimplifyClosed(edge, tolerance * size);
            if (tolerance > MaxTolerance) throw new InvalidOperationException($"the picture's edge needs more than {maxPoints} points to stay within {MaxTolerance:P0} of it");
            if (simple.Count > maxPoints) continue;
            var result = simple.Select(v => new Vector2(MathF.Round(v.X / width - 0.5f, 3), MathF.Round(0.5f - v.Y / height, 3))).ToArray();
            // Pixel rows run downwards, so the order flips when y is turned up.
            if (SnugPack.Geometry.SignedArea(result) < 0) Array.Reverse(result);
            if (result.Length >= 3 && SnugPack.Geometry.IsSimple(result)) return result;
        }
    }

    /// <summary>
    /// The traced edge of the largest opaque part (gaps bridged, holes filled) in pixel-corner coordinates (y down),
    /// one point per corner where the edge turns.
    /// </summary>
    public static List<Vector2> Edge(byte[] rgba, int width, int height)
    {
        var mask = new bool[width * height];
        for (int i = 0; i < mask.Length; i++) mask[i] = rgba[i * 4 + 3] >= Threshold;
        mask = Erode(Dilate(mask, width, height, BridgePixels), width, height, BridgePixels);
        mask = LargestPartFilled(mask, width, height);
        return Trace(mask, width, height);
    }

    private static bool[] Dilate(bool[] m, int w, int h, int r) => Morph(m, w, h, r, grow: true);

    private static bool[] Erode(bool[] m, int w, int h, int r) => Morph(m, w, h, r, grow: false);

    // A square neighbourhood, as two passes of a running window.
    private static bool[] Morph(bool[] m, int w, int h, int r, bool grow)
    {
        var tmp = new bool[m.Length];
        var res = new bool[m.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var any = !grow;
                for (int k = Math.Max(0, x - r); k <= Math.Min(w - 1, x + r); k++)
                    if (grow ? m[y * w + k] : !m[y * w + k]) { any = grow; break; }
                tmp[y * w + x] = any;
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var any = !grow;
                for (int k = Math.Max(0, y - r); k <= Math.Min(h - 1, y + r); k++)
                    if (grow ? tmp[k * w + x] : !tmp[k * w + x]) { any = grow; break; }
                res[y * w + x] = any;
            }
        return res;
    }

    /// <summary>The largest 4-connected opaque part, with every hole in it filled.</summary>
    private static bool[] LargestPartFilled(bool[] m, int w, int h)
    {
        var label = new int[m.Length];
        int best = 0, bestCount = 0, next = 0;
        var queue = new Queue<int>();
        for (int i = 0; i < m.Length; i++)
        {
            if (!m[i] || label[i] != 0) continue;
            next++;
            var count = Flood(m, w, h, i, true, label, next, queue);
            if (count > bestCount) (best, bestCount) = (next, count);
        }
        var part = new bool[m.Length];
        for (int i = 0; i < m.Length; i++) part[i] = label[i] == best && best != 0;
        // Outside is whatever the border reaches through pixels not in the part.
        var outside = new int[m.Length];
        for (int x = 0; x < w; x++)
            foreach (var i in new[] { x, (h - 1) * w + x })
                if (!part[i] && outside[i] == 0) Flood(part, w, h, i, false, outside, 1, queue);
        for (int y = 0; y < h; y++)
            foreach (var i in new[] { y * w, y * w + w - 1 })
                if (!part[i] && outside[i] == 0) Flood(part, w, h, i, false, outside, 1, queue);
        for (int i = 0; i < m.Length; i++) part[i] = outside[i] == 0;
        return part;
    }

    private static int Flood(bool[] m, int w, int h, int seed, bool value, int[] label, int mark, Queue<int> queue)
    {
        var count = 0;
        label[seed] = mark;
        queue.Enqueue(seed);
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            count++;
            int x = i % w, y = i / w;
            void Visit(int j) { if (m[j] == value && label[j] == 0) { label[j] = mark; queue.Enqueue(j); } }
            if (x > 0) Visit(i - 1);
            if (x < w - 1) Visit(i + 1);
            if (y > 0) Visit(i - w);
            if (y < h - 1) Visit(i + w);
        }
        return count;
    }

    /// <summary>Follows the cracks between part and background round the part; corners only where the edge turns.</summary>
    private static List<Vector2> Trace(bool[] m, int w, int h)
    {
        bool In(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && m[y * w + x];
        // Directed cracks keep the part on their right (y down): each corner maps to the cracks leaving it.
        var leaving = new Dictionary<(int, int), List<(int, int)>>();
        void Add((int, int) a, (int, int) b)
        {
            if (!leaving.TryGetValue(a, out var l)) leaving[a] = l = new List<(int, int)>(1);
            l.Add(b);
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (!m[y * w + x]) continue;
                if (!In(x, y - 1)) Add((x, y), (x + 1, y));
                if (!In(x + 1, y)) Add((x + 1, y), (x + 1, y + 1));
                if (!In(x, y + 1)) Add((x + 1, y + 1), (x, y + 1));
                if (!In(x - 1, y)) Add((x, y + 1), (x, y));
            }
        if (leaving.Count == 0) return [];
        var start = leaving.Keys.Min();
        var loop = new List<(int X, int Y)> { start };
        var prev = start;
        var cur = leaving[start][0];
        leaving[start].RemoveAt(0);
        while (cur != start)
        {
            loop.Add(cur);
            var options = leaving[cur];
            var pick = 0;
            if (options.Count > 1)
            {
                // Where two parts touch at a corner, turn right: the loop hugs the pixel it came along.
                var (dx, dy) = (cur.Item1 - prev.Item1, cur.Item2 - prev.Item2);
                for (int k = 0; k < options.Count; k++)
                {
                    var (ex, ey) = (options[k].Item1 - cur.Item1, options[k].Item2 - cur.Item2);
                    if (dx * ey - dy * ex > 0) pick = k;
                }
            }
            prev = cur;
            cur = options[pick];
            options.RemoveAt(pick);
        }
        var pts = new List<Vector2>();
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[(i - 1 + loop.Count) % loop.Count];
            var b = loop[i];
            var c = loop[(i + 1) % loop.Count];
            if ((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) != 0) pts.Add(new Vector2(b.X, b.Y));
        }
        return pts;
    }

    /// <summary>Douglas–Peucker on a closed polygon, split at the point farthest from the first.</summary>
    public static List<Vector2> SimplifyClosed(List<Vector2> loop, float tolerance)
    {
        if (loop.Count <= 3) return [.. loop];
        var far = 0;
        for (int i = 1; i < loop.Count; i++)
            if (Vector2.DistanceSquared(loop[i], loop[0]) > Vector2.DistanceSquared(loop[far], loop[0])) far = i;
        var keep = new bool[loop.Count];
        keep[0] = keep[far] = true;
        Mark(loop, 0, far, tolerance, keep);
        Mark(loop, far, loop.Count, tolerance, keep);
        var r = new List<Vector2>();
        for (int i = 0; i < loop.Count; i++) if (keep[i]) r.Add(loop[i]);
        return r;
    }

    // Points a..b (b may be loop.Count, meaning point 0 again).
    private static void Mark(List<Vector2> loop, int a, int b, float tolerance, bool[] keep)
    {
        if (b - a < 2) return;
        var pa = loop[a];
        var pb = loop[b % loop.Count];
        int worst = -1;
        float worstD = tolerance;
        for (int i = a + 1; i < b; i++)
        {
            var d = SegmentDistance(loop[i], pa, pb);
            if (d > worstD) { worstD = d; worst = i; }
        }
        if (worst < 0) return;
        keep[worst] = true;
        Mark(loop, a, worst, tolerance, keep);
        Mark(loop, worst, b, tolerance, keep);
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>An outline covering less than this share of its convex hull counts as concave (it has a notch to fill).</summary>
    public const float ConcaveBelow = 0.95f;

    /// <summary>The outline's area over its convex hull's: 1 for a convex outline, less the deeper its notches.</summary>
    public static float HullShare(Vector2[] outline) =>
        SnugPack.Geometry.SignedArea(outline) / SnugPack.Geometry.SignedArea(ConvexHull([.. outline]).ToArray());

    public static bool IsConcave(Vector2[] outline) => HullShare(outline) < ConcaveBelow;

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
}
