/*
 * Exercises the demo scene end to end: pointer input goes in through the harness, physics steps
 * turn it into contact reports, and the tests read the resulting item states, colours, UI and
 * recorded sounds. xUnit creates a new instance of the class for each test, so the constructor
 * gives each one a fresh scene with three items, and moves made in one test do not reach another.
 * Drag is the shared path for moving an item, and it steps the engine before returning because
 * item states follow the contacts with a delay.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Desktop.Tests;

/// <summary>The demo scene driven headlessly through the engine's harness: drags, contact reports, UI.</summary>
public sealed class DemoSceneTests : IDisposable
{
    private readonly TempDir _content = new();
    private readonly EngineHarness _h = new();
    private readonly List<DemoItem> _items;
    private readonly SceneObject _root;

    public DemoSceneTests()
    {
        // Written before the scene is built on this folder, because the credits test later looks
        // for "MIT" in the notice on screen.
        File.WriteAllText(_content.File(ArtPack.CreditsFile), "Credits text with the MIT notice");
        _root = DemoScene.Build(_h.Runtime, new ArtPack(_content.Path, _h.Log), items: 3);
        _h.Step(2);
        // Collected after the two steps; the tests then use the indexes 0 to 2 as plain handles to
        // the three items.
        _items = _h.Runtime.FindAll<DemoItem>();
    }

    public void Dispose()
    {
        // The runtime goes first, then the folder its art pack was opened on.
        _h.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Drops the depth coordinate, as the pointer works in the plane of the scene.
    /// </summary>
    private static Vector2 At(DemoItem item) => new(item.Transform.Position.X, item.Transform.Position.Y);

    /// <summary>
    /// Presses at the item's current centre, so it works again on an item that has already been
    /// moved. The pick-up assert stops the test early when something else took the press, rather
    /// than letting a later state check fail for an unclear reason.
    /// </summary>
    private void Drag(DemoItem item, Vector2 to)
    {
        _h.PressAt(At(item));
        Assert.True(item.IsDragging, $"{item.Owner.Name} was not picked up");
        _h.DragTo(to);
        _h.Release();
        _h.Step(3); // contact reports arrive on the next physics steps
    }

    [Fact]
    public void Items_start_outside_the_basket_and_apart()
    {
        Assert.Equal(3, _items.Count);
        Assert.All(_items, i => Assert.Equal(DemoItemState.Outside, i.State));
        Assert.All(_items, i => Assert.Equal(Engine.Color.White, i.Renderer!.Color));
        // Zero alpha makes the glow invisible, so an item outside shows neither glow, tint nor
        // badge.
        Assert.All(_items, i => Assert.Equal(0f, i.Glow!.Color.A));
        Assert.All(_items, i => Assert.Null(i.Badge!.Sprite));
    }

    [Fact]
    public void An_item_dragged_into_the_basket_turns_green_and_the_progress_follows()
    {
        var item = _items[0];
        Drag(item, DemoScene.ContainerPosition);

        Assert.Equal(DemoItemState.Inside, item.State);
        Assert.Equal(DemoItem.Green, item.Glow!.Color);
        Assert.Same(item.Check, item.Badge!.Sprite);
        Assert.False(item.IsDragging);
        // The enlargement from being held must be gone after the release; the 3 compares to three
        // decimals.
        Assert.Equal(DemoScene.ItemScale, item.Transform.LocalScale.X, 3);
        var status = _h.Get<UiText>("Status");
        Assert.Equal("In the basket: 1 / 3", status.Text);
        // One of three items gives 0.333, and the bar and the star must both follow the same
        // share.
        Assert.Equal(1f / 3f, _h.Get<UiImage>("ProgressFill").FillAmount, 3);
        Assert.Equal(1f / 3f, _h.Get<UiImage>("Star").FillAmount, 3);
    }

    [Fact]
    public void An_item_across_the_rim_is_not_inside()
    {
        // Polygon points are offsets from the container's position, hence the sum. An item centred
        // on a corner lies partly outside, so touching the basket is not enough to count as
        // inside.
        var rimPoint = DemoScene.ContainerPosition + DemoScene.ContainerPolygon[2]; // the top-right corner
        Drag(_items[0], rimPoint);
        Assert.Equal(DemoItemState.Outside, _items[0].State);
    }

    [Fact]
    public void Two_items_on_each_other_turn_red_and_green_again_when_parted()
    {
        var centre = DemoScene.ContainerPosition;
        Drag(_items[0], centre);
        // Only 0.3 units from the first item's centre, so the two overlap while both lie in the
        // basket.
        Drag(_items[1], centre + new Vector2(0.3f, 0f));
        Assert.Equal(DemoItemState.Overlapping, _items[0].State);
        Assert.Equal(DemoItemState.Overlapping, _items[1].State);
        Assert.Equal(DemoItem.Red, _items[1].Glow!.Color);
        Assert.Equal(DemoItem.RedTint, _items[1].Renderer!.Color);
        Assert.Same(_items[1].Cross, _items[1].Badge!.Sprite);
        Assert.Contains("2 overlapping", _h.Get<UiText>("Status").Text);

        // Only the second item moves, yet the first must also leave the overlapping state once
        // their contact ends.
        Drag(_items[1], centre + new Vector2(1.2f, 0f));
        Assert.Equal(DemoItemState.Inside, _items[0].State);
        Assert.Equal(DemoItemState.Inside, _items[1].State);
    }

    [Fact]
    public void A_picked_item_grows_and_draws_on_top_while_held_and_sounds_on_pick_up_and_drop()
    {
        var item = _items[2];
        // Read before the press, since holding the item replaces its sorting order and the release
        // has to restore this one.
        var order = item.Renderer!.SortingOrder;
        _h.PressAt(At(item));
        Assert.Equal(DemoScene.ItemScale * DemoItem.PickedScale, item.Transform.LocalScale.X, 3);
        Assert.Equal(DemoItem.PickedOrder, item.Renderer.SortingOrder);
        // Glow and badge must move along with the raised picture: glow behind it, badge in front.
        Assert.True(item.Glow!.SortingOrder < item.Renderer.SortingOrder && item.Badge!.SortingOrder > item.Renderer.SortingOrder);
        _h.Release();
        Assert.Equal(order, item.Renderer.SortingOrder);
        Assert.Equal(1, _h.Runtime.Audio.CountPlays(item.PickUp!));
        Assert.Equal(1, _h.Runtime.Audio.CountPlays(item.Drop!));
    }

    [Fact]
    public void All_items_in_the_basket_play_the_chime_once()
    {
        var centre = DemoScene.ContainerPosition;
        // Centres 1.1 units apart keep the items clear of each other; an overlap would leave them
        // in the overlapping state and the basket incomplete.
        Drag(_items[0], centre + new Vector2(-1.1f, 0.2f));
        Drag(_items[1], centre + new Vector2(0f, 0.2f));
        Drag(_items[2], centre + new Vector2(1.1f, 0.2f));
        Assert.All(_items, i => Assert.Equal(DemoItemState.Inside, i.State));
        var controller = _root.GetComponent<DemoController>()!;
        Assert.Equal(1, _h.Runtime.Audio.CountPlays(controller.Chime!));
        // The basket stays complete during these steps, so a chime tied to the state instead of to
        // the moment of completion would be counted again.
        _h.Step(5);
        Assert.Equal(1, _h.Runtime.Audio.CountPlays(controller.Chime!));
    }

    [Fact]
    public void The_credits_open_from_their_button_block_the_items_and_close_with_back()
    {
        var popup = _h.Get("CreditsPopup");
        Assert.False(popup.ActiveSelf);
        _h.Click(_h.Get("CreditsButton"));
        Assert.True(popup.IsShowing);
        Assert.Contains("MIT", _h.Get<UiText>("Notice").Text);

        // Presses exactly where a drag would otherwise begin, so only the open popup can account
        // for the item staying put.
        _h.PressAt(At(_items[0]));
        Assert.False(_items[0].IsDragging, "the popup's overlay takes the press");
        _h.Release();

        _h.PressBack();
        Assert.False(popup.ActiveSelf);
        // Opened a second time so that the close button is tested as well as the back key.
        _h.Click(_h.Get("CreditsButton"));
        _h.Click(_h.Get("CloseButton"));
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void The_music_loops_quietly()
    {
        var music = _h.Get<AudioSource>("Music");
        Assert.True(music.IsMusic && music.Loop);
        // Exactly one play of this clip may be recorded, and that play must itself loop, beyond
        // the setting on the source.
        var play = Assert.Single(_h.Runtime.Audio.Plays, p => p.Clip == music.Clip);
        Assert.True(play.Loop);
    }
}
