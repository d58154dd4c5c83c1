/*
 * Runs the real executable in benchmark mode over a prepared data folder, then reads its console
 * output for the timing lines and the folder for side effects. The store is written before the
 * start, so that there is progress to lose.
 */
namespace SnugPack.Desktop.Tests;

/// <summary>The window benchmark of the game scene, on its own X server beside the other window tests.</summary>
[Collection(BenchmarkCollection.Name)]
public class BenchmarkWindowTests(XvfbServer x)
{
    [WindowFact]
    public void The_benchmark_times_the_fullest_level_of_the_game_scene_and_leaves_the_players_progress_alone()
    {
        using var dir = new TempDir();
        var store = dir.File("data/store.json");
        Directory.CreateDirectory(Path.GetDirectoryName(store)!);
        File.WriteAllText(store, """{"ints": {"currentLevel": 2}}""");
        var run = GameProcess.Run(dir.File("data"), x.Display, ["--benchmark", "--frames", "4"], RealInputTests.NullSound(dir));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Matches(@"Benchmark: game scene, level \d+ \(\d+ items\): median", run.Stdout);
        Assert.Matches(@"Benchmark: ratio game/bare-items: median \d", run.Stdout);
        // Compared as text, so even a rewrite holding the same values would fail.
        Assert.Equal("""{"ints": {"currentLevel": 2}}""", File.ReadAllText(store));
        Assert.False(File.Exists(dir.File("data/analytics.jsonl")));
    }
}
