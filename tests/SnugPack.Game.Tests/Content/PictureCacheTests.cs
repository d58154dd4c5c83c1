/*
 * Tests the cache that keeps drawn pictures as files, so that a later start reads them instead of
 * drawing them. Most tests pass DrawPair as the drawing function and count its calls, which tells
 * a read from a redraw. A second PictureCache on the same folder plays the part of the next start
 * of the game, and Flush has to come before anything looks at the files. The last test follows the
 * same path through the real game art.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

public class PictureCacheTests
{
    /// <summary>
    /// Draws two pictures that differ in size, scale and pivot, one of them half transparent, so
    /// swapped or lost values show up. The count rises once per call, not once per picture.
    /// </summary>
    private static Sprite[] DrawPair(ref int draws)
    {
        draws++;
        using var a = new Drawing(30, 20);
        a.Fill(Shape.Circle(new Vector2(15, 10), 8), Color.FromHex("#FF8A3D"));
        using var b = new Drawing(12, 40);
        b.FillAll(Color.FromHex("#5BB8F5").WithAlpha(0.5f));
        return [new Sprite(a.ToTexture("pair-a"), 144f, new Vector2(0.25f, 0.75f), name: "pair-a"), new Sprite(b.ToTexture("pair-b"), 100f, name: "pair-b")];
    }

    [Fact]
    public void Pictures_drawn_once_come_back_from_their_files_in_a_later_start_with_pixels_pivot_and_scale()
    {
        using var dir = new TempDir();
        int draws = 0;
        var first = new PictureCache(dir.Path, null);
        var drawn = first.Sprites("pair", "inputs 1", () => DrawPair(ref draws));
        first.Flush();
        // Each picture has a file of its own, so one pair makes two.
        Assert.Equal(2, Directory.GetFiles(dir.Path, "*" + PictureCache.FileExtension).Length);

        var later = new PictureCache(dir.Path, null);
        var read = later.Sprites("pair", "inputs 1", () => DrawPair(ref draws));
        Assert.Equal(1, draws);
        // Hits count pictures, not calls: one request for the pair gives 2.
        Assert.Equal((2, 0), (later.Hits, later.Misses));
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(drawn[i].Texture.Rgba, read[i].Texture.Rgba);
            Assert.Equal((drawn[i].Name, drawn[i].PixelsPerUnit, drawn[i].Pivot), (read[i].Name, read[i].PixelsPerUnit, read[i].Pivot));
        }

        // Other inputs are other pictures.
        later.Sprites("pair", "inputs 2", () => DrawPair(ref draws));
        Assert.Equal(2, draws);
    }

    public static TheoryData<string> Damage => new() { "truncated", "flipped pixel", "garbage", "empty" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_drawn_again_rewritten_and_logged_once(string damage)
    {
        using var dir = new TempDir();
        int draws = 0;
        var cache = new PictureCache(dir.Path, null);
        var good = cache.Sprites("pair", "x", () => DrawPair(ref draws));
        cache.Flush();
        // Directory listings have no promised order; sorting makes each run damage the same file.
        var file = Directory.GetFiles(dir.Path).Order().First();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            // The cases differ in what gives them away: two change the length, by 7 bytes or down
            // to nothing, while the flipped bit and the filler keep it, so checking the length
            // alone would not find them.
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length - 7)]); break;
            case "flipped pixel": bytes[^5] ^= 0x40; File.WriteAllBytes(file, bytes); break;
            case "garbage": File.WriteAllBytes(file, Enumerable.Repeat((byte)0x5A, bytes.Length).ToArray()); break;
            default: File.WriteAllBytes(file, []); break;
        }

        var log = new Log { WriteToConsole = false };
        var again = new PictureCache(dir.Path, log);
        var redrawn = again.Sprites("pair", "x", () => DrawPair(ref draws));
        // The pixels are read (and found damaged, or missing) when first needed, as at the first upload.
        Assert.Equal(good[0].Texture.Rgba, redrawn[0].Texture.Rgba);
        Assert.Equal(good[1].Texture.Rgba, redrawn[1].Texture.Rgba);
        // Waits for the rewritten file, so that the request after it meets the repaired picture.
        again.Flush();
        again.Sprites("pair", "x", () => DrawPair(ref draws));
        again.Flush();
        // A lower bound only: how many redraws the repair takes is left open.
        Assert.True(draws >= 2, "the damaged picture is drawn again");
        Assert.Single(log.Lines, l => l.Text.Contains("damaged"));
        // Rewritten: a third start reads everything.
        var third = new PictureCache(dir.Path, null);
        // Taken after the repair, so any redraw by the third start shows as a difference.
        var before = draws;
        third.Sprites("pair", "x", () => DrawPair(ref draws));
        Assert.Equal(before, draws);
    }

    [Fact]
    public void A_texture_lets_go_of_its_pixels_and_gets_them_back_from_its_file_or_by_drawing_again()
    {
        using var dir = new TempDir();
        int draws = 0;
        var cache = new PictureCache(dir.Path, null);
        var s = cache.Sprites("pair", "x", () => DrawPair(ref draws))[0];
        cache.Flush();
        // Cloned so the comparison does not depend on an array the texture may drop or reuse.
        var pixels = (byte[])s.Texture.Rgba!.Clone();
        Assert.True(s.Texture.CanReleasePixels);

        s.Texture.ReleasePixels();
        Assert.Equal(pixels, s.Texture.Rgba);
        // Still 1, so the pixels came back from the file.
        Assert.Equal(1, draws);

        // With the files gone, drawing again is the only way left to get the pixels, and the count
        // goes to 2.
        foreach (var f in Directory.GetFiles(dir.Path)) File.Delete(f);
        s.Texture.ReleasePixels();
        Assert.Equal(pixels, s.Texture.Rgba);
        Assert.Equal(2, draws);
    }

    [Fact]
    public void Without_a_usable_folder_pictures_are_drawn_and_kept_in_memory()
    {
        using var dir = new TempDir();
        var blocked = dir.File("a-file");
        File.WriteAllText(blocked, "not a folder");
        int draws = 0;
        var log = new Log { WriteToConsole = false };
        // A folder cannot be created beneath a plain file, so this path fails on every platform
        // and needs no special permissions.
        var cache = new PictureCache(Path.Combine(blocked, "pictures"), log);
        var s = cache.Sprites("pair", "x", () => DrawPair(ref draws));
        cache.Sprites("other", "x", () => DrawPair(ref draws));
        cache.Flush();
        Assert.NotNull(s[0].Texture.Rgba);
        // Two sets were requested, yet the trouble with the folder is logged once.
        Assert.Single(log.Lines, l => l.Text.Contains("cannot keep pictures"));
        Assert.Equal(2, PictureCache.None.Sprites("pair", "x", () => DrawPair(ref draws)).Length);
    }

    [Fact]
    public void The_game_art_draws_an_item_once_and_reads_it_back_without_its_art_in_a_later_start()
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), Log = new Log { WriteToConsole = false } });
        var content = GameContent.Load(rt, null, new PictureCache(dir.Path, rt.Log));
        var item = content.Catalogue.Items[0];
        var set = content.Art.Item(item);
        // Reading the property is what gets the hand drawn; the value itself is not needed.
        _ = content.Art.Hand;
        content.Art.Pictures.Flush();

        var later = GameContent.Load(rt, null, new PictureCache(dir.Path, rt.Log));
        // The later content never asks for Hand itself, so its hit below shows that preparing a
        // level's items brings the hand along.
        later.Art.Prepare([item], []);
        var again = later.Art.Item(item);
        Assert.Equal(5, later.Art.Pictures.Hits); // the item's four and the tutorial hand
        Assert.Equal(0, later.Art.Pictures.Misses);
        Assert.Equal(set.Red.Texture.Rgba, again.Red.Texture.Rgba);
    }
}
