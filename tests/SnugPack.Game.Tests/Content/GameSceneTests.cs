/*
 * Walks through the main path of the game scene: play, pack, win, next level, restart, home, and
 * the special levels with a second box, a bin or a forgotten item. Each test starts a GameWorld,
 * either at the menu or with a stored level to resume, and acts through pointer input. Results are
 * read from the flow object and from the running level's Pack. Pack follows the current level, so
 * a test that compares levels keeps the old levelClone before changing it.
 */
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

public class GameSceneTests
{
    [Fact]
    public void Play_on_the_main_menu_starts_level_one_and_the_menu_leaves()
    {
        using var w = new GameWorld();
        Assert.Equal("LEVEL: 1", w.Get("Game/Menu/Content/Level").GetComponent<UiText>()!.Text);
        w.PressPlay();
        Assert.False(w.Flow.menuUI!.IsShowing);
        Assert.True(w.Flow.inGameUI!.IsShowing);
        Assert.Equal("LEVEL: 1", w.Get("Game/InGame/TopBar/Level").GetComponent<UiText>()!.Text);
        Assert.Equal("Level 001", w.Flow.levelClone!.Name);
        Assert.Equal("idle", w.Pack.box!.GetComponent<Animator>()!.CurrentStateName);
        Assert.True(w.Pack.itemsToPack.All(i => i.GetComponent<DragAndDrop>()!.Enabled));
    }

    [Fact]
    public void Packing_level_one_by_drags_shows_the_win_and_Next_brings_level_two()
    {
        using var w = new GameWorld();
        w.PressPlay();
        // Kept so that the end of the test can tell a newly built level from the old one still in
        // place.
        var first = w.Flow.levelClone;
        var pop = w.Content.Art.Sound(Sounds.PickUp);
        // Iterates over a copy, because itemsToPack belongs to the running level and can change
        // during play.
        foreach (var item in w.Pack.itemsToPack.ToList()) w.PlaceAtHint(item);
        // Three items give three pick-up sounds and three placing sounds. A sound repeated while
        // an item is held, or missing on the last item, would change a count.
        Assert.Equal((3, 3), (w.Rt.Audio.CountPlays(pop), w.Rt.Audio.CountPlays(w.Content.Art.Sound(Sounds.ItemPlaced))));
        Assert.True(w.Pack.WinCondition, "the level was not won");
        Assert.True(w.Flow.winUI!.IsShowing);
        Assert.True(w.Flow.particleEffect!.IsShowing);
        Assert.True(w.Flow.particleEffect.GetComponent<ConfettiBurst>()!.LivePieces > 0);
        Assert.Equal("won", w.Pack.box!.GetComponent<Animator>()!.CurrentStateName);
        Assert.True(w.Pack.box.Find("Lid")!.ActiveSelf, "the lid closes on the win");

        // Gives the bar time to reach its value and the confetti time to die out. One level won
        // fills the bar to a tenth.
        w.Settle(2.2f);
        var fill = w.Flow.progressBar!.GetComponent<levelProgress>()!.bar_fill!;
        Assert.Equal(0.1f, fill.FillAmount, 3);
        Assert.Equal(0, w.Flow.particleEffect.GetComponent<ConfettiBurst>()!.LivePieces);

        w.Harness.Click(w.Flow.winUI.Find(WinScreen.NextPath)!);
        w.Settle(1.2f);
        Assert.False(w.Flow.winUI.IsShowing);
        Assert.NotSame(first, w.Flow.levelClone);
        Assert.Equal(2, w.Flow.currentLevel);
        Assert.Equal("Level 002", w.Flow.levelClone!.Name);
    }

    [Fact]
    public void The_second_box_popup_freezes_the_items_shows_the_box_and_its_button_releases_them()
    {
        // Resuming directly at level 7 reaches the second box without playing the six levels
        // before it.
        using var w = new GameWorld(resumeLevel: 7);
        w.Settle(1.2f);
        Assert.NotNull(w.Pack.secondBox);
        var popup = w.Flow.secondBoxUI!;
        Assert.True(popup.IsShowing);
        // While the popup is up, every item's DragAndDrop is disabled, so none can be dragged
        // behind it. Closing the popup must enable them all again.
        Assert.True(w.Pack.itemsToPack.All(i => !i.GetComponent<DragAndDrop>()!.Enabled));
        var picture = popup.Find("Panel/Picture")!.GetComponent<UiImage>()!.Sprite;
        // Compares the sprite instance, so the popup has to show the picture of this level's own
        // second box.
        Assert.Same(w.Pack.secondBox!.Find("Body")!.GetComponent<SpriteRenderer>()!.Sprite, picture);

        w.ClosePopup(popup);
        Assert.False(popup.IsShowing);
        Assert.True(w.Pack.itemsToPack.All(i => i.GetComponent<DragAndDrop>()!.Enabled));
    }

