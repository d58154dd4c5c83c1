using System.Globalization;
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>A container's picture and the lid that closes it at the win; both share size and pivot.</summary>
public sealed record ContainerPicture(Sprite Body, Sprite Lid);

/// <summary>
/// Draws the containers around their inner outline (local world units), so the visible inside matches the contact
/// area exactly: the wicker basket (dark woven inside, wicker wall, rope lip and a handle behind), the school
/// backpack, and the later themes' containers (ContainerPictures.Themes.cs). Pictures are cached by style and outline.
/// </summary>
public sealed partial class ContainerPictures
{
    public const float PixelsPerUnit = 144f;
    public const float Wall = 0.2f;
    public const float HandleHeight = 0.95f;

    private readonly Dictionary<string, ContainerPicture> _cache = new(StringComparer.Ordinal);
    private readonly PictureCache _pictures;
    private readonly ThemeTable? _themes;

    /// <param name="themes">The theme table whose container styles name their pictures; without one a style is a picture's name.</param>
    /// <param name="resolution">The window's resolution (<see cref="UiPictures.ResolutionFor"/>), which sets <see cref="Scale"/>.</param>
    public ContainerPictures(PictureCache? pictures = null, ThemeTable? themes = null, float resolution = 1f)
    {
        _pictures = pictures ?? PictureCache.None;
        _themes = themes;
        Scale = ScaleFor(resolution);
    }

    /// <summary>
    /// The share of <see cref="PixelsPerUnit"/> the pictures are drawn at. The camera shows at least ten units of
    /// height and a box is widened by at most 1.09 for the screen's shape, so a box needs at most 0.11 × the window's
    /// height in pixels per unit; at a window resolution r (at least the height ÷ 1920) that is 211·r, and a little
    /// more is kept. Never more than the design's pixels.
    /// </summary>
    public static float ScaleFor(float resolution) => Math.Clamp(resolution * 216f / PixelsPerUnit, 0.25f, 1f);

    /// <summary>The share of <see cref="PixelsPerUnit"/> these pictures are drawn at.</summary>
    public float Scale { get; }

    private string PictureOf(string style) => _themes?.Style(style)?.Picture ?? style;

    public static readonly Color WickerLight = Color.FromHex("#E3B06A");
    public static readonly Color Wicker = Color.FromHex("#C98E4A");
    public static readonly Color WickerDark = Color.FromHex("#8E5B2A");
    public static readonly Color Inside = Color.FromHex("#6E4322");
    public static readonly Color InsideDeep = Color.FromHex("#4F2E16");

    public ContainerPicture For(string style, Vector2[] inner)
    {
        var key = Key(style, inner);
        int index;
        lock (_cache)
        {
            if (_cache.TryGetValue(key, out var known)) return known;
            index = _cache.Count;
        }
        var pic = Kept(PictureOf(style), inner, key, index);
        lock (_cache) return _cache.TryAdd(key, pic) ? pic : _cache[key];
    }

    /// <summary>Draws the pictures of these containers that are not made yet, in parallel (on <paramref name="workers"/> at most; -1: all cores).</summary>
    public void Prepare(IEnumerable<(string Style, Vector2[] Inner)> containers, int workers = -1)
    {
        // A level being prepared on a worker and the loop asking for a container may meet here.
        List<(string Style, Vector2[] Inner, string Key)> todo;
        int first;
        lock (_cache)
        {
            todo = containers.Select(c => (c.Style, c.Inner, Key: Key(c.Style, c.Inner))).Where(c => !_cache.ContainsKey(c.Key)).DistinctBy(c => c.Key).ToList();
            first = _cache.Count;
        }
        var made = new ContainerPicture[todo.Count];
        Parallel.For(0, todo.Count, new ParallelOptions { MaxDegreeOfParallelism = workers }, k => made[k] = Kept(PictureOf(todo[k].Style), todo[k].Inner, todo[k].Key, first + k));
        lock (_cache)
            for (int k = 0; k < todo.Count; k++) _cache.TryAdd(todo[k].Key, made[k]);
    }

    private static string Key(string style, Vector2[] inner) =>
        style + ":" + string.Join(";", inner.Select(p => p.X.ToString("0.###", CultureInfo.InvariantCulture) + "," + p.Y.ToString("0.###", CultureInfo.InvariantCulture)));

