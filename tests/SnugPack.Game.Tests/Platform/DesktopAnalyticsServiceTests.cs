/*
 * Checks the analytics log, a file with one JSON object per line, by writing events through
 * DesktopAnalyticsService and reading the file back. LogEvent only hands an event over; the
 * writing happens in the background, so the tests call Flush or Dispose, or poll, before they look
 * at the file or at LinesWritten. The cases cover the line format, several threads, a file left by
 * an earlier run, use after closing and a folder that cannot be written.
 */
using System.Text.Json;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Platform;

public class DesktopAnalyticsServiceTests
{
    /// <summary>
    /// A fixed clock makes the time field exact: the 890 ms appear as ".8900000" in the expected
    /// text.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2025, 3, 4, 5, 6, 7, 890, TimeSpan.Zero);

    /// <summary>
    /// Parse throws on a half-written line, so reading the file also proves that each line is
    /// whole. Clone frees the element from the document it was parsed from.
    /// </summary>
    private static List<JsonElement> ReadLines(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Events_reported_through_the_service_become_json_lines_with_typed_parameters_time_and_user()
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        var desktop = new DesktopAnalyticsService(dir.Path, rt.Log, () => T0);
        // Takes the scripted platform and swaps only its analytics for the real file writer, so
        // events travel through FirebaseSystem as in the game.
        rt.Services.Set(PlatformSet.Scripted(rt, dir.Path) with { Analytics = desktop });
        var fb = rt.Add(new SceneObject("FirebaseSystem")).AddComponent<FirebaseSystem>();

        fb.AnalyticsLogEvent("home_screen_enter"); // before initialisation: not in the file
        // This flag opens the gate: the event before it leaves no trace, which is why two lines
        // are expected from three calls.
        fb.bInitialized = true;
        fb.AnalyticsLogEvent("home_screen_enter");
        // The user is set between the two events, so the first line must have a null user_id and
        // only the second carries the id and the property.
        desktop.SetUserId("user-1");
        desktop.SetUserProperty("ab_group", "1");
        fb.AnalyticsLogEvent("level_completed", "level_num", 12, "play_time_sec", 33f, "level_category", "");
        // Closing writes out what is still waiting; reading the file before this could miss lines.
        desktop.Dispose();

        var lines = ReadLines(Path.Combine(dir.Path, "analytics.jsonl"));
        Assert.Equal(2, lines.Count);
        Assert.Equal("home_screen_enter", lines[0].GetProperty("name").GetString());
        Assert.Equal(0, lines[0].GetProperty("params").GetArrayLength());
        Assert.Equal(JsonValueKind.Null, lines[0].GetProperty("user_id").ValueKind);
        Assert.Equal("2025-03-04T05:06:07.8900000+00:00", lines[0].GetProperty("time").GetString());

        var p = lines[1].GetProperty("params").EnumerateArray().ToList();
        Assert.Equal(["level_num", "play_time_sec", "level_category"], p.Select(x => x.GetProperty("name").GetString()));
        // Names and values alternate in the call, and the type follows the value: the int 12 is
        // stored as "int", the float 33f as "double".
        Assert.Equal(["int", "double", "string"], p.Select(x => x.GetProperty("type").GetString()));
        Assert.Equal(12L, p[0].GetProperty("value").GetInt64());
        Assert.Equal(33.0, p[1].GetProperty("value").GetDouble());
        Assert.Equal("", p[2].GetProperty("value").GetString()); // an empty value stays an empty string
        Assert.Equal("user-1", lines[1].GetProperty("user_id").GetString());
        Assert.Equal("1", lines[1].GetProperty("user_properties").GetProperty("ab_group").GetString());
    }

