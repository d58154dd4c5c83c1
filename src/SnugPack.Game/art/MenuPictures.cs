using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The pictures of the menus drawn at their canvas size (one pixel per canvas unit): theme cards and their locked
/// veil, level tiles with their completed and locked marks and the glow of the current level, and the sound
/// buttons' off look and crosses. Made once per key.
/// </summary>
public sealed class MenuPictures
{
    public static readonly Vector2 CardSize = new(440, 470);
    public static readonly Vector2 TileSize = new(170, 180);
    public const int CardShadow = 24;

    private readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);
    private readonly PictureCache _pictures;

    private readonly float _resolution;

    /// <summary>Pictures kept in <paramref name="pictures"/>, drawn at <paramref name="resolution"/> pixels per canvas unit (see <see cref="UiPictures.Resolution"/>).</summary>
    public MenuPictures(PictureCache? pictures = null, float resolution = 1f)
    {
        _pictures = pictures ?? PictureCache.None;
        _resolution = resolution;
    }

    /// <summary>The picture of <paramref name="key"/>, drawn from <paramref name="inputs"/> as well, kept between starts.</summary>
    private Sprite Cached(string key, int w, int h, Action<Drawing> draw, string inputs = "")
    {
        if (_cache.TryGetValue(key, out var s)) return s;
        _cache[key] = s = _pictures.Sprite("menu:" + key, FormattableString.Invariant($"{inputs}@{_resolution}"), () =>
        {
            using var d = new Drawing(w, h, _resolution);
            draw(d);
            return new Sprite(d.ToTexture(key), 100f * d.Scale, name: key);
        });
        return s;
    }

    /// <summary>A theme card: white with a soft shadow, its upper part tinted by the theme.</summary>
    public Sprite ThemeCard(ThemeInfo theme) => Cached($"card-{theme.Number}", W(CardSize), H(CardSize), d =>
    {
        var (c, half) = CardFrame();
        d.Shadow(Shape.RoundedBox(c + new Vector2(0, 10), half, 40), Color.Black.WithAlpha(0.15f), ItemPictures.BoxSigma(8));
        d.Fill(Shape.RoundedBox(c, half, 40), Color.White);
        var top = Color.Lerp(theme.Tint, Color.White, 0.45f);
        d.Fill(Shape.Intersect(Shape.RoundedBox(c, half - new Vector2(12), 30), Shape.Above(c.Y + 40)), Brush.Vertical(0, Color.Lerp(top, Color.White, 0.25f), c.Y + 40, top));
    }, inputs: theme.Tint.ToString());

    /// <summary>The veil over a locked theme card: grey, half see-through, with a padlock badge.</summary>
    public Sprite ThemeVeil() => Cached("card-veil", W(CardSize), H(CardSize), d =>
    {
        var (c, half) = CardFrame();
        d.Fill(Shape.RoundedBox(c, half, 40), Color.FromHex("#D9D2CC").WithAlpha(0.78f));
        var badge = c + new Vector2(0, -40);
        d.Fill(Shape.Circle(badge, 62), Color.FromHex("#8E8680"));
        Glyphs.Padlock(d, badge, 80, Color.White, Color.FromHex("#8E8680"));
    });

    /// <summary>A square level tile in the primary colour with its darker lip.</summary>
    public Sprite Tile() => Cached("tile", W(TileSize), H(TileSize), d =>
    {
        var half = new Vector2(TileSize.X / 2 - 1, (TileSize.Y - UiPictures.Lip) / 2 - 1);
        d.Fill(Shape.RoundedBox(new Vector2(TileSize.X / 2, half.Y + 1 + UiPictures.Lip), half, 32), UiPictures.PrimaryLip);
        d.Fill(Shape.RoundedBox(new Vector2(TileSize.X / 2, half.Y + 1), half, 32),
            Brush.Vertical(0, Color.Lerp(UiPictures.Primary, Color.White, 0.2f), 120f, UiPictures.Primary));
    });

    /// <summary>The completed mark over a tile: a green check badge in its lower right corner, the rest clear.</summary>
    public Sprite CompletedMark() => Cached("mark-completed", W(TileSize), H(TileSize), d =>
    {
        var c = new Vector2(TileSize.X - 34, TileSize.Y - 40);
        d.Fill(Shape.Circle(c, 30), Color.White);
        d.Fill(Shape.Circle(c, 25), ItemPictures.Good);
        Glyphs.Check(d, c, 26, Color.White);
    });

    /// <summary>The locked mark over a tile: a grey veil with a padlock.</summary>
    public Sprite LockedMark() => Cached("mark-locked", W(TileSize), H(TileSize), d =>
    {
        var half = new Vector2(TileSize.X / 2 - 1, TileSize.Y / 2 - 1);
        d.Fill(Shape.RoundedBox(new Vector2(TileSize.X / 2, TileSize.Y / 2), half, 32), Color.FromHex("#B9B0A8").WithAlpha(0.9f));
        Glyphs.Padlock(d, new Vector2(TileSize.X / 2, TileSize.Y / 2 - 8), 70, Color.White, Color.FromHex("#B9B0A8"));
    });

    /// <summary>A soft ring around a tile: the glow of the level to play next.</summary>
    public Sprite Glow() => Cached("tile-glow", 230, 240, d =>
    {
        var c = new Vector2(115, 120);
        d.Shadow(Shape.Subtract(Shape.RoundedBox(c, new Vector2(100, 105), 44), Shape.RoundedBox(c, new Vector2(84, 89), 34)), Color.FromHex("#FFE066"), ItemPictures.BoxSigma(6));
    });

    /// <summary>A round icon button in grey: the off look of a sound button.</summary>
    public Sprite IconOff(UiPictures ui, string name, Action<Drawing, Vector2, float> glyph) =>
        ui.IconButton(name + "-off", Color.FromHex("#B7AEA6"), Color.FromHex("#8E8680"), glyph);

    /// <summary>The red cross laid over a sound button while it is off.</summary>
    public Sprite OffCross() => Cached("sound-cross", 150, 160, d =>
    {
        var c = new Vector2(75, 76);
        d.Fill(Shape.Segment(c + new Vector2(-46, -46), c + new Vector2(46, 46), 15), Color.White);
        d.Fill(Shape.Segment(c + new Vector2(-46, -46), c + new Vector2(46, 46), 9), ItemPictures.Bad);
    });

    /// <summary>A small gold ribbon with a star, for the ad-free background of the settings.</summary>
    public Sprite AdFreeRibbon() => Cached("ad-free", 520, 96, d =>
    {
        d.Fill(Shape.RoundedBox(new Vector2(260, 48), new Vector2(256, 44), 44), Color.FromHex("#FFC83D"));
        MenuGlyphs.Star(d, new Vector2(56, 48), 60, Color.White);
        MenuGlyphs.Star(d, new Vector2(464, 48), 60, Color.White);
    });

    private static (Vector2 Centre, Vector2 Half) CardFrame() =>
        (new Vector2(CardSize.X / 2, CardSize.Y / 2 - CardShadow / 2f), new Vector2(CardSize.X / 2 - CardShadow, CardSize.Y / 2 - CardShadow));

    private static int W(Vector2 size) => (int)size.X;
    private static int H(Vector2 size) => (int)size.Y;
}
