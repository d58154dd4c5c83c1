/*
 * Checks how CommandLine turns an argument array into options, or into an error text when an
 * argument is bad. Accepted lines go through Ok, which parses them and hands the options to the
 * assertions; refused ones call Parse directly to read its error. Both pass Env in place of the
 * process environment, so the expected folders do not follow the variables of the machine running
 * the tests. No test changes shared state, so their order does not matter.
 */
namespace SnugPack.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Only HOME has a value; any other name, XDG_DATA_HOME included, reads as unset, so the
    /// default folders are derived from /home/player.
    /// </summary>
    private static readonly Func<string, string?> Env = name => name switch
    {
        "HOME" => "/home/player",
        _ => null,
    };

    private static DesktopOptions Ok(params string[] args)
    {
        var r = CommandLine.Parse(args, Env);
        // Puts the parser's own error in the failure message, so a wrongly refused option shows
        // its reason; past this line Options is known not to be null.
        Assert.True(r.Options != null, $"rejected: {r.Error}");
        return r.Options!;
    }

    [Fact]
    public void No_arguments_give_a_portrait_phone_window_and_the_xdg_data_folder()
    {
        var o = Ok();
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal("/home/player/.local/share/snugpack", o.DataDir);
        Assert.Null(o.ScreenshotPath);
        // Stays null here because the default frame count is filled in only when a screenshot is
        // asked for.
        Assert.Null(o.Frames);
        Assert.False(o.Help);
    }

    [Theory]
    [InlineData("/data/xdg", "/data/xdg/snugpack")]
    [InlineData("relative/xdg", "/home/player/.local/share/snugpack")] // XDG: relative paths are ignored
    [InlineData("", "/home/player/.local/share/snugpack")]
    public void The_default_data_folder_follows_XDG_DATA_HOME(string xdg, string expected)
    {
        // Replaces XDG_DATA_HOME alone and leaves HOME to Env, so a relative or empty value can
        // fall back to .local/share under HOME.
        var dir = CommandLine.DefaultDataDir(n => n == "XDG_DATA_HOME" ? xdg : Env(n));
        Assert.Equal(expected, dir);
    }

    [Fact]
    public void Without_a_data_folder_logs_and_cache_go_to_the_systems_places_and_with_one_all_stay_in_it()
    {
        var mine = Ok();
        Assert.Equal(("/home/player/.local/state/snugpack", "/home/player/.cache/snugpack"), (mine.Places.Logs, mine.Places.Cache));
        var given = Ok("--data-dir", "/tmp/d");
        // One given folder overrides all the separate defaults: the cache gets a subfolder of it,
        // the rest sits directly in it.
        Assert.Equal(new Pocketplay.AppPlaces("/tmp/d", "/tmp/d", "/tmp/d/cache"), given.Places);
        Assert.True(Ok("--version").Version);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The values differ from the defaults where those are known (720x1280 against 540x960, 90
        // frames against none), so an option that is accepted but not stored fails below.
        var o = Ok("--data-dir", "/tmp/d", "--size", "720x1280", "--screenshot", "/tmp/s.png", "--frames", "90",
            "--content-dir", "/tmp/c", "--items", "40", "--benchmark", "--ads", "off", "--ads-test-mode", "nofill,reward=after:1",
            "--show-ad", "rewarded", "--crosspromo-url", "http://127.0.0.1:8765/crosspromo/data_version.json?token=t",
            "--record-urls", "/tmp/opened.txt", "--database-url", "http://127.0.0.1:8765", "--link", "snugpack://level/7", "--stall", "250");
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(90, o.Frames);
        Assert.Equal("/tmp/c", o.ContentDir);
        Assert.Equal(40, o.Items);
        Assert.True(o.Benchmark);
        Assert.Equal(false, o.Ads);
        // The mode text is kept as typed, comma and equals sign included.
        Assert.Equal("nofill,reward=after:1", o.AdsTestMode);
        Assert.Equal(AdPreviewKind.Rewarded, o.ShowAd);
        Assert.Equal("http://127.0.0.1:8765/crosspromo/data_version.json?token=t", o.CrossPromoUrl);
        Assert.Equal("/tmp/opened.txt", o.RecordUrls);
        Assert.Equal("http://127.0.0.1:8765", o.DatabaseUrl);
        Assert.Equal("snugpack://level/7", o.Link);
        Assert.Equal(250, o.StallMs);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_waits_the_default_frames()
    {
        var o = Ok("--screenshot", "shot.png");
        Assert.Equal(CommandLine.DefaultScreenshotFrames, o.Frames);
        // Only rootedness is checked, since the full path depends on the folder the tests run in.
        Assert.True(Path.IsPathRooted(o.ScreenshotPath), "relative paths are made absolute against the working folder");
    }

    [Fact]
    public void Help_is_recognised_and_the_usage_names_every_option()
    {
        Assert.True(Ok("--help").Help);
        // The list is kept by hand: a new option is looked for in the usage text only once its
        // name is added here.
        foreach (var opt in new[] { "--data-dir", "--size", "--screenshot", "--frames", "--ads", "--ads-test-mode", "--show-ad", "--crosspromo-url", "--record-urls", "--help" })
            Assert.Contains(opt, CommandLine.Usage);
    }

    /// <summary>
    /// The first string of a row is the expected part of the message, the rest become the
    /// arguments. A row ending in the option's name tests a missing value, and "--data-dir"
    /// followed by "--size" shows that an option's name is not taken as a value.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--fullscreen\"", "--fullscreen")]
    [InlineData("--size wants", "--size", "540")]
    [InlineData("--size wants", "--size", "540x")]
    [InlineData("--size wants", "--size", "0x960")]
    [InlineData("--size wants", "--size", "99999x960")]
    [InlineData("--size wants", "--size", "-540x960")]
    [InlineData("--size wants", "--size")]
    [InlineData("--frames wants", "--frames", "0")]
    [InlineData("--frames wants", "--frames", "ten")]
    [InlineData("--frames wants", "--frames", "-5")]
    [InlineData("--stall wants", "--stall", "0")]
    [InlineData("--stall wants", "--stall", "1001")]
    [InlineData("--stall wants", "--stall", "a")]
    [InlineData("--data-dir needs", "--data-dir")]
    [InlineData("--data-dir needs", "--data-dir", "--size", "540x960")]
    [InlineData("--screenshot needs", "--screenshot")]
    [InlineData("--items wants", "--items", "9999")]
    [InlineData("--ads wants on or off", "--ads", "maybe")]
    [InlineData("--ads-test-mode needs", "--ads-test-mode")]
    [InlineData("--show-ad wants", "--show-ad", "popup")]
    [InlineData("--crosspromo-url wants an http or https address", "--crosspromo-url", "file:///etc/passwd")]
    [InlineData("--crosspromo-url wants an http or https address", "--crosspromo-url", "127.0.0.1:8765/x.json")]
    [InlineData("--crosspromo-url wants an http or https address", "--crosspromo-url")]
    [InlineData("--record-urls needs", "--record-urls")]
    [InlineData("--database-url wants an http or https address", "--database-url", "file:///srv/db")]
    [InlineData("--database-url wants an http or https address", "--database-url")]
    [InlineData("--link wants an absolute address", "--link", "level 7")]
    [InlineData("--link wants an absolute address", "--link")]
    public void Bad_input_is_refused_with_a_message_naming_it(string message, params string[] args)
    {
        var r = CommandLine.Parse(args, Env);
        Assert.Null(r.Options);
        // Matches a fragment, so the message may go on with details after it.
        Assert.Contains(message, r.Error);
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1080X1920", 1080, 1920)]
    [InlineData("360×640", 360, 640)]
    public void Sizes_are_width_by_height(string text, int w, int h)
    {
        // The separator may be a small x, a capital X or the multiplication sign.
        Assert.True(CommandLine.TryParseSize(text, out var width, out var height));
        Assert.Equal((w, h), (width, height));
    }
}