    /// <summary>The container's pictures from the picture cache, drawn when not kept yet.</summary>
    private ContainerPicture Kept(string style, Vector2[] inner, string key, int index)
    {
        var s = _pictures.Sprites("container:" + style, FormattableString.Invariant($"{key}@{Scale}"), () =>
        {
            var made = Make(style, inner, index, Scale);
            return [made.Body, made.Lid];
        }, count: 2);
        return new ContainerPicture(s[0], s[1]);
    }

    private static ContainerPicture Make(string picture, Vector2[] inner, int index, float scale) =>
        Drawings.TryGetValue(picture, out var draw)
            ? draw(inner, $"{picture}-{index}", scale)
            : throw new ArgumentException($"ContainerPictures: no picture \"{picture}\" ({ContainerStyles.Names})", nameof(picture));

    /// <summary>The names of the pictures there are drawings for.</summary>
    public static IEnumerable<string> Names => Drawings.Keys;

    public IEnumerable<ContainerPicture> Made => _cache.Values;

    /// <summary>
    /// Maps local world units to the drawing's units (<see cref="PixelsPerUnit"/> a unit) for one picture, drawn at
    /// <paramref name="Scale"/> pixels a unit of the drawing.
    /// </summary>
    private readonly record struct Frame(float MinX, float MaxY, int Width, int Height, Vector2 Pivot, float Scale)
    {
        public Vector2 Px(Vector2 local) => new((local.X - MinX) * PixelsPerUnit, (MaxY - local.Y) * PixelsPerUnit);
        public Vector2 Local(Vector2 px) => new(px.X / PixelsPerUnit + MinX, MaxY - px.Y / PixelsPerUnit);

        public static Frame Around(float scale, Vector2[] inner, float below, float above, float side)
        {
            var (min, max) = Geometry.Bounds(inner);
            float minX = min.X - side, maxX = max.X + side, minY = min.Y - below, maxY = max.Y + above;
            int w = (int)MathF.Ceiling((maxX - minX) * PixelsPerUnit), h = (int)MathF.Ceiling((maxY - minY) * PixelsPerUnit);
            return new Frame(minX, maxY, w, h, new Vector2(-minX / (maxX - minX), -minY / (maxY - minY)), scale);
        }

        public Sprite Sprite(Drawing d, string name) => new(d.ToTexture(name), PixelsPerUnit * d.Scale, Pivot, name: name);
    }

    private static Vector2[] ToPx(Frame f, Vector2[] pts) => pts.Select(f.Px).ToArray();

    /// <summary>
    /// The ends of the outline's top (or bottom) edge: lips, handles, latches and wheels sit on that edge, not on the
    /// bounding box, so a stepped or cut-corner box keeps them on its walls.
    /// </summary>
    private static (float Left, float Right) EdgeSpan(Vector2[] inner, bool top)
    {
        var y = top ? inner.Max(p => p.Y) : inner.Min(p => p.Y);
        float left = float.MaxValue, right = float.MinValue;
        foreach (var p in inner)
            if (MathF.Abs(p.Y - y) < 0.01f) { left = MathF.Min(left, p.X); right = MathF.Max(right, p.X); }
        return (left, right);
    }

    // The walls around the opening, with a darker outline 3 px beyond them.
    private static void Walls(Drawing body, Shape innerShape, float wallPx, Brush outline, Brush walls)
    {
        body.Fill(innerShape.Grow(wallPx + 3f), outline);
        body.Fill(innerShape.Grow(wallPx), walls);
    }

    // The lid's face covers the walls and 3 px more, so no wall shows past it, with a darker outline 3 px beyond that.
    private static void LidFace(Drawing lid, Shape innerShape, float wallPx, Brush outline, Brush face)
    {
        lid.Fill(innerShape.Grow(wallPx + 6f), outline);
        lid.Fill(innerShape.Grow(wallPx + 3f), face);
    }

