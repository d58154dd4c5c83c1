/*
 * Checks generated pictures, sounds and camera fit by measuring them, not by comparing with stored
 * images. The item and container tests draw through ItemPictures and ContainerPictures, then read
 * single pixels back through At, which needs the raw RGBA bytes to be present on the texture.
 * Reduced pictures are judged against full ones by mean colour difference, with colours multiplied
 * by alpha first so that invisible pixels carry no weight. World positions become pixels through
 * the sprite's pivot and pixels per unit, with y flipped because picture rows run downward.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

public class PictureTests
{
    /// <summary>A flat orange disc on a transparent 128² picture: the art of a test item.</summary>
    private static Texture Disc()
    {
        // With radius 50 around (64, 64) the disc covers 14 to 114 on both axes, which leaves a
        // transparent rim where glow, shadow and badge can be told from the art.
        using var d = new Drawing(128, 128);
        d.Fill(Shape.Circle(new Vector2(64), 50), Color.FromHex("#FF9A2E"));
        return d.ToTexture("disc");
    }

    /// <summary>
    /// Rows are stored one after another from the top, four bytes per pixel: in a 128-wide picture,
    /// (3, 2) starts at byte (2 × 128 + 3) × 4 = 1036. An x outside the width is not caught but
    /// lands in a neighbouring row, so callers must stay within bounds.
    /// </summary>
    private static Color At(Sprite s, int x, int y)
    {
        var t = s.Texture;
        int i = (y * t.Width + x) * 4;
        return new Color(t.Rgba![i] / 255f, t.Rgba[i + 1] / 255f, t.Rgba[i + 2] / 255f, t.Rgba[i + 3] / 255f);
    }

    [Fact]
    public void The_four_item_pictures_keep_the_art_scale_and_say_their_state_by_more_than_colour()
    {
        var set = ItemPictures.Make("disc", Disc());
        var sprites = new[] { set.Original, set.Green, set.Red, set.Locked };
        Assert.All(sprites, s => Assert.Equal(128f, s.PixelsPerUnit));
        Assert.All(sprites, s => Assert.Equal((set.Original.Texture.Width, set.Original.Texture.Height), (s.Texture.Width, s.Texture.Height)));

        // The states are drawn with an equal border around the 128-pixel art, so a point of the
        // art moves by this margin on both axes.
        int margin = (set.Original.Texture.Width - 128) / 2;
        var centre = new Vector2(64 + margin, 64 + margin);
        var middle = At(set.Original, (int)centre.X, (int)centre.Y);
        Assert.Equal(1f, middle.A, 2);
        // Red tints the art toward red; locked greys it.
        Assert.True(At(set.Red, (int)centre.X, (int)centre.Y).G < middle.G - 0.03f);
        var grey = At(set.Locked, (int)centre.X, (int)centre.Y);
        // The art's orange has far more red than blue. Greying must cut that gap to less than
        // half, which holds whatever the overall brightness becomes.
        Assert.True(MathF.Abs(grey.R - grey.B) < MathF.Abs(middle.R - middle.B) * 0.5f);
        // Green and red glow just outside the art; the original has only its shadow there.
        var rim = ((int)centre.X - 53, (int)centre.Y);
        // The rim point is 53 pixels left of the centre, so 3 pixels beyond the disc's radius of
        // 50, and its colour can only come from the glow.
        Assert.True(At(set.Green, rim.Item1, rim.Item2).G > 0.6f && At(set.Green, rim.Item1, rim.Item2).A > 0.5f);
        Assert.True(At(set.Red, rim.Item1, rim.Item2).R > 0.8f && At(set.Red, rim.Item1, rim.Item2).A > 0.5f);
        // The badges in the top-right corner differ between the states, and the original has none.
        var badge = (set.Original.Texture.Width - margin - 10, margin + 13);
        Assert.True(At(set.Original, badge.Item1, badge.Item2).A < 0.3f);
        // Comparing the white marks instead of colours proves that the states stay distinguishable
        // without seeing colour: two badges with the same mark would give equal strings and a
        // distinct count below 3.
        var badges = new[] { set.Green, set.Red, set.Locked }.Select(s => BadgePixels(s, margin)).ToList();
        Assert.Equal(3, badges.Distinct().Count());
        // The shadow falls below the art.
        Assert.True(At(set.Original, (int)centre.X, (int)centre.Y + 52).A > 0.05f);
        // Rows grow downward, so +52 is 2 pixels below the disc and −52 the same distance above.
        // Less alpha above shows that the shadow is offset and not an even halo.
        Assert.True(At(set.Original, (int)centre.X, (int)centre.Y - 52).A < At(set.Original, (int)centre.X, (int)centre.Y + 52).A);
    }

    /// <summary>
    /// In each row the expected scale equals min(1, 256 × resolution / side): 512 at 0.5 gives
    /// 0.25, while 128 at 1 would give 2 and is held at 1.
    /// </summary>
    [Theory]
    // art side, window resolution → picture scale: drawn at the window's resolution, never above the art's own pixels.
    [InlineData(256, 1f, 1f)]
    [InlineData(256, 0.75f, 0.75f)]
    [InlineData(256, 0.5f, 0.5f)]
    [InlineData(512, 0.5f, 0.25f)]
    [InlineData(128, 0.5f, 1f)]
    [InlineData(128, 1f, 1f)]
    public void Item_pictures_are_drawn_at_the_window_resolution_with_the_same_world_size_and_look(int side, float resolution, float scale)
    {
        using var d = new Drawing(side, side);
        d.Fill(Shape.Circle(new Vector2(side / 2f), side * 0.4f), Color.FromHex("#FF9A2E"));
        // Fine detail: one-pixel stripes, which a picture drawn smaller must average, not skip.
        for (int x = side * 3 / 10; x < side * 7 / 10; x += 2)
            d.Fill(Shape.Rect(x, side * 0.45f, x + 1, side * 0.55f), Color.FromHex("#2E6BFF"));
        var art = d.ToTexture("art");
        // At the art's own pixels: the reference.
        var full = ItemPictures.MakeStates("art", art, Math.Max(1f, side / ItemPictures.FullPixelsPerUnit));
        var small = ItemPictures.MakeStates("art", art, resolution);
        for (int k = 0; k < 3; k++)
        {
            var (f, s) = (full[k].Texture, small[k].Texture);
            // A fractional width is rounded up to a whole pixel, which is why the world sizes
            // below are compared with a tolerance.
            Assert.Equal((int)MathF.Ceiling(f.Width * scale), s.Width);
            Assert.Equal(full[k].WorldSize.X, small[k].WorldSize.X, 0.02f);
            Assert.Equal(full[k].WorldSize.Y, small[k].WorldSize.Y, 0.02f);
            // The side of the art spans one world unit at any scale: 256 pixels at scale 0.5 are
            // 128 pixels, at 128 pixels per unit.
            Assert.Equal(side * scale, small[k].PixelsPerUnit, 3);
            // The same picture, only smaller: each pixel is close to the average of the full picture under it
            // (art sampled from its mipmaps, not every other pixel), badges and glows included.
            int step = (int)MathF.Round(1 / scale);
            // Pixels can be compared only when one small pixel covers a whole number of full ones.
            // Scale 0.25 gives step 4 and goes on; 0.75 rounds to step 1, and 1 × 0.75 is not 1,
            // so that case ends with the size checks.
            if (MathF.Abs(step * scale - 1f) > 1e-4f) continue;
            // Over the whole picture, and over the stripes alone (where skipping pixels would show).
            double error = 0, stripes = 0;
            int n = 0, m = 0;
            int margin = (int)MathF.Round((f.Width - side) / 2f);
            // The last row and column are left out, since rounding up can leave them only partly
            // covered by the full picture.
            for (int y = 0; y + 1 < s.Height && (y + 1) * step <= f.Height; y++)
                for (int x = 0; x + 1 < s.Width && (x + 1) * step <= f.Width; x++, n++)
                {
                    var got = At(small[k], x, y);
                    Vector4 want = default;
                    for (int dy = 0; dy < step; dy++)
                        for (int dx = 0; dx < step; dx++)
                        {
                            var c = At(full[k], x * step + dx, y * step + dy);
                            // Weighting by alpha keeps the colour stored in transparent pixels out
                            // of the average.
                            want += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                        }
                    want /= step * step;
                    var e = Vector4.Distance(new Vector4(got.R * got.A, got.G * got.A, got.B * got.A, got.A), want);
                    error += e;
                    // Back to the art's own coordinates, in full-size pixels. The band tested next
                    // lies a little inside the striped area (0.32 to 0.68 within 0.3 to 0.7), so
                    // blocks across its border do not blur the result.
                    int ax = x * step - margin, ay = y * step - margin;
                    if (ax > side * 0.32f && ax < side * 0.68f && ay > side * 0.47f && ay < side * 0.53f) { stripes += e; m++; }
                }
            Assert.True(error / n < 0.03, $"state {k}: mean difference {error / n:0.000} from the full picture scaled down");
            // The stripes get their own mean because they cover so little of the picture that an
            // error there would vanish in the overall one. With no block in the band, m is 0 and
            // the division is skipped.
            Assert.True(m == 0 || stripes / m < 0.08, $"state {k}: mean difference {stripes / m:0.000} over the stripes");
        }
    }

    // A fingerprint of the badge: which pixels of its box are white.
    private static string BadgePixels(Sprite s, int margin)
    {
        // Every second pixel of a box 38 wide and 30 high is sampled, giving 19 × 15 = 285
        // characters. The length is fixed, so equal strings mean equal marks.
        var w = s.Texture.Width;
        var sb = new System.Text.StringBuilder();
        for (int y = margin; y < margin + 30; y += 2)
            for (int x = w - margin - 34; x < w - margin + 4; x += 2)
            {
                var c = At(s, x, y);
                sb.Append(c.R > 0.95f && c.G > 0.95f && c.B > 0.95f && c.A > 0.9f ? '#' : '.');
            }
        return sb.ToString();
    }

    public static TheoryData<string> BoxStyles => new()
    {
        ContainerStyles.Basket, ContainerStyles.Backpack, ContainerStyles.ToyBox,
        ContainerStyles.Suitcase, ContainerStyles.Toolbox, ContainerStyles.GiftBox,
    };

    [Theory]
    [MemberData(nameof(BoxStyles))]
    public void Container_pictures_at_a_small_window_have_fewer_pixels_and_the_same_place_size_and_colours(string style)
    {
        // Corners are in world units with y upward: 3.4 wide at the bottom and 4 at the top.
        Vector2[] inner = [new(-1.7f, -1.15f), new(1.7f, -1.15f), new(2f, 1.15f), new(-2f, 1.15f)];
        var full = new ContainerPictures().For(style, inner);
        var small = new ContainerPictures(resolution: 0.5f).For(style, inner);
        Assert.Equal(1f, new ContainerPictures(resolution: 0.75f).Scale);
        // The scale falls more slowly than the resolution: 0.75 still draws at full scale, and 0.5
        // draws at 0.75.
        Assert.Equal(0.75f, new ContainerPictures(resolution: 0.5f).Scale);
        foreach (var (f, s) in new[] { (full.Body, small.Body), (full.Lid, small.Lid) })
        {
            Assert.Equal(ContainerPictures.PixelsPerUnit * 0.75f, s.PixelsPerUnit);
            // Scaling both sides by 0.75 leaves about 0.5625 of the pixels; the limit of 0.6
            // leaves room for rounding.
            Assert.True((float)s.Texture.Width * s.Texture.Height < 0.6f * f.Texture.Width * f.Texture.Height);
            Assert.Equal(f.WorldSize.X, s.WorldSize.X, 0.02f);
            Assert.Equal(f.WorldSize.Y, s.WorldSize.Y, 0.02f);
            Assert.Equal(f.Pivot.X, s.Pivot.X, 0.01f);
            Assert.Equal(f.Pivot.Y, s.Pivot.Y, 0.01f);
            // The same colours at the same world points (each a 0.06-unit square's average, so the weave evens out).
            Vector4 Around(Sprite p, Vector2 world)
            {
                // The pivot is a fraction measured from the bottom left, hence 1 − Pivot.Y for
                // rows counted from the top.
                int cx = (int)(p.Pivot.X * p.Texture.Width + world.X * p.PixelsPerUnit), cy = (int)((1 - p.Pivot.Y) * p.Texture.Height - world.Y * p.PixelsPerUnit);
                // The radius follows the sprite's own density, so both pictures are averaged over
                // the same world area despite their different pixel counts.
                int r = (int)(0.03f * p.PixelsPerUnit);
                Vector4 sum = default;
                int n = 0;
                for (int y = cy - r; y <= cy + r; y++)
                    for (int x = cx - r; x <= cx + r; x++, n++)
                    {
                        var c = At(p, Math.Clamp(x, 0, p.Texture.Width - 1), Math.Clamp(y, 0, p.Texture.Height - 1));
                        sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                    }
                return sum / n;
            }
            double error = 0;
            int count = 0;
            // The picture's corners relative to its pivot, which is the world origin here.
            var (min, max) = (-f.Pivot * f.WorldSize, (Vector2.One - f.Pivot) * f.WorldSize);
            for (float y = min.Y + 0.1f; y < max.Y - 0.1f; y += 0.13f)
                for (float x = min.X + 0.1f; x < max.X - 0.1f; x += 0.13f, count++)
                    error += Vector4.Distance(Around(f, new Vector2(x, y)), Around(s, new Vector2(x, y)));
            Assert.True(error / count < 0.04, $"{style} {f.Name}: mean difference {error / count:0.000} from the full picture");
        }
    }

    [Fact]
    public void The_basket_shows_its_dark_inside_exactly_over_the_inner_outline()
    {
        Vector2[] inner = [new(-1.5f, -1f), new(1.5f, -1f), new(1.8f, 1f), new(-1.8f, 1f)];
        var pic = new ContainerPictures().For(ContainerStyles.Basket, inner);
        var s = pic.Body;
        // The average over 7 × 7 pixels, so the weave's light strands and dark gaps even out.
        Color Local(Vector2 p)
        {
            // Same mapping as for any sprite: pivot first, then world offset times density, with y
            // turned over.
            var px = (int)(s.Pivot.X * s.Texture.Width + p.X * s.PixelsPerUnit);
            var py = (int)((1 - s.Pivot.Y) * s.Texture.Height - p.Y * s.PixelsPerUnit);
            float r = 0, g = 0, b = 0, a = 0;
            for (int dy = -3; dy <= 3; dy++)
                for (int dx = -3; dx <= 3; dx++)
                {
                    var c = At(s, px + dx, py + dy);
                    r += c.R; g += c.G; b += c.B; a += c.A;
                }
            return new Color(r / 49, g / 49, b / 49, a / 49);
        }
        static float Lum(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        // The outer two points lie about 0.17 inside the slanted sides; at y = 0.8 the side is at
        // x = 1.77 and the point at 1.6. The wall points below lie 0.1 to 0.13 outside the
        // outline, so a shifted or wrongly sized inside fails one of the two loops.
        foreach (var inside in new Vector2[] { new(0, 0), new(-1.35f, -0.85f), new(1.6f, 0.8f) })
            Assert.True(Lum(Local(inside)) < 0.4f, $"inside at {inside}: {Local(inside)}");
        foreach (var wall in new Vector2[] { new(0, -1.1f), new(-1.7f, -0.5f), new(1.84f, 0.6f) })
            Assert.True(Lum(Local(wall)) > 0.4f && Local(wall).A > 0.9f, $"wall at {wall}: {Local(wall)}");
        Assert.True(Local(new Vector2(0, -1.34f)).A < 0.4f, "only a faint shadow below the wall");
        // Equal size and pivot let the lid be laid over the body at the same position without an
        // offset.
        Assert.Equal((s.Texture.Width, s.Texture.Height), (pic.Lid.Texture.Width, pic.Lid.Texture.Height));
        Assert.Equal(s.Pivot, pic.Lid.Pivot);
    }

    [Theory]
    [MemberData(nameof(BoxStyles))]
    public void A_stepped_box_draws_its_rim_and_handle_on_its_walls_and_nothing_over_its_steps(string style)
    {
        // Three steps down to the right: the top edge spans only the left half of the box.
        Vector2[] inner = [new(-1.512f, -3.2f), new(1.512f, -3.2f), new(1.512f, -2.486f), new(0.907f, -2.486f), new(0.907f, -1.951f),
            new(-0.151f, -1.951f), new(-0.151f, -1.416f), new(-1.738f, -1.416f)];
        var pic = new ContainerPictures().For(style, inner);
        // One pixel is enough here, as only presence matters. The clear points sit at least 0.35
        // above the step beneath them, the wall points just 0.08 above.
        float Alpha(Sprite s, Vector2 p) => At(s, (int)(s.Pivot.X * s.Texture.Width + p.X * s.PixelsPerUnit),
            (int)((1 - s.Pivot.Y) * s.Texture.Height - p.Y * s.PixelsPerUnit)).A;
        // Over the steps, at the top edge's height and between the two steps, well clear of the walls.
        foreach (var clear in new Vector2[] { new(0.4f, -1.416f), new(1.2f, -1.416f), new(1.3f, -1.9f), new(0.45f, -1.6f) })
        {
            Assert.True(Alpha(pic.Body, clear) < 0.05f, $"{style}: the box draws over its step at {clear}");
            Assert.True(Alpha(pic.Lid, clear) < 0.05f, $"{style}: the lid draws over the step at {clear}");
        }
        // The walls on the steps are there.
        foreach (var wall in new Vector2[] { new(1.2f, -2.486f + 0.08f), new(0.45f, -1.951f + 0.08f), new(-0.9f, -1.416f + 0.08f) })
            Assert.True(Alpha(pic.Body, wall) > 0.9f, $"{style}: no wall at {wall}");
    }

    [Fact]
    public void Every_sound_is_short_within_range_and_ends_in_silence()
    {
        var clips = Sounds.MakeAll();
        Assert.Equal(8, clips.Count);
        foreach (var (name, clip) in clips)
        {
            Assert.InRange(clip.Length, 0.03f, 1.6f);
            var peak = clip.Samples.Max(MathF.Abs);
            // The lower bound rejects a clip that is practically silent, the upper one a clip
            // louder than the limit.
            Assert.InRange(peak, 0.05f, Sounds.PeakLimit);
            Assert.True(MathF.Abs(clip.Samples[^1]) < 1e-3f, $"{name} ends with a click");
            // Checked sample by sample because Max passes over NaN, so the peak alone would not
            // reveal one.
            Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        }
        Assert.Throws<ArgumentException>(() => Sounds.Make("moo"));
    }

    [Theory]
    [InlineData(9f / 16f, 5f)]
    [InlineData(9f / 21f, 6.5625f)]
    [InlineData(3f / 4f, 5f)]
    [InlineData(1f / 2f, 5.625f)]
    public void The_camera_keeps_the_play_width_and_ten_units_of_height(float aspect, float expected)
    {
        // The rows follow max(5, 2.8125 / aspect): at 1/2 the height grows to 5.625 to keep a half
        // width of 2.8125, while at 3/4 the height stays at 5 and the view gets wider.
        Assert.Equal(expected, ScreenFit.OrthographicSizeFor(aspect), 4);
        var half = ScreenFit.HalfView(aspect);
        Assert.True(half.X >= ScreenFit.PlayWidth / 2 - 1e-4f && half.Y >= 5f - 1e-4f);
    }
}
