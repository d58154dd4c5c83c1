/*
 * Checks the start-up logo at two levels. The first tests run the whole start-up scene through
 * StartupWorld, step it to chosen moments and read visibility, rotation and scale from named scene
 * objects. The others build the screen or LogoPictures directly and inspect the RGBA bytes of the
 * textures, where a pixel starts at (y * width + x) * 4 and its alpha is three bytes further on.
 * World, harness and temp folder are made per test and disposed with it.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Startup;

/// <summary>The start-up logo: a box that shows on the first frame, items that fall in and are packed away, and its pictures.</summary>
public sealed class LogoTests
{
    /// <summary>
    /// Switches the privacy popup off in the configuration record, so the load expected at the
    /// logo's end does not wait for an answer to it.
    /// </summary>
    private const string ConsentNotWanted = """{"sceneToLoad": "Game", "usePrivacyPopup": false}""";

    /// <summary>
    /// Order matters: the staggered fall is asserted as [true, true, false] against this sequence,
    /// so ItemA comes first and ItemC last.
    /// </summary>
    private static string[] Items => ["ItemA", "ItemB", "ItemC"];

    [Fact]
    public void The_box_shows_on_the_first_frame_items_fall_in_one_after_another_and_the_end_is_packed_sealed_and_titled()
    {
        using var w = new StartupWorld(ConsentNotWanted);
        w.Harness.Step();
        foreach (var piece in new[] { "Back", "Front", "Shadow" })
        {
            Assert.True(w.Find(piece).IsShowing, piece);
            Assert.NotNull(w.Find(piece).GetComponent<UiImage>()!.Sprite);
        }
        // Nothing falls yet, so no item's art is needed for the first frame.
        Assert.All(Items, i => Assert.False(w.Find(i).IsShowing, i));

        // One frame plus 0.3 s lands mid-sequence, with two items started and the third not. The
        // further 0.45 s below, about 0.75 s in all, brings in the third while the flaps are still
        // open.
        w.Harness.StepSeconds(0.3f);
        Assert.Equal([true, true, false], Items.Select(i => w.Find(i).IsShowing));
        Assert.True(w.Find("ItemB").Transform.LocalPosition.Y > 100f, "the second item is still falling");
        w.Harness.StepSeconds(0.45f);
        Assert.All(Items, i => Assert.True(w.Find(i).IsShowing, i));
        Assert.True(Math.Abs(w.Find("HingeL").Transform.LocalRotation) > 90f, "the flaps are still open while the items land");
        Assert.True(w.Find("Title").Transform.LocalScale.X > 0.5f, "the wordmark is in by the middle of the logo");

        // Steps 0.1 s beyond the logo's length, so the end pose has settled. The scale checks
        // below have no tolerance: the animation must finish on exactly one, not merely near it.
        w.EndLogo();
        Assert.All(Items, i => Assert.False(w.Find(i).IsShowing, i));
        Assert.Equal(0f, w.Find("HingeL").Transform.LocalRotation, 3);
        Assert.Equal(0f, w.Find("HingeR").Transform.LocalRotation, 3);
        Assert.Equal(Vector3.One, w.Find("Tape").Transform.LocalScale);
        Assert.Equal(Vector3.One, w.Find("Box").Transform.LocalScale);
        Assert.Equal(Vector3.One, w.Find("Title").Transform.LocalScale);
        Assert.Equal(0f, w.Find("Title").Transform.LocalRotation, 3);
        Assert.True(w.Rt.Scenes.IsLoading || w.Rt.Find("StandInGame") != null, "the logo's end starts the load");
    }

    [Fact]
    public void A_skipped_logo_never_shows_an_item()
    {
        using var w = new StartupWorld(ConsentNotWanted, skipLogo: true);
        // Accumulated over the frames, so an item visible after just one of the five steps still
        // fails the test.
        var seen = false;
        for (int f = 0; f < 5; f++)
        {
            w.Harness.Step();
            seen |= Items.Any(i => w.Find(i).IsShowing);
        }
        Assert.False(seen);
        Assert.Equal(0f, w.Find("HingeL").Transform.LocalRotation, 3);
    }

    [Fact]
    public void Items_are_the_art_packs_pictures_where_registered_and_drawn_stand_ins_otherwise()
    {
        using var h = new EngineHarness();
        var strawberry = new Texture("art/strawberry", 4, 4, rgba: new byte[64]);
        // Registered before the screen is built, since the build picks the sprites. Only ItemA's
        // picture is supplied, which leaves ItemB and ItemC to be drawn.
        h.Runtime.Resources.AddTexture("art/strawberry", strawberry);
        var screen = StartupScene.BuildScreen(runtime: h.Runtime);

        Assert.Same(strawberry, screen.FindDeep("ItemA")!.GetComponent<UiImage>()!.Sprite!.Texture);
        foreach (var (name, flat) in new[] { ("ItemB", LogoPictures.Items[1].Flat), ("ItemC", LogoPictures.Items[2].Flat) })
        {
            var image = screen.FindDeep(name)!.GetComponent<UiImage>()!;
            Assert.True(image.PreserveAspect);
            var t = image.Sprite!.Texture;
            Assert.NotNull(t.Rgba);
            // A shaded disc in the item's colour: opaque in the middle, clear in the corner.
            var mid = (t.Height / 2 * t.Width + t.Width / 2) * 4;
            Assert.Equal(255, t.Rgba![mid + 3]);
            Assert.Equal(0, t.Rgba[3]);
            // Compares red alone, scaled from 0-255 to 0-1. The 0.25 margin, about 64 byte levels,
            // leaves room for the disc's shading.
            Assert.InRange(Math.Abs(t.Rgba[mid] / 255f - flat.R), 0f, 0.25f);
        }
    }

    [Fact]
    public void The_boxs_pictures_are_drawn_once_and_read_from_the_cache_at_the_next_start()
    {
        using var dir = new TempDir();
        var first = new PictureCache(dir.Path, null);
        var drawn = All(new LogoPictures(first, 0.5f));
        // Must come before the second cache opens the same folder, which can only hit on pictures
        // already written there.
        first.Flush();
        // All six pictures miss on the first start; the second start must show the reverse, six
        // hits and no miss.
        Assert.Equal((0, drawn.Length), (first.Hits, first.Misses));

        var later = new PictureCache(dir.Path, null);
        var read = All(new LogoPictures(later, 0.5f));
        Assert.Equal((drawn.Length, 0), (later.Hits, later.Misses));
        for (int i = 0; i < drawn.Length; i++)
        {
            Assert.Equal(drawn[i].Texture.Rgba, read[i].Texture.Rgba);
            // Drawn at half resolution, shown at their design size.
            Assert.Equal(Ui.DesignSize(drawn[i]), Ui.DesignSize(read[i]));
        }
        // Index 2 is the front, by the order in which All lists the pictures.
        Assert.Equal(LogoPictures.FrontSize, Ui.DesignSize(read[2]));
    }

    [Fact]
    public void The_right_flap_is_the_left_one_mirrored_and_the_front_is_opaque_cardboard_with_clear_corners()
    {
        var pictures = new LogoPictures();
        var (left, right) = (pictures.Flap(left: true).Texture, pictures.Flap(left: false).Texture);
        // The left flap's width indexes both pictures, so the comparison relies on the two flaps
        // having the same size.
        int w = left.Width, differ = 0, covered = 0;
        for (int y = 0; y < left.Height; y++)
        for (int x = 0; x < w; x++)
        {
            var a = left.Rgba![(y * w + x) * 4 + 3];
            // Reads the mirrored column of the same row: in a picture 100 wide, x = 0 is paired
            // with 99 and x = 30 with 69.
            var b = right.Rgba![(y * w + (w - 1 - x)) * 4 + 3];
            if (Math.Abs(a - b) > 40) differ++; // edges anti-aliased a little differently either way
            if (a > 200) covered++;
        }
        Assert.Equal(0, differ);
        Assert.True(covered > w * left.Height / 2, "the flap fills most of its picture");
        // The narrow far edge: the left flap's top left corner holds only its soft shadow, its top right is solid.
        Assert.InRange(left.Rgba![(12 * w + 6) * 4 + 3], 0, 100);
        Assert.Equal(255, left.Rgba[(12 * w + w - 12) * 4 + 3]);

        var front = pictures.Front().Texture;
        var centre = ((front.Height / 2) * front.Width + front.Width / 2) * 4;
        Assert.Equal(255, front.Rgba![centre + 3]);
        // Offset 0 is red and 2 is blue. The sum is computed as int, so adding 60 to a high blue
        // byte cannot wrap round.
        Assert.True(front.Rgba[centre] > front.Rgba[centre + 2] + 60, "cardboard is warm: more red than blue");
        Assert.Equal(0, front.Rgba[3]);
    }

    private static Sprite[] All(LogoPictures p) => [p.Shadow(), p.Back(), p.Front(), p.Flap(true), p.Flap(false), p.Tape()];
}