    private static ContainerPicture Basket(Vector2[] inner, string name, float scale)
    {
        var f = Frame.Around(scale, inner, Wall + 0.2f, HandleHeight + 0.2f, Wall + 0.2f);
        var (min, max) = Geometry.Bounds(inner);
        var innerPx = ToPx(f, inner);
        var wallPx = Wall * PixelsPerUnit;
        var weaveCell = new Vector2(0.22f, 0.13f) * PixelsPerUnit;
        using var body = new Drawing(f.Width, f.Height, f.Scale);

        // Ground shadow.
        var bottom = f.Px(new Vector2(0, min.Y - Wall));
        body.Shadow(Shape.Ellipse(bottom + new Vector2(0, 6), new Vector2((max.X - min.X) * 0.55f * PixelsPerUnit, 14f)), new Color(0.3f, 0.2f, 0.12f, 0.22f), 4f);

        // Handle, behind everything: an arch over the opening.
        var (topL, topR) = EdgeSpan(inner, top: true);
        var top = f.Px(new Vector2((topL + topR) / 2f, max.Y));
        var arch = Arch(top, (topR - topL) * 0.36f * PixelsPerUnit, HandleHeight * PixelsPerUnit, 28);
        body.Fill(Shape.Stroke(arch, 0.1f * PixelsPerUnit), WickerDark);
        body.Fill(Shape.Stroke(arch, 0.07f * PixelsPerUnit), RopeBrush(WickerLight, Wicker, 14f));

        // Wall: the inside grown by the wall's thickness, woven.
        var innerShape = Shape.Polygon(innerPx);
        Walls(body, innerShape, wallPx, WickerDark, WeaveBrush(Wicker, WickerLight, WickerDark, weaveCell));

        // Inside: dark and woven, deeper toward the bottom, with a shadow under the lip.
        var topY = top.Y;
        var depth = (max.Y - min.Y) * PixelsPerUnit;
        body.Fill(innerShape, InsideWeave(Inside, weaveCell));
        body.Fill(innerShape, InsideWeave(InsideDeep, weaveCell).FadeVertical(topY, 0f, topY + depth, 0.7f));
        body.Fill(innerShape, Brush.Solid(InsideDeep).FadeVertical(topY, 0.55f, topY + 0.3f * PixelsPerUnit, 0f));
        body.Fill(innerShape.InnerEdge(4f), Color.FromHex("#3E2410").WithAlpha(0.55f));

        // Rope lip along the top edge.
        var lipL = f.Px(new Vector2(topL - Wall * 0.5f, max.Y));
        var lipR = f.Px(new Vector2(topR + Wall * 0.5f, max.Y));
        body.Fill(Shape.Segment(lipL, lipR, 0.12f * PixelsPerUnit), WickerDark);
        body.Fill(Shape.Segment(lipL, lipR, 0.09f * PixelsPerUnit), RopeBrush(WickerLight, Wicker, 16f));

        using var lid = new Drawing(f.Width, f.Height, f.Scale);
        LidFace(lid, innerShape, wallPx, WickerDark, WeaveBrush(WickerLight, Color.Lerp(WickerLight, Color.White, 0.3f), Wicker, weaveCell));
        // A red-and-white picnic cloth folded over the lid, and a leather strap.
        var mid = f.Px(new Vector2(0, (min.Y + max.Y) / 2f));
        var clothHalf = new Vector2((max.X - min.X) * 0.2f * PixelsPerUnit, (max.Y - min.Y) * 0.5f * PixelsPerUnit + wallPx);
        lid.Fill(Shape.Intersect(Shape.RoundedBox(mid + new Vector2(-clothHalf.X * 1.6f, 0), clothHalf, 10f), innerShape.Grow(wallPx)), GinghamBrush(0.16f * PixelsPerUnit));
        lid.Fill(Shape.Segment(lipL, lipR, 0.12f * PixelsPerUnit), WickerDark);
        lid.Fill(Shape.Segment(lipL, lipR, 0.09f * PixelsPerUnit), RopeBrush(WickerLight, Wicker, 16f));
        var face = innerShape.Grow(wallPx);
        lid.Fill(Shape.Intersect(Shape.RoundedBox(mid + new Vector2(clothHalf.X * 0.8f, -clothHalf.Y * 0.35f), new Vector2(0.12f * PixelsPerUnit, clothHalf.Y * 0.62f), 8f), face), Color.FromHex("#7A4320"));
        lid.Fill(Shape.Intersect(Shape.RoundedBox(mid + new Vector2(clothHalf.X * 0.8f, 0.1f * PixelsPerUnit), new Vector2(0.16f * PixelsPerUnit, 0.12f * PixelsPerUnit), 6f), face), Color.FromHex("#F2C14E"));
        lid.Fill(Shape.Intersect(Shape.RoundedBox(mid + new Vector2(clothHalf.X * 0.8f, 0.1f * PixelsPerUnit), new Vector2(0.08f * PixelsPerUnit, 0.05f * PixelsPerUnit), 3f), face), Color.FromHex("#7A4320"));
        return new ContainerPicture(f.Sprite(body, name), f.Sprite(lid, name + "-lid"));
    }

