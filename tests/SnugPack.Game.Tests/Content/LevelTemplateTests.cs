/*
 * Builds the object tree of single shipped levels with LevelBuilder and compares it with the level
 * data it came from. Each test makes a Runtime with NewRuntime, keeps it until the end of the test
 * and passes it to Build, which loads the content and returns the root, its PackScript and the
 * data. The level numbers are chosen for what those levels contain, such as the pre-packed item in
 * level 5, the forgotten item in level 8 and the second container in level 7, so a change to the
 * shipped levels can call for other numbers here.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>Level templates built from the shipped level files, checked as templates (nothing live).</summary>
public class LevelTemplateTests
{
    /// <summary>
    /// Loads the whole content for the one level wanted; levels count from 1 and the list from 0.
    /// The level must have loaded, since its Data is used without a check. The caller makes the
    /// runtime and disposes it.
    /// </summary>
    private static (SceneObject Root, PackScript Pack, LevelData Data) Build(int level, Runtime rt)
    {
        var content = GameContent.Load(rt, null);
        var data = content.Levels[level - 1].Data!;
        var root = new LevelBuilder(content.Art).Build(data);
        return (root, root.GetComponent<PackScript>()!, data);
    }

    private static Runtime NewRuntime() => new(new RuntimeOptions { ContentRoot = ShippedContent.Root, Log = new Log { WriteToConsole = false } });

    [Fact]
    public void Items_carry_their_components_in_order_with_the_polygon_first()
    {
        using var rt = NewRuntime();
        var (root, pack, data) = Build(3, rt);
        Assert.False(root.IsLive);
        Assert.Equal(data.Items.Count, pack.itemsToPack.Count);
        foreach (var item in pack.itemsToPack)
        {
            Assert.Equal("ItemsToPack", item.Tag);
            // Compares the full list in order, so a component added, dropped or moved in the
            // builder has to be changed here too.
            Assert.Equal([typeof(SpriteRenderer), typeof(PolygonCollider), typeof(Rigidbody), typeof(AudioSource), typeof(DragAndDrop), typeof(HintItem), typeof(KeyItem), typeof(ScreenBoundaries), typeof(ItemFeedback), typeof(ItemLook)],
                item.Components.Select(c => c.GetType()));
            Assert.Equal(RigidbodyType.Kinematic, item.GetComponent<Rigidbody>()!.BodyType);
            var drag = item.GetComponent<DragAndDrop>()!;
            Assert.Equal(item.Transform.LocalScale, drag.targetScale);
            // OfType drops nulls, so a count of three means that none of the pictures is missing
            // and no two are the same.
            Assert.Equal(3, new[] { drag.originalSprite, drag.greenSprite, drag.redSprite }.OfType<Sprite>().Distinct().Count());
            // Level 3 pre-packs nothing: no item refers to a locked picture, which would be drawn and uploaded ahead.
            Assert.False(drag.prePacked);
            Assert.Null(drag.lockedSprite);
            Assert.Contains(item.GetComponent<HintItem>()!.hintPosition, pack.hintPosition);
        }
        // The three hint lists together have as many entries as there are items, the ones never
        // hinted included.
        Assert.Equal(data.Items.Count, pack.itemToHintFirst.Count + pack.itemToHintSecond.Count + pack.dontHintThis.Count);
        Assert.Equal("Box", pack.box!.Tag);
        Assert.Equal(data.Containers[0].Inner, pack.box.GetComponent<PolygonCollider>()!.Points);
        Assert.Equal(new Vector3(data.Containers[0].Position, 0), pack.box.Transform.LocalPosition);
        Assert.NotNull(pack.box.GetComponent<AnimEvent>());
    }

    [Fact]
    public void The_pre_packed_item_is_locked_and_never_kept_on_screen()
    {
        using var rt = NewRuntime();
        var (_, pack, data) = Build(5, rt);
        Assert.True(pack.prePackedItem);
        var locked = Assert.Single(pack.itemsToPack, i => i.GetComponent<DragAndDrop>()!.prePacked);
        // The other items get this component, as the test for level 3 shows; the locked one must
        // be built without it.
        Assert.Null(locked.GetComponent<ScreenBoundaries>());
        var drag = locked.GetComponent<DragAndDrop>()!;
        Assert.NotNull(drag.lockedSprite);
        Assert.Equal(4, new[] { drag.originalSprite, drag.greenSprite, drag.redSprite, drag.lockedSprite }.Distinct().Count());
        Assert.All(pack.itemsToPack.Where(i => i != locked), i => Assert.Null(i.GetComponent<DragAndDrop>()!.lockedSprite));
        var authored = data.Items.Single(i => i.PrePacked);
        // A pre-packed item is at its hint place from the start, which is also what the level file
        // has to say to load.
        Assert.Equal(new Vector3(authored.Hint, 0), locked.Transform.LocalPosition);
    }

    [Fact]
    public void The_forgotten_item_waits_hidden_in_the_level_with_its_size_and_hint_place()
    {
        using var rt = NewRuntime();
        var (root, pack, data) = Build(8, rt);
        var extra = pack.thereIsOneMore!;
        Assert.Same(root, extra.Parent);
        Assert.False(extra.ActiveSelf);
        Assert.DoesNotContain(extra, pack.itemsToPack);
        // The expected size is the catalogue's size times the level's scale: a size of 1.5 at
        // scale 2 would give (3, 3, 1), with z left at 1.
        var def = ShippedContent.Catalogue().Find(data.ThereIsOneMore!.ItemId)!;
        var k = def.Size * data.ThereIsOneMore.Scale;
        Assert.Equal(new Vector3(k, k, 1), pack.bonusItemSize);
        Assert.Contains(extra.GetComponent<HintItem>()!.hintPosition, pack.hintPosition);
        // The forgotten item is not among the items to pack, but its hint place is in the same
        // array, hence the one more.
        Assert.Equal(data.Items.Count + 1, pack.hintPosition.Length);
    }

    [Fact]
    public void The_last_level_of_the_theme_carries_the_next_theme_box_and_lid()
    {
        using var rt = NewRuntime();
        var (_, pack, _) = Build(10, rt);
        Assert.True(pack.themeFinal);
        Assert.NotNull(pack.nextThemeBox);
        Assert.NotNull(pack.nextThemeLid);
        // The box must show the very sprite that the pack refers to, so the objects are compared
        // and not their looks.
        Assert.Same(pack.nextThemeBox, pack.box!.Find("Next")!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(pack.nextThemeLid, pack.box.Find("NextLid")!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.NotNull(pack.box.GetComponent<Animator>()!.Controller!.FindState("change"));
    }

    [Fact]
    public void Level_one_shows_a_tutorial_hand_gliding_from_its_item_to_the_basket()
    {
        using var rt = NewRuntime();
        var (_, pack, _) = Build(1, rt);
        var item = Assert.Single(pack.itemsToPack, i => i.GetComponent<DragAndDrop>()!.tutorialHand != null);
        var hand = item.GetComponent<DragAndDrop>()!.tutorialHand!;
        Assert.True(hand.ActiveSelf, "shown from the level's start");
        var glide = hand.GetComponent<tutorialHand>()!;
        // The hand holds the transforms themselves and not copies of their positions, so it can
        // follow the item and the box.
        Assert.Same(item.Transform, glide.itemTransform);
        Assert.Same(pack.box!.Transform, glide.boxTransform);
    }

    [Fact]
    public void Only_the_first_container_ends_its_way_out_by_starting_the_next_level()
    {
        using var rt = NewRuntime();
        var (_, pack, _) = Build(7, rt);
        // Looks through the clips of all the box's states; a state without a clip counts as one
        // that does not call.
        bool CallsNextLevel(SceneObject box) => box.GetComponent<Animator>()!.Controller!.States
            .Any(s => s.Clip?.Events.Any(e => e.Method == "NextLevel") ?? false);
        Assert.True(CallsNextLevel(pack.box!));
        // Both boxes leave, so the same event on the second one would call NextLevel twice.
        Assert.False(CallsNextLevel(pack.secondBox!));
    }
}
