using System.Runtime.InteropServices;

namespace SnugPack.Desktop.Tests;

/// <summary>
/// Ending a run: the process must get through its shutdown (the sound device, the textures and fonts, the window, in
/// that order) with exit code 0 — a crash there loses what was still to be saved.
/// </summary>
[Collection(BenchmarkCollection.Name)]
public class QuitTests(XvfbServer x)
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private const int SigTerm = 15;

    [WindowFact]
    public void The_bare_window_closes_cleanly_run_after_run()
    {
        using var dir = new TempDir();
        var sound = RealInputTests.NullSound(dir);
        for (int i = 0; i < 3; i++)
        {
            var run = GameProcess.Run(dir.Path, x.Display, ["--bare-window", "--frames", "30"], sound, dataDirArg: false);
            Assert.True(run.ExitCode == 0, $"run {i + 1}: {run}");
            Assert.Contains("startup-probe: first-frame=", run.Stdout);
        }
    }

    public static TheoryData<string, string, int> Moments => new()
    {
        // The line the log shows at that moment, and the highest level unlocked the store must keep.
        { "on the menu", "Log event home_screen_enter", 1 },
        { "in the middle of a level", "Log event level_started[level_num:1]", 1 },
        { "as a level is won", "Log event level_completed[level_num:1]", 2 },
    };

    [WindowTheory]
    [MemberData(nameof(Moments))]
    public void A_game_told_to_end_at_any_moment_closes_cleanly_and_keeps_its_progress(string moment, string line, int unlocked)
    {
        using var dir = new TempDir();
        GameProcess.StoreConsent(dir.Path);
        // The session probe plays from the menu through the window, as a player would; the termination signal ends
        // the loop as closing the window does.
        var run = GameProcess.Run(dir.Path, x.Display, ["--ads", "off", "--skip-logo", "--session-probe", "1-3"], RealInputTests.NullSound(dir),
            onStart: game => Task.Run(() =>
            {
                // Only while the game runs: once it has ended, its id may belong to another process (and once the run
                // is over, the process object is disposed).
                var deadline = DateTime.UtcNow.AddMinutes(4);
                try
                {
                    while (!game.HasExited && DateTime.UtcNow < deadline)
                    {
                        if (GameProcess.LogOf(dir.Path).Contains(line, StringComparison.Ordinal)) { Kill(game.Id, SigTerm); return; }
                        Thread.Sleep(50);
                    }
                }
                catch (InvalidOperationException) { }
            }));

        var log = GameProcess.LogOf(dir.Path);
        Assert.True(log.Contains(line, StringComparison.Ordinal), $"{moment}: the log never showed \"{line}\"\n{run}");
        Assert.True(run.ExitCode == 0, $"{moment}: {run}");
        Assert.Contains("SnugPack closing after", log);
        var store = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir.Path, Program.StoreFile)))!;
        Assert.True((int?)store["ints"]?["highest_unlocked"] is not { } kept ? unlocked == 1 : kept >= unlocked, $"{moment}: {store.ToJsonString()}");
    }
}