    [Fact]
    public void Closing_right_after_a_burst_from_several_threads_loses_no_line_and_leaves_none_half_written()
    {
        using var dir = new TempDir();
        var service = new DesktopAnalyticsService(dir.Path);
        // Makes 4 × 2500 = 10 000 lines. The padding runs from 0 to 299 characters, so the lines
        // differ in length and their ends fall at changing places in the file.
        const int threads = 4, each = 2500;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
                service.LogEvent("burst", [AnalyticsParameter.Of("thread", (long)t), AnalyticsParameter.Of("i", (long)i),
                    AnalyticsParameter.Of("pad", new string('x', i % 300))]);
        })).ToList();
        workers.ForEach(w => w.Start());
        // All events are handed over before Dispose, so any missing line was lost in closing and
        // not in a race with the workers.
        workers.ForEach(w => w.Join());
        service.Dispose(); // the host closing the app

        var raw = File.ReadAllText(service.FilePath);
        Assert.EndsWith("\n", raw);
        var lines = ReadLines(service.FilePath);
        Assert.Equal(threads * each, lines.Count);
        Assert.Equal(threads * each, service.LinesWritten);
        // Lines of different threads may mix freely. Filtered by the thread number in the first
        // parameter, the second must count from 0 to 2499 without a gap.
        for (int t = 0; t < threads; t++)
        {
            // each thread's events keep their order
            var mine = lines.Where(l => l.GetProperty("params")[0].GetProperty("value").GetInt64() == t)
                .Select(l => l.GetProperty("params")[1].GetProperty("value").GetInt64()).ToList();
            Assert.Equal(Enumerable.Range(0, each).Select(i => (long)i), mine);
        }
    }

    [Fact]
    public void Lines_are_appended_after_earlier_runs_and_a_torn_last_line_is_closed_off()
    {
        using var dir = new TempDir();
        var path = dir.File("analytics.jsonl");
        // The file ends in the middle of its second line, with no line break, as after a crash.
        // Appending straight to it would glue the new event to the torn text and spoil both.
        File.WriteAllText(path, "{\"name\":\"old\",\"params\":[],\"time\":\"t\",\"user_id\":null}\n{\"name\":\"torn\",\"par");
        using (var service = new DesktopAnalyticsService(dir.Path))
        {
            service.LogEvent("next", []);
            service.Flush();
            // Counts what this service wrote, not what the file holds: 1, though the file now has
            // three lines.
            Assert.Equal(1, service.LinesWritten);
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("{\"name\":\"torn\",\"par", lines[1]);
        Assert.Equal("next", JsonDocument.Parse(lines[2]).RootElement.GetProperty("name").GetString());
        Assert.Equal("old", JsonDocument.Parse(lines[0]).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void An_event_after_closing_is_still_written()
    {
        using var dir = new TempDir();
        var service = new DesktopAnalyticsService(dir.Path);
        service.LogEvent("before", []);
        service.Dispose();
        // Closing is not final: a later event is still taken, and a second Dispose must get it
        // into the file after the first.
        service.LogEvent("after", []);
        service.Dispose();
        Assert.Equal(["before", "after"], ReadLines(service.FilePath).Select(l => l.GetProperty("name").GetString()));
    }

    [Fact]
    public void A_value_json_cannot_hold_is_kept_readable()
    {
        using var dir = new TempDir();
        using (var service = new DesktopAnalyticsService(dir.Path))
            service.LogEvent("odd", [AnalyticsParameter.Of("v", double.NaN), AnalyticsParameter.Of("w", double.PositiveInfinity)]);
        var p = ReadLines(dir.File("analytics.jsonl"))[0].GetProperty("params");
        // JSON has no number for NaN or infinity, so they are stored as text, while the type still
        // says "double" for whoever reads the line.
        Assert.Equal("NaN", p[0].GetProperty("value").GetString());
        Assert.Equal("Infinity", p[1].GetProperty("value").GetString());
        Assert.Equal("double", p[0].GetProperty("type").GetString());
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_is_reported_and_the_events_wait_for_it()
    {
        using var dir = new TempDir();
        var blocked = dir.File("data");
        // A plain file stands at the folder's path, so creating the folder fails on each system
        // without changing any permissions.
        File.WriteAllText(blocked, "a file where the folder should be");
        var log = new Log { WriteToConsole = false };
        using var service = new DesktopAnalyticsService(blocked, log);
        service.LogEvent("kept", []);
        // LogEvent itself does not fail; the error comes from the background writer, so the log is
        // polled.
        Assert.True(SpinWait.SpinUntil(() => log.Contains("Analytics: cannot write", LogLevel.Error), Frames.Deadline));
        Assert.Equal(0, service.LinesWritten);

        File.Delete(blocked); // the folder can be made now; the writer retries
        // No further event or Flush is needed: the writer tries again by itself and the kept event
        // arrives.
        Assert.True(SpinWait.SpinUntil(() => service.LinesWritten == 1, Frames.Deadline));
        Assert.Equal("kept", ReadLines(Path.Combine(blocked, "analytics.jsonl"))[0].GetProperty("name").GetString());
        Assert.Single(log.Lines, l => l.Text.StartsWith("Analytics: cannot write")); // reported once, not per retry
    }

    [Fact]
    public void Events_that_still_cannot_be_written_at_close_are_counted_in_an_error_line()
    {
        using var dir = new TempDir();
        var blocked = dir.File("data");
        File.WriteAllText(blocked, "x");
        var log = new Log { WriteToConsole = false };
        var service = new DesktopAnalyticsService(blocked, log);
        service.LogEvent("a", []);
        service.LogEvent("b", []);
        // Here the obstacle stays. Dispose must return instead of waiting for the folder, and its
        // error line must count both lost events.
        service.Dispose();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == $"Analytics: 2 events could not be written to {service.FilePath}");
    }
}
