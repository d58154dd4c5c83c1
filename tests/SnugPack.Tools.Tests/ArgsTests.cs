/*
 * Tests how command-line arguments are split into words and options, how level ranges are parsed,
 * and that the usage text lists the commands. Bad input must end in a UsageException whose message
 * quotes what was typed.
 */
namespace SnugPack.Tools.Tests;

public class ArgsTests
{
    [Theory]
    [InlineData("1-10", 1, 10)]
    [InlineData("4", 4, 4)]
    [InlineData("3-3", 3, 3)]
    public void A_level_range_reads_as_first_and_last(string text, int first, int last) =>
        Assert.Equal((first, last), new Args(["playtest", "--levels", text]).Range("--levels"));

    /// <summary>
    /// The cases are a first level below 1, a range that runs backwards, text that isn't a number,
    /// and a missing first level.
    /// </summary>
    [Theory]
    [InlineData("0-3")]
    [InlineData("5-2")]
    [InlineData("a-b")]
    [InlineData("-4")]
    public void A_bad_level_range_is_refused_with_its_text(string text)
    {
        var e = Assert.Throws<UsageException>(() => new Args(["playtest", "--levels", text]).Range("--levels"));
        Assert.Contains(text, e.Message);
    }

    [Fact]
    public void An_option_the_command_does_not_know_is_refused()
    {
        var args = new Args(["levels", "validate", "--level", "3"]);
        // The option the command knows is asked for before RejectUnknown runs, so "--level" is
        // left as the unknown one.
        args.Range("--levels");
        Assert.Contains("--level", Assert.Throws<UsageException>(args.RejectUnknown).Message);
    }

    [Fact]
    public void Words_and_options_are_told_apart()
    {
        var args = new Args(["levels", "validate", "--levels", "1-2"]);
        Assert.Equal(["levels", "validate"], args.Words);
        Assert.Equal("1-2", args.Option("--levels"));
    }

    [Fact]
    public void The_usage_starts_every_command_on_its_own_line()
    {
        // Indentation is trimmed, and the space added to each name requires a whole word, so
        // "serve" would not match a line starting with "server".
        var lines = SnugPack.Tools.Program.Usage.Split('\n');
        // playtest has two forms (the bot, and simulated players), each on a line of its own.
        foreach (var command in new[] { "art shapes", "art pictures", "levels validate", "playtest", "playtest --players", "analytics report", "serve", "audio levels" })
            Assert.Contains(lines, l => l.TrimStart().StartsWith(command + " ", StringComparison.Ordinal));
    }
}
