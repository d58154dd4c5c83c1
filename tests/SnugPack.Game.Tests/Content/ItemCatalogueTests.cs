/*
 * Checks how the item catalogue is read, both the shipped one and small JSON texts made to break a
 * single rule. Parsing reports through the Log it is given and does not throw: a bad entry is
 * dropped with an error while its neighbours stay, and a bad file yields no items. Each test
 * therefore looks at the surviving items and at the logged lines together. The last test sends the
 * shipped catalogue through ToJson and Parse.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

public class ItemCatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_has_simple_outlines_of_at_most_thirty_two_points_inside_the_picture()
    {
        var log = new Log { WriteToConsole = false };
        var catalogue = ItemCatalogue.Load(ShippedContent.Root, log);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        Assert.True(catalogue.Items.Count >= 20, $"{catalogue.Items.Count} items");
        foreach (var item in catalogue.Items)
        {
            Assert.InRange(item.Polygon.Length, 3, ItemCatalogue.MaxPolygonPoints);
            Assert.True(Geometry.IsSimple(item.Polygon), item.Id);
            // An outline hugging the art covers a good part of the picture, never all of it (a long brush lying
            // across the picture covers the least).
            Assert.InRange(Geometry.SignedArea(item.Polygon), 0.1f, 0.85f);
        }
    }

    /// <summary>
    /// The valid entry that must survive next to a broken or repeated one. The repeated-id test
    /// replaces the text "size": 1 in it, so changing that spelling would leave both copies with
    /// the same size.
    /// </summary>
    private const string Good = """{ "id": "apple", "art": "apple", "size": 1, "color": "#E8413B", "polygon": [[-0.4, -0.4], [0.4, -0.4], [0, 0.4]] }""";

    /// <summary>
    /// Each row pairs an entry with a fragment its error must contain. The clockwise triangle has a
    /// signed area of -0.32, where the valid one has 0.32. In the crossing row the point (0.2,
    /// -0.45) dips through the bottom edge at -0.4, yet the signed area stays positive at 0.47, so
    /// only the crossing test can catch it.
    /// </summary>
    [Theory]
    [InlineData("""{ "art": "x", "size": 1, "polygon": [[-0.4, -0.4], [0.4, -0.4], [0, 0.4]] }""", "no \"id\"")]
    [InlineData("""{ "id": "a", "size": 0, "polygon": [[-0.4, -0.4], [0.4, -0.4], [0, 0.4]] }""", "\"size\"")]
    [InlineData("""{ "id": "a", "size": 1e-30, "polygon": [[-0.4, -0.4], [0.4, -0.4], [0, 0.4]] }""", "\"size\"")] // too small to see or grab
    [InlineData("""{ "id": "a", "size": 1, "polygon": [[-0.4, -0.4], [0.4, -0.4]] }""", "2 points")]
    [InlineData("""{ "id": "a", "size": 1, "polygon": [[-0.4, -0.4], [0, 0.4], [0.4, -0.4]] }""", "counter-clockwise")]
    [InlineData("""{ "id": "a", "size": 1, "polygon": [[-0.4, -0.4], [0.9, -0.4], [0, 0.4]] }""", "outside the picture")]
    [InlineData("""{ "id": "a", "size": 1, "polygon": [[-0.4, -0.4], [0.4, -0.4], [0.4, 0.4], [0, 0.4], [0.2, -0.45], [-0.4, 0.4]] }""", "crosses itself")]
    [InlineData("""{ "id": "a", "size": 1, "polygon": [[-0.4, "x"], [0.4, -0.4], [0, 0.4]] }""", "point 0")]
    [InlineData("""{ "id": "a", "art": "../../etc/passwd", "size": 1, "polygon": [[-0.4, -0.4], [0.4, -0.4], [0, 0.4]] }""", "\"art\" must be a plain picture name")]
    [InlineData("""{ "id": "a", "art": "/tmp/x", "size": 1, "polygon": [[-0.4, -0.4], [0.4, -0.4], [0, 0.4]] }""", "\"art\" must be a plain picture name")]
    [InlineData("""{ "id": "a", "art": "..", "size": 1, "polygon": [[-0.4, -0.4], [0.4, -0.4], [0, 0.4]] }""", "\"art\" must be a plain picture name")]
    public void A_broken_entry_is_left_out_with_a_line_naming_the_fault(string entry, string reason)
    {
        var log = new Log { WriteToConsole = false };
        // With two dollar signs, double braces insert a value and single braces remain JSON. The
        // broken entry comes second, and as entries count from zero the error names it "entry 1".
        var catalogue = ItemCatalogue.Parse($$"""{ "items": [ {{Good}}, {{entry}} ] }""", log);
        Assert.Equal(["apple"], catalogue.Items.Select(i => i.Id));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("entry 1", line.Text);
        Assert.Contains(reason, line.Text);
    }

    /// <summary>
    /// The three rows are text that is no JSON, an object without "items", and one that lists
    /// "items" twice, which must be refused even though both lists are empty.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "things": [] }""")]
    [InlineData("""{ "items": [], "items": [] }""")]
    public void A_broken_file_gives_an_empty_catalogue_and_an_error(string json)
    {
        var log = new Log { WriteToConsole = false };
        Assert.Empty(ItemCatalogue.Parse(json, log).Items);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Items:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_repeated_id_keeps_the_first_entry()
    {
        var log = new Log { WriteToConsole = false };
        // The copy differs only in size, so a size of 1 in the result shows that the first entry
        // won and was not overwritten.
        var second = Good.Replace("\"size\": 1", "\"size\": 2");
        var catalogue = ItemCatalogue.Parse($$"""{ "items": [ {{Good}}, {{second}} ] }""", log);
        Assert.Equal(1f, Assert.Single(catalogue.Items).Size);
        Assert.Contains(log.Lines, l => l.Text.Contains("\"apple\" is listed twice"));
    }

    [Fact]
    public void The_written_catalogue_reads_back_the_same()
    {
        var log = new Log { WriteToConsole = false };
        var original = ShippedContent.Catalogue();
        var again = ItemCatalogue.Parse(original.ToJson(), log);
        // An empty log means that no written entry was rejected or even remarked on when read
        // back.
        Assert.Empty(log.Lines);
        Assert.Equal(original.Items.Select(i => (i.Id, i.Art, i.Size)), again.Items.Select(i => (i.Id, i.Art, i.Size)));
        // Points may lose a little precision as text, so they match within 0.001 of a picture
        // unit, while id, art and size must be equal exactly.
        for (int i = 0; i < original.Items.Count; i++)
            Assert.Equal(original.Items[i].Polygon, again.Items[i].Polygon, (a, b) => Vector2.Distance(a, b) < 1e-3f);
    }
}
