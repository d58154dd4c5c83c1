using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The interface pictures, drawn at their size on the 1080 × 1920 canvas (one pixel per canvas unit): panels with a
/// soft shadow, buttons with a darker lip, round icon buttons with a glyph, the progress bar, the background.
/// </summary>
public sealed class UiPictures
{
    public static readonly Color Primary = Color.FromHex("#FF8A3D");
    public static readonly Color PrimaryLip = Color.FromHex("#D96A22");
    public static readonly Color Secondary = Color.FromHex("#5BB8F5");
    public static readonly Color SecondaryLip = Color.FromHex("#3B8FCC");
    public static readonly Color Text = Color.FromHex("#3B2F2F");
    public static readonly Color Muted = Color.FromHex("#8A7A70");
    public static readonly Color Cream = Color.FromHex("#FFF4E0");
    public static readonly Color Peach = Color.FromHex("#FFE1C4");

    /// <summary>Extra canvas units around a panel picture for its shadow.</summary>
    public const int PanelShadow = 40;

    /// <summary>Height of a button's darker lip.</summary>
    public const int Lip = 10;

    private readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);
    private readonly PictureCache _pictures;

    public UiPictures(PictureCache? pictures = null, float resolution = 1f)
    {
        _pictures = pictures ?? PictureCache.None;
        Resolution = resolution;
    }

    /// <summary>
    /// Pixels per canvas unit of the interface pictures: the canvas is 1920 units tall, so a window of 960 pixels
    /// shows them at half size and needs no more (a quarter of the memory); full size from 1920 pixels up.
    /// </summary>
    public float Resolution { get; }

    public static float ResolutionFor(int windowHeight) => Math.Clamp(MathF.Ceiling(windowHeight / 1920f * 4f) / 4f, 0.5f, 1f);

    public IEnumerable<Sprite> Made => _cache.Values;

    /// <summary>The picture of <paramref name="key"/> (which names everything it is drawn from), kept between starts.</summary>
    private Sprite Cached(string key, Func<Sprite> make)
    {
        if (!_cache.TryGetValue(key, out var s)) _cache[key] = s = _pictures.Sprite("ui", FormattableString.Invariant($"{key}@{Resolution}"), make);
        return s;
    }

    /// <summary>A picture of its own kind, drawn once by <paramref name="draw"/> and kept under <paramref name="name"/>.</summary>
    public Sprite Custom(string name, Func<Drawing> draw) => Cached(name, () =>
    {
        using var d = draw();
        return ToSprite(d, name);
    });

    // Pixels per unit follow the drawing's scale, so a picture keeps its size wherever it is drawn by size.
    private static Sprite ToSprite(Drawing d, string name) => new(d.ToTexture(name), 100f * d.Scale, name: name);

    /// <summary>
    /// A white panel of <paramref name="size"/> with corner radius 48 and its shadow in a margin of <see cref="PanelShadow"/>.
    /// A panel that is large enough is drawn once at <see cref="PanelSlice"/> × 2 + a few units and stretched to its size
    /// by its slice (<see cref="Sprite.Slice"/>): its corners hold the whole rounded corner with its blurred shadow, its
    /// edges and middle are the same all along, so it looks as if drawn whole at a small part of the memory.
    /// </summary>
    public Sprite Panel(Vector2 size)
    {
        int w = (int)size.X + 2 * PanelShadow, h = (int)size.Y + 2 * PanelShadow;
        if (w < 2 * PanelSlice + PanelMiddle || h < 2 * PanelSlice + PanelMiddle)
            return Cached($"panel-{size.X}x{size.Y}", () => PanelPicture(new Vector2(w, h), $"panel-{size.X}x{size.Y}"));
        var whole = Cached("panel-sliced", () => PanelPicture(new Vector2(2 * PanelSlice + PanelMiddle), "panel-sliced"));
        // The slice is not kept in the picture cache's file: set on the picture read back.
        int border = (int)MathF.Floor(PanelSlice * Resolution);
        return whole.Slice != null ? whole
            : _cache["panel-sliced"] = new Sprite(whole.Texture, whole.PixelsPerUnit, whole.Pivot, name: whole.Name, slice: new SpriteSlice(border, border, border, border));
    }

    /// <summary>
    /// Canvas units from a sliced panel's edge that hold its corner: the shadow's margin, the corner's radius, the
    /// shadow's drop and four blur widths, beyond which its edges are the same all along.
    /// </summary>
    public const int PanelSlice = PanelShadow + 48 + 12 + 4 * 10;
    private const int PanelMiddle = 8;

    // The panel's face and shadow in a picture of the whole size given (shadow margin included).
    internal Sprite PanelPicture(Vector2 whole, string name)
    {
        int w = (int)whole.X, h = (int)whole.Y;
        using var d = new Drawing(w, h, Resolution);
        var c = new Vector2(w / 2f, h / 2f);
        var face = new Vector2(w, h) / 2f - new Vector2(PanelShadow);
        d.Shadow(Shape.RoundedBox(c + new Vector2(0, 12), face, 48), Color.Black.WithAlpha(0.15f), 10f);
        d.Fill(Shape.RoundedBox(c, face, 48), Color.White);
        return ToSprite(d, name);
    }

    /// <summary>A wide button of <paramref name="size"/> (lip included) in a colour with its darker lip.</summary>
    public Sprite Button(Vector2 size, Color face, Color lip) => Cached($"button-{size.X}x{size.Y}-{face}-{lip}", () =>
    {
        int w = (int)size.X, h = (int)size.Y;
        using var d = new Drawing(w, h, Resolution);
        var half = new Vector2(w / 2f - 1, (h - Lip) / 2f - 1);
        d.Fill(Shape.RoundedBox(new Vector2(w / 2f, half.Y + 1 + Lip), half, 36), lip);
        d.Fill(Shape.RoundedBox(new Vector2(w / 2f, half.Y + 1), half, 36), Brush.Vertical(0, Color.Lerp(face, Color.White, 0.18f), h * 0.6f, face));
        d.Fill(Shape.RoundedBox(new Vector2(w / 2f, h * 0.2f), new Vector2(half.X - 30, h * 0.08f), h * 0.08f), Color.White.WithAlpha(0.18f));
        return ToSprite(d, $"button-{w}x{h}");
    });

    /// <summary>A round icon button of diameter 150 with a glyph drawn by <paramref name="glyph"/> in a box of half-size 50.</summary>
    public Sprite IconButton(string name, Color face, Color lip, Action<Drawing, Vector2, float> glyph) => Cached($"icon-{name}-{face}-{lip}", () =>
    {
        const int size = 150;
        using var d = new Drawing(size, size + Lip, Resolution);
        var r = size / 2f - 1;
        d.Fill(Shape.Circle(new Vector2(size / 2f, r + 1 + Lip), r), lip);
        d.Fill(Shape.Circle(new Vector2(size / 2f, r + 1), r), Brush.Vertical(0, Color.Lerp(face, Color.White, 0.2f), size * 0.7f, face));
        glyph(d, new Vector2(size / 2f, r + 1), 56f);
        return ToSprite(d, "icon-" + name);
    });

    /// <summary>A rounded bar of <paramref name="size"/> in one colour (the progress bar's track and fill).</summary>
    public Sprite Bar(Vector2 size, Color color, string name) => Cached($"bar-{name}-{size.X}x{size.Y}-{color}", () =>
    {
        int w = (int)size.X, h = (int)size.Y;
        using var d = new Drawing(w, h, Resolution);
        d.Fill(Shape.RoundedBox(new Vector2(w / 2f, h / 2f), new Vector2(w / 2f - 1, h / 2f - 1), h / 2f - 1), color);
        d.Fill(Shape.RoundedBox(new Vector2(w / 2f, h * 0.32f), new Vector2(w / 2f - h * 0.4f, h * 0.1f), h * 0.1f), Color.White.WithAlpha(0.25f));
        return ToSprite(d, "bar-" + name);
    });

    /// <summary>A round white disc (soft glows, confetti).</summary>
    public Sprite Disc(int diameter) => Cached($"disc-{diameter}", () =>
    {
        using var d = new Drawing(diameter, diameter, Resolution);
        d.Fill(Shape.Circle(new Vector2(diameter / 2f), diameter / 2f - 1), Color.White);
        return ToSprite(d, $"disc-{diameter}");
    });

    /// <summary>A small white rounded strip: a piece of confetti, tinted when drawn.</summary>
    public Sprite Confetti() => Cached("confetti", () =>
    {
        using var d = new Drawing(24, 40);
        d.Fill(Shape.RoundedBox(new Vector2(12, 20), new Vector2(10, 18), 5), Color.White);
        return new Sprite(d.ToTexture("confetti"), 200f, name: "confetti");
    });

    /// <summary>The background: a vertical cream-to-peach gradient tinted by the theme, with faint dots.</summary>
    public Sprite Background(Color tint) => Cached($"background-{tint}", () =>
    {
        const int w = 270, h = 480;
        using var d = new Drawing(w, h);
        d.FillAll(Brush.Vertical(0, Color.Lerp(Cream, tint, 0.18f), h, Color.Lerp(Peach, tint, 0.22f)));
        var dot = Color.White.WithAlpha(0.35f);
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 7; x++)
                d.Fill(Shape.Circle(new Vector2(20 + x * 40 + (y % 2) * 20, 20 + y * 40), 4.5f), dot);
        return new Sprite(d.ToTexture("background"), 48f, name: "background");
    });
}