    [Fact]
    public void Home_returns_to_a_menu_that_stays_and_Play_resumes_from_it()
    {
        using var w = new GameWorld(resumeLevel: 2);
        w.Settle(1f);
        Assert.True(w.Flow.HasInstance, "a stored mid-level game resumes through the menu's animation");
        w.Harness.Click(w.Get("Game/InGame/TopBar/Home"));
        w.Settle(1f);
        Assert.False(w.Flow.HasInstance);
        Assert.True(w.Get("Game/Menu/Content").IsShowing, "the menu came back");
        // A second full wait after the menu is back: the stored mid-level game made the menu leave
        // by itself at the start, and that must not repeat after Home.
        w.Settle(1f);
        Assert.False(w.Flow.HasInstance, "the menu does not leave again by itself");
        w.PressPlay();
        Assert.Equal("Level 002", w.Flow.levelClone!.Name);
    }

    [Fact]
    public void Restart_builds_the_same_level_again()
    {
        using var w = new GameWorld();
        w.PressPlay();
        var before = w.Flow.levelClone;
        // One item is packed first, so that there is progress for the restart to clear.
        w.PlaceAtHint(w.Pack.itemsToPack[0]);
        w.Harness.Click(w.Get("Game/InGame/TopBar/Restart"));
        w.Settle(1f);
        // A new object with the same level name proves a rebuild; the name alone would also match
        // a level left untouched.
        Assert.NotSame(before, w.Flow.levelClone);
        Assert.Equal("Level 001", w.Flow.levelClone!.Name);
        Assert.True(w.Pack.itemsWin.All(packed => !packed));
    }

    [Fact]
    public void On_level_four_the_awkward_item_dropped_on_the_rising_bin_is_thrown_away()
    {
        // Level 4 reached from level 3's win offers the bin at once.
        using var w = new GameWorld(resumeLevel: 3);
        w.Settle(1.2f);
        foreach (var item in w.Pack.itemsToPack.ToList()) w.PlaceAtHint(item);
        w.Settle(WinScreen.NextAppears + WinScreen.NextPopSeconds + 0.1f);
        w.Harness.Click(w.Flow.winUI!.Find(WinScreen.NextPath)!);
        w.Settle(1.5f);
        Assert.Equal(4, w.Flow.currentLevel);
        // Single makes the test fail unless the level marks exactly one item as not to be hinted.
        var awkward = w.Pack.dontHintThis.Single();
        var trash = w.Flow.trashButton!;
        var grab = GameWorld.Xy(awkward);
        w.Harness.PressAt(grab);
        // The button rises while the item is held, so its screen rectangle is read only after this
        // wait. Read earlier, it would give a point the bin has already left.
        w.Settle(0.4f);
        Assert.True(Looks.GetBool(trash, AnimFlags.Trash), "the bin is offered while an item is held");
        Assert.True(Looks.GetBool(w.Flow.trashUI, AnimFlags.TrashTip), "the tip about the bin shows");
        var bin = w.Rt.Ui.ScreenRectOf(trash)!.Value.Center;
        w.Harness.DragToScreen(bin, 10);
        w.Harness.Step(3);
        // Contact is confirmed before letting go, so a drag that misses the bin fails here and is
        // not mistaken for a fault in the throwing away.
        Assert.True(awkward.GetComponent<DragAndDrop>()!.onTrashSurface);
        w.Harness.Release();
        w.Harness.Step(2);
        Assert.False(SceneObject.Exists(awkward));
        Assert.DoesNotContain(awkward, w.Pack.itemsToPack);
        Assert.True(w.Flow.trashUsed);
    }

    [Fact]
    public void The_forgotten_item_arrives_with_its_popup_and_is_packed_after_it()
    {
        using var w = new GameWorld(resumeLevel: 8);
        w.Settle(1.2f);
        // The copy is essential here: packing the last listed item adds the forgotten one to
        // itemsToPack, which would disturb a loop over the live list. It also leaves the extra
        // item for the steps after the popup.
        foreach (var item in w.Pack.itemsToPack.ToList()) w.PlaceAtHint(item);
        var popup = w.Flow.forgotItemUI!;
        Assert.True(popup.IsShowing);
        var extra = w.Pack.itemsToPack[^1];
        Assert.StartsWith("Forgotten", extra.Name);
        Assert.Same(extra.GetComponent<DragAndDrop>()!.originalSprite, popup.Find("Panel/Picture")!.GetComponent<UiImage>()!.Sprite);
        w.ClosePopup(popup);
        // Waits for the arriving item to settle, since PlaceAtHint computes its grab point from
        // where the item is at that moment.
        w.Settle(0.8f);
        w.PlaceAtHint(extra);
        Assert.True(w.Pack.WinCondition);
    }
}
