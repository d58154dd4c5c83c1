/*
 * Checks how an outline polygon is derived from the alpha channel of a picture, and the hull and
 * simplification steps on their own. The picture tests paint a shape through a predicate, compute
 * its outline and compare corners, area or convexity; the last test feeds random points straight
 * to the hull.
 */
using System.Numerics;

namespace SnugPack.Tools.Tests;

public class AlphaOutlineTests
{
    private static byte[] Picture(int size, Func<int, int, bool> opaque)
    {
        var px = new byte[size * size * 4];
        // Each pixel takes four bytes with alpha last, rows from the top; pixel (64, 32) of a 256
        // picture has its alpha at (32 × 256 + 64) × 4 + 3 = 33027. Colour bytes stay zero.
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
        var outline = AlphaOutline.Compute(px, 256, 256, 8);
        Assert.Equal(4, outline.Length);
        Assert.True(Geometry.SignedArea(outline) > 0, "counter-clockwise");
        // Coordinates are centred and divided by the size: left 64/256 − 0.5 = −0.25, top 0.5 −
        // 32/256 = 0.375, bottom 0.5 − 96/256 = 0.125. A set is compared because the starting
        // corner doesn't matter.
        Assert.Equal(new HashSet<Vector2> { new(-0.25f, 0.375f), new(0.25f, 0.375f), new(0.25f, 0.125f), new(-0.25f, 0.125f) }, outline.ToHashSet());
    }

    [Theory]
    [InlineData(8, 0.05f)]
    [InlineData(6, 0.1f)]
    [InlineData(4, 0.3f)]
    public void A_disc_gives_a_convex_outline_of_at_most_the_points_asked_near_its_area_inside_the_picture(int points, float areaError)
    {
        var px = Picture(256, (x, y) => (x - 127.5f) * (x - 127.5f) + (y - 127.5f) * (y - 127.5f) <= 110f * 110f);
        var outline = AlphaOutline.Compute(px, 256, 256, points);
        Assert.InRange(outline.Length, 3, points);
        Assert.True(Geometry.IsConvex(outline));
        // The radius in normalised units is 110/256 ≈ 0.43, so the area is about 0.58; with eight
        // points the result may lie between about 0.55 and 0.61.
        var disc = MathF.PI * (110f / 256f) * (110f / 256f);
        // Cutting corners and adding slivers balance out.
        Assert.InRange(Geometry.SignedArea(outline), disc * (1 - areaError), disc * (1 + areaError));
        Assert.All(outline, p => Assert.True(MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f, $"{p} lies outside the picture"));
    }

    [Fact]
    public void A_picture_without_opaque_pixels_is_refused()
    {
        var px = Picture(32, (_, _) => false);
        Assert.Throws<InvalidOperationException>(() => AlphaOutline.Compute(px, 32, 32, 8));
    }

    [Fact]
    public void Simplifying_keeps_a_hull_convex_and_never_adds_points()
    {
        // The fixed seed repeats the same point clouds on each run, so a failing round can be
        // reproduced.
        var rng = new Random(5);
        for (int round = 0; round < 50; round++)
        {
            var pts = Enumerable.Range(0, 60).Select(_ => new Vector2(rng.NextSingle() * 200, rng.NextSingle() * 120)).ToList();
            var hull = AlphaOutline.ConvexHull(pts);
            var simple = AlphaOutline.Simplify(hull, 5);
            Assert.True(simple.Count <= Math.Min(5, hull.Count));
            Assert.True(Geometry.IsConvex(simple.ToArray()), $"round {round}");
        }
    }
}
