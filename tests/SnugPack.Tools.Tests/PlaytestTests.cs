namespace SnugPack.Tools.Tests;

public class PlaytestTests
{
    [Fact]
    public void All_ten_levels_are_won_through_the_ui_and_the_last_wraps_to_level_one_by_the_coming_soon_popup()
    {
        using var dir = new TempDir();
        var output = new StringWriter();
        var code = PlaytestCommand.Run(new Args(["playtest", "--levels", "1-10", "--data-dir", dir.Path]), output);
        var text = output.ToString();
        Assert.True(code == 0, text);
        for (int n = 1; n <= 10; n++) Assert.Matches($"level {n} won in \\d+ frames", text);
        Assert.Contains("coming soon shown after level 10; level 1 started", text);
        var log = File.ReadAllText(Path.Combine(dir.Path, "log.txt"));
        Assert.Contains("Log event level_completed[level_num:10]", log);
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
        var second = System.Text.RegularExpressions.Regex.Matches(json, "\"hint\": \\[[^\\]]+\\]")[1].Value;
        File.WriteAllText(path, json.Replace(second, first));

        var output = new StringWriter();
        var code = PlaytestCommand.Run(new Args(["playtest", "--levels", "1-3", "--data-dir", dir.File("data"), "--content", content, "--budget", "600"]), output);
        var text = output.ToString();
        Assert.Equal(1, code);
        Assert.Contains("level 1 won in", text);
        Assert.Contains("level 2: not won:", text);
        Assert.Contains("not packed", text);
        Assert.DoesNotContain("level 3 won", text);
    }
}
