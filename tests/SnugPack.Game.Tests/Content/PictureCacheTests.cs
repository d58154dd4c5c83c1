/*
 * Checks that PictureCache draws a set of pictures once, keeps it in a file and gives the same
 * pictures back, also when that file is damaged, partial or gone. A later start of the game is
 * played by a new PictureCache on the same folder. The tests call Sprites with a key, a text of
 * inputs and a drawing function, then Flush before they look at the folder or start again. Most of
 * them count calls to DrawPair to tell a read from a redraw; those that go through the game's art
 * use the cache's Hits and Misses instead.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

public class PictureCacheTests
{
    /// <summary>
    /// Draws a set of two and adds one to the count per call, so the count is of sets and not of
    /// pictures. The two differ in size, scale and pivot, and the second is half transparent, so
    /// pictures swapped or values lost on the way through the file show up.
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
        // The key names the set and the second text stands for what it is drawn from; the file
        // answers only when both are the same.
        var drawn = first.Sprites("pair", "inputs 1", () => DrawPair(ref draws));
        first.Flush();
        // A set drawn together is one file: it is on disk whole or not at all.
        Assert.Single(Directory.GetFiles(dir.Path, "*" + PictureCache.FileExtension));

        var later = new PictureCache(dir.Path, null);
        var read = later.Sprites("pair", "inputs 1", () => DrawPair(ref draws));
        Assert.Equal(1, draws);
        // Hits count pictures, not sets: one set of two read from its file makes two hits, while
        // the draw count stays at 1.
        Assert.Equal((2, 0), (later.Hits, later.Misses));
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(drawn[i].Texture.Rgba, read[i].Texture.Rgba);
            Assert.Equal((drawn[i].Name, drawn[i].PixelsPerUnit, drawn[i].Pivot), (read[i].Name, read[i].PixelsPerUnit, read[i].Pivot));
        }

        // Other inputs are other pictures.
        later.Sprites("pair", "inputs 2", () => DrawPair(ref draws));
        // The key is the same but the inputs differ, so the file on disk must not be used and the
        // count goes from 1 to 2.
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
        // The first drawing, which brings the count to 1, and the pixels that the repaired set
        // must match.
        var good = cache.Sprites("pair", "x", () => DrawPair(ref draws));
        cache.Flush();
        var file = Directory.GetFiles(dir.Path).Order().First();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            // A file cut short can be told by its length; the next two cases keep the length and
            // can be told only by their contents.
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length - 7)]); break;
            // Flips one bit near the end, the smallest damage there can be, and leaves everything
            // else readable.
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
        again.Flush();
        // Asked for a second time in the same run, the set must not bring up the damage again.
        again.Sprites("pair", "x", () => DrawPair(ref draws));
        again.Flush();
        // At least 2, for the first drawing and the redraw; the exact number is left open.
        Assert.True(draws >= 2, "the damaged picture is drawn again");
        // Both pictures of the set were read from the damaged file, yet the log has a single line
        // about it.
        Assert.Single(log.Lines, l => l.Text.Contains("damaged"));
        // Rewritten: a third start reads everything.
        var third = new PictureCache(dir.Path, null);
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
        // A copy of its own, because the texture is about to let go of its array and later gets a
        // new one.
        var pixels = (byte[])s.Texture.Rgba!.Clone();
        Assert.True(s.Texture.CanReleasePixels);

        s.Texture.ReleasePixels();
        // Reading Rgba after the release fetches the pixels again. The count of 1 on the next line
        // shows that they came from the file and not from a new drawing.
        Assert.Equal(pixels, s.Texture.Rgba);
        Assert.Equal(1, draws);

        // With the files gone, drawing again is the only way back to the pixels, and the count
        // must go up to 2.
        foreach (var f in Directory.GetFiles(dir.Path)) File.Delete(f);
        s.Texture.ReleasePixels();
        Assert.Equal(pixels, s.Texture.Rgba);
        Assert.Equal(2, draws);
    }

    [Fact]
    public void Without_a_usable_folder_pictures_are_drawn_and_kept_in_memory()
    {
        using var dir = new TempDir();
        // A plain file stands where the parent folder should be, so the cache's folder cannot be
        // made, whatever rights the user running the test has.
        var blocked = dir.File("a-file");
        File.WriteAllText(blocked, "not a folder");
        int draws = 0;
        var log = new Log { WriteToConsole = false };
        var cache = new PictureCache(Path.Combine(blocked, "pictures"), log);
        var s = cache.Sprites("pair", "x", () => DrawPair(ref draws));
        // A second set runs into the same obstacle, and the single log line below shows that the
        // complaint is not repeated for each set.
        cache.Sprites("other", "x", () => DrawPair(ref draws));
        cache.Flush();
        Assert.NotNull(s[0].Texture.Rgba);
        Assert.Single(log.Lines, l => l.Text.Contains("cannot keep pictures"));
        // None is the cache without a folder; it still has to draw the pair and return both
        // pictures.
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
        // Reading the property is what makes the hand's picture, so it is stored along with the
        // item's set.
        _ = content.Art.Hand;
        content.Art.Pictures.Flush();

        var later = GameContent.Load(rt, null, new PictureCache(dir.Path, rt.Log));
        // Names the one item to get ready; the hand is not in either list but still turns up among
        // the hits below.
        later.Art.Prepare([item], []);
        var again = later.Art.Item(item);
        Assert.Equal(4, later.Art.Pictures.Hits); // the item's three and the tutorial hand
        Assert.Equal(0, later.Art.Pictures.Misses);
        Assert.Equal(set.Red.Texture.Rgba, again.Red.Texture.Rgba);
    }

    [Fact]
    public void An_items_locked_picture_is_drawn_only_when_its_pixels_are_first_asked_for_and_kept_from_then_on()
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), Log = new Log { WriteToConsole = false } });
        var content = GameContent.Load(rt, null, new PictureCache(dir.Path, rt.Log));
        var item = content.Catalogue.Items[0];
        var set = content.Art.Item(item);
        content.Art.Pictures.Flush();
        // Taken after the ordinary pictures are stored, so that the locked one can be seen as a
        // difference from here.
        var misses = content.Art.Pictures.Misses;
        Assert.Equal((set.Original.Texture.Width, set.Original.Texture.Height), (set.Locked.Texture.Width, set.Locked.Texture.Height));
        Assert.Equal((set.Original.PixelsPerUnit, set.Original.Pivot), (set.Locked.PixelsPerUnit, set.Locked.Pivot));
        // Size, scale and pivot were all answered without drawing, so the number of misses has not
        // moved.
        Assert.Equal(misses, content.Art.Pictures.Misses);

        // The first reading of the pixels is what draws the locked picture, and it counts as one
        // miss.
        var locked = set.Locked.Texture.Rgba;
        Assert.NotNull(locked);
        Assert.Equal(misses + 1, content.Art.Pictures.Misses);
        // Drawn directly and without the cache, the picture must come out the same, so the delay
        // changes nothing in it.
        Assert.Equal(ItemPictures.MakeLocked(item.Id, content.Art.ArtOf(item.Art, item.FlatColor)).Texture.Rgba, locked);
        content.Art.Pictures.Flush();

        var later = GameContent.Load(rt, null, new PictureCache(dir.Path, rt.Log));
        var again = later.Art.Item(item);
        Assert.Equal(locked, again.Locked.Texture.Rgba);
        // The locked picture's pixels have been read by now, and still nothing was missed: this
        // start found it in its file too.
        Assert.Equal(0, later.Art.Pictures.Misses);
    }

    [Fact]
    public void A_picture_drawn_in_this_run_keeps_no_pixels_once_released_and_reads_them_back_from_its_file()
    {
        using var dir = new TempDir();
        int draws = 0;
        var cache = new PictureCache(dir.Path, null);
        // Gives back the sprites, weak references to the drawn arrays and copies of their
        // contents, but no strong reference to the arrays themselves.
        var weak = Drawn(cache, () => DrawPair(ref draws));
        cache.Flush();
        // The first pass finds what is unreachable, the wait lets finalizers run, and the second
        // pass frees what they were holding. Without all three, an array could still be there for
        // no fault of the cache.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Nothing the sprites keep (their closures included) holds the drawn arrays.
        Assert.All(weak.Pixels, w => Assert.False(w.TryGetTarget(out _), "a drawn picture's pixels are still reachable"));
        // The drawn arrays are gone, so these pixels are new ones read from the file, and the draw
        // count stays at 1.
        Assert.Equal(weak.Copies[0], weak.Sprites[0].Texture.Rgba);
        Assert.Equal(weak.Copies[1], weak.Sprites[1].Texture.Rgba);
        Assert.Equal(1, draws);
    }

    // In a method of its own, so no local of the test keeps the drawn arrays alive.
    private static (Sprite[] Sprites, WeakReference<byte[]>[] Pixels, byte[][] Copies) Drawn(PictureCache cache, Func<Sprite[]> draw)
    {
        var sprites = cache.Sprites("pair", "x", draw);
        // A weak reference does not keep its array alive, so it can later tell whether anything
        // else does.
        var pixels = sprites.Select(s => new WeakReference<byte[]>(s.Texture.Rgba!)).ToArray();
        // Clones are separate arrays; keeping the originals for the comparison would defeat the
        // test.
        var copies = sprites.Select(s => (byte[])s.Texture.Rgba!.Clone()).ToArray();
        foreach (var s in sprites) s.Texture.ReleasePixels();
        return (sprites, pixels, copies);
    }

    [Fact]
    public void An_item_whose_kept_set_holds_only_its_first_picture_is_drawn_again_whole()
    {
        // What a kill in the middle of storing a set can leave: its first picture alone.
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), Log = log });
        var content = GameContent.Load(rt, null, PictureCache.None);
        var item = content.Catalogue.Items[0];
        // The whole set, drawn without a cache, to compare with what the later start gives.
        var full = ItemPictures.Make(item.Id, content.Art.ArtOf(item.Art, item.FlatColor));
        var partial = new PictureCache(dir.Path, null);
        // Uses the key and inputs under which the game's art looks for this item, so the later
        // start does find the file, and finds one picture where it needs more.
        partial.Sprites("item:" + item.Id, content.Art.ArtInputs(item.Art), () => [full.Original]);
        partial.Flush();

        var later = GameContent.Load(rt, null, new PictureCache(dir.Path, log));
        var set = later.Art.Item(item);
        Assert.Equal(full.Original.Texture.Rgba, set.Original.Texture.Rgba);
        Assert.Equal(full.Red.Texture.Rgba, set.Red.Texture.Rgba);
        Assert.Equal(full.Locked.Texture.Rgba, set.Locked.Texture.Rgba);
        // An incomplete set is made good by drawing and is not reported as an error.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    public static TheoryData<string> Partial => new() { "first half", "header only", "foreign magic", "zero pictures", "old two-file set" };

    [Theory]
    [MemberData(nameof(Partial))]
    public void A_partial_or_foreign_cache_entry_is_drawn_again_and_never_stops_the_pictures(string damage)
    {
        using var dir = new TempDir();
        int draws = 0;
        var cache = new PictureCache(dir.Path, null);
        // Copies the pixels, so the comparison does not depend on what the first cache does with
        // its arrays afterwards.
        var good = cache.Sprites("pair", "x", () => DrawPair(ref draws)).Select(s => (byte[])s.Texture.Rgba!.Clone()).ToArray();
        cache.Flush();
        var file = Directory.GetFiles(dir.Path, "*" + PictureCache.FileExtension).Single();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "first half": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            // Keeps the first 40 bytes and drops everything after them.
            case "header only": File.WriteAllBytes(file, bytes[..40]); break;
            case "foreign magic": bytes[0] ^= 0xFF; File.WriteAllBytes(file, bytes); break;
            case "zero pictures": bytes[4] = 0; bytes[5] = 0; File.WriteAllBytes(file, bytes); break;
            default:
                // What a kill between two renames left before: the first picture of a set alone, under the old names.
                File.Delete(file);
                // The old name is the set's name with "-0" before the extension. The file under
                // the present name is deleted, so the cache finds nothing where it looks.
                File.WriteAllBytes(Path.Combine(dir.Path, Path.GetFileNameWithoutExtension(file) + "-0" + PictureCache.FileExtension), bytes[..(bytes.Length / 2)]);
                break;
        }

        var again = new PictureCache(dir.Path, new Log { WriteToConsole = false });
        var read = again.Sprites("pair", "x", () => DrawPair(ref draws));
        Assert.Equal(2, read.Length);
        Assert.Equal(good[0], read[0].Texture.Rgba);
        Assert.Equal(good[1], read[1].Texture.Rgba);
        // One drawing for the first cache and one for the second: the damage costs a single
        // redraw, although both pictures were asked for.
        Assert.Equal(2, draws);
    }

    [Fact]
    public void A_set_whose_file_goes_between_reading_its_header_and_its_pixels_is_drawn_again()
    {
        using var dir = new TempDir();
        int draws = 0;
        var cache = new PictureCache(dir.Path, null);
        var good = cache.Sprites("pair", "x", () => DrawPair(ref draws)).Select(s => (byte[])s.Texture.Rgba!.Clone()).ToArray();
        cache.Flush();
        var later = new PictureCache(dir.Path, null);
        var read = later.Sprites("pair", "x", () => DrawPair(ref draws));
        var file = Directory.GetFiles(dir.Path, "*" + PictureCache.FileExtension).Single();
        // Cut after the second cache has returned its sprites but before their pixels are asked
        // for, so the entry looked whole when it was found.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..60]);
        // Asks for the second picture first. The redraw has to give this picture its own pixels
        // and not those of the first.
        Assert.Equal(good[1], read[1].Texture.Rgba);
        later.Flush();
        // The redraw rewrote the whole set: its other picture reads from the new file.
        Assert.Equal(good[0], read[0].Texture.Rgba);
        Assert.Equal(2, new PictureCache(dir.Path, null).Sprites("pair", "x", () => DrawPair(ref draws)).Length);
        // Counts to the end: the first drawing and one redraw. The new cache on the line above
        // found the rewritten set and drew nothing.
        Assert.Equal(2, draws);
    }

    [Fact]
    public void Temporary_files_left_by_a_write_cut_short_are_removed_at_start_and_live_ones_are_kept()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Path);
        // A temporary file's name is the name of the finished file, then a process id, another
        // number and the temporary extension.
        var stem = Path.Combine(dir.Path, new string('a', 32) + PictureCache.FileExtension);
        // A process id that no process has (above the kernel's limit), one that runs (this one's parent, the test
        // host's launcher or init), this process's own in-flight write, and an old file of a running process.
        var dead = stem + ".4194999.7" + PictureCache.TempExtension;
        var running = stem + "." + Environment.ProcessId + ".9" + PictureCache.TempExtension;
        var liveOther = stem + ".1.3" + PictureCache.TempExtension;
        var oldOther = Path.Combine(dir.Path, new string('b', 32) + PictureCache.FileExtension + ".1.4" + PictureCache.TempExtension);
        // This name has no process id to ask about, and the file is removed although it was only
        // just written.
        var odd = Path.Combine(dir.Path, "stray" + PictureCache.TempExtension);
        foreach (var f in new[] { dead, running, liveOther, oldOther, odd }) File.WriteAllBytes(f, new byte[1000]);
        // Sets the file one minute past the age limit. Its process id is the same as that of the
        // fresh file, so the age alone decides between the two.
        File.SetLastWriteTimeUtc(oldOther, DateTime.UtcNow - PictureCache.StaleTempAge - TimeSpan.FromMinutes(1));
        var kept = Path.Combine(dir.Path, new string('c', 32) + PictureCache.FileExtension);
        File.WriteAllBytes(kept, new byte[10]);

        var log = new Log { WriteToConsole = false };
        var cache = new PictureCache(dir.Path, log);
        // The three are the file of the process that does not exist, the one past the age limit
        // and the one without a process id.
        Assert.Equal(3, cache.RemoveStaleTemps());
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(oldOther));
        Assert.False(File.Exists(odd));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(liveOther));
        // A finished picture file is not touched, even though its ten zero bytes are no picture:
        // the clearing is for temporary files alone.
        Assert.True(File.Exists(kept));
        Assert.Single(log.Lines, l => l.Text.Contains("removed 3 unfinished temporary files"));
        // The cache without a folder has nothing to clear and must answer 0.
        Assert.Equal(0, PictureCache.None.RemoveStaleTemps());
    }
}
