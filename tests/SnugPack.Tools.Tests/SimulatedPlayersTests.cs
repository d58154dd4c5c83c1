using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace SnugPack.Tools.Tests;

[RunsLong]
public class SimulatedPlayersTests
{
    internal static (int Code, string Output) Play(params string[] args)
    {
        var output = new StringWriter();
        var code = PlaytestCommand.Run(new Args(["playtest", .. args]), output);
        return (code, output.ToString());
    }

    // What the analytics service was told and when in game time, without the user id the installation drew.
    internal static List<string> Events(string file) =>
        File.ReadLines(file).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            return e.GetProperty("name").GetString() + e.GetProperty("params").GetRawText() + " at " + e.GetProperty("time").GetString();
        }).ToList();

    [Fact]
    public void The_same_seed_plays_the_same_game_and_another_seed_another()
    {
        using var dir = new TempDir();
        // The three runs at once: the same seed must play the same game however the runs' threads interleave.
        (int Code, string Output) a = (-1, ""), b = (-1, ""), c = (-1, "");
        Parallel.Invoke(
            () => a = Play("--players", "2", "--seed", "7", "--levels", "1-4", "--data-dir", dir.File("a")),
            () => b = Play("--players", "2", "--seed", "7", "--levels", "1-4", "--data-dir", dir.File("b")),
            () => c = Play("--players", "2", "--seed", "8", "--levels", "1-4", "--data-dir", dir.File("c")));
        Assert.True(a.Code == 0, a.Output);
        // Everything but the data folder and the real seconds of the run's last line.
        static string Played(string text, string dir) => Regex.Replace(Regex.Replace(text, @"\S*/" + dir + @"\b\S*", "DIR"), @" in [0-9.]+ s;", ";");
        Assert.Equal(Played(a.Output, "a"), Played(b.Output, "b"));
        for (int p = 1; p <= 2; p++)
        {
            var ea = Events(dir.File($"a/player-0{p}/analytics.jsonl"));
            Assert.Contains(ea, e => e.StartsWith("level_completed", StringComparison.Ordinal));
            Assert.Equal(ea, Events(dir.File($"b/player-0{p}/analytics.jsonl")));
        }
        Assert.NotEqual(Events(dir.File("a/player-01/analytics.jsonl")), Events(dir.File("c/player-01/analytics.jsonl")));
    }

    [Fact]
    public void A_level_that_cannot_be_won_is_given_up_by_home_and_the_player_stops()
    {
        using var dir = new TempDir();
        var content = dir.CopyOfContent();
        var path = Path.Combine(content, "levels", "002.json");
        // A container that loads but is too small for any item.
        var json = Regex.Replace(File.ReadAllText(path), "\"inner\": \\[\\[[^\\n]*\\]\\]", "\"inner\": [[-0.3, -0.3], [0.3, -0.3], [0.3, 0.3], [-0.3, 0.3]]");
        // The inside is now a square of 0.6 by 0.6. The pattern expects the whole "inner" list on
        // one line of the file.
        File.WriteAllText(path, json);
        // Giving up is set to 60 seconds, and the range goes on to level 3 so that the test can
        // see the player stop at level 2.
        var (code, text) = Play("--players", "1", "--seed", "3", "--levels", "1-3", "--give-up", "60", "--content", content, "--data-dir", dir.File("p"));
        // Giving up is an ordinary outcome here and the exit code stays 0, unlike the scripted
        // playtest, which returns 1 for a level that is not won.
        Assert.True(code == 0, text);
        Assert.Matches(@"level 1 won in \d+ s", text);
        // Any time from 60 to 69 seconds passes, which leaves the player room to finish a move and
        // go home after the limit.
        Assert.Matches(@"level 2 given up after 6\d s \(\d+ tries, 0 hints, 0 trash\); player 1 stops", text);
        Assert.DoesNotContain("level 3", text);
        var events = Events(dir.File("p/player-01/analytics.jsonl"));
        // The name and the value are tested on the same event, so an abort of another level would
        // not do.
        Assert.Contains(events, e => e.StartsWith("level_abort", StringComparison.Ordinal) && e.Contains("\"value\":2"));
        Assert.DoesNotContain(events, e => e.StartsWith("level_completed", StringComparison.Ordinal) && e.Contains("\"value\":2,"));
    }
}

/// <summary>Several players at once, a class of its own so it runs beside the other simulated-player tests.</summary>
[RunsLong]
public class SimulatedPlayerSkillTests
{
    [Fact]
    public void Players_differ_in_skill_and_each_plays_through_the_ui_with_its_own_data()
    {
        using var dir = new TempDir();
        var (code, text) = SimulatedPlayersTests.Play("--players", "3", "--seed", "1", "--levels", "1-3", "--data-dir", dir.Path);
        Assert.True(code == 0, text);
        var skills = Regex.Matches(text, @"player \d: skill ([0-9.]+)").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(3, skills.Distinct().Count());
        Assert.Equal(9, Regex.Matches(text, @"level \d won in \d+ s \(\d+ tries").Count);
        for (int p = 1; p <= 3; p++)
        {
            var log = File.ReadAllText(dir.File($"player-0{p}/log.txt"));
            Assert.Contains("Log event level_completed[level_num:3]", log);
        }
    }
}

/// <summary>Players in job processes, a class of its own so it runs beside the other simulated-player tests.</summary>
public class SimulatedPlayerJobsTests
{
    [Fact]
    public void Players_in_job_processes_play_the_same_games_as_in_one_process_and_at_the_same_time()
    {
        using var dir = new TempDir();
        string[] run = ["--players", "3", "--seed", "5", "--levels", "1-2"];
        var one = SimulatedPlayersTests.Play([.. run, "--data-dir", dir.File("one")]);
        var jobs = SimulatedPlayersTests.Play([.. run, "--jobs", "2", "--data-dir", dir.File("jobs")]);
        Assert.True(one.Code == 0, one.Output);
        Assert.True(jobs.Code == 0, jobs.Output);
        Assert.Matches(@"playtest: 3 players won 6 levels and gave up 0 in [0-9.]+ s \(2 jobs\)", jobs.Output);
        // The same lines in player order, but for the data folder and the run's real seconds.
        static string Played(string text, string dir) => Regex.Replace(Regex.Replace(text, @"\S*/" + dir + @"\b\S*", "DIR"), @" in [0-9.]+ s( \(2 jobs\))?;", ";");
        Assert.Equal(Played(one.Output, "one"), Played(jobs.Output, "jobs"));
        for (int p = 1; p <= 3; p++)
            Assert.Equal(SimulatedPlayersTests.Events(dir.File($"one/player-0{p}/analytics.jsonl")), SimulatedPlayersTests.Events(dir.File($"jobs/player-0{p}/analytics.jsonl")));
        // The two processes played two of the players at once: each of the two started before the other ended.
        static (DateTime First, DateTime Last) Span(string log)
        {
            var stamps = File.ReadLines(log)
                .Select(l => l.Length >= 23 && DateTime.TryParseExact(l[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : (DateTime?)null)
                .OfType<DateTime>().ToList();
            return (stamps[0], stamps[^1]);
        }
        var spans = Enumerable.Range(1, 3).Select(p => Span(dir.File($"jobs/player-0{p}/log.txt"))).ToList();
        Assert.True(spans.Any(a => spans.Any(b => a != b && a.First < b.Last && b.First < a.Last)),
            "the players were played one after the other: " + string.Join(", ", spans));
    }
}
