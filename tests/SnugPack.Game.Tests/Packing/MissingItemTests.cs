/*
 * Plays small levels in a play world and checks how the pack treats its last unpacked item, and an
 * extra item held back in thereIsOneMore until the rest is packed. Each test fills a Level()
 * builder, hands it to Stage.Play with a plain second level behind it, then steps frames or drags
 * items through _world and reads the resulting scene. Builder settings have to be complete before
 * Stage.Play, because the scene runs a copy of the level. SettleSeconds of game time have already
 * gone by when Stage.Play returns, so timings count from there.
 */
using System.Numerics;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Packing;

/// <summary>The last missing item: its pulse, its tutorial hand, and the forgotten item added once everything is packed.</summary>
public sealed class MissingItemTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The box takes a centre and half-extents, so it spans x -1.5 to 1.5 and y -2 to 0. An item at
    /// (-0.7, -1) therefore starts packed, and one at y = 3 starts outside.
    /// </summary>
    private static LevelTemplateBuilder Level()
    {
        var level = new LevelTemplateBuilder();
        level.AddBox(new Vector2(0, -1), new Vector2(1.5f, 1f));
        return level;
    }

    [Fact]
    public void The_only_missing_item_pulses_after_three_seconds_unheld_and_shows_its_hand()
    {
        var level = Level();
        level.AddItem("Packed", new(-0.7f, -1));
        var missing = level.AddItem("Missing", new(0, 3));
        level.AddTutorialHand(missing);
        var scene = Stage.Play(_world, level, Level());
        var item = scene.Get("Missing");
        var hand = scene.Get("Hand");
        Assert.Same(item, scene.Pack.remainingItem);

        // The level started SettleSeconds ago; until three seconds have passed the tint stays full.
        var darkest = 1f;
        // The loop ends a tenth of a second short of three seconds, so rounding in the 1/60 steps
        // cannot carry it into the pulse.
        for (var t = Stage.SettleSeconds; t < 2.9f; t += 1 / 60f)
        {
            _world.Harness.Step();
            darkest = MathF.Min(darkest, item.Tint().R);
        }
        Assert.Equal(1f, darkest);
        Assert.False(hand.ActiveSelf);

        // Ninety frames are 1.5 seconds, from about 2.9 to 4.4. Keeping the minimum over the
        // frames finds the low point of the pulse whichever frame it falls in.
        for (int i = 0; i < 90; i++)
        {
            _world.Harness.Step();
            darkest = MathF.Min(darkest, item.Tint().R);
        }
        Assert.InRange(darkest, 0.5f, 0.52f);
        Assert.True(hand.ActiveSelf);

        _world.Harness.PressAt(item.XY());
        Assert.False(hand.ActiveSelf);
        Assert.Equal(3f, scene.Item("Missing").pulseTimer, 2);
        _world.Harness.Release();
    }

    [Fact]
    public void With_two_items_missing_every_item_is_white_again()
    {
        var level = Level();
        level.AddItem("Packed", new(-0.7f, -1));
        level.AddItem("Missing", new(0, 3));
        var scene = Stage.Play(_world, level, Level());
        // The pulse must be visibly running first; otherwise the white tint at the end would prove
        // nothing.
        _world.Harness.StepSeconds(3.3f);
        Assert.True(scene.Get("Missing").Tint().R < 1f);

        _world.DragAndRelease(scene.Get("Packed"), new Vector2(-1.5f, 3.5f));

        // With both items out of the box the count reads -2: missing items count below zero.
        Assert.Equal(-2, scene.Pack.itemsLeft);
        Assert.Null(scene.Pack.remainingItem);
        Assert.All(scene.Pack.itemsToPack, i => Assert.Equal(Color.White, i.Tint()));
    }

    [Fact]
    public void The_forgotten_item_is_added_once_frozen_and_must_be_packed_before_the_win()
    {
        var level = Level();
        level.AddItem("Packed", new(-0.7f, -1));
        var template = level.ItemTemplate("Forgotten");
        template.SetActive(false); // kept hidden as authored; the copy shows all the same
        level.Pack.thereIsOneMore = template;
        level.Pack.bonusItemSize = new Vector3(0.8f, 0.8f, 1);
        level.Pack.bonusItemRotation = new Vector3(0, 0, 30);
        var scene = Stage.Play(_world, level, Level());

        var pack = scene.Pack;
        // The only placed item starts packed, so the extra one arrives while the level settles,
        // without a drag. itemsWin has to grow along with itemsToPack because the two lists are
        // matched by index.
        Assert.Equal(2, pack.itemsToPack.Count);
        Assert.Equal(pack.itemsToPack.Count, pack.itemsWin.Count);
        var forgotten = pack.itemsToPack[1];
        Assert.Same(scene.Flow.levelClone, forgotten.Parent);
        Assert.True(forgotten.IsShowing);
        Assert.Equal(new Vector3(0, 3, 0), forgotten.Transform.Position);
        Assert.Equal(30f, forgotten.Transform.Rotation);
        // Under the popup the copy waits at scale zero and at the unscaled position. Closing the
        // popup lets it grow to 0.8 times Aspect and puts its height at 3 times Aspect.
        Assert.Equal(Vector3.Zero, forgotten.Transform.LocalScale);
        Assert.True(scene.Flow.forgotItemUI!.IsShowing);
        Assert.All(pack.itemsToPack, i => Assert.False(i.GetComponent<DragAndDrop>()!.Enabled));
        Assert.Null(pack.thereIsOneMore);
        Assert.False(scene.Flow.winUI!.IsShowing);

        scene.Flow.closeForgotItem();
        _world.Harness.StepSeconds(0.6f);
        var expectedScale = 0.8f * scene.Pack.Aspect;
        Assert.Equal(expectedScale, forgotten.Transform.LocalScale.X, 5);
        Assert.Equal(3 * scene.Pack.Aspect, forgotten.Transform.Position.Y, 4);
        Assert.True(forgotten.GetComponent<PolygonCollider>()!.Enabled);

        _world.DragAndRelease(forgotten, new Vector2(0.7f, -1));

        Assert.True(scene.Flow.winUI.IsShowing);
        Assert.Equal(2, pack.itemsToPack.Count);
        Assert.Single(_world.Rt.FindAll<DragAndDrop>(), d => d.Owner.Name.StartsWith("Forgotten", StringComparison.Ordinal));
    }

    [Fact]
    public void The_item_whose_drop_brings_the_forgotten_item_rests_in_its_normal_picture_under_the_popup()
    {
        var level = Level();
        level.AddItem("Last", new(-1.5f, 3));
        level.Pack.thereIsOneMore = level.ItemTemplate("Forgotten");
        var scene = Stage.Play(_world, level, Level());
        var last = scene.Get("Last");

        _world.Harness.PressAt(last.XY());
        _world.Harness.DragTo(new Vector2(0, -1));
        // The item must be seen green while held, so that the original picture at the end shows a
        // real change back, even though its dragging is disabled by then.
        _world.Harness.Step(4);
        Assert.Same(scene.Art.Green, last.Picture());
        _world.Harness.Release();
        _world.Harness.Step(4);

        Assert.True(scene.Flow.forgotItemUI!.IsShowing);
        Assert.False(last.GetComponent<DragAndDrop>()!.Enabled);
        Assert.Same(scene.Art.Original, last.Picture());
    }
}