    private static ContainerPicture Backpack(Vector2[] inner, string name, float scale)
    {
        var f = Frame.Around(scale, inner, Wall + 0.2f, HandleHeight + 0.2f, Wall + 0.25f);
        var (min, max) = Geometry.Bounds(inner);
        var innerPx = ToPx(f, inner);
        var wallPx = (Wall + 0.06f) * PixelsPerUnit;
        var blue = Color.FromHex("#4C8FD9");
        var blueDark = Color.FromHex("#2F6BB0");
        var blueLight = Color.FromHex("#7DB3EE");
        using var body = new Drawing(f.Width, f.Height, f.Scale);
        var bottom = f.Px(new Vector2(0, min.Y - Wall));
        body.Shadow(Shape.Ellipse(bottom + new Vector2(0, 6), new Vector2((max.X - min.X) * 0.55f * PixelsPerUnit, 14f)), new Color(0.1f, 0.15f, 0.3f, 0.22f), 4f);
        var (topL, topR) = EdgeSpan(inner, top: true);
        var top = f.Px(new Vector2((topL + topR) / 2f, max.Y));
        var loop = Arch(top, MathF.Min(0.45f, (topR - topL) * 0.3f) * PixelsPerUnit, 0.55f * PixelsPerUnit, 20);
        body.Fill(Shape.Stroke(loop, 0.09f * PixelsPerUnit), blueDark);
        var innerShape = Shape.Polygon(innerPx);
        Walls(body, innerShape, wallPx, blueDark, Brush.Vertical(top.Y, blueLight, top.Y + 0.5f * PixelsPerUnit, blue));
        // Side straps and a zip along the opening.
        foreach (var sx in new[] { min.X - Wall * 0.5f, max.X + Wall * 0.5f })
            body.Fill(Shape.Intersect(Shape.Segment(f.Px(new Vector2(sx, max.Y - 0.1f)), f.Px(new Vector2(sx, min.Y + 0.2f)), 0.05f * PixelsPerUnit), innerShape.Grow(wallPx)), blueDark);
        body.Fill(innerShape, Brush.Vertical(top.Y, Color.FromHex("#27466E"), top.Y + (max.Y - min.Y) * PixelsPerUnit, Color.FromHex("#1B3050")));
        var zipL = f.Px(new Vector2(topL - Wall, max.Y));
        var zipR = f.Px(new Vector2(topR + Wall, max.Y));
        body.Fill(Shape.Segment(zipL, zipR, 0.1f * PixelsPerUnit), blueDark);
        body.Fill(Shape.Segment(zipL, zipR, 0.04f * PixelsPerUnit),
            Brush.Pattern(new Vector2(12f, 12f), p => p.X < 6f ? Color.FromHex("#F2C14E") : Color.FromHex("#C8962A"), samples: 12, smooth: false));

        using var flap = new Drawing(f.Width, f.Height, f.Scale);
        LidFace(flap, innerShape, wallPx, blueDark, blue);
        var mid = f.Px(new Vector2(0, (min.Y + max.Y) / 2f));
        var pocketHalf = new Vector2((max.X - min.X) * 0.36f * PixelsPerUnit, (max.Y - min.Y) * 0.26f * PixelsPerUnit);
        // The pocket stays on the flap of a stepped or cut box.
        var face = innerShape.Grow(wallPx);
        flap.Fill(Shape.Intersect(Shape.RoundedBox(mid + new Vector2(0, pocketHalf.Y * 0.9f), pocketHalf, 28f), face), blueDark);
        flap.Fill(Shape.Intersect(Shape.RoundedBox(mid + new Vector2(0, pocketHalf.Y * 0.9f - 4f), pocketHalf - new Vector2(6f), 24f), face), blueLight);
        var flapEdge = mid.Y - pocketHalf.Y * 0.4f;
        flap.Fill(Shape.Intersect(innerShape.Grow(wallPx + 3f), Shape.Above(flapEdge)), blueDark);
        flap.Fill(Shape.Intersect(innerShape.Grow(wallPx - 3f), Shape.Above(flapEdge - 6f)), blue);
        flap.Fill(Shape.RoundedBox(mid + new Vector2(0, -pocketHalf.Y * 0.4f), new Vector2(0.14f * PixelsPerUnit, 0.1f * PixelsPerUnit), 6f), Color.FromHex("#F2C14E"));
        return new ContainerPicture(f.Sprite(body, name), f.Sprite(flap, name + "-lid"));
    }

