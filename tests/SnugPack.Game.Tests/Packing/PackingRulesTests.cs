/*
 * Builds small levels from one box and a few items, drags the items with the harness pointer and
 * checks what counts as packed, red or won. Level makes the template, Play starts it as the first
 * of two levels, and the tests then read PackScript's itemsWin, each item's DragAndDrop and the
 * flow controller. Contacts and wins are worked out as frames are stepped, so most checks come
 * after a drag helper or a Step. The world is new for each test, which keeps the sound and log
 * counts exact.
 */
using System.Numerics;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Packing;

/// <summary>What counts as packed, driven by real pointer drags on a box spanning x ±1.5, y −2..0 (before scaling).</summary>
public sealed class PackingRulesTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The box has its centre at (0, -1) and half-extents 1.5 by 1, which gives the span named
    /// above. An item placed within it starts packed; one at y 3 starts outside. Without items the
    /// level holds only the box.
    /// </summary>
    private static LevelTemplateBuilder Level(params (string Name, Vector2 At)[] items)
    {
        var level = new LevelTemplateBuilder();
        level.AddBox(new Vector2(0, -1), new Vector2(1.5f, 1f));
        foreach (var (name, at) in items) level.AddItem(name, at);
        return level;
    }

    // Level 1 of two, so a win does not end the level list.
    private FlowScene Play(params (string Name, Vector2 At)[] items) => Stage.Play(_world, Level(items), Level());

    [Fact]
    public void An_item_dropped_across_the_rim_is_red_and_unpacked_until_moved_fully_inside()
    {
        // B stays outside the box for the whole test, so packing A cannot win the level and switch
        // its dragging off before the last checks.
        var scene = Play(("A", new(-1.5f, 3)), ("B", new(1.5f, 3)));
        var a = scene.Get("A");
        var drag = a.GetComponent<DragAndDrop>()!;

        // The item's centre is put on the rim itself, so half of it hangs outside. The rim is read
        // from the running scene because the level is scaled there.
        _world.DragAndRelease(a, new Vector2(scene.RightRim(), -1));

        Assert.True(drag.isRed);
        Assert.Same(scene.Art.Red, a.Picture());
        Assert.Equal(2, drag.currentCollisions.Count);
        Assert.False(scene.Pack.itemsWin[0]);
        Assert.Equal(1, _world.Rt.Audio.CountPlays(scene.Art.WrongSound));

        _world.Harness.PressAt(a.XY());
        _world.Harness.DragTo(new Vector2(0.5f, -1));
        // While the item is still held, a good spot shows the green picture; the original picture
        // and the item sound are checked only after the release.
        _world.Harness.Step(4);
        Assert.Same(scene.Art.Green, a.Picture());
        _world.Harness.Release();
        _world.Harness.Step(6);

        Assert.False(drag.isRed);
        Assert.Same(scene.Art.Original, a.Picture());
        Assert.Equal(Color.White, a.Tint());
        Assert.True(scene.Pack.itemsWin[0]);
        Assert.Equal(1, _world.Rt.Audio.CountPlays(scene.Art.ItemSound));
    }

    [Fact]
    public void An_item_dropped_on_a_packed_item_makes_both_unpacked()
    {
        var scene = Play(("A", new(-0.7f, -1)), ("B", new(0.7f, -1)), ("C", new(0, 3)));
        // A and B lie within the box at x ±0.7 and are packed without any drag. C at y 3 keeps the
        // level from being won at once.
        Assert.Equal([true, true, false], scene.Pack.itemsWin);

        var a = scene.Get("A");
        // B lands 0.3 to the right of A, so the overlap is what spoils both. A loses its packed
        // state although the pointer never touched it.
        _world.DragAndRelease(scene.Get("B"), a.XY() + new Vector2(0.3f, 0));

        Assert.Equal([false, false, false], scene.Pack.itemsWin);
        Assert.True(scene.Item("A").isRed);
        Assert.True(scene.Item("B").isRed);
        Assert.Same(scene.Art.Red, a.Picture());
    }

    [Fact]
    public void Two_items_overlapping_outside_the_box_do_not_turn_red()
    {
        var scene = Play(("A", new(-1, 3)), ("B", new(1, 3)));

        _world.DragAndRelease(scene.Get("B"), scene.Get("A").XY() + new Vector2(0.3f, 0));

        Assert.False(scene.Item("A").isRed);
        Assert.False(scene.Item("B").isRed);
        // The overlap is noticed, as B has one contact, but outside the box a contact does not
        // make an item red.
        Assert.Single(scene.Item("B").currentCollisions);
    }

    [Fact]
    public void The_level_is_won_only_in_the_frame_after_the_last_item_is_released()
    {
        // A is packed from the start, so releasing B is the only step left to a win.
        var scene = Play(("A", new(-0.7f, -1)), ("B", new(0, 3)));
        var b = scene.Get("B");

        _world.Harness.PressAt(b.XY());
        _world.Harness.DragTo(new Vector2(0.7f, -1));
        // Ten frames in a good spot turn B green but must not win, because a held item does not
        // count yet.
        _world.Harness.Step(10);
        Assert.Same(scene.Art.Green, b.Picture());
        Assert.False(scene.Pack.Win);
        Assert.False(scene.Flow.winUI!.IsShowing);
        Assert.Equal(1, scene.Flow.currentLevel);

        _world.Harness.Release();
        Assert.True(_world.Harness.StepUntil(() => scene.Flow.winUI.IsShowing, maxFrames: 3));

        Assert.True(scene.Pack.WinCondition);
        // The win moves the current level from 1 to 2 at once, and the store and the services
        // facade must agree with it.
        Assert.Equal(2, scene.Flow.currentLevel);
        Assert.Equal(2, _world.Store.GetInt(LevelChange.CurrentLevelKey));
        Assert.Equal(2, _world.Facade!.GetHighestUnlockedLevel());
        Assert.True(scene.Flow.particleEffect!.IsShowing);
        Assert.True(scene.Progress.isActive);
        Assert.Equal(1, _world.Rt.Audio.CountPlays(scene.Art.Win));
        // Packed items become children of the box, so they move with its win animation, and can no
        // longer be dragged.
        Assert.All(scene.Pack.itemsToPack, item =>
        {
            Assert.Same(scene.Pack.box, item.Parent);
            Assert.False(item.GetComponent<DragAndDrop>()!.Enabled);
        });
        Assert.True(scene.Pack.box!.Flag(AnimFlags.Win));
    }

    [Fact]
    public void An_empty_level_is_won_in_its_first_frame()
    {
        // With no items there is nothing left to pack, so the condition holds without a drag and
        // level 1 gives way to level 2.
        var scene = Play();

        Assert.True(scene.Pack.WinCondition);
        Assert.Equal(2, scene.Flow.currentLevel);
    }

    [Fact]
    public void A_pre_packed_item_ignores_presses_stays_in_its_box_and_never_flies_back()
    {
        var level = Level(("Locked", new(-0.7f, -1)), ("B", new(0, 3)));
        // The flag is set on the template, before Stage.Play starts the level; the item under test
        // is fetched from the running scene afterwards.
        level.Pack.itemsToPack[0].GetComponent<DragAndDrop>()!.prePacked = true;
        var scene = Stage.Play(_world, level, Level());
        var locked = scene.Get("Locked");
        var drag = locked.GetComponent<DragAndDrop>()!;
        Assert.Same(scene.Pack.box, locked.Parent);
        Assert.Equal(new Vector3(-0.7f, -1, 0), locked.Transform.Position);
        Assert.True(scene.Pack.itemsWin[0]);

        _world.Harness.PressAt(locked.XY());
        Assert.False(drag.isBeingHeld);
        _world.Harness.Release();
        // Asks for the flight back by hand and shifts the item from x -0.7 to -0.5. If the return
        // ran, ten frames would move the item or clear the flag; both must stay as they are.
        drag.returningToOriginalPlace = true;
        locked.Transform.Position += new Vector3(0.2f, 0, 0);
        _world.Harness.Step(10);

        Assert.Equal(-0.5f, locked.Transform.Position.X, 5);
        Assert.True(drag.returningToOriginalPlace);
    }

    [Fact]
    public void The_level_start_sound_plays_once_through_the_level_root()
    {
        var scene = Play(("A", new(0, 3)));

        var play = Assert.Single(_world.Rt.Audio.Plays, p => p.Clip == scene.Art.LevelStart);
        Assert.Same(scene.Flow.levelClone, play.Source.Owner);
        // No remote document is in force in these tests; the services say so, nothing else may complain.
        Assert.Empty(_world.Log.Lines.Where(l => l.Level != LogLevel.Info && l.Text != "Firebase: Configuration not loaded!").Select(l => l.Text));
    }

    [Fact]
    public void A_level_without_a_flow_controller_still_plays_and_says_so_once()
    {
        // The level is instantiated directly in a world without services, so no LevelChange sits
        // above it. Its one item starts inside the box, which lets the win condition be met
        // without a drag.
        using var bare = new PlayWorld(services: false);
        var level = Level(("A", new(-0.7f, -1)));
        var copy = bare.Rt.Instantiate(level.Root);
        bare.Harness.StepSeconds(Stage.SettleSeconds);

        var pack = copy.GetComponent<PackScript>()!;
        Assert.True(pack.WinCondition);
        Assert.Same(pack.box, pack.itemsToPack[0].Parent);
        // Many frames have passed by now, so a warning repeated per frame would fail the single
        // match.
        Assert.Single(bare.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no LevelChange above the level"));
    }
}
