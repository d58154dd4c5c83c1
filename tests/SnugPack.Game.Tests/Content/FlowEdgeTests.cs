/*
 * Plays the awkward moments of the game scene as a player would, each test on its own GameWorld
 * with a private store. A test usually seeds the store, opens a level by Play or by its tile,
 * steps frames with the harness and then reads labels, animator flags, stored values or log lines.
 * The waits matter as much as the clicks: they put the press inside an animation or after a
 * cooldown. Several tests visit one level, go Home and open another in the same world, because the
 * state under test lives in the flow object that outlasts a level.
 */
using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>
/// The play flow of the real game scene at the moments a hurried or wandering player reaches: pressing during
/// animations, leaving a tutorial half-way, helps used on one level and wanted on another, a window that changes
/// shape. Everything goes through pointer input on the screens.
/// </summary>
public class FlowEdgeTests
{
    private static string TopBar(GameWorld w) => w.Get("Game/InGame/TopBar/Level").GetComponent<UiText>()!.Text;

    private static string MenuLabel(GameWorld w) => w.Get("Game/Menu/Content/Level").GetComponent<UiText>()!.Text;

    [Fact]
    public void Restart_while_the_box_slides_out_after_Next_replays_the_level_won_under_its_number()
    {
        using var w = new GameWorld();
        w.PressPlay();
        // Level 1 has to be won first, so that the store can already point at level 2 when Restart
        // is pressed below.
        w.WinByDrags();
        w.Settle(WinScreen.NextAppears + WinScreen.NextPopSeconds + 0.1f);
        w.Harness.Click(w.Flow.winUI!.Find(WinScreen.NextPath)!);
        // 0.3 seconds lands in the middle of the change: the win screen is already gone, but the
        // box is still in its "out" state. A longer wait would let level 2 arrive and the test
        // would restart that instead.
        w.Settle(0.3f);
        Assert.False(w.Flow.winUI.IsShowing);
        Assert.Equal("out", w.Pack.box!.GetComponent<Animator>()!.CurrentStateName);

        w.Harness.Click(w.Get("Game/InGame/TopBar/Restart"));
        w.Settle(1f);
        Assert.Equal("Level 001", w.Flow.levelClone!.Name);
        Assert.Equal(1, w.Flow.currentLevel);
        Assert.Equal("LEVEL: 1", TopBar(w));

        // Winning the replay must advance from 1 to 2 once more. If the restart had kept the level
        // number of the interrupted change, the store would hold another number and Next would
        // bring a level other than 2.
        w.WinByDrags();
        Assert.Equal(2, w.Rt.Store.GetInt(LevelChange.CurrentLevelKey));
        w.Settle(WinScreen.NextAppears + WinScreen.NextPopSeconds + 0.1f);
        w.Harness.Click(w.Flow.winUI.Find(WinScreen.NextPath)!);
        w.Settle(1.2f);
        Assert.Equal("Level 002", w.Flow.levelClone!.Name);
    }

    /// <summary>
    /// The three frame counts straddle a narrow moment in which the level already exists and the
    /// menu object is still active. With 15, the click uses two frames and 13 more are stepped. The
    /// first assertion after the steps guards that moment, so a change in animation timing fails
    /// there and not further down.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    public void Home_pressed_while_the_menu_still_leaves_after_Play_brings_the_menu_back(int framesAfterPlay)
    {
        using var w = new GameWorld();
        w.Settle(0.5f);
        w.Harness.Click(w.Get("Game/Menu/Content/Play"));
        w.Harness.Step(framesAfterPlay - 2); // the click itself took two frames
        var home = w.Get("Game/InGame/TopBar/Home");
        Assert.True(w.Flow.HasInstance && w.Flow.menuUI!.ActiveSelf, "the level starts while the menu still leaves");
        // The top bar is still dropping in: press the part of the Home button already on screen.
        var rect = w.Rt.Ui.ScreenRectOf(home)!.Value;
        Assert.True(rect.Max.Y > 20f, "the Home button is not on screen yet");
        // The bar enters from above and screen Y grows downwards, so Max.Y is the button's lower
        // edge. With that edge at 24 the press lands at 14, ten pixels inside the button, whereas
        // its centre could still be above the screen.
        w.Harness.PressAtScreen(new Vector2(rect.Center.X, rect.Max.Y - 10f));
        w.Harness.Release();
        Assert.False(w.Flow.HasInstance, "Home was not pressed");
        // HasInstance is checked again after a second, because the interrupted menu animation must
        // not start a level late.
        w.Settle(1f);
        Assert.False(w.Flow.HasInstance);
        Assert.True(w.Get("Game/Menu/Content/Play").IsShowing, "the menu did not come back");
        w.PressPlay();
        Assert.Equal("Level 001", w.Flow.levelClone!.Name);
    }

