/*
 * Drives the facade through level, restart and home-screen calls and checks which of them ask for
 * an interstitial. A fresh StartupServices host is built for each case, with settings passed in as
 * JSON text; where none are passed, the default pacing applies. The result is read from
 * interstitialPlace, which keeps just the latest place, so tests with several calls either assert
 * in between or rely on the starting value still being there. The later tests switch ads off, or
 * take away the ad system, its fill or the start-up loader, and check what the facade answers
 * then.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Services;

/// <summary>Where the facade requests interstitials, seen in the ad system's record of the last requested place.</summary>
public class GameInterfaceAdTests
{
    /// <summary>
    /// The value interstitialPlace holds before a place has been recorded, so equality with it
    /// means no request has got through since the host was built.
    /// </summary>
    private const string None = "unknown";

    /// <summary>
    /// Under the default settings 7 is refused and 8 passes. The flag can only hold a request back:
    /// false stops level 8, while true does not help level 7.
    /// </summary>
    [Theory]
    [InlineData(7, true, None)]
    [InlineData(8, true, "nextlevel")]
    [InlineData(8, false, None)]
    [InlineData(1, true, None)]
    [InlineData(40, true, "nextlevel")]
    public void NextLevel_requests_an_interstitial_only_past_the_threshold(int next, bool allow, string expected)
    {
        using var s = new StartupServices();
        s.Facade.NextLevel(next, allow);
        Assert.Equal(expected, s.Ads.interstitialPlace);
    }

    /// <summary>
    /// The next level must be at least the configured level plus 2: with 10, level 11 is refused
    /// and 12 passes. By the same rule the default boundary at 8 corresponds to a configured 6.
    /// </summary>
    [Theory]
    [InlineData(0, 1, None)]
    [InlineData(0, 2, "nextlevel")]
    [InlineData(10, 11, None)]
    [InlineData(10, 12, "nextlevel")]
    public void The_threshold_follows_the_configured_level(int until, int next, string expected)
    {
        // With two dollar signs a single brace is literal JSON and only doubled braces insert a
        // value.
        using var s = new StartupServices($$"""{ "dontShowInterstitialsUntilLevel": {{until}} }""");
        s.Facade.NextLevel(next);
        Assert.Equal(expected, s.Ads.interstitialPlace);
    }

    /// <summary>
    /// Level 2 would fail the plain threshold, so the first row passes only because the category
    /// overload ignores it and looks at the flag alone.
    /// </summary>
    [Theory]
    [InlineData(true, "nextlevel")]
    [InlineData(false, None)]
    public void Category_levels_have_no_threshold(bool allow, string expected)
    {
        using var s = new StartupServices();
        s.Facade.NextLevel(2, "forest", allow);
        Assert.Equal(expected, s.Ads.interstitialPlace);
    }

    [Fact]
    public void The_forwarded_NextLevel_of_a_category_keeps_the_callers_flag_and_skips_the_threshold()
    {
        using var s = new StartupServices();
        // This makes forest the current category, so the plain NextLevel calls below are forwarded
        // to the category overload. Without it, level 2 would be stopped by the threshold and the
        // last assertion would fail.
        s.Facade.LevelStarted(1, "forest");
        // The refused call has to come first: once a request is recorded the place stays set, and
        // a check for None could no longer pass.
        s.Facade.NextLevel(2, false);
        Assert.Equal(None, s.Ads.interstitialPlace);
        s.Facade.NextLevel(2);
        Assert.Equal("nextlevel", s.Ads.interstitialPlace);
    }

    [Theory]
    [InlineData(true, "returnhome")]
    [InlineData(false, None)]
    public void The_first_home_visit_requests_nothing_and_later_ones_follow_the_setting(bool onHome, string expected)
    {
        // The bool is spelled out by hand because C# would format it as "True", which is not valid
        // JSON.
        using var s = new StartupServices($$"""{ "showInterstitialOnReturningToMenu": {{(onHome ? "true" : "false")}} }""");
        Assert.True(s.Facade.firstHome);
        s.Facade.HomeScreenEnter();
        Assert.False(s.Facade.firstHome);
        Assert.Equal(None, s.Ads.interstitialPlace);
        // The first visit has cleared firstHome, so from here on the setting alone decides.
        s.Facade.HomeScreenEnter();
        Assert.Equal(expected, s.Ads.interstitialPlace);
        Assert.False(s.Facade.firstHome);
    }

    [Theory]
    [InlineData(true, "restart")]
    [InlineData(false, None)]
    public void A_restart_follows_its_setting_at_any_level(bool onRetry, string expected)
    {
        using var s = new StartupServices($$"""{ "showInterstitialOnLevelRestart": {{(onRetry ? "true" : "false")}} }""");
        s.Facade.LevelStarted(1);
        s.Facade.LevelRestarted(1); // below the next-level threshold: it does not apply to restarts
        Assert.Equal(expected, s.Ads.interstitialPlace);
    }

    [Fact]
    public void The_restart_request_comes_before_the_restart_event()
    {
        using var s = new StartupServices("""{ "showInterstitialOnLevelRestart": true }""");
        string? placeAtEvent = null;
        // The handler samples the place while the event line is being written. A request made
        // after the event would leave "unknown" here, and an event that never came would leave
        // null; both fail the comparison.
        s.Log.LineWritten += l => { if (l.Text.StartsWith("Firebase: Log event level_restart")) placeAtEvent = s.Ads.interstitialPlace; };
        s.Facade.LevelRestarted(3);
        Assert.Equal("restart", placeAtEvent);
    }

    [Fact]
    public void The_shipped_pacing_shows_interstitials_only_between_levels_from_level_eight_on()
    {
        using var s = new StartupServices();
        // Uses up the free first visit, so that the home visits in the loop are ones the setting
        // governs.
        s.Facade.HomeScreenEnter();
        for (int level = 1; level <= 6; level++)
        {
            s.Facade.LevelStarted(level);
            s.Facade.LevelRestarted(level);
            s.Facade.HomeScreenEnter();
            // The argument runs from 2 to 7, all below the first level that asks for an ad.
            s.Facade.NextLevel(level + 1);
            Assert.Equal(None, s.Ads.interstitialPlace);
        }
        // Level 7 is played outside the loop because its NextLevel(8) is the first call expected
        // to make a request. The check before that call shows that the restart and the home visit
        // did not make one.
        s.Facade.LevelStarted(7);
        s.Facade.LevelRestarted(7);
        s.Facade.HomeScreenEnter();
        Assert.Equal(None, s.Ads.interstitialPlace);
        s.Facade.NextLevel(8);
        Assert.Equal("nextlevel", s.Ads.interstitialPlace);
    }

    [Fact]
    public void With_ads_off_the_facade_is_ad_free_and_requests_reach_no_network()
    {
        using var s = new StartupServices("""{ "disableAds": true }""");
        Assert.True(s.Facade.IsAdFree());
        // Level 20 is far past the threshold, so only the ads-off setting can explain the missing
        // request.
        s.Facade.NextLevel(20);
        s.Facade.LevelRestarted(2);
        Assert.Equal(None, s.Ads.interstitialPlace);
        Assert.False(s.Facade.ShowInterstitial("nextlevel"));
        // Nullable, so a callback that never runs leaves null and fails the check, just as a
        // refusal would.
        bool? reward = null;
        s.Facade.ShowRewardedAd("hint", ok => reward = ok);
        Assert.True(reward); // ads off: the reward is granted without an ad
    }

    [Fact]
    public void Without_an_ad_system_every_ad_request_answers_no_and_nothing_throws()
    {
        using var s = new StartupServices(ads: false);
        // Confirms that the host really came up without an ad system before the answers below are
        // put down to its absence.
        Assert.Null(s.Rt.RunOnLoop(() => Singleton<AdSystem>.Instance));

        Assert.False(s.Facade.ShowInterstitial("nextlevel"));
        var answers = new List<bool>();
        s.Facade.ShowRewardedAd("hint", answers.Add);
        s.Facade.ShowRewardedAd("trash", answers.Add, force: true);
        // Collecting the answers in a list checks their number as well as their value: one false
        // per request, and force does not change that.
        Assert.Equal([false, false], answers);
        Assert.False(s.Facade.IsRewardedVideoAvailable());
        s.Facade.ShowBanner();
        Assert.False(s.Facade.IsBannerVisible());
        s.Facade.HideBanner();

        // the operations that request interstitials go on normally
        s.Facade.HomeScreenEnter();
        s.Facade.HomeScreenEnter();
        s.Facade.LevelRestarted(3);
        // Level 9 is past the threshold, so this call takes the path that wants an ad, and its
        // event must still be logged.
        s.Facade.NextLevel(9);
        Assert.Contains("Firebase: Log event level_next[level_num:9]", s.EventLines());
        Assert.Empty(s.Lines(LogLevel.Error));
    }

    [Fact]
    public void With_an_ad_network_that_never_fills_a_rewarded_request_answers_false_once()
    {
        using var s = new StartupServices(adSettings: TestAdSettings.Default with { Fill = false });
        s.Run(3);
        var answers = new List<bool>();
        s.Facade.ShowRewardedAd("hint", answers.Add);
        Assert.Equal([false], answers);
        // Three more seconds pass so that a late second callback would show up as an extra entry
        // in the list.
        s.Run(3);
        Assert.Equal([false], answers);
        Assert.False(s.Facade.IsRewardedVideoAvailable(force: true));
        s.Facade.ShowBanner();
        Assert.True(s.Ads.bannerVisible);
        Assert.False(s.Facade.IsBannerVisible()); // wanted but never loaded
        s.Facade.HideBanner();
        Assert.False(s.Ads.bannerVisible);
    }

    [Fact]
    public void FirstSceneLoaded_reaches_the_ad_system_only_when_a_start_up_loader_exists()
    {
        using var s = new StartupServices(); // without a loader the ad system made the call itself at its start
        // Collects only lines written from here on, which leaves out the one the ad system logged
        // at its own start.
        var later = s.Capture();
        s.Facade.FirstSceneLoaded();
        Assert.DoesNotContain("FirstSceneLoaded called.", later());

        // The loader's presence is the only thing that changes between the two calls, and the
        // second one must then log exactly one line.
        s.Rt.Add(new SceneObject("Loader")).AddComponent<Loader>();
        s.Facade.FirstSceneLoaded();
        Assert.Single(later(), "FirstSceneLoaded called.");
    }

    [Fact]
    public void FirstSceneLoaded_without_an_ad_system_does_nothing()
    {
        using var s = new StartupServices(ads: false);
        // With a loader in place, only the missing ad system can be the reason why the line does
        // not appear.
        s.Rt.Add(new SceneObject("Loader")).AddComponent<Loader>();
        s.Facade.FirstSceneLoaded();
        Assert.DoesNotContain("FirstSceneLoaded called.", s.Lines());
        Assert.Empty(s.Lines(LogLevel.Error));
    }
}
