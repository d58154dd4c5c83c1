/*
 * Decodes each item's picture, traces its alpha edge again and measures how far the stored polygon
 * strays from it. Distances are taken in both directions, because an outline cutting straight
 * across a notch has all its points near the edge while the notch's corners are far from the
 * outline.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Tools.Tests;

/// <summary>The shipped catalogue's outlines against the fetched art they were traced from.</summary>
public class CatalogueOutlineTests
{
    /// <summary>Outline points are rounded to three decimals when written.</summary>
    private const float Rounding = 0.0008f;

    [Fact]
    public void Every_outline_stays_within_the_tolerance_of_its_pictures_alpha_edge_and_many_are_concave()
    {
        var art = Path.Combine(RepoPaths.Root(), "content", "art");
        var catalogue = ItemCatalogue.Load(RepoPaths.GameContent(), new Log { WriteToConsole = false });
        Assert.True(Directory.Exists(art) && Directory.GetFiles(art, "*.webp").Length > 0, $"no art in {art}: build once (build/fetch-art.sh)");
        var decoder = new SkiaImageDecoder();
        // Misses are collected rather than asserted one by one, so a failing run names every item
        // concerned.
        var far = new List<string>();
        var concave = 0;
        foreach (var item in catalogue.Items)
        {
            var picture = decoder.Decode(item.Art, File.ReadAllBytes(Path.Combine(art, item.Art + ".webp")));
            Assert.NotNull(picture?.Rgba);
            var w = picture!.Width;
            // Edge corners come in pixels with y down; dividing by width and height and flipping y
            // brings them into the polygon's coordinates.
            var edge = AlphaOutline.Edge(picture.Rgba!, w, picture.Height)
                .Select(v => new Vector2(v.X / w - 0.5f, 0.5f - v.Y / picture.Height)).ToArray();
            // Both ways: each outline point near the edge, each edge corner near the outline.
            var worst = MathF.Max(item.Polygon.Max(p => Geometry.DistanceToBoundary(edge, p)), edge.Max(p => Geometry.DistanceToBoundary(item.Polygon, p)));
            // Rounding moves a coordinate by at most 0.0005, so a point by at most about 0.00071,
            // which the 0.0008 allowance covers.
            if (worst > AlphaOutline.MaxTolerance + Rounding) far.Add($"{item.Id} {worst:0.000}");
            if (AlphaOutline.IsConcave(item.Polygon)) concave++;
        }
        Assert.True(far.Count == 0, $"outlines farther than {AlphaOutline.MaxTolerance} from the art's edge: {string.Join(", ", far)}");
        Assert.True(concave >= 0.35f * catalogue.Items.Count, $"{concave} of {catalogue.Items.Count} outlines are concave");
    }
}
