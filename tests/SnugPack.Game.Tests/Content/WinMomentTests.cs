/*
 * Plays a level to its win and checks the timing of what follows: lid and confetti, then the
 * panel, then the report of the advance, and the next level after Next. Win packs the items and
 * Settle moves time on to just before or after a moment named by the WinScreen and WinPanel
 * constants. Reports are counted from the harness log.
 */
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>The win plays before anything covers it: the advance (and any interstitial) waits for the win animation.</summary>
public class WinMomentTests
{
    private const string Advance = "Firebase: Log event level_next";

    /// <summary>
    /// Counts over the whole log of this world, so a 1 that is still 1 after more time shows that
    /// no second report came.
    /// </summary>
    private static int Advances(GameWorld w) => w.Harness.Log.Lines.Count(l => l.Text.StartsWith(Advance, StringComparison.Ordinal));

    /// <summary>
    /// Pre-packed items are skipped because they are already in place. The win screen must show
    /// straight after the last placement, with no time settled in between.
    /// </summary>
    private static void Win(GameWorld w)
    {
        foreach (var item in w.Pack.itemsToPack.ToList())
            if (!item.GetComponent<DragAndDrop>()!.prePacked) w.PlaceAtHint(item);
        Assert.True(w.Flow.winUI!.IsShowing, "the level was not won");
    }

    private static string Text(GameWorld w, string path) => w.Flow.winUI!.Find(path)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_advance_is_reported_once_at_the_end_of_the_win_animation_and_the_panel_names_the_level_and_count()
    {
        using var w = new GameWorld();
        w.PressPlay();
        Win(w);
        w.Settle(WinScreen.AdvanceReportAt - 0.15f);
        Assert.Equal(0, Advances(w));
        Assert.Equal("Well done!", Text(w, WinScreen.HeadingPath));
        Assert.Equal("Level 1 complete", Text(w, WinScreen.LevelPath));
        Assert.Equal("1/10", Text(w, WinScreen.CountPath));

        // The first check stood 0.15 s before the report and this one stands 0.15 s after it.
        w.Settle(0.3f);
        Assert.Equal(1, Advances(w));
        Assert.Equal("LEVEL: 1", w.Get("Game/InGame/TopBar/Level").GetComponent<UiText>()!.Text); // the level won, until Next
        w.Harness.Click(w.Flow.winUI!.Find(WinScreen.NextPath)!);
        w.Settle(1.2f);
        Assert.Equal(1, Advances(w));
        Assert.Equal(2, w.Flow.currentLevel);
        Assert.Equal("Level 002", w.Flow.levelClone!.Name);
    }

    [Fact]
    public void Next_pressed_before_the_end_of_the_win_animation_reports_the_advance_once_as_the_panel_leaves()
    {
        using var w = new GameWorld();
        w.PressPlay();
        Win(w);
        // Waits until Next has appeared and finished its pop, which is still before the report is
        // due: the count is 0.
        w.Settle(WinScreen.NextAppears + WinScreen.NextPopSeconds + 0.1f);
        Assert.Equal(0, Advances(w));
        w.Harness.Click(w.Flow.winUI!.Find(WinScreen.NextPath)!);
        w.Harness.Step(2);
        Assert.Equal(1, Advances(w));
        w.Settle(2.5f);
        Assert.Equal(1, Advances(w));
        Assert.Equal("Level 002", w.Flow.levelClone!.Name);
        Assert.Equal("LEVEL: 2", w.Get("Game/InGame/TopBar/Level").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_packed_box_shows_closing_under_the_confetti_for_a_moment_before_the_panel_comes()
    {
        using var w = new GameWorld();
        w.PressPlay();
        Win(w);
        var panel = w.Flow.winUI!.Find("Panel")!;
        var lid = w.Pack.box!.GetComponent<Animator>()!;
        w.Settle(WinScreen.PanelDelay * 0.8f);
        Assert.Equal(0f, panel.Transform.LocalScale.X);
        Assert.True(w.Flow.particleEffect!.IsShowing);
        Assert.True(w.Flow.particleEffect.GetComponent<ConfettiBurst>()!.LivePieces > 0);
        Assert.Equal("won", lid.CurrentStateName); // the lid drops on
        // Together with the first wait this is 0.4 s past the panel's delay. The range up to 1.1
        // leaves room for a pop that overshoots full size.
        w.Settle(WinScreen.PanelDelay * 0.2f + 0.4f);
        Assert.InRange(panel.Transform.LocalScale.X, 0.95f, 1.1f);
    }

    [Fact]
    public void A_themes_last_level_names_the_finished_theme_and_the_one_it_opens_with_a_second_burst()
    {
        using var w = new GameWorld(resumeLevel: 10);
        w.Settle(1.2f);
        Win(w);
        var burst = w.Flow.particleEffect!.GetComponent<ConfettiBurst>()!;
        w.Settle(WinPanel.SecondBurstAt + 0.1f);
        // A burst restarted at SecondBurstAt is about 0.1 s old here, while one running since the
        // win would be older by SecondBurstAt.
        Assert.InRange(burst.Age, 0f, 0.25f); // started again
        Assert.True(burst.LivePieces > 0);
        Assert.Equal("Picnic done!", Text(w, WinScreen.HeadingPath));
        Assert.Equal("Level 10 · " + ThemeTable.Shipped.All[1].Title + " unlocked!", Text(w, WinScreen.LevelPath));
        Assert.Equal("10/10", Text(w, WinScreen.CountPath));
    }
}
