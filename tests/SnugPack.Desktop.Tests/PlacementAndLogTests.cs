/*
 * Exercises two things the game keeps on disk between runs: the window placement and the numbered
 * logs. Placement tests go from parsing text, through saving and loading, to files that must not
 * be read, where the expected answer is null plus a warning in the log. The log test rotates and
 * writes in the order a real run would, then checks which runs survive. File tests work in a temp
 * folder of their own.
 */
using SnugPack.Engine;

namespace SnugPack.Desktop.Tests;

/// <summary>The remembered window placement as read from its file, and the logs of the last runs.</summary>
public sealed class PlacementAndLogTests
{
    /// <summary>
    /// The refused cases cover a side too small, a side too large, a position out of range (1e9), a
    /// missing y, a number given as a string, an array as root and cut-off JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "x": 100, "y": 50, "width": 600, "height": 900 }""", true)]
    [InlineData("""{ "x": -1200, "y": 0, "width": 540, "height": 960 }""", true)] // a monitor left of the main one
    [InlineData("""{ "x": 100, "y": 50, "width": 20, "height": 900 }""", false)]  // smaller than a window may be
    [InlineData("""{ "x": 100, "y": 50, "width": 600, "height": 90000 }""", false)]
    [InlineData("""{ "x": 1e9, "y": 50, "width": 600, "height": 900 }""", false)]
    [InlineData("""{ "x": 100, "width": 600, "height": 900 }""", false)]
    [InlineData("""{ "x": "100", "y": 50, "width": 600, "height": 900 }""", false)]
    [InlineData("""[100, 50, 600, 900]""", false)]
    [InlineData("""{ "x": 100, "y": 50, """, false)]
    public void A_placement_is_read_only_when_every_number_is_there_and_in_range(string json, bool ok)
    {
        var p = WindowPlacement.Parse(json);
        Assert.Equal(ok, p != null);
        if (ok) Assert.True(p!.Value.Width >= CommandLine.MinSide && p.Value.Height >= CommandLine.MinSide);
    }

    [Fact]
    public void A_saved_placement_reads_back_and_an_oversized_file_is_refused_with_a_line_in_the_log()
    {
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        var path = WindowPlacement.PathIn(dir.Path);
        new WindowPlacement(-30, 12, 480, 854).Save(path, log);
        Assert.Equal(new WindowPlacement(-30, 12, 480, 854), WindowPlacement.Load(path, log));
        // A leftover with this suffix would mean the save did not finish its clean-up.
        Assert.False(File.Exists(path + ".tmp"));

        // One byte over the limit, since a space takes one byte in the file.
        File.WriteAllText(path, new string(' ', WindowPlacement.MaxBytes + 1));
        Assert.Null(WindowPlacement.Load(path, log));
        Assert.True(log.Contains("the default placement is used", LogLevel.Warning));
        Assert.Null(WindowPlacement.Load(dir.File("none.json"), log));
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_the_placement_gives_the_default_without_blocking()
    {
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        var path = WindowPlacement.PathIn(dir.Path);
        SpecialFiles.MakeFifo(path);
        // Opening a pipe that has no writer can block for good, so the load runs on a pool thread
        // and the time limit turns a hang into a failure.
        Assert.Null(await Task.Run(() => WindowPlacement.Load(path, log)).WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.True(log.Contains("not a regular file", LogLevel.Warning));
    }

    [Fact]
    public void Each_run_moves_the_older_logs_up_and_keeps_the_last_four_beside_the_current_one()
    {
        using var dir = new TempDir();
        for (int run = 1; run <= 7; run++)
        {
            // The first pass has no log to move, and that too has to count as success.
            Assert.True(LogRotation.Rotate(dir.Path, "log.txt", out var problem), problem);
            File.WriteAllText(dir.File("log.txt"), $"run {run}");
        }
        Assert.Equal("run 7", File.ReadAllText(dir.File("log.txt")));
        // After seven runs the current file holds run 7, number 1 holds run 6, number 2 run 5, and
        // so on back.
        for (int n = 1; n <= LogRotation.Kept; n++)
            Assert.Equal($"run {7 - n}", File.ReadAllText(LogRotation.Numbered(dir.Path, "log.txt", n)));
        Assert.False(File.Exists(LogRotation.Numbered(dir.Path, "log.txt", LogRotation.Kept + 1)));
        Assert.Equal(LogRotation.Kept + 1, Directory.GetFiles(dir.Path, "log*.txt").Length);
    }
}
