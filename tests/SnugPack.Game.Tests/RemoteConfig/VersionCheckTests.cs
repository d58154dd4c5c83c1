/*
 * Checks the minimum-version rule of FirebaseSystem at two levels. VersionCheck is called with
 * bare strings, while DoVersionCheck runs on an instance whose config_data is assigned directly
 * instead of being fetched. The instance tests read the outcome from both the failed flag and the
 * last log lines.
 */
using System.Text.Json.Nodes;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.RemoteConfig;

public class VersionCheckTests
{
    /// <summary>
    /// The minimum is inclusive, so equal versions pass. Parts compare as numbers: "1.2.10" against
    /// "1.2.9" ties at three parts and is decided by 10 over 9, where a text comparison would rank
    /// it lower.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", true)]
    [InlineData("1.2.3", "1.2.3", true)]
    [InlineData("1.2.3", "1.3.0", false)]
    [InlineData("1.10", "0.0.1", false)]   // fewer parts lose before any value is compared
    [InlineData("2.0.0.1", "9.9.9", true)] // more parts win
    [InlineData("1.0.0-beta", "1.0.0", true)]
    [InlineData("1.0.0-beta", "1.0.1", false)]
    [InlineData("1.x.0", "1.0.0", true)]
    [InlineData("", "0.0.1", false)]
    [InlineData("1..2", "1.0.2", true)]    // an empty part counts, as 0
    [InlineData("99999999999.0.0", "1.0.0", true)]
    [InlineData("1.2.0+3f2a9c1", "1.2.0", true)]          // a build's commit is not a part of its version
    [InlineData("1.2.0+build.7.3f2a9c1", "1.2.1", false)] // nor are the dots in it
    [InlineData("0.0.0-dev+3f2a9c1", "0.0.1", false)]     // a development build is below every release
    public void The_version_check_compares_part_counts_then_parts_and_always_gives_a_result(string current, string min, bool passes) =>
        Assert.Equal(passes, FirebaseSystem.VersionCheck(current, min));

    [Theory]
    [InlineData("""{"minAndroid": "1.0.1", "appLinkAndroid": "https://store.example/snugpack"}""", true,
        "Firebase: Version check failed! - https://store.example/snugpack")]
    [InlineData("""{"minAndroid": "0.9.0", "appLinkAndroid": "https://store.example/snugpack"}""", false, "Firebase: Version check passed!")]
    public void DoVersionCheck_compares_the_apps_version_with_the_configured_minimum(string config, bool failed, string last)
    {
        using var s = new StartupServices();
        s.App.Version = "1.0.0";
        s.Firebase.config_data = JsonNode.Parse(config)!.AsObject();
        s.Firebase.DoVersionCheck();
        Assert.Equal(failed, s.Firebase.IsVersionCheckFailed());
        // The check logs the versions compared and then its verdict, so only the last two lines
        // are read and earlier start-up lines do not matter.
        var lines = s.Lines().TakeLast(2).ToList();
        Assert.StartsWith("Firebase: Perform version check. Current: 1.0.0 minRequired: ", lines[0]);
        Assert.Equal(last, lines[1]);
    }

    [Fact]
    public void Without_an_app_link_the_check_stops_with_an_error_and_keeps_the_flag()
    {
        using var s = new StartupServices();
        s.Firebase.config_data = JsonNode.Parse("""{"minAndroid": "9.0.0"}""")!.AsObject();
        // Set beforehand so that an early exit which cleared the flag would be caught; the minimum
        // is present and only the link is missing.
        s.Firebase.bVersionCheckFailed = true;
        s.Firebase.DoVersionCheck();
        Assert.True(s.Firebase.IsVersionCheckFailed());
        Assert.Equal("Firebase: minVersion or AppLink not found in configuration!", s.Lines(LogLevel.Error).Last());
    }
}
