/*
 * Tests the path from analytics log lines to the level report and its rendered output. The helpers
 * compose events as JSON lines, Build writes one file per player, reads each back and aggregates
 * them, and the assertions compare the figures with values worked out by hand. Further tests feed
 * damaged or oversized lines to the reader alone, or run the whole command and inspect the charts
 * and page it writes.
 */
namespace SnugPack.Tools.Tests;

public class AnalyticsReportTests
{
    /// <summary>
    /// Strings are written as type "string" and everything else as "int", with the invariant
    /// culture so that a decimal comma can't break the JSON. Nothing is escaped, so names and
    /// values must not contain quotes or backslashes.
    /// </summary>
    private static string Event(string name, params (string Name, object Value)[] ps) =>
        "{\"name\":\"" + name + "\",\"params\":[" + string.Join(",", ps.Select(p => p.Value is string s
            ? $"{{\"name\":\"{p.Name}\",\"type\":\"string\",\"value\":\"{s}\"}}"
            : $"{{\"name\":\"{p.Name}\",\"type\":\"int\",\"value\":{Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)}}}"))
        + "],\"time\":\"2026-12-24T00:00:00Z\",\"user_id\":null}";

    private static string Won(int level, double seconds) =>
        Event("level_completed", ("level_num", level), ("play_time_sec", seconds));

    private static string Started(int level) => Event("level_started", ("level_num", level));

    // Four players: all start level 1 and win it in 10, 20, 30, 40 s; three start level 2, two win it (one replays
    // level 2 after a restart and wins it twice); the fourth player's file ends in a torn line.
    private static string[][] Fixture() =>
    [
        [Started(1), Won(1, 10), Started(2), Event("custom_hint", ("level_num", 2)), Won(2, 50), Started(2), Won(2, 5)],
        [Started(1), Event("custom_hint", ("level_num", 1)), Won(1, 20), Started(2), Event("level_restart", ("level_num", 2)), Started(2), Won(2, 70),
            Event("showad_interstitial", ("place", "level_end"))],
        [Started(1), Won(1, 30), Started(2), Event("custom_trash", ("level_num", 2)), Event("level_abort", ("level_num", 2)),
            Event("showad_rewarded", ("place", "hint")), Event("rewardedad_rewarded", ("place", "hint"))],
        [Started(1), Won(1, 40), Event("showad_interstitial", ("place", "level_end")), "{\"name\":\"level_sta"],
    ];

    private static LevelReport Build(TempDir dir, string[][] players)
    {
        // One file stands for one player: the events carry a null user_id, and four files are
        // expected to give four players.
        var files = players.Select((lines, i) =>
        {
            var path = dir.File($"p{i}.jsonl");
            File.WriteAllText(path, string.Join("\n", lines) + "\n");
            return AnalyticsFile.Read(path);
        }).ToList();
        return LevelReport.Build(files);
    }

    [Fact]
    public void The_funnel_counts_players_and_the_times_are_first_wins_with_interpolated_percentiles()
    {
        using var dir = new TempDir();
        var r = Build(dir, Fixture());
        var one = r.Levels.Single(l => l.Level == 1);
        var two = r.Levels.Single(l => l.Level == 2);
        Assert.Equal((4, 4, 4), (r.Players, one.Started, one.Completed));
        // Players count once however often they try: level 2 has five starts from three players
        // and three wins from two.
        Assert.Equal((3, 2), (two.Started, two.Completed));
        Assert.Equal(25, one.MedianSeconds);            // 10 20 30 40: halfway between 20 and 30
        // The 90th percentile of four values sits at position 0.9 × (4 − 1) = 2.7, counted from
        // zero, so it lies 0.7 of the way from the third value to the fourth.
        Assert.Equal(37, one.P90Seconds!.Value, 9);      // 30 + 0.7 × 10
        Assert.Equal(60, two.MedianSeconds);            // first wins only: 50 and 70, not the replay's 5
        // The second player's hint belongs to level 1, so level 2 keeps only the first player's.
        Assert.Equal((1, 1, 1, 1), (two.Hints, two.Trash, two.Restarts, two.Aborts));
        Assert.Equal(1, one.Hints);
        // The second and fourth players each saw one interstitial; the fourth one's still counts
        // although the torn line follows it.
        Assert.Equal(2, r.Ads["interstitial"]["level_end"]);
        Assert.Equal(1, r.Ads["rewarded"]["hint"]);
        Assert.Equal(1, r.Ads["rewarded_granted"]["hint"]);
    }