    [Fact]
    public void Leaving_level_four_mid_tutorial_leaves_no_tip_or_hand_on_the_next_level()
    {
        using var w = new GameWorld(store: s => s.SetInt("highest_unlocked", 5));
        w.OpenLevelFromMenu(4);
        // The pattern skips items without a DragAndDrop as well as those packed in advance, which
        // the player cannot move. First throws if the level has no loose item.
        var item = w.Pack.itemsToPack.First(i => i.GetComponent<DragAndDrop>() is { prePacked: false });
        w.Harness.PressAt(GameWorld.Grab(item));
        w.Harness.Step(3);
        // These two checks prove that the tip and the hand were really on before leaving. Without
        // them the negative checks on level 1 could pass for a tutorial that had never started.
        Assert.True(Looks.GetBool(w.Flow.trashUI, AnimFlags.TrashTip), "the trash tip shows on level 4");
        Assert.True(Looks.GetBool(w.Flow.trashTutorial, AnimFlags.TrashHand), "the tutorial hand shows while an item is held");
        w.Harness.Release();
        w.Harness.Step(2);

        w.Harness.Click(w.Get("Game/InGame/TopBar/Home"));
        // Level 1 is opened in the same world, so flags left set on the shared trash objects would
        // still be visible here.
        w.OpenLevelFromMenu(1);
        var first = w.Pack.itemsToPack[0];
        w.Harness.PressAt(GameWorld.Grab(first));
        w.Harness.Step(3);
        Assert.False(Looks.GetBool(w.Flow.trashUI, AnimFlags.TrashTip), "level 1 shows the trash tip");
        Assert.False(Looks.GetBool(w.Flow.trashTutorial, AnimFlags.TrashHand), "level 1 shows the tutorial hand");
        w.Harness.Release();
    }

    [Fact]
    public void After_an_error_popup_level_four_still_teaches_the_trash()
    {
        // Ads on with no video to show: a hint on level 5 opens the error popup.
        using var w = new GameWorld(ads: new TestAdSettings { Fill = false }, store: s => s.SetInt("highest_unlocked", 6));
        w.OpenLevelFromMenu(5);
        // This world runs with ads on, so the wait uses the ads-on cooldown, with half a second to
        // spare for the flag to change.
        w.Settle(LevelChange.HintCooldownAdsOn + 0.5f);
        var hint = w.Flow.hintButton!;
        Assert.True(Looks.GetBool(hint, AnimFlags.Available), "the hint is offered");
        w.Harness.Click(hint);
        // The popup opens only after the failed request has run its course, so the test polls for
        // up to 900 frames and goes on as soon as it shows.
        Assert.True(w.Harness.StepUntil(() => w.Flow.errorUI!.IsShowing, 900), "a hint without a video opens the error popup");
        w.ClosePopup(w.Flow.errorUI!);

        w.Harness.Click(w.Get("Game/InGame/TopBar/Home"));
        w.OpenLevelFromMenu(4);
        var item = w.Pack.itemsToPack.First(i => i.GetComponent<DragAndDrop>() is { prePacked: false });
        w.Harness.PressAt(GameWorld.Grab(item));
        w.Harness.Step(3);
        // Visibility is checked apart from the animator flag below, since a flag can be set on an
        // object that stays hidden after the error popup.
        Assert.True(w.Flow.trashUI!.IsShowing, "the trash tip is gone for good");
        Assert.True(Looks.GetBool(w.Flow.trashUI, AnimFlags.TrashTip));
        Assert.True(Looks.GetBool(w.Flow.trashTutorial, AnimFlags.TrashHand));
        w.Harness.Release();
    }

