using System.Text.Json.Nodes;
using Pocketplay;

namespace SnugPack.Desktop.Tests;

/// <summary>Launches on a data folder that a game holds, or that a killed game left behind.</summary>
[Collection(LaunchCollection.Name)]
public class SecondLaunchTests(XvfbServer x)
{
    private const string Menu = "Startup: first interactive menu frame";

    private static string[] Args(params string[] more) => ["--skip-logo", "--ads", "off", "--frames", "100000", .. more];

    private static void AssertEveryLineIsJson(string path, string? except = null)
    {
        foreach (var line in File.ReadAllLines(path))
            if (line.Length > 0 && line != except) Assert.True(JsonNode.Parse(line) is JsonObject, $"a torn line in {path}: {line}");
    }

    [WindowFact]
    public void A_second_launch_hands_over_to_the_running_game_and_leaves_its_files_whole()
    {
        using var dir = new TempDir();
        GameProcess.StoreConsent(dir.Path);
        var sound = RealInputTests.NullSound(dir);
        var first = Task.Run(() => GameProcess.Run(dir.Path, x.Display, Args(), sound, timeoutSeconds: 180,
            until: log => log.Contains("Received dynamic link [snugpack://level/3]")));
        Assert.True(GameProcess.WaitForLog(dir.Path, Menu, 150), "the first game never reached its menu");

        // Without a link: the running game is asked to show itself, and this launch ends at once.
        var second = GameProcess.Run(dir.Path, x.Display, Args(), sound);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("already running", second.Stdout);
        Assert.True(GameProcess.WaitForLog(dir.Path, "the window was brought to the front", 150), GameProcess.LogOf(dir.Path));

        // With a link: it reaches the running game.
        var third = GameProcess.Run(dir.Path, x.Display, Args("--link", "snugpack://level/3"), sound);
        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.Contains("the link went to the game running", third.Stdout);

        var run = first.Result;
        Assert.True(run.Ok, run.ToString());
        // The later launches touched none of the first game's files: its log was not rotated, nor written by another.
        Assert.False(File.Exists(dir.File("log.1.txt")), "a later launch rotated the running game's log");
        Assert.Single(GameProcess.LogOf(dir.Path).Split('\n'), l => l.Contains("SnugPack ") && l.Contains(" starting; data in "));
        AssertEveryLineIsJson(dir.File(DesktopAnalyticsService.FileName));
        Assert.Single(File.ReadAllLines(dir.File(DesktopAnalyticsService.FileName)), l => l.Contains("dynamic_link_received"));
    }

    [WindowFact]
    public void A_killed_game_leaves_nothing_that_harms_the_next_start()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(Program.StoreFile), """{"ints": {"pocketplay_privacyaccepted": 1, "currentLevel": 4, "highest_unlocked": 4}, "strings": {}}""");
        var sound = RealInputTests.NullSound(dir);
        // Killed (SIGKILL) as soon as its menu takes input: no exit handler runs.
        var killed = GameProcess.Run(dir.Path, x.Display, Args(), sound, timeoutSeconds: 180, until: log => log.Contains(Menu));
        Assert.True(killed.StoppedWhenDone, killed.ToString());
        Assert.True(File.Exists(DesktopDeepLinks.SocketPath(dir.Path)), "the killed game left no socket: the case is not the one tested");
        Assert.True(File.Exists(dir.File(DataFolderLock.FileName)));
        // And what a kill in the middle of writes leaves: a half-written store beside the whole one, a torn event line.
        File.WriteAllText(dir.File(Program.StoreFile + ".tmp"), """{"ints": {"pocketplay_privacyaccepted": 1, "currentLe""");
        const string torn = """{"name":"level_started","params":{"level_n""";
        File.AppendAllText(dir.File(DesktopAnalyticsService.FileName), torn);

        // The next start takes the folder (no hand-over to a dead socket), keeps the progress and its start link.
        var next = Task.Run(() => GameProcess.Run(dir.Path, x.Display, Args("--link", "snugpack://level/5"), sound, timeoutSeconds: 180,
            until: log => log.Contains("Received dynamic link [snugpack://level/6]")));
        // (Until the new run moves it aside, log.txt is the killed run's: wait for a line only the new run writes.)
        Assert.True(GameProcess.WaitForLog(dir.Path, "Received dynamic link [snugpack://level/5]", 150), "the start link was lost: " + GameProcess.LogOf(dir.Path));
        Assert.True(GameProcess.WaitForLog(dir.Path, Menu, 150), "the start after a kill never reached its menu: " + GameProcess.LogOf(dir.Path));
        // And it listens again: a later launch's link reaches it.
        var later = GameProcess.Run(dir.Path, x.Display, Args("--link", "snugpack://level/6"), sound);
        Assert.True(later.ExitCode == 0 && later.Stdout.Contains("the link went to the game running"), later.ToString());

        var run = next.Result;
        Assert.True(run.Ok, run.ToString());
        var log = GameProcess.LogOf(dir.Path);
        Assert.DoesNotContain("privacy_shown", log);
        Assert.DoesNotContain("[error]", run.Stderr);
        Assert.Contains("\"currentLevel\": 4", File.ReadAllText(dir.File(Program.StoreFile)));
        // The torn line stays alone on its line; every event after it is whole.
        AssertEveryLineIsJson(dir.File(DesktopAnalyticsService.FileName), except: torn);
        Assert.Contains(File.ReadAllLines(dir.File(DesktopAnalyticsService.FileName)), l => l.Contains("dynamic_link_received"));
    }
}
