/*
 * Checks how ArtLibrary turns a text list of name, package path and colour into pictures. A name
 * whose file is in the art folder is served as encoded bytes with the size read from its header;
 * other names get a flat coloured square. The tests share one two-entry list and count log lines,
 * since each kind of problem must be reported once and not on every Get.
 */
namespace SnugPack.Engine.Tests;

public class ArtLibraryTests
{
    private const string List = """
        # a comment
        apple      assets/1f34e.webp   #E8413B

        banana     assets/1f34c.webp   #F7D23E
        """;

    // The smallest WebP header ImageInfo reads: a VP8X chunk of a 256×256 picture.
    private static byte[] WebpHeader()
    {
        var b = new byte[30];
        "RIFF"u8.CopyTo(b);
        "WEBPVP8X"u8.CopyTo(b.AsSpan(8));
        // Bytes 24 to 26 and 27 to 29 hold width and height minus one, low byte first, so 255 in
        // each first byte reads as 256 by 256.
        b[24] = 255; b[27] = 255;
        return b;
    }

    /// <summary>
    /// Lines are still collected in Lines, which the tests inspect; only the console output is off.
    /// </summary>
    private static Log QuietLog() => new() { WriteToConsole = false };

    private static int Warnings(Log log) => log.Lines.Count(l => l.Level == LogLevel.Warning);

    [Fact]
    public void The_list_is_parsed_skipping_comments_and_blank_lines()
    {
        var log = QuietLog();
        var entries = ArtLibrary.ParseList(List, log);
        Assert.Equal(["apple", "banana"], entries.Select(e => e.Name));
        Assert.Equal("assets/1f34e.webp", entries[0].PackagePath);
        Assert.Equal(Color.FromHex("#F7D23E"), entries[1].FlatColor);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each case gives one fault and a part of its message: a missing colour, a name that climbs
    /// out of the folder, a colour with non-hex digits, and a repeated name.
    /// </summary>
    [Theory]
    [InlineData("apple assets/1f34e.webp", "expected")]
    [InlineData("../evil assets/x.webp #FFFFFF", "expected")]
    [InlineData("apple assets/x.webp #GGGGGG", "is not a colour")]
    [InlineData("apple assets/x.webp #FFFFFF\napple assets/y.webp #000000", "listed twice")]
    public void Bad_lines_are_logged_and_the_rest_is_kept(string text, string message)
    {
        var log = QuietLog();
        // The good line comes after the bad one, so finding "ok" proves that parsing went on past
        // the error.
        var entries = ArtLibrary.ParseList(text + "\nok assets/ok.webp #123456", log);
        Assert.Contains(entries, e => e.Name == "ok");
        Assert.True(log.Contains(message, LogLevel.Error), string.Join("\n", log.Lines));
        Assert.DoesNotContain(entries, e => e.Name.Contains(".."));
    }

    [Fact]
    public void Extracted_pictures_are_served_encoded_with_their_size_and_missing_ones_flat_with_one_warning()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("apple.webp"), WebpHeader());
        var log = QuietLog();
        // Only apple.webp exists in the folder, so apple takes the file path and banana the flat
        // one.
        var art = new ArtLibrary(List, dir.Path, log);

        var apple = art.Get("apple");
        Assert.NotNull(apple.Encoded);
        Assert.Equal((256, 256), (apple.Width, apple.Height));
        var banana = art.Get("banana");
        Assert.Null(banana.Encoded);
        Assert.NotNull(banana.Rgba);
        Assert.Equal((ArtLibrary.PictureSize, ArtLibrary.PictureSize), (banana.Width, banana.Height));
        // A second Get returns the same object, so callers may compare pictures by reference.
        Assert.Same(apple, art.Get("apple"));

        // One of the two listed names has no file, hence a count of 1 and the "1 of 2" warning.
        Assert.Equal(1, art.MissingCount);
        Assert.False(art.HasAllArt);
        Assert.Equal(1, Warnings(log));
        Assert.True(log.Contains("1 of 2 item pictures missing", LogLevel.Warning));
    }

    [Fact]
    public void Without_the_art_folder_every_picture_is_flat_and_one_warning_says_so()
    {
        var log = QuietLog();
        // The new Guid in the name makes sure that the folder does not exist.
        var art = new ArtLibrary(List, Path.Combine(Path.GetTempPath(), "no-such-art-" + Guid.NewGuid()), log);
        // Three calls, one of them a repeat, must still leave a single warning.
        foreach (var name in new[] { "apple", "banana", "apple" }) Assert.NotNull(art.Get(name).Rgba);
        Assert.Equal(1, Warnings(log));
        Assert.True(log.Contains("item pictures not found", LogLevel.Warning));
    }

    [Fact]
    public void A_file_that_is_no_picture_is_drawn_flat_with_an_error()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("apple.webp"), "not a picture");
        // Banana gets a valid header so that apple's content is the only problem in the folder.
        File.WriteAllBytes(dir.File("banana.webp"), WebpHeader());
        var log = QuietLog();
        var art = new ArtLibrary(List, dir.Path, log);
        Assert.NotNull(art.Get("apple").Rgba);
        Assert.True(log.Contains("is not a PNG, JPEG or WebP", LogLevel.Error));
    }

    [Fact]
    public void An_unlisted_name_is_drawn_grey_and_reported_once()
    {
        var log = QuietLog();
        var art = new ArtLibrary(List, null, log);
        art.Get("unicorn");
        art.Get("unicorn");
        // Two Gets of the unknown name must give exactly one error that mentions it.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("unicorn"));
    }

    [Fact]
    public void Without_a_list_every_name_is_flat_and_nothing_is_reported()
    {
        var log = QuietLog();
        // With no list there is nothing to check names against, so an unknown name is not an error
        // here, unlike in the test above.
        var art = new ArtLibrary(null, null, log);
        Assert.False(art.HasList);
        Assert.NotNull(art.Get("anything").Rgba);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Registered_pictures_load_through_the_resources_by_art_name()
    {
        var log = QuietLog();
        var art = new ArtLibrary(List, null, log);
        var resources = new ResourceLibrary(null, log);
        art.RegisterInto(resources);
        // The resources hand out the very object the library holds, under its name prefixed with
        // "art/".
        Assert.Same(art.Get("banana"), resources.LoadTexture("art/banana"));
        Assert.NotNull(resources.LoadSprite("art/apple"));
    }
}
