/*
 * Runs PlaytestCommand, which plays levels through the game's UI, and checks its exit code, its
 * printed report and the log it leaves in the data folder. Each test gives the command a data
 * folder inside its own TempDir, so no progress carries over from one run to another and the
 * classes can run side by side. Tests that need other levels than the shipped ones build or edit a
 * content folder there as well.
 */
namespace SnugPack.Tools.Tests;

[RunsLong]
public class PlaytestTests
{
    [Fact]
    public void Level_1000_of_a_tenth_theme_is_won_through_the_ui()
    {
        using var dir = new TempDir();
        var content = LargeContent.Make(dir, 1000);
        var output = new StringWriter();
        // Starting at 999 reaches the high level numbers without playing everything before them,
        // and also covers the step from one level to the next up there.
        var code = PlaytestCommand.Run(new Args(["playtest", "--levels", "999-1000", "--data-dir", dir.File("data"), "--content", content]), output);
        var text = output.ToString();
        Assert.True(code == 0, text);
        Assert.Matches("level 999 won in \\d+ frames", text);
        Assert.Matches("level 1000 won in \\d+ frames", text);
    }

    [Fact]
    public void A_level_whose_hint_places_do_not_win_fails_with_what_is_unpacked()
    {
        using var dir = new TempDir();
        var content = dir.CopyOfContent();
        var path = Path.Combine(content, "levels", "002.json");
        var json = File.ReadAllText(path);
        // The second item's hint place moved onto the first's: they overlap and neither is packed.
        var first = System.Text.RegularExpressions.Regex.Match(json, "\"hint\": \\[[^\\]]+\\]").Value;
        // Matches come in file order, so index 1 is the second hint in the file. The Replace below
        // works on the text, which is why the whole "hint" entry is captured and not just its
        // numbers.
        var second = System.Text.RegularExpressions.Regex.Matches(json, "\"hint\": \\[[^\\]]+\\]")[1].Value;
        File.WriteAllText(path, json.Replace(second, first));

        var output = new StringWriter();
        // The range goes on to level 3 so that the test can see the run stop at level 2, the first
        // level not won.
        var code = PlaytestCommand.Run(new Args(["playtest", "--levels", "1-3", "--data-dir", dir.File("data"), "--content", content, "--budget", "600"]), output);
        var text = output.ToString();
        Assert.Equal(1, code);
        Assert.Contains("level 1 won in", text);
        Assert.Contains("level 2: not won:", text);
        Assert.Contains("not packed", text);
        Assert.DoesNotContain("level 3 won", text);
    }

    [Fact]
    public void The_ads_option_takes_on_or_off()
    {
        using var dir = new TempDir();
        // A bad option value is thrown as UsageException, not returned as an exit code as a lost
        // level is.
        Assert.Throws<UsageException>(() => PlaytestCommand.Run(new Args(["playtest", "--ads", "maybe", "--data-dir", dir.Path]), new StringWriter()));
    }
}

/// <summary>
/// The playtest's helps with ads on and off, each a class of its own so they run beside each other and the other
/// playtests.
/// </summary>
[RunsLong]
public abstract class PlaytestHelpsTests(string ads, string paid, string videos)
{
    /// <summary>
    /// The constructor's arguments carry what differs between the two modes: the value of --ads,
    /// the wording of how a help was paid for, and the total of videos. Both modes run the same
    /// levels and share all other expectations.
    /// </summary>
    [Fact]
    public void The_playtest_starts_from_a_level_page_and_takes_the_hints_and_the_trash()
    {
        using var dir = new TempDir();
        var output = new StringWriter();
        var code = PlaytestCommand.Run(new Args(["playtest", "--levels", "1-10", "--ads", ads, "--data-dir", dir.Path]), output);
        var text = output.ToString();
        Assert.True(code == 0, text);
        Assert.Contains("theme selection ('Picnic 0/10') visited; level 1 started from its level page", text);
        Assert.Contains("level 3: 3 free hints (0 videos)", text);
        // This text has no part that depends on the mode: on its tutorial level the trash is free
        // with ads on as well.
        Assert.Matches("level 4: the trash offered [0-9.]+ s into the level threw '[^']+' away free on its tutorial level", text);
        // The offer comes at a different time in each mode: from 13 s with ads off and from 2 s
        // with ads on. The pattern fixes the whole seconds and leaves the tenths open.
        Assert.Matches($"level 5: a hint offered {(ads == "off" ? "13" : "2")}\\.[0-9] s into the level, {paid}", text);
        Assert.Matches($"level 6: the trash offered {(ads == "off" ? "25" : "3")}\\.[0-9] s into the level threw '[^']+' away {paid}", text);
        Assert.Contains(videos, text);
        var log = File.ReadAllText(Path.Combine(dir.Path, "log.txt"));
        // The log confirms that the helps reported by the command were also recorded as events by
        // the game, with the right level number.
        Assert.Contains("Log event custom_hint[level_num:5]", log);
        Assert.Contains("Log event custom_trash[level_num:6]", log);
        // The run ends once the last level's win screen has reported the advance.
        Assert.Contains("Log event level_next[level_num:11]", log);
    }
}

public sealed class PlaytestHelpsAdsOnTests() : PlaytestHelpsTests("on", "for a rewarded video", "6 rewarded videos watched");

/// <summary>
/// With ads off the same helps are taken without a single video, and the later offer times in the
/// shared test apply.
/// </summary>
public sealed class PlaytestHelpsAdsOffTests() : PlaytestHelpsTests("off", "free with ads off", "0 rewarded videos watched");

/// <summary>The whole game played through, a class of its own so it runs beside the other playtests.</summary>
[RunsLong]
public class PlaytestAllLevelsTests
{
    [Fact]
    public void Every_level_is_won_through_the_ui_and_the_last_wraps_to_level_one_by_the_coming_soon_popup()
    {
        using var dir = new TempDir();
        var output = new StringWriter();
        var last = ThemeTable.Shipped.LastLevel;
        var code = PlaytestCommand.Run(new Args(["playtest", "--levels", $"1-{last}", "--data-dir", dir.Path]), output);
        var text = output.ToString();
        Assert.True(code == 0, text);
        for (int n = 1; n <= last; n++) Assert.Matches($"level {n} won in \\d+ frames", text);
        // Moving from the first theme into the second must not bring up the popup; only the end of
        // the last theme does.
        Assert.DoesNotContain($"coming soon shown after level {ThemeTable.Shipped[0].LastLevel};", text);
        Assert.Contains($"coming soon shown after level {last}; level 1 started", text);
        var log = File.ReadAllText(Path.Combine(dir.Path, "log.txt"));
        Assert.Contains($"Log event level_completed[level_num:{last}]", log);
    }
}