    /// <summary>Basket weave in one period (two staggered rows of <paramref name="cell"/>).</summary>
    public static Brush WeaveBrush(Color basis, Color light, Color gap, Vector2 cell) =>
        Brush.Pattern(new Vector2(cell.X, cell.Y * 2f), p => Weave(p, basis, light, gap, cell.X, cell.Y));

    /// <summary>The woven inside of a basket in a basis colour: strands a little lighter, gaps darker.</summary>
    private static Brush InsideWeave(Color basis, Vector2 cell) =>
        WeaveBrush(basis, Color.Lerp(basis, WickerDark, 0.55f), Color.Lerp(basis, Color.Black, 0.25f), cell);

    /// <summary>Twisted rope: diagonal bands repeating every <paramref name="period"/> pixels.</summary>
    public static Brush RopeBrush(Color light, Color dark, float period) =>
        Brush.Pattern(new Vector2(period), p => Rope(p, light, dark, period), samples: 32);

    /// <summary>Red-and-white picnic checks of <paramref name="cell"/> pixels.</summary>
    public static Brush GinghamBrush(float cell) =>
        Brush.Pattern(new Vector2(cell * 2f), p => Gingham(p, cell), samples: 64, smooth: false);

    /// <summary>Points of a half ellipse rising from the two ends of a chord centred on <paramref name="baseCentre"/>.</summary>
    private static Vector2[] Arch(Vector2 baseCentre, float halfWidth, float height, int steps)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            var a = MathF.PI * i / steps;
            pts[i] = baseCentre + new Vector2(-MathF.Cos(a) * halfWidth, -MathF.Sin(a) * height);
        }
        return pts;
    }

    /// <summary>Basket weave: staggered rows of rounded strands, lit in the middle and dark in the gaps.</summary>
    private static Color Weave(Vector2 p, Color basis, Color light, Color gap, float cellW, float cellH)
    {
        var row = MathF.Floor(p.Y / cellH);
        var u = p.X / cellW + (((int)row & 1) == 0 ? 0f : 0.5f);
        var fu = u - MathF.Floor(u);
        var fv = p.Y / cellH - row;
        var du = MathF.Abs(fu - 0.5f) * 2f;
        var dv = MathF.Abs(fv - 0.5f) * 2f;
        var strand = 1f - MathF.Max(du * du, dv * dv * 1.2f);
        var c = Color.Lerp(gap, basis, Math.Clamp(strand * 3f, 0f, 1f));
        return Color.Lerp(c, light, Math.Clamp((strand - 0.55f) * 1.4f, 0f, 0.6f));
    }

    /// <summary>Twisted rope: diagonal bands.</summary>
    private static Color Rope(Vector2 p, Color light, Color dark, float period)
    {
        var s = (p.X + p.Y) / period;
        var f = s - MathF.Floor(s);
        return Color.Lerp(dark, light, 0.5f + 0.5f * MathF.Cos(f * MathF.PI * 2f));
    }

    /// <summary>Red-and-white picnic checks.</summary>
    private static Color Gingham(Vector2 p, float cell)
    {
        bool a = ((int)MathF.Floor(p.X / cell) & 1) == 0, b = ((int)MathF.Floor(p.Y / cell) & 1) == 0;
        var red = Color.FromHex("#E84A4A");
        return a && b ? red : a || b ? Color.Lerp(red, Color.White, 0.55f) : Color.FromHex("#FFF6EE");
    }
}