    [Fact]
    public void The_trash_used_on_level_five_leaves_level_four_its_free_trash()
    {
        using var w = new GameWorld(store: s => s.SetInt("highest_unlocked", 6));
        w.OpenLevelFromMenu(5);
        // No ad settings are passed, so the ads-off cooldown applies. The extra second lets
        // trashAvailable turn true before an item is picked up.
        w.Settle(LevelChange.TrashCooldownAdsOff + 1f);
        Assert.True(w.Flow.trashAvailable, "the trash is offered after its cooldown");
        var item = w.Pack.itemsToPack.First(i => i.GetComponent<DragAndDrop>() is { prePacked: false });
        Trash(w, item);
        Assert.True(w.Flow.trashUsed);
        Assert.False(SceneObject.Exists(item), "the item was thrown away");

        w.Harness.Click(w.Get("Game/InGame/TopBar/Home"));
        w.OpenLevelFromMenu(4);
        var other = w.Pack.itemsToPack.First(i => i.GetComponent<DragAndDrop>() is { prePacked: false });
        // The callback runs while the item is held, the moment at which the button has to be
        // raised. No cooldown is waited for on level 4, so its trash must be on offer without one,
        // although the trash was used on level 5.
        Trash(w, other, () => Assert.True(Looks.GetBool(w.Flow.trashButton, AnimFlags.Trash), "level 4's trash button rises for the held item"));
        Assert.False(SceneObject.Exists(other), "level 4's free trash threw the item away");
    }

    /// <summary>
    /// Picks an item up, carries it to the trash and lets go, failing early if the pick-up or the
    /// contact does not happen. The optional whileHeld runs three frames after the press, before
    /// the item moves, for checks that hold only during a drag.
    /// </summary>
    private static void Trash(GameWorld w, SceneObject item, Action? whileHeld = null)
    {
        var surface = w.Rt.FindFirst<TrashSurface>()!.Owner;
        var drag = item.GetComponent<DragAndDrop>()!;
        var grab = GameWorld.Grab(item);
        // Keeps the distance between finger and item origin, so that the origin and not the finger
        // ends on the surface. An item at (1, 2) grabbed at (1.2, 1.9) gives (0.2, -0.1); for a
        // surface at (3, -4) the finger goes to (3.2, -4.1).
        var offset = grab - GameWorld.Xy(item);
        w.Harness.PressAt(grab);
        Assert.True(drag.isBeingHeld, $"'{item.Name}' was not picked up");
        w.Harness.Step(3);
        whileHeld?.Invoke();
        w.Harness.DragTo(GameWorld.Xy(surface) + offset, 10);
        w.Settle(0.35f); // the button rises while an item is held, and its surface with it
        // The surface position is read again here, because it has moved since the first drag aimed
        // at it.
        w.Harness.DragTo(GameWorld.Xy(surface) + offset, 6);
        // Release must wait for onTrashSurface, as contact may lag a few frames behind the last
        // move.
        Assert.True(w.Harness.StepUntil(() => drag.onTrashSurface, 30), "the item did not reach the trash");
        w.Harness.Release();
        w.Harness.Step(5);
    }

    [Fact]
    public void During_the_win_the_header_keeps_the_level_won_until_Next_starts_the_next()
    {
        using var w = new GameWorld();
        w.PressPlay();
        w.WinByDrags();
        // Holds the sequence of distinct labels seen, starting with the one at the win. A new
        // entry is added only when the text differs from the last, so 1, 1, 2, 2 is stored as two
        // entries, and a brief flicker back would add a third.
        var shown = new List<string> { TopBar(w) };
        void Watch(float seconds)
        {
            // Stepping one frame at a time catches a label that is wrong for a single frame. The
            // count is cut to whole frames at 60 a second, so 2.5 seconds make 150.
            for (int frame = 0; frame < (int)(seconds * 60); frame++)
            {
                w.Harness.Step();
                if (TopBar(w) != shown[^1]) shown.Add(TopBar(w));
            }
        }
        // The whole entrance, with the advance it reports.
        Watch(WinScreen.InSeconds + 0.5f);
        // Shows that the advance to level 2 has already been reported while the header still reads
        // 1, which makes the next assertion meaningful.
        Assert.True(w.Harness.Log.Contains("Firebase: Log event level_next[level_num:2]"));
        Assert.Equal(["LEVEL: 1"], shown);
        w.Harness.Click(w.Flow.winUI!.Find(WinScreen.NextPath)!);
        Watch(2.5f);
        Assert.Equal("Level 002", w.Flow.levelClone!.Name);
        Assert.Equal(["LEVEL: 1", "LEVEL: 2"], shown);
    }

    /// <summary>
    /// The null row stands for the count of levels plus one, which an attribute cannot compute.
    /// With 30 levels it would store 31 and expect "LEVEL: 30"; 99999 also ends at 30 and -5 at 1.
    /// </summary>
    [Theory]
    [InlineData(99999, false, "last")]
    [InlineData(-5, false, "first")]
    [InlineData(null, true, "last")] // every level won: the facade holds N + 1
    public void A_stored_highest_level_out_of_range_never_reaches_a_label(int? stored, bool allCompleted, string shown)
    {
        var n = LevelFile.CountLevels(ShippedContent.Root);
        using var w = new GameWorld(store: s =>
        {
            s.SetInt("highest_unlocked", stored ?? n + 1);
            s.SetInt(LevelChange.AllCompletedKey, allCompleted ? 1 : 0);
        });
        var expected = shown == "last" ? n : 1;
        w.Settle(0.5f);
        Assert.Equal($"LEVEL: {expected}", MenuLabel(w));
        Assert.InRange(w.Flow.highestUnlocked, 1, n);
    }

