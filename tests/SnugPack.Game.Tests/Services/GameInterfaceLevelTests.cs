/*
 * Follows a level through the facade: start, completion, restart, abort and advance, checking the
 * analytics lines, the play time and the unlocked progress. The calls share the facade's current
 * level, current category and level timer, so their order matters. A start with a category makes
 * the plain calls act on that category until a plain start clears it. Progress lives in the store
 * under "highest_unlocked", or that key with an underscore and the category added. Invalid level
 * numbers are logged as errors but do not stop the operation.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Services;

public class GameInterfaceLevelTests
{
    /// <summary>
    /// Each row names an operation, the number passed, the error line that must come first and up
    /// to two lines that must follow it in any order; null means nothing to look for. The restart
    /// rows expect level_num:3 rather than the number passed, because that event reports the level
    /// that was current before the call.
    /// </summary>
    [Theory]
    [InlineData("LevelStarted", 0, "ERROR: LevelStarted() - Invalid level number 0 (Level indexes starts from 1!)", "Firebase: Set Active screen name level_0000 / ", "Firebase: Log event level_started[level_num:0]")]
    [InlineData("LevelStarted/forest", -2, "ERROR: LevelStarted() - Invalid level number -2 (Level indexes starts from 1!)", "Firebase: Set Active screen name level_forest_-0002 / ", "Firebase: Log event level_started[level_num:-2][level_category:forest]")]
    [InlineData("LevelCompleted", 0, "ERROR: LevelCompleted() - Invalid level number 0 (Level indexes starts from 1!)", "Firebase: Log event level_completed[level_num:0][play_time_sec:0]", null)]
    [InlineData("LevelCompleted/forest", -1, "ERROR: LevelCompleted() - Invalid level number -1 (Level indexes starts from 1!)", "Firebase: Log event level_completed[level_num:-1][play_time_sec:0][level_category:forest]", null)]
    [InlineData("LevelRestarted", -1, "ERROR: LevelRestarted() - Invalid level number -1 (Level indexes starts from 1!)", "Firebase: Log event level_restart[level_num:3]", null)]
    [InlineData("LevelRestarted/forest", 0, "ERROR: LevelRestarted() - Invalid level number 0 (Level indexes starts from 1!)", "Firebase: Log event level_restart[level_num:3][level_category:forest]", null)]
    [InlineData("NextLevel", 0, "ERROR: NextLevel() - Invalid level number 0 (Level indexes starts from 1!)", "Firebase: Log event level_next[level_num:0]", null)]
    [InlineData("NextLevel/forest", -7, "ERROR: NextLevel() - Invalid level number -7 (Level indexes starts from 1!)", "Firebase: Log event level_next[level_num:-7][level_category:forest]", null)]
    [InlineData("IsLevelUnlocked", 0, "ERROR: IsLevelUnlocked() - Invalid level number 0 (Level indexes starts from 1!)", null, null)]
    [InlineData("IsLevelUnlocked/forest", -1, "ERROR: IsLevelUnlocked() - Invalid level number -1 (Level indexes starts from 1!)", null, null)]
    public void An_invalid_level_number_is_logged_first_and_the_operation_goes_on(string op, int n, string error, string? then1, string? then2)
    {
        using var s = new StartupServices();
        s.Facade.LevelStarted(3); // a current level for the restart event
        // The completion rows expect play_time_sec:0, so the timer starts from a known value.
        s.Facade.level_timer = 0;
        // Capturing starts after the set-up, so index 0 is the first line the tested operation
        // writes.
        var lines = s.Capture();

        // Stays null for operations that return nothing, which skips the answer check below.
        bool? answer = null;
        // A "/forest" suffix selects the overload that takes a category.
        switch (op)
        {
            case "LevelStarted": s.Facade.LevelStarted(n); break;
            case "LevelStarted/forest": s.Facade.LevelStarted(n, "forest"); break;
            case "LevelCompleted": s.Facade.LevelCompleted(n); break;
            case "LevelCompleted/forest": s.Facade.LevelCompleted(n, "forest"); break;
            case "LevelRestarted": s.Facade.LevelRestarted(n); break;
            case "LevelRestarted/forest": s.Facade.LevelRestarted(n, "forest"); break;
            case "NextLevel": s.Facade.NextLevel(n); break;
            case "NextLevel/forest": s.Facade.NextLevel(n, "forest"); break;
            case "IsLevelUnlocked": answer = s.Facade.IsLevelUnlocked(n); break;
            case "IsLevelUnlocked/forest": answer = s.Facade.IsLevelUnlocked(n, "forest"); break;
        }

        var written = lines();
        Assert.Equal(error, written[0]);
        // The captured lines are text only, so the level of the message is checked separately in
        // the full log.
        Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Error && l.Text == error);
        // Dropping the first line makes the checks below prove that the normal output came after
        // the error.
        var rest = written.Skip(1).ToList();
        if (then1 != null) Assert.Contains(then1, rest);
        if (then2 != null) Assert.Contains(then2, rest);
        if (answer != null) Assert.True(answer); // 1 unlocked is at least any invalid number
        // Start and restart take over even an invalid number as the current level.
        if (op.StartsWith("LevelStarted") || op.StartsWith("LevelRestarted")) Assert.Equal(n, s.Facade.iCurrentLevel);
    }

    [Fact]
    public void LevelStarted_zero_sets_the_screen_logs_the_event_and_records_the_level()
    {
        using var s = new StartupServices();
        s.Facade.LevelStarted(0);
        Assert.Equal("level_0000", s.Firebase.sAnalyticsScreen);
        Assert.Contains("Firebase: Log event level_started[level_num:0]", s.EventLines());
        // With no level started this would be -1, so 0 shows that the number was really recorded.
        Assert.Equal(0, s.Facade.iCurrentLevel);
    }

    /// <summary>
    /// Padding counts digits and not characters: -3 becomes -0003 with the sign in front, and 12345
    /// keeps its five digits instead of being cut.
    /// </summary>
    [Theory]
    [InlineData(7, null, "level_0007")]
    [InlineData(1, null, "level_0001")]
    [InlineData(123, null, "level_0123")]
    [InlineData(12345, null, "level_12345")]
    [InlineData(-3, null, "level_-0003")]
    [InlineData(7, "forest", "level_forest_0007")]
    [InlineData(2048, "deep_sea", "level_deep_sea_2048")]
    public void Level_screen_names_have_at_least_four_digits(int level, string? category, string expected)
    {
        using var s = new StartupServices();
        // The loaded scene's name forms the second half of the logged screen line, so a scene with
        // a known name is needed.
        s.Rt.Scenes.Register("game", _ => { });
        s.Rt.Scenes.Load("game");
        if (category == null) s.Facade.LevelStarted(level);
        else s.Facade.LevelStarted(level, category);
        Assert.Equal(expected, s.Firebase.sAnalyticsScreen);
        Assert.Contains("Firebase: Set Active screen name " + expected + " / game", s.Lines());
    }

    [Fact]
    public void Progress_rises_is_saved_at_once_and_never_goes_down()
    {
        // Declared outside the first host so that the directory outlives it and the second host
        // opens the same store.
        using var dir = new TempDir();
        using (var s = new StartupServices(dir: dir))
        {
            // The argument is the level that becomes unlocked, whereas completing level 5 below
            // unlocks 6.
            s.Facade.UnlockNextLevel(3);
            Assert.Equal(3, s.Facade.GetHighestUnlockedLevel());

            // Taken as a baseline, since earlier steps may have saved already. One more save
            // afterwards means that the completion saved once and the start did not save.
            var saves = s.Rt.Store.SaveCount;
            s.Facade.LevelStarted(5);
            s.Facade.LevelCompleted(5);
            Assert.Equal(6, s.Facade.iHighestUnlockedLevel);
            Assert.Equal(6, s.Rt.Store.GetInt("highest_unlocked"));
            Assert.Equal(saves + 1, s.Rt.Store.SaveCount);
            Assert.False(s.Rt.Store.IsDirty);

            s.Facade.LevelStarted(2);
            // Completing level 2 would unlock 3, which is below 6, so neither the value nor the
            // save count may change.
            s.Facade.LevelCompleted(2);
            Assert.Equal(6, s.Facade.GetHighestUnlockedLevel());
            Assert.Equal(6, s.Rt.Store.GetInt("highest_unlocked"));
            Assert.Equal(saves + 1, s.Rt.Store.SaveCount); // nothing written, nothing saved

            Assert.True(s.Facade.IsLevelUnlocked(6));
            Assert.False(s.Facade.IsLevelUnlocked(7));
        }
        // the next start of the app reads it back from the store file
        using var again = new StartupServices(dir: dir);
        Assert.Equal(6, again.Facade.iHighestUnlockedLevel);
        // Only the progress survives a restart of the app; the current level begins again at -1,
        // meaning none.
        Assert.Equal(-1, again.Facade.iCurrentLevel);
    }

    [Fact]
    public void Play_time_is_the_time_since_the_start_or_the_restart()
    {
        using var s = new StartupServices();
        s.Facade.LevelStarted(4);
        s.Run(3f, 0.25f);
        // The 3 seconds played so far must be dropped: the completion below reports 2, not 5.
        s.Facade.LevelRestarted(4);
        Assert.Equal(0f, s.Facade.level_timer);
        s.Run(2f, 0.25f);
        s.Facade.LevelCompleted(4);
        Assert.Contains("Firebase: Log event level_completed[level_num:4][play_time_sec:2]", s.EventLines());
        // completion, abort and advance leave the timer running
        s.Facade.LevelAborted();
        s.Facade.NextLevel(5);
        // The 2 seconds at completion plus this one give 3; a reset in any of the calls since then
        // would give 1.
        s.Run(1f, 0.25f);
        Assert.Equal(3f, s.Facade.level_timer, 3);
    }

    [Fact]
    public void A_restart_right_after_the_start_reports_that_level_and_resets_the_timer()
    {
        using var s = new StartupServices();
        s.Facade.LevelStarted(4);
        // Lets the timer leave zero, so that the reset below can be seen.
        s.Run(1f);
        s.Facade.LevelRestarted(4);
        Assert.Equal("Firebase: Log event level_restart[level_num:4]", s.EventLines()[^1]);
        Assert.Equal(0f, s.Facade.level_timer);
        Assert.Equal(4, s.Facade.iCurrentLevel);
    }

    [Fact]
    public void The_restart_event_carries_the_level_that_was_current_before()
    {
        using var s = new StartupServices();
        // The event is built before the current level is replaced. This call therefore reports -1
        // and stores 2, and the next one reports 2 and stores 9.
        s.Facade.LevelRestarted(2); // nothing started yet
        Assert.Equal("Firebase: Log event level_restart[level_num:-1]", s.EventLines()[^1]);
        s.Facade.LevelRestarted(9);
        Assert.Equal("Firebase: Log event level_restart[level_num:2]", s.EventLines()[^1]);
        Assert.Equal(9, s.Facade.iCurrentLevel);
    }

    [Fact]
    public void A_category_start_forwards_the_plain_calls_until_a_plain_start_clears_it()
    {
        using var s = new StartupServices();
        // Seeds the category below the level about to be completed, so that finishing level 3 has
        // to raise 2 to 4.
        s.Rt.Store.SetInt("highest_unlocked_forest", 2);
        s.Facade.LevelStarted(3, "forest");
        Assert.Equal("forest", s.Facade.sCurrentCategory);

        // No category is passed, yet the event and the stored progress are those of forest,
        // because the start above made it current.
        s.Facade.LevelCompleted(3);
        Assert.Equal("Firebase: Log event level_completed[level_num:3][play_time_sec:0][level_category:forest]", s.EventLines()[^1]);
        Assert.Equal(4, s.Rt.Store.GetInt("highest_unlocked_forest"));
        Assert.Equal(1, s.Facade.iHighestUnlockedLevel); // the plain progress is untouched
        // A missing key shows that the plain progress was not written at all, not even with its
        // old value of 1.
        Assert.False(s.Rt.Store.HasKey("highest_unlocked"));
        // The plain getters are forwarded too: they answer 4 from forest, while the plain progress
        // is still 1.
        Assert.Equal(4, s.Facade.GetHighestUnlockedLevel());
        Assert.True(s.Facade.IsLevelUnlocked(4));
        Assert.False(s.Facade.IsLevelUnlocked(5));

        s.Facade.LevelRestarted(3);
        Assert.Equal("Firebase: Log event level_restart[level_num:3][level_category:forest]", s.EventLines()[^1]);
        s.Facade.NextLevel(4);
        Assert.Equal("Firebase: Log event level_next[level_num:4][level_category:forest]", s.EventLines()[^1]);
        // Abort takes no arguments and reports the stored level and category. It says 3 because
        // NextLevel(4) does not change the current level.
        s.Facade.LevelAborted();
        Assert.Equal("Firebase: Log event level_abort[level_num:3][level_category:forest]", s.EventLines()[^1]);

        // LevelStarted itself is not forwarded; the plain form always clears the category, and the
        // calls after it use the plain progress again.
        s.Facade.LevelStarted(5);
        Assert.Equal("", s.Facade.sCurrentCategory);
        s.Facade.LevelCompleted(5);
        Assert.Equal("Firebase: Log event level_completed[level_num:5][play_time_sec:0]", s.EventLines()[^1]);
        Assert.Equal(6, s.Rt.Store.GetInt("highest_unlocked"));
        Assert.Equal(4, s.Rt.Store.GetInt("highest_unlocked_forest"));
        s.Facade.LevelAborted();
        Assert.Equal("Firebase: Log event level_abort[level_num:5]", s.EventLines()[^1]);
    }

    [Fact]
    public void Category_progress_is_read_from_the_store_each_time_and_never_goes_down()
    {
        using var s = new StartupServices();
        // A category with nothing stored counts as having level 1 unlocked.
        Assert.Equal(1, s.Facade.GetHighestUnlockedLevel("forest"));
        s.Facade.LevelCompleted(7, "forest");
        Assert.Equal(8, s.Facade.GetHighestUnlockedLevel("forest"));
        s.Facade.LevelCompleted(2, "forest");
        Assert.Equal(8, s.Facade.GetHighestUnlockedLevel("forest"));
        // Changes the store behind the facade's back; a remembered value would still answer 8.
        s.Rt.Store.SetInt("highest_unlocked_forest", 20); // another writer
        Assert.Equal(20, s.Facade.GetHighestUnlockedLevel("forest"));
        Assert.True(s.Facade.IsLevelUnlocked(20, "forest"));
        // Each category has its own key, so progress in forest leaves desert at its starting
        // value.
        Assert.Equal(1, s.Facade.GetHighestUnlockedLevel("desert"));
    }

    [Fact]
    public void Abort_without_a_level_reports_minus_one_and_changes_nothing()
    {
        using var s = new StartupServices();
        s.Facade.LevelAborted();
        Assert.Equal("Firebase: Log event level_abort[level_num:-1]", s.EventLines()[^1]);
        Assert.Equal(-1, s.Facade.iCurrentLevel);
        // The -1 reported here means "no level" and must not set off the invalid-number error that
        // the other operations log.
        Assert.DoesNotContain(s.Lines(LogLevel.Error), l => l.StartsWith("ERROR:"));
    }

    [Fact]
    public void Menu_visits_report_their_events_and_screens()
    {
        using var s = new StartupServices();
        s.Facade.HomeScreenEnter();
        Assert.Equal("home", s.Firebase.sAnalyticsScreen);
        s.Facade.LevelSelectEnter();
        Assert.Equal("level_select", s.Firebase.sAnalyticsScreen);
        s.Facade.PlayButtonPressed();
        // The whole list is compared, so a missing, repeated or misplaced event fails the test.
        Assert.Equal(
            ["Firebase: Log event home_screen_enter", "Firebase: Log event level_select_enter", "Firebase: Log event play_button_pressed"],
            s.EventLines());
    }
}
