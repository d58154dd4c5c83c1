/*
 * Drags a level's loose item onto a trash surface and checks both outcomes: thrown away at once on
 * level 4, or put back when the video needed on level 5 is refused. Select builds the scene, adds
 * the surface and opens the level; the tests then press, drag, step a few frames and release. The
 * steps before the release matter, because the contact with the surface is found while frames run.
 */
using System.Numerics;
using Pocketplay;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;
using SnugPack.Game.Tests.Flow;

namespace SnugPack.Game.Tests.Packing;

/// <summary>Dragging an item onto the trash surface: free on level 4, for a rewarded video above it (here none is available).</summary>
public sealed class TrashTests : IDisposable
{
    private static readonly Vector2 TrashAt = new(2, -4);
    /// <summary>
    /// With Fill off the ad network never has a video to give, which is what makes the level 5
    /// request fail.
    /// </summary>
    private readonly PlayWorld _world = new(adSettings: new TestAdSettings { Fill = false });

    public void Dispose() => _world.Dispose();

    private FlowScene Select(int level)
    {
        var levels = FlowLevels.Make(6);
        // This second item lies inside the box and is packed from the start, so the level is won
        // as soon as the loose one is gone. Levels count from 1 but the list from 0: level 4 is
        // index 3.
        levels[level - 1].AddItem("Packed", new(-0.7f, -1));
        var scene = FlowLevels.Scene(levels).Start(_world);
        var trash = new SceneObject("TrashSurface") { Tag = "TrashItem" };
        trash.Transform.Position = new Vector3(TrashAt, 0);
        // The surface reaches 0.5 each way from its centre: x 1.5 to 2.5, y -4.5 to -3.5.
        trash.AddComponent<PolygonCollider>().Points = LevelTemplateBuilder.Rectangle(0.5f, 0.5f);
        _world.Harness.Add(trash);
        scene.Flow.LevelSelect(level - 1);
        _world.Harness.StepSeconds(Stage.SettleSeconds);
        return scene;
    }

    [Fact]
    public void On_level_four_a_release_over_the_trash_throws_the_item_away_and_the_rest_wins()
    {
        var scene = Select(4);
        var item = scene.Get("Item4");
        Assert.True(scene.Flow.trashAvailable);

        _world.Harness.PressAt(item.XY());
        // The tip and the hand come up on the press, before any drag; on level 5 the same press
        // leaves the tip off.
        Assert.True(scene.Flow.trashUI!.Flag(AnimFlags.TrashTip));
        Assert.True(scene.Flow.trashTutorial!.Flag(AnimFlags.TrashHand));
        _world.Harness.DragTo(TrashAt);
        _world.Harness.Step(3);
        Assert.True(scene.Flow.trashButton!.Flag(AnimFlags.Trash));
        Assert.Same(scene.Art.TrashRed, scene.Flow.trashButton!.Picture());
        Assert.Same(scene.Art.LidRed, scene.Flow.trashButtonlid!.Picture());
        Assert.Same(scene.Art.AdIconRed, scene.Flow.trashButtonAd!.Picture());
        _world.Harness.Release();

        Assert.True(item.IsDestroyed);
        Assert.True(scene.Flow.trashUsed);
        Assert.True(_world.Log.Contains("removing: Item4"));
        Assert.True(_world.Harness.StepUntil(() => scene.Flow.winUI!.IsShowing, maxFrames: 3));
        // The destroyed item also leaves itemsToPack. If it stayed there, the level could never be
        // won.
        Assert.Equal(["Packed"], scene.Pack.itemsToPack.Select(i => i.Name));
        Assert.False(scene.Flow.trashButton!.Flag(AnimFlags.Trash));
        Assert.Same(scene.Art.TrashNormal, scene.Flow.trashButton.Picture());
        Assert.Same(scene.Art.LidNormal, scene.Flow.trashButtonlid.Picture());
    }

    [Fact]
    public void A_refused_video_puts_the_item_back_opens_the_error_popup_and_spends_the_trash()
    {
        var scene = Select(5);
        // The test makes the trash available itself, so that the release gets as far as asking for
        // a video.
        scene.Flow.trashAvailable = true;
        var item = scene.Get("Item5");
        var start = item.GetComponent<DragAndDrop>()!.originalPlace;

        _world.Harness.PressAt(item.XY());
        Assert.False(scene.Flow.trashUI!.Flag(AnimFlags.TrashTip));
        _world.Harness.DragTo(TrashAt);
        _world.Harness.Step(3);
        _world.Harness.Release();

        Assert.False(item.IsDestroyed);
        // No frame is stepped after the release, so the item must be back at once, not after a
        // flight.
        Assert.Equal(start, item.Transform.Position);
        Assert.True(scene.Flow.errorUI!.IsShowing);
        Assert.False(scene.Flow.trashUI!.ActiveSelf);
        Assert.True(scene.Flow.trashUsed);
        // Dragging stays off while the error popup is open; ErrorUIExit below turns it on again.
        Assert.False(item.GetComponent<DragAndDrop>()!.Enabled);
        Assert.True(_world.Log.Contains("TrashPressed: False"));

        _world.Harness.Step(8);
        Assert.Same(scene.Art.TrashNormal, scene.Flow.trashButton!.Picture());
        scene.Flow.ErrorUIExit();
        Assert.True(item.GetComponent<DragAndDrop>()!.Enabled);
    }
}