    /// <summary>
    /// Unlike the highest unlocked level, a resume number that is too large does not go to the last
    /// level: both 99999 and -5 resume level 1.
    /// </summary>
    [Theory]
    [InlineData(99999)]
    [InlineData(-5)]
    public void A_stored_level_to_resume_out_of_range_resumes_level_one_under_its_number(int stored)
    {
        using var w = new GameWorld(resumeLevel: stored);
        w.Settle(1.5f);
        Assert.True(w.Flow.HasInstance, "the stored mid-level game resumes");
        Assert.Equal("Level 001", w.Flow.levelClone!.Name);
        Assert.Equal("LEVEL: 1", TopBar(w));
        Assert.Equal("LEVEL: 1", MenuLabel(w));
    }

    [Fact]
    public void An_item_left_outside_a_smaller_window_comes_back_on_screen()
    {
        using var w = new GameWorld(screen: new Vector2(1920, 1080));
        w.PressPlay();
        var item = w.Pack.itemsToPack[0];
        var wideHalf = w.Rt.Camera.WorldSize.X / 2f;
        // The target is 1.2 world units in from the right edge, and the check after it makes sure
        // the item lies beyond 4 before the window narrows.
        w.Drag(item, new Vector2(wideHalf - 1.2f, 0f));
        Assert.True(GameWorld.Xy(item).X > 4f, "the wide window lets the item rest far right");

        w.Rt.Camera.ScreenSize = new Vector2(1080, 1920);
        w.Settle(0.5f);
        var half = w.Rt.Camera.WorldSize / 2f;
        // Brings physics up to date with the item's transform, so the collider bounds read next
        // belong to its new place.
        w.Rt.Physics.SyncTransforms();
        var bounds = item.GetComponent<PolygonCollider>()!.Bounds;
        Assert.InRange(bounds.Min.X, -half.X, half.X);
        Assert.InRange(bounds.Max.X, -half.X, half.X);
        Assert.InRange(bounds.Max.Y, -half.Y, half.Y);
    }

    [Fact]
    public void Picking_up_items_and_taking_a_hint_keep_their_trace_lines_below_the_ordinary_log()
    {
        using var w = new GameWorld(store: s => s.SetInt("highest_unlocked", 3));
        w.OpenLevelFromMenu(3);
        // Remembers how much was logged before the actions, so that Skip leaves only the lines
        // they caused.
        var lines = w.Harness.Log.Lines.Count;
        var item = w.Pack.itemsToPack.First(i => i.GetComponent<DragAndDrop>() is { prePacked: false });
        w.Harness.PressAt(GameWorld.Grab(item));
        w.Harness.Release();
        w.Settle(0.5f);
        w.Harness.Click(w.Flow.hintButton!);
        w.Harness.Step(2);
        var after = w.Harness.Log.Lines.Skip(lines).ToList();
        Assert.Contains(after, l => l.Level == LogLevel.Info && l.Text == "Hintpressed: True");
        Assert.Contains(after, l => l.Level == LogLevel.Debug && l.Text == "True");
        Assert.Contains(after, l => l.Level == LogLevel.Debug && l.Text == item.Name);
        // The same texts must be absent at Info level, since finding them at Debug alone would not
        // rule out a second copy in the ordinary log.
        Assert.DoesNotContain(after, l => l.Level == LogLevel.Info && (l.Text == "True" || l.Text == item.Name));
    }

    [Fact]
    public void The_theme_selection_reports_the_level_selection_and_its_screen()
    {
        using var w = new GameWorld();
        w.Settle(0.5f);
        var lines = w.Harness.Log.Lines.Count;
        w.Harness.Click(w.Get("Game/Menu/Content/LevelsButton"));
        w.Settle(0.5f);
        Assert.True(w.Flow.themeSelectUI!.IsShowing);
        var after = w.Harness.Log.Lines.Skip(lines).Select(l => l.Text).ToList();
        Assert.Contains("Firebase: Log event level_select_enter", after);
        // Only the start is compared, as the logged line may carry more after the screen name.
        Assert.Contains(after, l => l.StartsWith("Firebase: Set Active screen name level_select", StringComparison.Ordinal));
    }
}
