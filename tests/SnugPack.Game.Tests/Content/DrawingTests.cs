/*
 * Draws small pictures with Drawing and UiPictures and checks single pixels of the resulting
 * textures. Pixel coordinates start at the top left with y growing downwards, and colours are read
 * as straight, not premultiplied, RGBA bytes. The shape tests join two tables by name: Shapes
 * gives the points to probe and Make builds the shape. Where smoothing, blur or rounding take
 * part, the checks allow a range, so a changed value within it is no failure.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

public class DrawingTests
{
    /// <summary>
    /// Red, green and blue all differ, so swapped channels would be noticed.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#204080");

    /// <summary>
    /// Each name must have a case in Make, which throws for an unknown one. For the square from 25
    /// to 75, growing by 6 moves the top edge to 19, between the points at 21 and 14; shrinking by
    /// 4 moves it to 29, so 26 is outside.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> Shapes => new()
    {
        // name, a point inside, a point outside
        { "circle", new(50, 36), new(50, 8) },
        { "grown polygon", new(50, 21), new(50, 14) },
        { "shrunk polygon", new(50, 50), new(50, 26) },
        { "inner edge", new(50, 25), new(50, 50) },
        { "ring minus quarter", new(22, 50), new(73, 27) },
        { "stroke", new(30, 70), new(30, 60) },
        { "gear", new(50, 50 - 19), new(50 + 10, 50 - 19) },
    };

    /// <summary>
    /// For the gear, the radius depends on the angle: 20 at the eight tooth tips and 10 in the
    /// gaps. The point 19 straight above the centre is therefore inside a tooth, while the one 10
    /// further right is about 21.5 from the centre and outside.
    /// </summary>
    private static Shape Make(string name)
    {
        Vector2[] square = [new(25, 25), new(75, 25), new(75, 75), new(25, 75)];
        return name switch
        {
            "circle" => Shape.Circle(new Vector2(50), 20),
            "grown polygon" => Shape.Polygon(square, 6f),
            "shrunk polygon" => Shape.Polygon(square).Shrink(4f),
            "inner edge" => Shape.Polygon(square).InnerEdge(4f),
            "ring minus quarter" => Shape.Subtract(Shape.Ring(new Vector2(50), 30, 4), Shape.Rect(50, 0, 100, 50)),
            "stroke" => Shape.Stroke([new(10, 70), new(90, 70)], 3f),
            "gear" => Shape.Radial(new Vector2(50), a => 10f + MathF.Max(0f, MathF.Cos(a * 8f)) * 10f),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_filled_shape_covers_its_inside_and_leaves_its_outside_clear(string name, Vector2 inside, Vector2 outside)
    {
        using var d = new Drawing(100, 100);
        d.Fill(Make(name), Ink);
        var t = d.ToTexture(name);
        Assert.Equal(255, Pixel(t, inside).A);
        Assert.Equal(0, Pixel(t, outside).A);
        Assert.Equal((0x20, 0x40, 0x80), (Pixel(t, inside).R, Pixel(t, inside).G, Pixel(t, inside).B));
    }

    [Fact]
    public void Pixels_come_back_as_straight_alpha_and_a_half_covered_edge_is_half_transparent()
    {
        using var d = new Drawing(20, 20);
        d.Fill(Shape.Rect(0, 0, 10.5f, 20), Color.White.WithAlpha(0.5f));
        var t = d.ToTexture("half");
        // Half of 255 rounds to 128, and white stays 255 where premultiplied bytes would read 128.
        // Column 10 is covered only up to 10.5, so its alpha is about a quarter of 255, or 64;
        // column 12 is past the edge.
        Assert.Equal((255, 255, 255, 128), Pixel(t, new Vector2(3, 3)));
        Assert.InRange(Pixel(t, new Vector2(10, 3)).A, 50, 80);
        Assert.Equal(0, Pixel(t, new Vector2(12, 3)).A);
    }

    [Fact]
    public void Art_tints_move_colours_by_the_given_share_and_keep_alpha()
    {
        var art = new Texture("grey", 2, 1, rgba: [100, 100, 100, 255, 200, 40, 40, 128]);
        using var d = new Drawing(2, 1);
        d.DrawArt(art, 0, 0, ArtTint.Toward(Color.FromHex("#FF0000"), 0.3f));
        var t = d.ToTexture("t");
        // 0.7 × 100 + 0.3 × 255 = 146.5; 0.7 × 100 = 70.
        var a = Pixel(t, new Vector2(0, 0));
        Assert.InRange(a.R, 145, 148);
        Assert.InRange(a.G, 69, 71);
        Assert.Equal(255, a.A);
        var b = Pixel(t, new Vector2(1, 0));
        // 0.7 × 200 + 0.3 × 255 = 216.5, and the alpha of 128 stays because the tint moves only
        // the colour.
        Assert.InRange(b.R, 215, 219);
        Assert.InRange(b.A, 127, 129);

        using var g = new Drawing(2, 1);
        g.DrawArt(art, 0, 0, ArtTint.Grey());
        var grey = Pixel(g.ToTexture("g"), new Vector2(1, 0));
        // Red and blue are 160 apart in the source pixel, so a gap below 25 shows that most of the
        // colour is gone without demanding a pure grey.
        Assert.True(Math.Abs(grey.R - grey.B) < 25, $"greyed {grey}");
    }

    [Fact]
    public void An_art_shadow_is_the_silhouette_blurred_moved_and_strengthened_by_its_gain()
    {
        var rgba = new byte[40 * 40 * 4];
        for (int y = 10; y < 30; y++)
            for (int x = 10; x < 30; x++) rgba[(y * 40 + x) * 4 + 0] = 255; // red, but fully transparent...
        for (int y = 10; y < 30; y++)
            for (int x = 10; x < 30; x++) rgba[(y * 40 + x) * 4 + 3] = 255; // ...until here
        var art = new Texture("square", 40, 40, rgba: rgba);
        // Draws the shadow with the given gain and returns the alpha just outside its lower edge.
        // The square covers 10 to 30 and moves down by 4 to 14 to 34, so row 35 is reached by the
        // blur alone, where the gain shows best. The centre must be the shadow's green, not the
        // art's red.
        byte EdgeAlpha(float gain)
        {
            using var d = new Drawing(40, 40);
            d.ArtShadow(art, 0, 0, Color.FromHex("#00FF00").WithAlpha(0.5f), 2f, new Vector2(0, 4), gain);
            var t = d.ToTexture("s");
            Assert.Equal(0, Pixel(t, new Vector2(20, 6)).A); // above the moved square
            var centre = Pixel(t, new Vector2(20, 24));
            Assert.Equal((0, 255, 0), (centre.R, centre.G, centre.B));
            return Pixel(t, new Vector2(20, 35)).A; // just below the moved square's lower edge
        }
        var plain = EdgeAlpha(1f);
        // The shadow colour is half opaque, so 128 is about the most to expect without gain; the
        // range asks for a partly covered edge, neither empty nor full.
        Assert.InRange(plain, 10, 100);
        Assert.True(EdgeAlpha(3f) > plain * 2, "a gain of 3 strengthens the blurred edge");
    }

    [Fact]
    public void A_pattern_repeats_at_its_period_and_a_fade_scales_its_opacity()
    {
        using var d = new Drawing(64, 64);
        d.Fill(Shape.All, Brush.Pattern(new Vector2(16, 8), p => p.X < 8 ? Color.White : Ink, samples: 16, smooth: false)
            .FadeVertical(0, 1f, 64, 0f));
        var t = d.ToTexture("p");
        // The tile is 16 wide, white for the first 8 and Ink for the rest, so 3 matches 19 and 11
        // matches 27, while 3 and 11 differ.
        Assert.Equal(Pixel(t, new Vector2(3, 2)).R, Pixel(t, new Vector2(19, 2)).R);
        Assert.Equal(Pixel(t, new Vector2(11, 2)).B, Pixel(t, new Vector2(27, 2)).B);
        Assert.NotEqual(Pixel(t, new Vector2(3, 2)).R, Pixel(t, new Vector2(11, 2)).R);
        // The fade runs from 1 at y 0 to 0 at y 64, which leaves about 245 of 255 in row 2 and
        // about 14 in row 60.
        Assert.True(Pixel(t, new Vector2(3, 2)).A > 240 && Pixel(t, new Vector2(3, 60)).A < 20);
    }

    [Theory]
    [InlineData(960, 0.5f)]
    [InlineData(1080, 0.75f)]
    [InlineData(1920, 1f)]
    [InlineData(300, 0.5f)]
    [InlineData(4000, 1f)]
    public void Interface_pictures_drawn_for_the_window_keep_their_size_in_canvas_units(int windowHeight, float resolution)
    {
        // The rows at 300 and 4000 show the limits 0.5 and 1. A height of 1080 is 0.56 of 1920 but
        // gets 0.75, so the result is not the plain ratio.
        Assert.Equal(resolution, UiPictures.ResolutionFor(windowHeight));
        var ui = new UiPictures(null, resolution);
        var button = ui.Button(new Vector2(560, 180), UiPictures.Primary, UiPictures.PrimaryLip);
        // The texture shrinks with the resolution, 560 to 420 at 0.75, while DesignSize still
        // reports 560 × 180, so layouts need not know the resolution.
        Assert.Equal((int)MathF.Ceiling(560 * resolution), button.Texture.Width);
        Assert.Equal(new Vector2(560, 180), Ui.DesignSize(button));
        // A panel too small to slice is drawn whole, at its size.
        var bubble = ui.Panel(new Vector2(160, 120));
        Assert.Null(bubble.Slice);
        // The picture includes the shadow's margin on both sides, so it is larger than the panel
        // that was asked for.
        Assert.Equal(new Vector2(160 + 2 * UiPictures.PanelShadow, 120 + 2 * UiPictures.PanelShadow), Ui.DesignSize(bubble));
        // A large one is one stretchable picture whatever its size, its borders the slice's canvas units.
        var panel = ui.Panel(new Vector2(860, 620));
        // The same object comes back for a different height, so nothing may alter the sprite for
        // one panel alone.
        Assert.Same(panel, ui.Panel(new Vector2(860, 1420)));
        // The borders are in texture pixels, cut to whole numbers. The ones passed to the
        // constructor are all replaced by the with expression.
        Assert.Equal(new SpriteSlice(1, 1, 1, 1) with { Left = (int)(UiPictures.PanelSlice * resolution), Top = (int)(UiPictures.PanelSlice * resolution),
            Right = (int)(UiPictures.PanelSlice * resolution), Bottom = (int)(UiPictures.PanelSlice * resolution) }, panel.Slice);
        // The panel's white face is opaque in its middle at any resolution.
        foreach (var p in new[] { bubble, panel })
            Assert.Equal(255, p.Texture.Rgba![(p.Texture.Height / 2 * p.Texture.Width + p.Texture.Width / 2) * 4 + 3]);
    }

    [Theory]
    [InlineData(860, 1420, 0.5f)]
    [InlineData(900, 760, 0.5f)]
    [InlineData(860, 620, 0.75f)]
    [InlineData(300, 260, 1f)]
    public void A_sliced_panel_stretched_to_its_size_looks_as_the_panel_drawn_whole(int width, int height, float resolution)
    {
        var ui = new UiPictures(null, resolution);
        var sliced = ui.Panel(new Vector2(width, height));
        var slice = Assert.NotNull(sliced.Slice);
        // PanelPicture takes the full picture size, so the shadow's margin is added here, while
        // Panel adds it by itself.
        var whole = ui.PanelPicture(new Vector2(width + 2 * UiPictures.PanelShadow, height + 2 * UiPictures.PanelShadow), "whole").Texture;
        var t = sliced.Texture;
        // Makes sure that the sliced picture really is smaller; otherwise the comparison below
        // would set two whole panels against each other and prove nothing about stretching.
        Assert.True(t.Width * t.Height < whole.Width * whole.Height, $"{t.Width}×{t.Height} against {whole.Width}×{whole.Height}");
        // Each pixel of the whole panel against the sliced picture's pixel it is stretched from: corners one to
        // one, edges and middle from their stretched row or column.
        static int From(int x, int size, int wholeSize, int first, int last) =>
            x < first ? x : x >= wholeSize - last ? size - (wholeSize - x) : first + (x - first) * (size - first - last) / Math.Max(1, wholeSize - first - last);
        int worst = 0, wx = 0, wy = 0;
        for (int y = 0; y < whole.Height; y++)
            for (int x = 0; x < whole.Width; x++)
            {
                // For a picture of 50 stretched to 100 with borders of 20, x 10 stays 10, x 95
                // becomes 50 - 5 = 45, and x 50 becomes 20 + 30 × 10 / 60 = 25.
                int sx = From(x, t.Width, whole.Width, slice.Left, slice.Right), sy = From(y, t.Height, whole.Height, slice.Top, slice.Bottom);
                // Premultiplied, as drawn: the colour of a nearly clear pixel does not show.
                int i = (y * whole.Width + x) * 4, j = (sy * t.Width + sx) * 4;
                // Alpha is compared directly and colours after weighting by alpha: a 200 at alpha
                // 3 counts as 2, so noise in the faint shadow does not hide a real difference.
                for (int k = 0; k < 4; k++)
                {
                    int a = k == 3 ? whole.Rgba![i + 3] : whole.Rgba![i + k] * whole.Rgba[i + 3] / 255;
                    int b = k == 3 ? t.Rgba![j + 3] : t.Rgba![j + k] * t.Rgba[j + 3] / 255;
                    // Keeps the place along with the size of the largest difference, so a failure
                    // message points to the corner, edge or seam at fault.
                    if (Math.Abs(a - b) > worst) (worst, wx, wy) = (Math.Abs(a - b), x, y);
                }
            }
        // Skia's edge smoothing differs by a few steps between a small and a large path; a missing corner, a stretched
        // shadow or a seam differs by far more.
        Assert.True(worst <= 10, $"a pixel differs by {worst} of 255 at ({wx}, {wy}) of {whole.Width}×{whole.Height}");
    }

    [Fact]
    public void A_picture_size_outside_the_limits_is_refused()
    {
        // The constructor itself refuses the size, one case for a width of zero and one for a
        // height just past MaxSide.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Drawing(0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Drawing(10, Drawing.MaxSide + 1));
    }

    /// <summary>
    /// Fractions are cut off, so a point names the pixel it lies in. Rows follow one another with
    /// four bytes per pixel; x is not checked, and one past the width would read from the next row.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(Texture t, Vector2 p)
    {
        int i = ((int)p.Y * t.Width + (int)p.X) * 4;
        return (t.Rgba![i], t.Rgba[i + 1], t.Rgba[i + 2], t.Rgba[i + 3]);
    }
}
