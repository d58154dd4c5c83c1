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

    public IEnumerable<Sprite> Made => _cache.Values;

    private Sprite Cached(string key, Func<Sprite> make)
    {
        if (!_cache.TryGetValue(key, out var s)) _cache[key] = s = make();
        return s;
    }

    /// <summary>A picture of its own kind, drawn once by <paramref name="draw"/> and kept under <paramref name="name"/>.</summary>
    public Sprite Custom(string name, Func<Paint> draw) => Cached(name, () => ToSprite(draw(), name));

    private static Sprite ToSprite(Paint p, string name) => new(p.ToTexture(name), 100f, name: name);

    /// <summary>A white panel of <paramref name="size"/> with corner radius 48 and its shadow in a margin of <see cref="PanelShadow"/>.</summary>
    public Sprite Panel(Vector2 size) => Cached($"panel-{size.X}x{size.Y}", () =>
    {
        int w = (int)size.X + 2 * PanelShadow, h = (int)size.Y + 2 * PanelShadow;
        var p = new Paint(w, h);
        var c = new Vector2(w / 2f, h / 2f);
        // A soft shadow: the panel's outline offset down, its edge ramped over 24 pixels (no blur pass needed).
        var shadow = Sdf.RoundedBox(c + new Vector2(0, 12), size / 2f, 48);
        p.Fill(q => shadow(q) / 24f, Color.Black.WithAlpha(0.15f));
        p.Fill(Sdf.RoundedBox(c, size / 2f, 48), Color.White);
        return ToSprite(p, $"panel-{size.X}x{size.Y}");
    });

    /// <summary>A wide button of <paramref name="size"/> (lip included) in a colour with its darker lip.</summary>
    public Sprite Button(Vector2 size, Color face, Color lip) => Cached($"button-{size.X}x{size.Y}-{face}", () =>
    {
        int w = (int)size.X, h = (int)size.Y;
        var p = new Paint(w, h);
        var half = new Vector2(w / 2f - 1, (h - Lip) / 2f - 1);
        p.Fill(Sdf.RoundedBox(new Vector2(w / 2f, half.Y + 1 + Lip), half, 36), lip);
        p.Fill(Sdf.RoundedBox(new Vector2(w / 2f, half.Y + 1), half, 36), q => Color.Lerp(Color.Lerp(face, Color.White, 0.18f), face, Math.Clamp(q.Y / (h * 0.6f), 0f, 1f)));
        p.Fill(Sdf.RoundedBox(new Vector2(w / 2f, h * 0.2f), new Vector2(half.X - 30, h * 0.08f), h * 0.08f), Color.White.WithAlpha(0.18f));
        return ToSprite(p, $"button-{w}x{h}");
    });

    /// <summary>A round icon button of diameter 150 with a glyph drawn by <paramref name="glyph"/> in a box of half-size 50.</summary>
    public Sprite IconButton(string name, Color face, Color lip, Action<Paint, Vector2, float> glyph) => Cached("icon-" + name, () =>
    {
        const int d = 150;
        var p = new Paint(d, d + Lip);
        var r = d / 2f - 1;
        p.Fill(Sdf.Circle(new Vector2(d / 2f, r + 1 + Lip), r), lip);
        p.Fill(Sdf.Circle(new Vector2(d / 2f, r + 1), r), q => Color.Lerp(Color.Lerp(face, Color.White, 0.2f), face, Math.Clamp(q.Y / (d * 0.7f), 0f, 1f)));
        glyph(p, new Vector2(d / 2f, r + 1), 56f);
        return ToSprite(p, "icon-" + name);
    });

    /// <summary>A rounded bar of <paramref name="size"/> in one colour (the progress bar's track and fill).</summary>
    public Sprite Bar(Vector2 size, Color color, string name) => Cached($"bar-{name}", () =>
    {
        int w = (int)size.X, h = (int)size.Y;
        var p = new Paint(w, h);
        p.Fill(Sdf.RoundedBox(new Vector2(w / 2f, h / 2f), new Vector2(w / 2f - 1, h / 2f - 1), h / 2f - 1), color);
        p.Fill(Sdf.RoundedBox(new Vector2(w / 2f, h * 0.32f), new Vector2(w / 2f - h * 0.4f, h * 0.1f), h * 0.1f), Color.White.WithAlpha(0.25f));
        return ToSprite(p, "bar-" + name);
    });

    /// <summary>A round white disc (soft glows, confetti).</summary>
    public Sprite Disc(int diameter) => Cached($"disc-{diameter}", () =>
    {
        var p = new Paint(diameter, diameter);
        p.Fill(Sdf.Circle(new Vector2(diameter / 2f), diameter / 2f - 1), Color.White);
        return ToSprite(p, $"disc-{diameter}");
    });

    /// <summary>A small white rounded strip: a piece of confetti, tinted when drawn.</summary>
    public Sprite Confetti() => Cached("confetti", () =>
    {
        var p = new Paint(24, 40);
        p.Fill(Sdf.RoundedBox(new Vector2(12, 20), new Vector2(10, 18), 5), Color.White);
        return new Sprite(p.ToTexture("confetti"), 200f, name: "confetti");
    });

    /// <summary>The background: a vertical cream-to-peach gradient tinted by the theme, with faint dots.</summary>
    public Sprite Background(Color tint) => Cached($"background-{tint}", () =>
    {
        const int w = 270, h = 480;
        var p = new Paint(w, h);
        var top = Color.Lerp(Cream, tint, 0.18f);
        var bottom = Color.Lerp(Peach, tint, 0.22f);
        p.Fill(_ => -1f, q => Color.Lerp(top, bottom, q.Y / h));
        var dot = Color.White.WithAlpha(0.35f);
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 7; x++)
            {
                var c = new Vector2(20 + x * 40 + (y % 2) * 20, 20 + y * 40);
                p.Fill(Sdf.Circle(c, 4.5f), dot, new RectI((int)c.X - 6, (int)c.Y - 6, 13, 13));
            }
        return new Sprite(p.ToTexture("background"), 48f, name: "background");
    });
}
