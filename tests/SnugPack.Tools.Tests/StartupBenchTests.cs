/*
 * Three parts of StartupBenchCommand are checked without starting a game: reading a probe line
 * into a Probe, reducing several runs to medians and ratios, and building a content folder with
 * other levels in it. The first two work on literal strings and numbers. The folder tests write
 * small marker texts into a temporary folder, and read them back to see which source each file
 * came from.
 */
namespace SnugPack.Tools.Tests;

public class StartupBenchTests
{
    /// <summary>
    /// Launch time in microseconds, the unit of the probe's stamps: Launch + 250_000 reads as 0.25
    /// s. The InlineData lines below repeat its digits by hand, so a change here must be made there
    /// too.
    /// </summary>
    private const long Launch = 1_700_000_000_000_000;

    [Fact]
    public void A_probe_line_reads_as_seconds_from_the_launch_among_other_output()
    {
        var p = StartupBenchCommand.Parse(["log line", $"startup-probe: first-frame={Launch + 250_000} interactive={Launch + 1_500_000} visible-interactive={Launch + 1_900_000} rss=157286400 frames=650", "closing"], Launch);
        Assert.Equal(new StartupBenchCommand.Probe(0.25, 1.5, 1.9, 157286400), p);
        // An older build's line, without the visible figure.
        var old = StartupBenchCommand.Parse([$"startup-probe: first-frame={Launch + 250_000} interactive={Launch + 1_500_000} rss=157286400"], Launch);
        // With no visible-interactive figure the interactive time stands in for it, hence 1.5
        // twice.
        Assert.Equal(new StartupBenchCommand.Probe(0.25, 1.5, 1.5, 157286400), old);
    }

    /// <summary>
    /// Parse must return null for the whole line when one figure is unusable, so that a bad run
    /// can't enter the medians. The last case has visible-interactive at 0.4 s, earlier than
    /// interactive at 0.5 s, an order that is refused as well.
    /// </summary>
    [Theory]
    [InlineData("no probe line at all")]
    [InlineData("startup-probe: first-frame=1700000000250000 interactive=-1 rss=1000 frames=3000")] // never took input
    [InlineData("startup-probe: first-frame=1699999999000000 interactive=1700000000100000 rss=1000")] // before the launch
    [InlineData("startup-probe: first-frame=1700000000250000 interactive=1700000000500000 rss=0")]
    [InlineData("startup-probe: first-frame=x interactive=1700000000500000 rss=10")]
    [InlineData("startup-probe: first-frame=1700000000250000 interactive=1700000000500000 visible-interactive=-1 rss=1000")] // never fully visible
    [InlineData("startup-probe: first-frame=1700000000250000 interactive=1700000000500000 visible-interactive=1700000000400000 rss=1000")]
    public void A_run_without_sound_figures_gives_none(string line) => Assert.Null(StartupBenchCommand.Parse([line], Launch));

    [Fact]
    public void Medians_and_the_ratios_line_compare_the_game_with_the_bare_window()
    {
        // An odd count gives the middle value after sorting, an even one the mean of the middle
        // two: (2 + 3) / 2 = 2.5.
        Assert.Equal(2.0, StartupBenchCommand.MedianOf([5, 1, 2]));
        Assert.Equal(2.5, StartupBenchCommand.MedianOf([4, 1, 2, 3]));
        var games = new StartupBenchCommand.Probe[] { new(0.30, 0.60, 0.70, 300), new(0.20, 0.50, 0.60, 200), new(0.90, 2.00, 2.40, 250) };
        // Each field has its own median, so the result need not be any one run: the times here are
        // the first run's, the 250 is the third's.
        Assert.Equal(new StartupBenchCommand.Probe(0.30, 0.60, 0.70, 250), StartupBenchCommand.Probe.Median(games));
        // Each game run over the bare run beside it: the slow third pair (a busy moment for both) stays a fair 1.2.
        var bares = new StartupBenchCommand.Probe[] { new(0.20, 0.20, 0.20, 100), new(0.10, 0.25, 0.25, 100), new(0.75, 2.00, 2.00, 125) };
        // Ratios are taken pair by pair and then the median is chosen. For visible-interactive the
        // pairs give 0.70 / 0.20 = 3.5, 0.60 / 0.25 = 2.4 and 2.40 / 2.00 = 1.2, so 2.40. Pairing
        // goes by index, which is why lists of unequal length throw.
        Assert.Equal("ratios: first-frame=1.50 visible-interactive=2.40 rss=2.00", StartupBenchCommand.RatiosLine(games, bares));
        // The ratio of the medians would have said 0.70 / 0.25 = 2.80.
        Assert.Throws<ArgumentException>(() => StartupBenchCommand.RatiosLine(games, bares[..2]));
    }

    [Fact]
    public void The_levels_folder_replaces_only_the_levels_of_the_built_content()
    {
        using var dir = new TempDir();
        var built = Directory.CreateDirectory(dir.File("built")).FullName;
        Directory.CreateDirectory(Path.Combine(built, "levels"));
        File.WriteAllText(Path.Combine(built, "levels", "001.json"), "old");
        File.WriteAllText(Path.Combine(built, "items.json"), "items");
        // An empty folder, to show that folders beside the levels come along too.
        Directory.CreateDirectory(Path.Combine(built, "art"));
        var levels = Directory.CreateDirectory(dir.File("mine")).FullName;
        File.WriteAllText(Path.Combine(levels, "001.json"), "new");

        var content = StartupBenchCommand.ContentWithLevels(built, levels, dir.File("content"));
        Assert.Equal("new", File.ReadAllText(Path.Combine(content, "levels", "001.json")));
        Assert.Equal("items", File.ReadAllText(Path.Combine(content, "items.json")));
        Assert.True(Directory.Exists(Path.Combine(content, "art")));
        // The built content must keep its own level, so the new one may not be written through to
        // it.
        Assert.Equal("old", File.ReadAllText(Path.Combine(built, "levels", "001.json")));
    }

    [Fact]
    public void A_levels_folder_with_a_theme_table_brings_it_along()
    {
        using var dir = new TempDir();
        var built = Directory.CreateDirectory(dir.File("built")).FullName;
        Directory.CreateDirectory(Path.Combine(built, "levels"));
        // Both folders hold a theme table with different text, so the result shows which one won.
        // The table sits at the top of the content folder, not under levels, though it is supplied
        // from the levels folder.
        File.WriteAllText(Path.Combine(built, ThemeTable.FileName), "six themes");
        var levels = Directory.CreateDirectory(dir.File("mine")).FullName;
        File.WriteAllText(Path.Combine(levels, "1000.json"), "level");
        File.WriteAllText(Path.Combine(levels, ThemeTable.FileName), "ten themes");

        var content = StartupBenchCommand.ContentWithLevels(built, levels, dir.File("content"));
        Assert.Equal("ten themes", File.ReadAllText(Path.Combine(content, ThemeTable.FileName)));
        Assert.Equal("level", File.ReadAllText(Path.Combine(content, "levels", "1000.json")));
        Assert.Equal("six themes", File.ReadAllText(Path.Combine(built, ThemeTable.FileName)));
    }
}
