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

    public static ItemPictureSet Make(string name, Texture art)
    {
        if (art.Rgba == null) throw new ArgumentException($"ItemPictures: the art of \"{name}\" has no decoded pixels.", nameof(art));
        int size = Math.Max(art.Width, art.Height);
        int margin = Math.Max(4, size / 12);
        int w = art.Width + 2 * margin, h = art.Height + 2 * margin;
        // Blurs as Gaussian sigmas matching three box passes of radius r: sqrt(r (r + 1)).
        float shadowBlur = BoxSigma(Math.Max(1, size / 48)), glowBlur = BoxSigma(Math.Max(1, size / 32));
        var shadowDrop = new Vector2(0, Math.Max(1, size / 30));

        Texture Picture(string state, Color? glowColor, ArtTint? tint, Action<Drawing>? badge)
        {
            using var d = new Drawing(w, h);
            if (glowColor is { } g) d.ArtShadow(art, margin, margin, g.WithAlpha(0.95f), glowBlur, gain: 3.2f);
            d.ArtShadow(art, margin, margin, new Color(0.23f, 0.18f, 0.18f, 0.28f), shadowBlur, shadowDrop);
            d.DrawArt(art, margin, margin, tint);
            badge?.Invoke(d);
            return d.ToTexture($"{name}-{state}");
        }

        var badgeR = size * 0.14f;
        var badgeAt = new Vector2(w - margin - badgeR * 0.55f, margin + badgeR * 0.75f);

        float ppu = size;
        Sprite S(Texture t) => new(t, ppu, name: t.Name);
        return new ItemPictureSet(
            S(Picture("original", null, null, null)),
            S(Picture("green", Good, null, d =>
            {
                Badge(d, badgeAt, badgeR, Good);
                Glyphs.Check(d, badgeAt, badgeR, Color.White);
            })),
            S(Picture("red", Bad, ArtTint.Toward(Bad, 0.3f), d =>
            {
                Badge(d, badgeAt, badgeR, Bad);
                Glyphs.Cross(d, badgeAt, badgeR, Color.White);
            })),
            S(Picture("locked", null, ArtTint.Grey(), d =>
            {
                Badge(d, badgeAt, badgeR, LockGrey);
                Glyphs.Padlock(d, badgeAt, badgeR, Color.White, LockGrey);
            })));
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