    [Theory]
    [InlineData("{\"name\":\"level_sta")]                                        // torn by a killed process
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]                                                      // JSON, not an event
    [InlineData("{\"event\":\"level_started\"}")]                               // foreign object
    [InlineData("{\"name\":\"level_started\",\"params\":{\"level_num\":1}}")]  // params not a list
    [InlineData("{\"name\":\"level_started\",\"params\":[[[[[[[[[[1]]]]]]]]]]}")] // deeper than allowed
    public void Malformed_lines_are_counted_and_skipped_and_the_rest_still_counts(string bad)
    {
        using var dir = new TempDir();
        var path = dir.File("a.jsonl");
        // The bad line sits between two good ones, which shows that reading resumes after it. The
        // empty line that follows must not raise the malformed count above one.
        File.WriteAllText(path, Started(1) + "\n" + bad + "\n\n" + Won(1, 12) + "\n");
        var f = AnalyticsFile.Read(path);
        Assert.Equal(1, f.Malformed);
        Assert.Equal(["level_started", "level_completed"], f.Events.Select(e => e.Name));
    }

    [Fact]
    public void A_line_over_the_limit_is_skipped_without_being_held_whole()
    {
        using var dir = new TempDir();
        var path = dir.File("a.jsonl");
        // The padding alone is twice the limit, so the line is refused for its length although it
        // is valid JSON. The event after it proves that the reader finds the next line start.
        File.WriteAllText(path, "{\"name\":\"x\",\"pad\":\"" + new string('a', AnalyticsFile.MaxLineBytes * 2) + "\"}\n" + Started(3) + "\n");
        var f = AnalyticsFile.Read(path);
        Assert.Equal(1, f.Malformed);
        Assert.Equal(3, f.Events.Single().Int("level_num"));
    }

    [Fact]
    public void A_level_that_takes_far_longer_than_its_neighbours_is_flagged_and_ranked_hardest()
    {
        using var dir = new TempDir();
        var lines = new List<string>();
        // Level 4 takes 90 s against 15 s for the other six and is the only one with hints, two
        // per player, so it stands out by both time and helps.
        for (int l = 1; l <= 7; l++)
        {
            lines.Add(Started(l));
            if (l == 4) lines.AddRange(Enumerable.Repeat(Event("custom_hint", ("level_num", 4)), 2));
            lines.Add(Won(l, l == 4 ? 90 : 15));
        }
        // Both players get identical lines, so the medians equal the single values: 15 s, and 90 s
        // for level 4.
        var r = Build(dir, [lines.ToArray(), lines.ToArray()]);
        // A single flag is expected for the level, with both reasons joined in its text.
        var flag = Assert.Single(r.Flags);
        Assert.Equal(4, flag.Level);
        Assert.Contains("median time", flag.Reason);
        Assert.Contains("helps a player", flag.Reason);
        Assert.Equal(4, r.Hardest(1).Single().Level.Level);
    }

    [Fact]
    public void The_command_writes_charts_and_a_page_and_reports_the_skipped_lines()
    {
        using var dir = new TempDir();
        // Unlike Build, this adds no final newline, so the fourth file ends in the middle of its
        // torn line, which must still be counted as malformed.
        var files = Fixture().Select((lines, i) => { var p = dir.File($"p{i}.jsonl"); File.WriteAllText(p, string.Join("\n", lines)); return p; }).ToList();
        var output = new StringWriter();
        var code = AnalyticsReportCommand.Run(new Args(["analytics", "report", .. files, "--out", dir.File("out")]), output);
        Assert.True(code == 0, output.ToString());
        Assert.Contains("4 players", output.ToString());
        Assert.Contains("1 malformed lines skipped", output.ToString());
        foreach (var png in new[] { "funnel.png", "time.png", "helps.png", "ads.png" })
        {
            var bytes = File.ReadAllBytes(dir.File(Path.Combine("out", png)));
            // The size bound catches a chart that came out nearly empty, and 0x89 is the first
            // byte of the PNG signature.
            Assert.True(bytes.Length > 5000, $"{png} is {bytes.Length} bytes");
            Assert.Equal(0x89, bytes[0]);
        }
        var html = File.ReadAllText(dir.File("out/index.html"));
        Assert.Contains("<img src=\"funnel.png\"", html);
        // The row for level 2 reads: three started, two completed, 2/3 rounded to 67 %, and a
        // median of 60.0 from first wins of 50 and 70 s.
        Assert.Contains("<td>2</td><td>3</td><td>2</td><td>67 %</td><td>60.0</td>", html);
    }
}
