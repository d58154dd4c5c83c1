namespace SnugPack.Engine;

/// <summary>
/// Draws the stand-in picture used when an item's art is missing: a rounded, softly shaded tile of one colour with
/// the name's first letter (white, or dark on a light tile). Pure code, so headless runs get pictures of the same size as the art.
/// </summary>
public static class FlatPicture
{
    /// <summary>A new straight-alpha RGBA texture of <paramref name="size"/>² pixels named <paramref name="name"/>.</summary>
    public static Texture Make(string name, Color color, int size = 256)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), size, $"FlatPicture '{name}': size must be at least 8.");
        var px = new byte[size * size * 4];
        float s = size;
        float inset = s * 0.08f, radius = s * 0.22f, rim = Math.Max(1.5f, s * 0.035f);
        float half = s / 2f - inset;
        var dark = Shade(color, 0.62f);
        // A white letter on a light tile would vanish: light tiles get a dark letter.
        bool light = 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B > 0.72f;
        var ink = light ? Shade(color, 0.35f) : Color.White;
        var glyph = Glyph(name);
        // The letter occupies a 5×7 cell grid in the middle of the tile.
        float cell = s * 0.085f, gx0 = s / 2f - 2.5f * cell, gy0 = s / 2f - 3.5f * cell;

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float cx = x + 0.5f - s / 2f, cy = y + 0.5f - s / 2f;
                float d = RoundedBoxDistance(cx, cy, half, radius);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f) continue;
                // Lighter at the top, darker at the bottom, a darker rim, a white letter with a soft drop.
                float t = (y + 0.5f) / s;
                var c = Color.Lerp(Shade(color, 1.18f), Shade(color, 0.9f), t);
                float rimMix = Math.Clamp(d + rim + 0.5f, 0f, 1f);
                c = Color.Lerp(c, dark, rimMix);
                float shadow = GlyphCover(glyph, x + 0.5f - gx0 - cell * 0.18f, y + 0.5f - gy0 - cell * 0.22f, cell);
                if (!light) c = Color.Lerp(c, dark, shadow * 0.55f);
                float letter = GlyphCover(glyph, x + 0.5f - gx0, y + 0.5f - gy0, cell);
                c = Color.Lerp(c, ink, letter);
                int i = (y * size + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(cover * color.A);
            }
        }
        return new Texture(name, size, size, rgba: px);
    }

    private static float RoundedBoxDistance(float x, float y, float half, float r)
    {
        float qx = Math.Abs(x) - half + r, qy = Math.Abs(y) - half + r;
        float ox = Math.Max(qx, 0f), oy = Math.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0f) - r;
    }

    /// <summary>Coverage of the glyph's rounded cells at a point given relative to the glyph's top-left corner.</summary>
    private static float GlyphCover(ushort[] rows, float x, float y, float cell)
    {
        int col = (int)MathF.Floor(x / cell), row = (int)MathF.Floor(y / cell);
        float best = 0f;
        for (int r = row - 1; r <= row + 1; r++)
        {
            if (r < 0 || r >= 7) continue;
            for (int c = col - 1; c <= col + 1; c++)
            {
                if (c < 0 || c >= 5 || (rows[r] & (1 << (4 - c))) == 0) continue;
                float dx = x - (c + 0.5f) * cell, dy = y - (r + 0.5f) * cell;
                float d = RoundedBoxDistance(dx, dy, cell * 0.5f + 0.75f, cell * 0.1f);
                best = Math.Max(best, Math.Clamp(0.5f - d, 0f, 1f));
            }
        }
        return best;
    }

    private static Color Shade(Color c, float f) =>
        new(Math.Clamp(c.R * f, 0f, 1f), Math.Clamp(c.G * f, 0f, 1f), Math.Clamp(c.B * f, 0f, 1f), c.A);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static ushort[] Glyph(string name)
    {
        foreach (var ch in name)
        {
            var u = char.ToUpperInvariant(ch);
            if (u is >= 'A' and <= 'Z') return Letters[u - 'A'];
            if (u is >= '0' and <= '9') return Digits[u - '0'];
        }
        return Unknown;
    }

    // 5×7 bitmaps, one row per entry, the leftmost column in bit 4.
    private static readonly ushort[] Unknown = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x00, 0x04];

    private static readonly ushort[][] Letters =
    [
        [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], // A
        [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E], // B
        [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E], // C
        [0x1E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1E], // D
        [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F], // E
        [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10], // F
        [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F], // G
        [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], // H
        [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E], // I
        [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C], // J
        [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11], // K
        [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F], // L
        [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11], // M
        [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11], // N
        [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], // O
        [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10], // P
        [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D], // Q
        [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11], // R
        [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E], // S
        [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04], // T
        [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], // U
        [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04], // V
        [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A], // W
        [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11], // X
        [0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, 0x04], // Y
        [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F], // Z
    ];

    private static readonly ushort[][] Digits =
    [
        [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E], // 0
        [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E], // 1
        [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F], // 2
        [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E], // 3
        [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02], // 4
        [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E], // 5
        [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E], // 6
        [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08], // 7
        [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E], // 8
        [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C], // 9
    ];
}
