using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The pictures of the start-up logo: a cardboard box in pieces that animate apart (its ground shadow, the dark
/// inside seen over the rim, the front face, the two flaps and the strip of tape that seals them), and the items
/// that fall in. The box's pieces are kept in the picture cache, so a later start reads a few small files instead
/// of drawing; items are the art pack's pictures, or drawn stand-ins when the art is missing. Sizes are canvas units.
/// </summary>
public sealed class LogoPictures
{
    public static readonly Vector2 ShadowSize = new(640, 120);
    public static readonly Vector2 BackSize = new(520, 100);
    public static readonly Vector2 FrontSize = new(520, 280);
    public static readonly Vector2 FlapSize = new(250, 66);
    public static readonly Vector2 TapeSize = new(96, 84);

    /// <summary>Three picnic items and the colours of their stand-ins.</summary>
    public static readonly (string Art, Color Flat)[] Items =
    [
        ("strawberry", Color.FromHex("#E83A3A")),
        ("sandwich", Color.FromHex("#E8B46A")),
        ("cheese", Color.FromHex("#FFC93C")),
    ];

    private static readonly Color Light = Color.FromHex("#F6C386");
    private static readonly Color Mid = Color.FromHex("#E9A55B");
    private static readonly Color Dark = Color.FromHex("#C98444");
    private static readonly Color Inside = Color.FromHex("#7B4520");
    private static readonly Color Ink = Color.FromHex("#5A3418");
    private static readonly Color TapeColor = Color.FromHex("#FBE3B4");

    private readonly PictureCache _pictures;
    private readonly float _resolution;
    private readonly Dictionary<string, Sprite> _made = new(StringComparer.Ordinal);

    /// <summary>Pictures kept in <paramref name="pictures"/>, drawn at <paramref name="resolution"/> pixels per canvas unit.</summary>
    public LogoPictures(PictureCache? pictures = null, float resolution = 1f)
    {
        _pictures = pictures ?? PictureCache.None;
        _resolution = resolution;
    }

    public Sprite Shadow() => Cached("shadow", ShadowSize, d =>
        d.Shadow(Shape.Ellipse(ShadowSize / 2, new Vector2(250, 24)), Color.FromHex("#5A3418").WithAlpha(0.28f), 14f));

    /// <summary>The inside over the front rim: the back wall's lit top edge, then the dark inside, darkest at the back.</summary>
    public Sprite Back() => Cached("back", BackSize, d =>
    {
        d.Fill(Shape.Polygon([new(40, 26), new(480, 26), new(504, 100), new(16, 100)], 8), Brush.Vertical(26, Light, 40, Mid));
        d.Fill(Shape.Polygon([new(52, 36), new(468, 36), new(492, 100), new(28, 100)], 4), Brush.Vertical(36, Inside, 100, Color.FromHex("#A8652F")));
        // The shade the back wall casts into the box.
        d.Fill(Shape.Intersect(Shape.Polygon([new(52, 36), new(468, 36), new(492, 100), new(28, 100)], 4), Shape.Above(50)),
            Brush.Vertical(36, Color.Black.WithAlpha(0.25f), 50, Color.Black.WithAlpha(0f)));
    });

    /// <summary>The front face: shaded cardboard with a lit top edge, darker sides, a strip of tape and a smile.</summary>
    public Sprite Front() => Cached("front", FrontSize, d =>
    {
        var c = new Vector2(260, 140);
        var face = Shape.RoundedBox(c, new Vector2(240, 120), 18);
        d.Fill(face, Brush.Vertical(20, Color.FromHex("#F2B672"), 260, Color.FromHex("#D98E4C")));
        d.Fill(Shape.Intersect(face, Shape.Rect(0, 0, 90, 280)), Brush.Linear(new Vector2(20, 0), Dark.WithAlpha(0.55f), new Vector2(90, 0), Dark.WithAlpha(0f)));
        d.Fill(Shape.Intersect(face, Shape.Rect(430, 0, 520, 280)), Brush.Linear(new Vector2(500, 0), Dark.WithAlpha(0.55f), new Vector2(430, 0), Dark.WithAlpha(0f)));
        d.Fill(Shape.Intersect(face.InnerEdge(6), Shape.Below(200)), Color.FromHex("#B8713A").WithAlpha(0.6f));
        d.Fill(Shape.Intersect(face, Shape.Above(30)), Color.FromHex("#FFD9A6"));
        // The tape that runs down from the seam of the flaps.
        var tape = Shape.Intersect(Shape.Rect(218, 20, 302, 112), face);
        d.Fill(tape, TapeColor.WithAlpha(0.9f));
        d.Fill(Shape.Rect(226, 30, 236, 108), Color.White.WithAlpha(0.35f));
        d.Fill(Shape.Rect(218, 108, 302, 112), Dark.WithAlpha(0.35f));
        // A face: it is a friendly box.
        d.Fill(Shape.Ellipse(new Vector2(162, 206), new Vector2(22, 12)), Color.FromHex("#FF7F7F").WithAlpha(0.35f));
        d.Fill(Shape.Ellipse(new Vector2(358, 206), new Vector2(22, 12)), Color.FromHex("#FF7F7F").WithAlpha(0.35f));
        foreach (var x in new[] { 200f, 320f })
        {
            d.Fill(Shape.Ellipse(new Vector2(x, 180), new Vector2(11, 14)), Ink);
            d.Fill(Shape.Circle(new Vector2(x - 3, 175), 4), Color.White.WithAlpha(0.85f));
        }
        var smile = Enumerable.Range(0, 13).Select(i =>
        {
            var a = MathF.PI * (0.2f + 0.6f * i / 12f);
            return new Vector2(260 + 30 * MathF.Cos(a), 190 + 26 * MathF.Sin(a));
        }).ToArray();
        d.Fill(Shape.Stroke(smile, 5), Ink);
    });

    /// <summary>
    /// A flap lying shut over half the opening, its hinge at the outer end of the front rim (the picture's bottom
    /// left corner for the left flap, bottom right for the right one); the far edge is narrower, as the opening is.
    /// </summary>
    public Sprite Flap(bool left) => Cached(left ? "flap-left" : "flap-right", FlapSize, d =>
    {
        Vector2 X(float x, float y) => new(left ? x : FlapSize.X - x, y);
        var flap = Shape.Polygon([X(4, 60), X(246, 60), X(246, 8), X(26, 8)], 6);
        d.Shadow(flap, Color.Black.WithAlpha(0.18f), 4f, new Vector2(0, 3));
        d.Fill(flap, Brush.Vertical(8, Light, 60, Color.FromHex("#E39F5A")));
        d.Fill(Shape.Intersect(flap, Shape.Below(54)), Dark);
        d.Fill(Shape.Intersect(flap, Shape.Above(14)), Color.FromHex("#FFDDB0"));
        // The crease a little way in from the hinge.
        d.Fill(Shape.Segment(X(40, 16), X(24, 54), 2), Dark.WithAlpha(0.5f));
    });

    /// <summary>The strip of tape that seals the shut flaps.</summary>
    public Sprite Tape() => Cached("tape", TapeSize, d =>
    {
        var strip = Shape.RoundedBox(TapeSize / 2, new Vector2(40, 38), 5);
        d.Shadow(strip, Color.Black.WithAlpha(0.15f), 3f, new Vector2(0, 3));
        d.Fill(strip, Brush.Vertical(4, Color.FromHex("#FFF0CF"), 80, TapeColor));
        d.Fill(Shape.Rect(16, 8, 26, 76), Color.White.WithAlpha(0.45f));
    });

    /// <summary>An item's picture: its art from the resources ("art/NAME"), else a drawn stand-in in its colour.</summary>
    public Sprite Item(ResourceLibrary? resources, string art, Color flat)
    {
        if (resources?.LoadSprite("art/" + art) is { } s) return s;
        var key = "item-" + art;
        if (!_made.TryGetValue(key, out s))
            _made[key] = s = _pictures.Sprite("logo:" + key, flat.ToString(), () => new Sprite(FlatItemPicture.Make("logo-" + key, flat), name: "logo-" + key));
        return s;
    }

    private Sprite Cached(string key, Vector2 size, Action<Drawing> draw)
    {
        if (_made.TryGetValue(key, out var s)) return s;
        _made[key] = s = _pictures.Sprite("logo:" + key, FormattableString.Invariant($"@{_resolution}"), () =>
        {
            using var d = new Drawing((int)size.X, (int)size.Y, _resolution);
            draw(d);
            return new Sprite(d.ToTexture("logo-" + key), 100f * d.Scale, name: "logo-" + key);
        });
        return s;
    }
}
