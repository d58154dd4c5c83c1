/*
 * Pins how an ads test mode string becomes a TestAdSettings value, what is logged for items that
 * cannot be used, and how a TestAdNetwork carries the result. The parsing tests go through one
 * helper that pairs the settings with the warnings of a fresh log, so both can be checked after
 * one call. Expected settings are mostly TestAdSettings.Default with a few members changed, so
 * they follow a changed default, while the Describe texts spell the defaults out. The last tests
 * build runtimes and look at the networks made for them.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Platform;

public class TestAdSettingsTests
{
    /// <summary>
    /// A new log per call keeps warnings of one parse out of another; lines of other levels are
    /// filtered out and go unchecked.
    /// </summary>
    private static (TestAdSettings Settings, List<string> Warnings) Parse(string? mode)
    {
        var log = new Log { WriteToConsole = false };
        var s = TestAdSettings.Parse(mode, log);
        return (s, log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" default ")]
    [InlineData("fill")]
    public void No_mode_gives_the_defaults(string? mode)
    {
        var (s, warnings) = Parse(mode);
        Assert.Equal(TestAdSettings.Default, s);
        Assert.True(s.Fill);
        Assert.Equal(TestAdRewardTiming.BeforeClose, s.Reward);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Items_combine()
    {
        // Also shows that case does not matter (NoFill), that a space after a comma is skipped,
        // that plus separates items as comma does, and that zero seconds is accepted for load.
        var (s, warnings) = Parse("NoFill, loadfail=2+showfail,reward=after:1.5,countdown=1,video=2.5,load=0");
        Assert.Empty(warnings);
        Assert.Equal(TestAdSettings.Default with
        {
            Fill = false, FailLoads = 2, ShowFailure = true, Reward = TestAdRewardTiming.AfterClose, RewardDelaySeconds = 1.5f,
            CountdownSeconds = 1, VideoSeconds = 2.5f, LoadSeconds = 0,
        }, s);
    }

    /// <summary>
    /// A bare loadfail means one load, so it differs from loadfail=0, which fails none.
    /// </summary>
    [Theory]
    [InlineData("loadfail", 1)]
    [InlineData("loadfail=0", 0)]
    [InlineData("loadfail=7", 7)]
    public void Loadfail_counts_loads(string mode, int expected) => Assert.Equal(expected, Parse(mode).Settings.FailLoads);

    [Theory]
    [InlineData("reward=before", TestAdRewardTiming.BeforeClose, 1f)]
    [InlineData("reward=after", TestAdRewardTiming.AfterClose, 1f)]
    [InlineData("reward=after:3", TestAdRewardTiming.AfterClose, 3f)]
    [InlineData("reward=never", TestAdRewardTiming.Never, 1f)]
    public void Reward_timings(string mode, TestAdRewardTiming timing, float delay)
    {
        var (s, warnings) = Parse(mode);
        Assert.Empty(warnings);
        Assert.Equal((timing, delay), (s.Reward, s.RewardDelaySeconds));
    }

    /// <summary>
    /// The second column is only a part of the warning. A switch given a value, as in nofill=1, is
    /// reported as unknown, not as an ignored value.
    /// </summary>
    [Theory]
    [InlineData("sometimes", "unknown ads test mode item \"sometimes\"")]
    [InlineData("video=-1", "\"video=-1\" ignored: expected seconds")]
    [InlineData("video=NaN", "\"video=NaN\" ignored")]
    [InlineData("countdown=9999", "\"countdown=9999\" ignored")]
    [InlineData("load=", "\"load=\" ignored")]
    [InlineData("loadfail=-1", "\"loadfail=-1\" ignored")]
    [InlineData("reward=later", "\"reward=later\" ignored: expected before, after")]
    [InlineData("reward=after:x", "\"reward=after:x\" ignored")]
    [InlineData("nofill=1", "unknown ads test mode item \"nofill=1\"")]
    public void A_bad_item_is_logged_and_leaves_its_setting_at_the_default(string item, string expectedLine)
    {
        // The good item comes last, so it takes effect only if parsing goes on past the bad one.
        var (s, warnings) = Parse(item + ",showfail");
        Assert.Contains(warnings, w => w.StartsWith("TestAds: ") && w.Contains(expectedLine));
        Assert.Equal(TestAdSettings.Default with { ShowFailure = true }, s); // the good item still applies
    }

    [Fact]
    public void Describe_names_every_setting()
    {
        Assert.Equal("fill, reward before close, countdown 3 s, video 5 s, load 0.5 s", TestAdSettings.Default.Describe());
        // The failure parts appear only when switched on, which is why the default text above
        // lacks them.
        Assert.Equal("no fill, first 1 load(s) fail, shows fail, reward 1.5 s after close, countdown 3 s, video 5 s, load 0.5 s",
            Parse("nofill,loadfail,showfail,reward=after:1.5").Settings.Describe());
    }

    [Fact]
    public void A_network_from_a_mode_takes_its_settings_and_logs_them()
    {
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        var net = TestAdNetwork.FromMode(rt, "nofill,video=2");
        Assert.Equal(TestAdSettings.Default with { Fill = false, VideoSeconds = 2 }, net.Settings);
        Assert.True(rt.Log.Contains("TestAds: ads test mode: no fill, reward before close, countdown 3 s, video 2 s, load 0.5 s"));
        var quiet = TestAdNetwork.FromMode(rt, null);
        Assert.Equal(TestAdSettings.Default, quiet.Settings);
        // Both networks share this runtime's log, so a single match proves that the null mode
        // wrote no such line.
        Assert.Single(rt.Log.Lines, l => l.Text.StartsWith("TestAds: ads test mode", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_platform_set_gives_its_runtime_a_network_of_its_own()
    {
        using var dir = new TempDir();
        using var a = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        using var b = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        PlatformSet[] sets = [PlatformSet.Headless(a), PlatformSet.Scripted(a, dir.Path), PlatformSet.Desktop(a, dir.Path)];
        foreach (var set in sets) Assert.Equal(TestAdSettings.Default, Assert.IsType<TestAdNetwork>(set.Ads).Settings);
        // All three sets were built on runtime a, so a network cached per runtime would fail here.
        Assert.Equal(sets.Length, sets.Select(s => s.Ads).Distinct().Count());
        Assert.NotSame(PlatformSet.Headless(a).Ads, PlatformSet.Headless(b).Ads);
        ((IDisposable)sets[2].Analytics).Dispose();
    }
}
