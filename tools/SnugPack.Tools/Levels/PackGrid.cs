using System.Numerics;

namespace SnugPack.Tools;

/// <summary>
/// A level's containers as a grid of cells for the packing solvers, in layout units (world units divided by the layout
/// factor, so a movable item keeps its authored size and place at every screen shape). A cell is free when its centre
/// lies inside a container, a given distance from its rim, at every screen shape asked for, away from the pre-packed
/// items and the trash button there. An item is a set of cell runs: the cells whose centres lie within a given half
/// gap of its outline at its fixed rotation. Two items whose cells are apart are at least twice the half gap less a
/// cell's diagonal apart; an item on free cells is at least the rim distance less half a diagonal from the rim.
/// </summary>
internal sealed class PackGrid
{
    /// <summary>Side of a cell in layout units.</summary>
    public const float Cell = 0.025f;

    /// <summary>Half a cell's diagonal: how far a point can lie from the nearest cell centre.</summary>
    public const float HalfDiagonal = Cell * 0.7072f;

    public readonly int Width, Height;
    public readonly Vector2 Origin;
    private readonly bool[] _free;
    private readonly float _half;

    /// <summary>One row of an item's cells: row offset and the first and last column offset.</summary>
    public readonly record struct Run(int Row, int X0, int X1);

    /// <summary>An item's cells around its place (the cell its position falls in), with their extent.</summary>
    public sealed class Mask
    {
        public readonly Run[] Runs;
        public readonly int MinX, MaxX, MinY, MaxY;

        /// <summary>The cells just outside the mask (four-neighbours): what it touches when it lies snug.</summary>
        public readonly (int X, int Y)[] Ring;

        public Mask(Run[] runs)
        {
            Runs = runs;
            MinX = runs.Min(r => r.X0);
            MaxX = runs.Max(r => r.X1);
            MinY = runs.Min(r => r.Row);
            MaxY = runs.Max(r => r.Row);
            var cells = new HashSet<(int, int)>();
            foreach (var r in runs)
                for (int x = r.X0; x <= r.X1; x++) cells.Add((x, r.Row));
            var ring = new HashSet<(int, int)>();
            foreach (var (x, y) in cells)
                foreach (var n in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                    if (!cells.Contains(n)) ring.Add(n);
            Ring = [.. ring];
        }

        public int CellCount => Runs.Sum(r => r.X1 - r.X0 + 1);
    }

    /// <param name="half">Half the gap to keep between items (layout units): grown around every item.</param>
    /// <param name="rim">How far a free cell's centre keeps from the containers' rims (and the trash button).</param>
    /// <param name="aspects">The screen shapes the free cells must hold at (the generator asks all three).</param>
    /// <param name="prePacked">Outlines of the pre-packed items in world units at each aspect, in the order of <paramref name="aspects"/>.</param>
    public PackGrid(IReadOnlyList<ContainerData> containers, float[] aspects, float half, float rim, IReadOnlyList<Vector2[][]> prePacked, bool avoidTrash)
        : this(Layout(containers, aspects, prePacked, avoidTrash), half, rim)
    {
    }

    /// <summary>A grid of outlines as they lie in the world now (a factor of 1): the containers, and what already lies in them.</summary>
    public static PackGrid FromWorld(IReadOnlyList<Vector2[]> containers, IReadOnlyList<Vector2[]> taken, float half, float rim) =>
        new(([containers.ToList()], [taken.ToList()]), half, rim);

    // Per screen shape: the containers' inner outlines and what blocks them, in layout units.
    private static (List<Vector2[]>[] Outlines, List<Vector2[]>[] Blockers) Layout(IReadOnlyList<ContainerData> containers, float[] aspects, IReadOnlyList<Vector2[][]> prePacked, bool avoidTrash)
    {
        var outlines = new List<Vector2[]>[aspects.Length];
        var blockers = new List<Vector2[]>[aspects.Length];
        for (int k = 0; k < aspects.Length; k++)
        {
            var a = LevelLayout.Factor(aspects[k]);
            outlines[k] = containers.Select(c => Scale(LevelLayout.ContainerInner(c, a), 1f / a)).ToList();
            blockers[k] = prePacked.Select(p => Scale(p[k], 1f / a)).ToList();
            if (avoidTrash)
            {
                var (tMin, tMax) = ScreenFit.TrashReach(aspects[k]);
                blockers[k].Add(Scale([tMin, new(tMax.X, tMin.Y), tMax, new(tMin.X, tMax.Y)], 1f / a));
            }
        }
        return (outlines, blockers);
    }

