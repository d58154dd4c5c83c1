/*
 * Hand-written probe lines go through SessionBenchCommand.Summarise, and the returned summary is
 * checked in two forms: Last, a single line with two figures, and Report, the readable lines
 * behind it. No game is started, so the text of the lines is the whole input. Sessions that failed
 * or stopped early must throw a ToolException instead of giving a summary.
 */
namespace SnugPack.Tools.Tests;

public class SessionBenchTests
{
    /// <summary>
    /// A complete session in order: foreign output, menu, two levels, end. The Broken cases pick
    /// lines from it by index, so adding or moving a line changes what they test.
    /// </summary>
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
        // The ratio is the end line's peak over the menu's rss, 236000000 / 200000000 = 1.18. Of
        // the starts 31.5 and 47.25 ms the longer counts, shown with one decimal as 47.3.
        Assert.Equal("session: rss-ratio=1.18 level-start-ms=47.3", s.Last);
        Assert.Equal(4, s.Report.Count);
        Assert.Contains("level 2: longest start frame 47.3 ms", s.Report[2]);
    }

    [Fact]
    public void The_probe_breakdown_of_memory_and_start_frames_is_reported_where_given()
    {
        // Most byte counts are whole MiB so the expected text is exact: 104857600 / 1048576 =
        // 100.0. The end line has rss-anon=-1 and no textures-drawn at all, and both must come out
        // as a question mark.
        string[] lines =
        [
            "session-probe: menu rss=200000000 heap=20000000 textures=70 texture-bytes=10485760 textures-drawn=5242880 textures-stale=0 textures-ahead=5242880 rss-anon=104857600 rss-file=52428800 malloc-used=31457280 malloc-free=1048576 malloc-mmap=20971520 skia=36",
            "session-probe: level=1 start-ms=31.5 start-step-ms=20.5 start-draw-ms=11.0 start-uploads=2 start-upload-ms=4.5 rss=210000000 peak-rss=212000000 textures=80 texture-bytes=2 committed=3",
            "session-probe: end peak-rss=236000000 rss=220000000 heap=21000000 levels=1 texture-bytes=20971520 rss-anon=-1 rss-file=52428800 malloc-used=31457280 malloc-free=1048576 malloc-mmap=20971520 skia=40",
        ];
        var s = SessionBenchCommand.Summarise(lines);
        Assert.Equal("session: rss-ratio=1.18 level-start-ms=31.5", s.Last);
        Assert.Contains(s.Report, l => l.Contains("at the menu: anonymous 100.0 MiB, file-backed 50.0 MiB, C heap in use 30.0 MiB (free in it 1.0 MiB, mapped apart 20.0 MiB), textures 10.0 MiB (drawn in the last second 5.0 MiB, drawn before 0.0 MiB, ahead 5.0 MiB), SkiaSharp objects alive 36"));
        Assert.Contains(s.Report, l => l.StartsWith("level 1: longest start frame 31.5 ms (step 20.5 ms, draw 11.0 ms, 2 uploads in 4.5 ms)"));
        // A figure the probe could not read shows as unknown, not as a number.
        Assert.Contains(s.Report, l => l.Contains("at the end: anonymous ?, file-backed 50.0 MiB") && l.Contains("textures 20.0 MiB (drawn in the last second ?") && l.Contains("alive 40"));
    }

    /// <summary>
    /// In order: a failure reported by the probe itself, output without a menu line, a session
    /// lacking its end line, and a menu and end with no level between. The second string need only
    /// occur somewhere in the error message.
    /// </summary>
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
