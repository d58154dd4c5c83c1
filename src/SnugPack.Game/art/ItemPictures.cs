using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>The four pictures of an item, made from its art, each with a soft drop shadow.</summary>
public sealed record ItemPictureSet(Sprite Original, Sprite Green, Sprite Red, Sprite Locked);

/// <summary>
/// Makes an item's normal, green, red and locked pictures from its art (straight RGBA): green adds a green glow and
/// a check badge; red a red glow, a slight red tint and a cross badge; locked greys the art and adds a padlock
/// badge. The badges say it without colour. The pictures keep the art's scale: the art spans one world unit.
/// </summary>
public static class ItemPictures
{
    public static readonly Color Good = Color.FromHex("#4CC96B");
    public static readonly Color Bad = Color.FromHex("#F05454");
    public static readonly Color LockGrey = Color.FromHex("#7D7F86");

    /// <summary>
    /// Art pixels per world unit of the pictures at <see cref="Drawing"/> resolution 1 (a 1920-pixel-high window).
    /// The camera shows at least ten units of height, so at a window resolution r (<see cref="UiPictures.ResolutionFor"/>,
    /// at least the window's height ÷ 1920) a picture has 256·r pixels per unit where the screen has at most
    /// height ÷ 10: the largest item of any level (1.33 units across with the layout's widening) stays at least 1:1.
    /// </summary>
    public const float FullPixelsPerUnit = 256f;

    public static ItemPictureSet Make(string name, Texture art, float resolution = 1f)
    {
        var states = MakeStates(name, art, resolution);
        return new ItemPictureSet(states[0], states[1], states[2], MakeLocked(name, art, resolution));
    }

    /// <summary>
    /// The normal, green and red pictures, the ones every level with the item draws, drawn at the window's
    /// <paramref name="resolution"/>: at most <see cref="FullPixelsPerUnit"/> × resolution pixels per unit, never
    /// more than the art's own.
    /// </summary>
    public static Sprite[] MakeStates(string name, Texture art, float resolution = 1f)
    {
        var p = new Painter(name, art, resolution);
        return
        [
            p.Picture("original", null, null, null),
            p.Picture("green", Good, null, d =>
            {
                Badge(d, p.BadgeAt, p.BadgeR, Good);
                Glyphs.Check(d, p.BadgeAt, p.BadgeR, Color.White);
            }),
            p.Picture("red", Bad, ArtTint.Toward(Bad, 0.3f), d =>
            {
                Badge(d, p.BadgeAt, p.BadgeR, Bad);
                Glyphs.Cross(d, p.BadgeAt, p.BadgeR, Color.White);
            }),
        ];
    }

    /// <summary>The locked picture, of the same size and scale as the others: only a level that pre-packs the item shows it.</summary>
    public static Sprite MakeLocked(string name, Texture art, float resolution = 1f)
    {
        var p = new Painter(name, art, resolution);
        return p.Picture("locked", null, ArtTint.Grey(), d =>
        {
            Badge(d, p.BadgeAt, p.BadgeR, LockGrey);
            Glyphs.Padlock(d, p.BadgeAt, p.BadgeR, Color.White, LockGrey);
        });
    }

    // The geometry every state of one item shares: its margin, blurs and badge place.
    private sealed class Painter
    {
        private readonly string _name;
        private readonly Texture _art;
        private readonly int _margin, _w, _h;
        private readonly float _shadowBlur, _glowBlur, _ppu, _scale;
        private readonly Vector2 _shadowDrop;

        public Painter(string name, Texture art, float resolution)
        {
            if (art.Rgba == null) throw new ArgumentException($"ItemPictures: the art of \"{name}\" has no decoded pixels.", nameof(art));
            _name = name;
            _art = art;
            int size = Math.Max(art.Width, art.Height);
            _margin = Math.Max(4, size / 12);
            _w = art.Width + 2 * _margin;
            _h = art.Height + 2 * _margin;
            // Blurs as Gaussian sigmas matching three box passes of radius r: sqrt(r (r + 1)).
            _shadowBlur = BoxSigma(Math.Max(1, size / 48));
            _glowBlur = BoxSigma(Math.Max(1, size / 32));
            _shadowDrop = new Vector2(0, Math.Max(1, size / 30));
            BadgeR = size * 0.14f;
            BadgeAt = new Vector2(_w - _margin - BadgeR * 0.55f, _margin + BadgeR * 0.75f);
            // Drawn in the art's pixels, scaled down to the window's resolution (never up).
            _scale = Math.Clamp(FullPixelsPerUnit * resolution / size, 0.05f, 1f);
            _ppu = size * _scale;
        }

        public float BadgeR { get; }
        public Vector2 BadgeAt { get; }

        public Sprite Picture(string state, Color? glowColor, ArtTint? tint, Action<Drawing>? badge)
        {
            using var d = new Drawing(_w, _h, _scale);
            if (glowColor is { } g) d.ArtShadow(_art, _margin, _margin, g.WithAlpha(0.95f), _glowBlur, gain: 3.2f);
            d.ArtShadow(_art, _margin, _margin, new Color(0.23f, 0.18f, 0.18f, 0.28f), _shadowBlur, _shadowDrop);
            d.DrawArt(_art, _margin, _margin, tint);
            badge?.Invoke(d);
            var t = d.ToTexture($"{_name}-{state}");
            return new Sprite(t, _ppu, name: t.Name);
        }
    }

    /// <summary>The Gaussian sigma close to three box blurs of radius <paramref name="r"/>.</summary>
    public static float BoxSigma(int r) => MathF.Sqrt(r * (r + 1f));

    private static void Badge(Drawing d, Vector2 centre, float r, Color color)
    {
        d.Shadow(Shape.Circle(centre + new Vector2(0, r * 0.08f), r * 1.02f), new Color(0.23f, 0.18f, 0.18f, 0.25f), 1f);
        d.Fill(Shape.Circle(centre, r), Color.White);
        d.Fill(Shape.Circle(centre, r * 0.84f), color);
    }
}
