/*
 * Checks where a debug line goes: one marker is logged at debug level and again inside an info
 * line, then looked for in the redirected console, the file and the kept lines.
 */
namespace SnugPack.Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void Debug_lines_reach_the_file_and_the_kept_lines_but_not_the_console()
    {
        using var dir = new TempDir();
        var marker = "trace " + Guid.NewGuid().ToString("N");
        var console = new StringWriter();
        var before = Console.Out;
        using var log = new Log { FilePath = dir.File("log.txt") };
        try
        {
            Console.SetOut(console);
            log.Debug(marker);
            log.Info("ordinary " + marker);
        }
        finally
        {
            Console.SetOut(before);
        }
        log.FilePath = null;
        var shown = console.ToString().Split('\n', StringSplitOptions.TrimEntries);
        // Compares whole lines, so the info line that ends in the same marker does not count as a
        // match.
        Assert.DoesNotContain(marker, shown);
        Assert.Contains("ordinary " + marker, shown);
        Assert.Contains("[debug] " + marker, File.ReadAllText(dir.File("log.txt")));
        Assert.True(log.Contains(marker, LogLevel.Debug));
    }
}
