namespace SnugPack.Tools.Tests;

public class SessionBenchTests
{
    private static readonly string[] Played =
    [
        "Firebase: something",
        "session-probe: menu rss=200000000 heap=20000000 textures=70 texture-bytes=1",
        "session-probe: level=1 start-ms=31.5 rss=210000000 peak-rss=212000000 textures=80 texture-bytes=2 committed=3",
        "session-probe: level=2 start-ms=47.25 rss=215000000 peak-rss=230000000 textures=80 texture-bytes=2 committed=3",
        "session-probe: end peak-rss=236000000 rss=220000000 heap=21000000 levels=2",
    ];

    [Fact]
    public void The_last_line_is_the_peak_over_the_menu_and_the_longest_level_start()
    {
        var s = SessionBenchCommand.Summarise(Played);
        Assert.Equal("session: rss-ratio=1.18 level-start-ms=47.3", s.Last);
        Assert.Equal(4, s.Report.Count);
        Assert.Contains("level 2: longest start frame 47.3 ms", s.Report[2]);
    }

    public static TheoryData<string[], string> Broken => new()
    {
        { [Played[0], Played[1], "session-probe: failed: timed out waiting for the box of level 2 to come in"], "timed out waiting for the box" },
        { [Played[0]], "never reached the menu" },
        { Played[..4], "did not finish" },
        { [Played[1], Played[4]], "played no level" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_failed_or_cut_short_session_is_an_error_naming_why(string[] lines, string why) =>
        Assert.Contains(why, Assert.Throws<ToolException>(() => SessionBenchCommand.Summarise(lines)).Message);
}
