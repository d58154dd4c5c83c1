/*
 * Checks AlphaOutline.Compute on synthetic pictures. Each test describes a shape as a predicate
 * over pixel coordinates, Picture turns it into RGBA bytes, and Geometry measures the outline that
 * comes back. Outlines use a unit square centred on the picture, with x and y from -0.5 to 0.5 and
 * y up, while pixel rows count downwards. Expected values therefore map column x to x / 256 - 0.5
 * and row y to 0.5 - y / 256.
 */
using System.Numerics;

namespace SnugPack.Tools.Tests;

public class AlphaOutlineTests
{
    /// <summary>
    /// Sets only the alpha byte, at offset 3 of each four-byte pixel, so (1, 0) lands on byte 7.
    /// Colour stays zero, so a shape is told apart by alpha alone.
    /// </summary>
    private static byte[] Picture(int size, Func<int, int, bool> opaque)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (opaque(x, y)) px[(y * size + x) * 4 + 3] = 255;
        return px;
    }

    [Fact]
    public void A_rectangle_gives_its_four_corners_normalised_with_y_up()
    {
        // Columns 64..191, rows 32..95 of a 256 picture: the upper part.
        var px = Picture(256, (x, y) => x >= 64 && x < 192 && y >= 32 && y < 96);
        var outline = AlphaOutline.Compute(px, 256, 256, 32);
        Assert.Equal(4, outline.Length);
        Assert.True(Geometry.SignedArea(outline) > 0, "counter-clockwise");
        // Column 64 gives 64 / 256 - 0.5 = -0.25 and row 32 gives 0.5 - 32 / 256 = 0.375; the far
        // edges lie at 192 and 96, one past the last opaque pixel. These fractions are exact in a
        // float, and a set leaves the starting corner open.
        Assert.Equal(new HashSet<Vector2> { new(-0.25f, 0.375f), new(0.25f, 0.375f), new(0.25f, 0.125f), new(-0.25f, 0.125f) }, outline.ToHashSet());
    }

    [Fact]
    public void A_disc_gives_an_outline_of_at_most_the_points_asked_close_to_its_area()
    {
        var px = Picture(256, (x, y) => (x - 127.5f) * (x - 127.5f) + (y - 127.5f) * (y - 127.5f) <= 110f * 110f);
        var outline = AlphaOutline.Compute(px, 256, 256, 32, out var tolerance);
        Assert.InRange(outline.Length, 16, 32);
        Assert.True(tolerance < 0.01f, $"tolerance {tolerance}");
        var disc = MathF.PI * (110f / 256f) * (110f / 256f);
        // The disc's area is about 0.580. The band is wider below because chords cut area off: a
        // regular 16-gon inscribed in a circle keeps about 97.4 % of it.
        Assert.InRange(Geometry.SignedArea(outline), disc * 0.97f, disc * 1.01f);
    }

    /// <summary>
    /// The last value caps the outline's share of its convex hull's area. For the U, the 160 × 160
    /// square loses 80 × 120 pixels, leaving 16000 of 25600 = 0.625, just under 0.64.
    /// </summary>
    public static TheoryData<string, Func<int, int, bool>, float> Notched => new()
    {
        // A U opening upwards: arms 40 wide, the notch 96 wide and 120 deep.
        { "U", (x, y) => x >= 48 && x < 208 && y >= 48 && y < 208 && !(x >= 88 && x < 168 && y < 168), 0.64f },
        // An L: a foot 160 × 48 and an upright 48 wide.
        { "L", (x, y) => x >= 48 && x < 208 && y >= 48 && y < 208 && (x < 96 || y >= 160), 0.69f },
        // A hook: a bar with a curl at one end.
        { "hook", (x, y) => (x >= 40 && x < 216 && y >= 180 && y < 210) || (x >= 186 && x < 216 && y >= 60 && y < 210) || (x >= 120 && x < 216 && y >= 60 && y < 90), 0.6f },
    };

    [Theory, MemberData(nameof(Notched))]
    public void A_notched_picture_keeps_its_notch_within_the_tolerance_of_its_edge(string name, Func<int, int, bool> opaque, float maxHullShare)
    {
        var px = Picture(256, opaque);
        var outline = AlphaOutline.Compute(px, 256, 256, 32, out var tolerance);
        Assert.True(Geometry.IsSimple(outline), name);
        Assert.True(Geometry.SignedArea(outline) > 0, $"{name}: counter-clockwise");
        var hull = AlphaOutline.ConvexHull([.. outline]).ToArray();
        // An outline that bridged the notch would come near a share of 1. The 0.01 is an allowance
        // in units of the whole picture's area.
        Assert.True(Geometry.SignedArea(outline) < maxHullShare * Geometry.SignedArea(hull) + 0.01f, $"{name}: the notch was filled");
        // Every opaque pixel centre lies inside or within the tolerance, every clear one outside or within it.
        var slack = tolerance + 1.5f / 256f;
        // Every third pixel each way gives 86 × 86 samples, enough to meet each arm and notch many
        // times.
        for (int y = 0; y < 256; y += 3)
            for (int x = 0; x < 256; x += 3)
            {
                var p = new Vector2((x + 0.5f) / 256f - 0.5f, 0.5f - (y + 0.5f) / 256f);
                // Samples on the expected side pass at any distance; only the others have to be
                // near the boundary.
                if (Geometry.Contains(outline, p) == opaque(x, y)) continue;
                Assert.True(Geometry.DistanceToBoundary(outline, p) <= slack, $"{name}: pixel ({x}, {y}) is on the wrong side by {Geometry.DistanceToBoundary(outline, p)}");
            }
    }

    [Fact]
    public void Parts_a_pixel_apart_are_joined_and_a_far_speck_is_left_out()
    {
        // Two squares one pixel apart, and a speck far away.
        var px = Picture(256, (x, y) => (y >= 100 && y < 160 && ((x >= 40 && x < 120) || (x >= 121 && x < 200))) || (x >= 10 && x < 14 && y >= 10 && y < 14));
        var outline = AlphaOutline.Compute(px, 256, 256, 32);
        var (min, max) = Geometry.Bounds(outline);
        // The left edge comes from the first square and the right edge from the second, so both
        // hold only if one outline spans the clear column 120.
        Assert.Equal(40f / 256f - 0.5f, min.X, 3);
        Assert.Equal(200f / 256f - 0.5f, max.X, 3);
        // The squares reach up to 0.5 - 100 / 256 ≈ 0.109 and the speck to about 0.461; the limit
        // of about 0.148 lies between them.
        Assert.True(max.Y < 0.5f - 90f / 256f, "the speck is not part of the outline");
    }

    [Fact]
    public void A_picture_without_opaque_pixels_is_refused()
    {
        var px = Picture(32, (_, _) => false);
        Assert.Throws<InvalidOperationException>(() => AlphaOutline.Compute(px, 32, 32, 8));
    }
}