    private PackGrid((List<Vector2[]>[] Outlines, List<Vector2[]>[] Blockers) layout, float half, float rim)
    {
        _half = half;
        var (outlines, blockers) = layout;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var o in outlines.SelectMany(l => l))
        {
            var (lo, hi) = Geometry.Bounds(o);
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }
        Origin = min;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / Cell) + 1);
        Height = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / Cell) + 1);
        _free = new bool[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = CentreOf(x, y);
                var free = true;
                for (int k = 0; k < outlines.Length && free; k++)
                    free = outlines[k].Any(o => Geometry.Contains(o, c) && Geometry.DistanceToBoundary(o, c) >= rim);
                _free[y * Width + x] = free;
            }
        Block(blockers.SelectMany(l => l));
    }

    private PackGrid(PackGrid other)
    {
        _half = other._half;
        Origin = other.Origin;
        Width = other.Width;
        Height = other.Height;
        _free = (bool[])other._free.Clone();
    }

    /// <summary>
    /// This grid with <paramref name="taken"/> (layout units) blocking it as well, as the constructor blocks what it is
    /// given: the containers' cells are not worked out again.
    /// </summary>
    public PackGrid With(IEnumerable<Vector2[]> taken)
    {
        var grid = new PackGrid(this);
        grid.Block(taken);
        return grid;
    }

    private void Block(IEnumerable<Vector2[]> blockers)
    {
        var row = new bool[Width];
        foreach (var b in blockers)
        {
            if (b.Length == 0) continue;
            // Blockers only reach the cells of their own bounds.
            var (lo, hi) = Geometry.Bounds(b);
            var (x0, y0) = CellOf(lo - new Vector2(_half));
            var (x1, y1) = CellOf(hi + new Vector2(_half));
            x0 = Math.Max(0, x0);
            x1 = Math.Min(Width - 1, x1);
            if (x0 > x1) continue;
            var crossings = new float[b.Length];
            for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            {
                var on = row.AsSpan(x0, x1 - x0 + 1);
                Cover(b, Origin.X, CentreOf(0, y).Y, x0, _half, inclusive: false, on, crossings);
                for (int x = x0; x <= x1; x++)
                    if (on[x - x0]) _free[y * Width + x] = false;
            }
        }
    }

    /// <summary>
    /// Marks in <paramref name="on"/> the cells from column <paramref name="x0"/> of a row, centres at
    /// <paramref name="ox"/> + x × <see cref="Cell"/> and height <paramref name="cy"/>, that lie inside the outline or
    /// within <paramref name="reach"/> of it (or at it, when <paramref name="inclusive"/>): the same answer as testing
    /// every centre with <see cref="Geometry.Contains"/> and <see cref="Geometry.DistanceToBoundary"/>, for the cost
    /// of the cells near an edge. Inside is the parity of the row's edge crossings to the right of a centre, worked out
    /// as <see cref="Geometry.Contains"/> works each out; only centres in a band around an edge can lie within reach.
    /// </summary>
    internal static void Cover(ReadOnlySpan<Vector2> outline, float ox, float cy, int x0, float reach, bool inclusive, Span<bool> on, float[] crossings)
    {
        on.Clear();
        var x1 = x0 + on.Length - 1;
        // A margin over the reach keeps rounding in the band's bounds from dropping a cell that needs the exact test.
        var band = reach + Cell * 0.25f;
        float lo = cy - band, hi = cy + band;
        int n = 0, bands = 0;
        // Per edge near the row: its first point and the columns of its band.
        Span<(int Edge, int C0, int C1)> near = outline.Length <= 256 ? stackalloc (int, int, int)[outline.Length] : new (int, int, int)[outline.Length];
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            var a = outline[i];
            var b = outline[j];
            if ((a.Y > cy) != (b.Y > cy)) crossings[n++] = (b.X - a.X) * (cy - a.Y) / (b.Y - a.Y) + a.X;
            // The part of the edge within the band's height, widened by the band: every centre of the row within reach of the edge.
            if ((a.Y < lo && b.Y < lo) || (a.Y > hi && b.Y > hi)) continue;
            float sx0, sx1;
            if (a.Y == b.Y) (sx0, sx1) = (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X));
            else
            {
                var ta = Math.Clamp((lo - a.Y) / (b.Y - a.Y), 0f, 1f);
                var tb = Math.Clamp((hi - a.Y) / (b.Y - a.Y), 0f, 1f);
                float xa = a.X + (b.X - a.X) * ta, xb = a.X + (b.X - a.X) * tb;
                (sx0, sx1) = (MathF.Min(xa, xb), MathF.Max(xa, xb));
            }
            var c0 = Math.Max(x0, (int)MathF.Floor((sx0 - band - ox) / Cell));
            var c1 = Math.Min(x1, (int)MathF.Ceiling((sx1 + band - ox) / Cell));
            if (c0 <= c1) near[bands++] = (j, c0, c1);
        }
        Array.Sort(crossings, 0, n);
        // Crossings at or left of the centre passed so far; the centre is inside when those right of it are odd.
        var passed = 0;
        for (int x = x0; x <= x1; x++)
        {
            var cx = ox + x * Cell;
            while (passed < n && crossings[passed] <= cx) passed++;
            var inside = ((n - passed) & 1) == 1;
            if (!inside)
            {
                // The nearest edge within reach is among the edges whose band holds the centre; the others lie beyond
                // reach, so the nearest of these decides as the nearest of all would.
                var best = float.PositiveInfinity;
                var any = false;
                var c = new Vector2(cx, cy);
                for (int k = 0; k < bands; k++)
                {
                    var (e, c0, c1) = near[k];
                    if (x < c0 || x > c1) continue;
                    any = true;
                    best = MathF.Min(best, SegmentDistanceSquared(c, outline[e], outline[e + 1 == outline.Length ? 0 : e + 1]));
                }
                if (any)
                {
                    var d = MathF.Sqrt(best);
                    inside = inclusive ? d <= reach : d < reach;
                }
            }
            on[x - x0] = inside;
        }
    }

    // As Geometry.DistanceToBoundary works out each edge's distance, so the nearest edge gives the same figure.
    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    public Vector2 CentreOf(int x, int y) => Origin + new Vector2(x, y) * Cell;

    /// <summary>The cell a layout point falls in (rounded to the nearest centre).</summary>
    public (int X, int Y) CellOf(Vector2 p) => ((int)MathF.Round((p.X - Origin.X) / Cell), (int)MathF.Round((p.Y - Origin.Y) / Cell));

    public int FreeCells => _free.Count(f => f);

    public bool IsFree(int x, int y) => _free[y * Width + x];

    /// <summary>The cells of an outline given in layout units around the item's own place (its position at the origin).</summary>
    public Mask MaskOf(Vector2[] outlineAroundPlace) => MaskOf(outlineAroundPlace, _half);

    /// <summary>The cells within <paramref name="_half"/> of an outline around its own place, for any grid of that gap.</summary>
    public static Mask MaskOf(Vector2[] outlineAroundPlace, float _half)
    {
        var (lo, hi) = Geometry.Bounds(outlineAroundPlace);
        int x0 = (int)MathF.Floor((lo.X - _half) / Cell), x1 = (int)MathF.Ceiling((hi.X + _half) / Cell);
        int y0 = (int)MathF.Floor((lo.Y - _half) / Cell), y1 = (int)MathF.Ceiling((hi.Y + _half) / Cell);
        var runs = new List<Run>();
        var on = new bool[Math.Max(0, x1 - x0 + 1)];
        var crossings = new float[outlineAroundPlace.Length];
        for (int y = y0; y <= y1 && on.Length > 0; y++)
        {
            Cover(outlineAroundPlace, 0f, y * Cell, x0, _half, inclusive: true, on, crossings);
            int start = int.MinValue;
            for (int x = x0; x <= x1 + 1; x++)
            {
                var set = x <= x1 && on[x - x0];
                if (set && start == int.MinValue) start = x;
                else if (!set && start != int.MinValue) { runs.Add(new Run(y, start, x - 1)); start = int.MinValue; }
            }
        }
        if (runs.Count == 0) runs.Add(new Run(0, 0, 0));
        return new Mask([.. runs]);
    }

    /// <summary>A fresh packing state: only the free cells open.</summary>
    public State Empty() => new(this);

    /// <summary>Which cells are taken, with each row's next taken cell to the right for quick skipping.</summary>
    public sealed class State
    {
        private readonly PackGrid _g;
        private readonly bool[] _taken;
        private readonly int[] _next; // per row, Width + 1 entries: the first taken column at or right of x

        public State(PackGrid g)
        {
            _g = g;
            _taken = g._free.Select(f => !f).ToArray();
            _next = new int[g.Height * (g.Width + 1)];
            for (int y = 0; y < g.Height; y++) RebuildRow(y, g.Width - 1);
        }

        private State(State s)
        {
            _g = s._g;
            _taken = (bool[])s._taken.Clone();
            _next = (int[])s._next.Clone();
        }

        public State Copy() => new(this);

        private void RebuildRow(int y, int from)
        {
            var w = _g.Width;
            var row = y * (w + 1);
            _next[row + w] = w;
            for (int x = Math.Min(from, w - 1); x >= 0; x--) _next[row + x] = _taken[y * w + x] ? x : _next[row + x + 1];
        }

        /// <summary>Whether the mask fits with its place at cell (px, py).</summary>
        public bool Fits(Mask m, int px, int py)
        {
            if (px + m.MinX < 0 || px + m.MaxX >= _g.Width || py + m.MinY < 0 || py + m.MaxY >= _g.Height) return false;
            var w1 = _g.Width + 1;
            foreach (var r in m.Runs)
                if (_next[(py + r.Row) * w1 + px + r.X0] <= px + r.X1) return false;
            return true;
        }

        /// <summary>The lowest row, then the leftmost column, where the mask fits; false when it fits nowhere.</summary>
        public bool BottomLeft(Mask m, out int px, out int py)
        {
            var w1 = _g.Width + 1;
            for (py = -m.MinY; py + m.MaxY < _g.Height; py++)
            {
                px = -m.MinX;
                var pxMax = _g.Width - 1 - m.MaxX;
                while (px <= pxMax)
                {
                    var hit = false;
                    foreach (var r in m.Runs)
                    {
                        var q = _next[(py + r.Row) * w1 + px + r.X0];
                        if (q <= px + r.X1) { px = q - r.X0 + 1; hit = true; break; }
                    }
                    if (!hit) return true;
                }
            }
            px = py = 0;
            return false;
        }

        /// <summary>The lowest row, then the rightmost column, where the mask fits; false when it fits nowhere.</summary>
        public bool BottomRight(Mask m, out int px, out int py)
        {
            for (py = -m.MinY; py + m.MaxY < _g.Height; py++)
                for (px = _g.Width - 1 - m.MaxX; px >= -m.MinX; px--)
                    if (Fits(m, px, py)) return true;
            px = py = 0;
            return false;
        }

        /// <summary>How many of the cells around the mask at (px, py) are taken or off the grid: how snug it lies.</summary>
        public int Contact(Mask m, int px, int py)
        {
            var n = 0;
            foreach (var (x, y) in m.Ring)
            {
                int cx = px + x, cy = py + y;
                if (cx < 0 || cy < 0 || cx >= _g.Width || cy >= _g.Height || _taken[cy * _g.Width + cx]) n++;
            }
            return n;
        }

        /// <summary>Every place where the mask fits, row by row.</summary>
        public void AllFits(Mask m, List<(int X, int Y)> into)
        {
            into.Clear();
            var w1 = _g.Width + 1;
            for (int py = -m.MinY; py + m.MaxY < _g.Height; py++)
            {
                int px = -m.MinX, pxMax = _g.Width - 1 - m.MaxX;
                while (px <= pxMax)
                {
                    var hit = false;
                    foreach (var r in m.Runs)
                    {
                        var q = _next[(py + r.Row) * w1 + px + r.X0];
                        if (q <= px + r.X1) { px = q - r.X0 + 1; hit = true; break; }
                    }
                    if (!hit) into.Add((px++, py));
                }
            }
        }

        public void Place(Mask m, int px, int py)
        {
            var w = _g.Width;
            foreach (var r in m.Runs)
            {
                var y = py + r.Row;
                for (int x = px + r.X0; x <= px + r.X1; x++) _taken[y * w + x] = true;
                RebuildRow(y, px + r.X1);
            }
        }
    }

    private static Vector2[] Scale(Vector2[] p, float k)
    {
        var r = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++) r[i] = p[i] * k;
        return r;
    }
}
