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

        // Masks shared by the four pictures: the art's own alpha, its shadow and its glow.
        var shape = new Paint(w, h);
        shape.DrawPixels(art.Rgba, art.Width, art.Height, margin, margin, c => Color.White.WithAlpha(c.A));
        var alpha = shape.Alpha();
        var shadow = (float[])alpha.Clone();
        Paint.Blur(shadow, w, h, Math.Max(1, size / 48));
        var glow = (float[])alpha.Clone();
        Paint.Blur(glow, w, h, Math.Max(1, size / 32));
        for (int i = 0; i < glow.Length; i++) glow[i] = Math.Clamp(glow[i] * 3.2f, 0f, 1f);
        int shadowDrop = Math.Max(1, size / 30);

        Paint Base(Color? glowColor, Func<Color, Color>? filter)
        {
            var p = new Paint(w, h);
            if (glowColor is { } g) p.DrawMask(glow, g.WithAlpha(0.95f));
            p.DrawMask(shadow, new Color(0.23f, 0.18f, 0.18f, 0.28f), 0, shadowDrop);
            p.DrawPixels(art.Rgba, art.Width, art.Height, margin, margin, filter);
            return p;
        }

        var badgeR = size * 0.14f;
        var badge = new Vector2(w - margin - badgeR * 0.55f, margin + badgeR * 0.75f);

        var original = Base(null, null);
        var green = Base(Good, null);
        Badge(green, badge, badgeR, Good);
        Glyphs.Check(green, badge, badgeR, Color.White);
        var red = Base(Bad, c => Color.Lerp(c, Bad.WithAlpha(c.A), 0.3f));
        Badge(red, badge, badgeR, Bad);
        Glyphs.Cross(red, badge, badgeR, Color.White);
        var locked = Base(null, Desaturate);
        Badge(locked, badge, badgeR, LockGrey);
        Glyphs.Padlock(locked, badge, badgeR, Color.White, LockGrey);

        float ppu = size;
        Sprite S(Paint p, string state) => new(p.ToTexture($"{name}-{state}"), ppu, name: $"{name}-{state}");
        return new ItemPictureSet(S(original, "original"), S(green, "green"), S(red, "red"), S(locked, "locked"));
    }

    private static void Badge(Paint p, Vector2 centre, float r, Color color)
    {
        p.Fill(Sdf.Circle(centre + new Vector2(0, r * 0.08f), r * 1.02f), new Color(0.23f, 0.18f, 0.18f, 0.25f));
        p.Fill(Sdf.Circle(centre, r), Color.White);
        p.Fill(Sdf.Circle(centre, r * 0.84f), color);
    }

    private static Color Desaturate(Color c)
    {
        var l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        var grey = new Color(l * 0.85f + 0.12f, l * 0.85f + 0.12f, l * 0.85f + 0.13f, c.A);
        return Color.Lerp(c, grey, 0.85f);
    }
}
