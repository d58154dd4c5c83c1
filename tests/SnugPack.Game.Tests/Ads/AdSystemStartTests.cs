/*
 * Checks what the ad system does to the network at start-up, and what changes with ads off,
 * without an application key, in the development editor, on pause, after a scene load and after
 * its destruction. Constructing StartupServices already runs the start, so the network's call log
 * can be read straight away. That log keeps call order, which lets tests compare whole sequences.
 * The later tests use the facade and the listener list to see whether the ad system still
 * responds.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Ads;

public class AdSystemStartTests
{
    /// <summary>
    /// Compared in order as the start of the call log, so the order of entries matters as much as
    /// their text. With ads off these are the complete log.
    /// </summary>
    private static readonly string[] Flags =
    [
        "SetMetaData(is_deviceid_optout, true)",
        "SetMetaData(is_child_directed, true)",
        "SetMetaData(AdColony_COPPA, true)",
        "SetMetaData(AdMob_TFCD, true)",
        "SetMetaData(AppLovin_AgeRestrictedUser, true)",
        "SetMetaData(TestAds_COPPA, true)",
        "SetMetaData(Vungle_coppa, true)",
    ];

    [Theory]
    [InlineData(false, "android-key")]
    [InlineData(true, "amazon-key")]
    public void Start_sets_the_flags_then_initialises_with_the_stores_key_then_validates_and_loads(bool amazon, string key)
    {
        // Both keys are present, so the choice between them depends on buildForAmazon alone.
        using var s = new StartupServices($$"""
            { "ironSourceAppKey_Android": "android-key", "ironSourceAppKey_Amazon": "amazon-key", "buildForAmazon": {{(amazon ? "true" : "false")}} }
            """);
        string[] expected =
        [
            .. Flags,
            $"Init({key}, Interstitial, Banner, RewardedVideo)",
            "ValidateIntegration()",
            "LoadInterstitial()",
            "LoadBanner(Smart, Bottom)", // no start-up loader: the ad system called FirstSceneLoaded itself
        ];
        // Compares the complete log: an extra call, or a flag set after Init, fails the test.
        Assert.Equal(expected, s.Network.Calls);
        Assert.Equal(key, s.Network.AppKey);
        Assert.True(s.Ads.Owner.SurvivesSceneLoad);
        // The timer still holds its full value because no frame has been run since start-up.
        Assert.Equal(s.Facade.config.bannerLoadRetryCooldownInSeconds, s.Ads.bannerLoadCooldownTimer);
    }

    [Fact]
    public void The_packaged_record_supplies_the_application_key()
    {
        using var s = new StartupServices();
        Assert.True(s.Network.IsInitialised);
        Assert.Equal(s.Facade.config.ironSourceAppKey_Android, s.Network.AppKey);
        // Needed beside the equality above, which two empty keys would also satisfy.
        Assert.False(string.IsNullOrEmpty(s.Network.AppKey));
    }

    [Fact]
    public void With_ads_off_the_flags_are_set_the_sdk_is_never_initialised_and_every_answer_is_the_ad_free_one()
    {
        using var s = new StartupServices("""{ "disableAds": true, "ironSourceAppKey_Android": "k" }""");
        s.Run(2);
        // Two seconds of running added nothing, so neither the start nor the updates contacted the
        // SDK beyond the flags.
        Assert.Equal(Flags, s.Network.Calls);
        Assert.False(s.Network.IsInitialised);

        Assert.False(s.Ads.ShowInterstitial("nextlevel"));
        Assert.Equal("unknown", s.Ads.interstitialPlace); // the place is not recorded
        var answers = new List<bool>();
        s.Ads.ShowRewardedAd("hint", answers.Add);
        // With ads off a reward is granted without a video, so features that depend on one keep
        // working.
        Assert.Equal([true], answers); // at once, before the call returns
        Assert.True(s.Ads.IsRewardedVideoAvailable());
        s.Ads.ShowBanner();
        Assert.False(s.Ads.bannerVisible);
        Assert.False(s.Ads.IsBannerVisible());
        s.Run(2);
        Assert.Equal([true], answers);
        Assert.DoesNotContain(s.Network.Calls, c => c.StartsWith("Show") || c.StartsWith("Load"));

        s.Ads.HideBanner(); // allowed with ads off
        Assert.Equal("HideBanner()", s.Network.Calls[^1]);
    }

    [Fact]
    public void A_record_without_an_application_key_is_logged_and_no_ad_ever_fills()
    {
        // The key consists of spaces, so a blank value has to count as missing, not just an absent
        // one.
        using var s = new StartupServices("""{ "ironSourceAppKey_Android": "  " }""");
        Assert.Contains(s.Lines(LogLevel.Error), l => l.StartsWith("AdSystem: the configuration record has no ironSourceAppKey_Android"));
        Assert.False(s.Network.IsInitialised);
        s.Run(2);
        var answers = new List<bool>();
        s.Facade.ShowRewardedAd("hint", answers.Add);
        // Unlike the ads-off case the answer is false: a missing key must not hand out rewards.
        Assert.Equal([false], answers);
        Assert.False(s.Facade.ShowInterstitial("nextlevel"));
        Assert.False(s.Facade.IsBannerVisible());
    }

    [Fact]
    public void In_the_development_editor_a_rewarded_request_is_granted_without_a_video()
    {
        using var s = new StartupServices();
        // Set after start-up with a working key, so the grant comes from this flag and not from an
        // SDK that failed to start.
        s.App.IsDevelopmentEditor = true;
        s.Run(1);
        var answers = new List<bool>();
        s.Facade.ShowRewardedAd("hint", answers.Add);
        Assert.Equal([true], answers);
        Assert.True(s.Facade.IsRewardedVideoAvailable());
        Assert.DoesNotContain("ShowRewardedVideo()", s.Network.Calls);
    }

    [Fact]
    public void The_pause_hook_reaches_the_sdk_both_ways()
    {
        using var s = new StartupServices();
        s.Rt.SetPaused(true);
        Assert.True(s.Network.IsPaused);
        s.Rt.SetPaused(false);
        Assert.False(s.Network.IsPaused);
        Assert.Equal(["OnApplicationPause(True)", "OnApplicationPause(False)"], s.Network.Calls.Where(c => c.StartsWith("OnApplicationPause")));
    }

    [Fact]
    public void The_ad_system_and_its_network_survive_the_game_scene_load_and_keep_serving()
    {
        using var s = new StartupServices();
        s.Rt.Scenes.Register("game", _ => { });
        s.Rt.Scenes.Load("game");
        s.Run(1);
        // Singleton access goes through RunOnLoop, and the same instance must come back: a second
        // ad system would not know the pending request or the timers.
        Assert.Same(s.Ads, s.Rt.RunOnLoop(() => Singleton<AdSystem>.Instance));
        Assert.False(s.Ads.Owner.IsDestroyed);
        var answers = new List<bool>();
        s.Facade.ShowRewardedAd("hint", answers.Add);
        // Leaves time for the video to finish, so the close below can earn true.
        s.Run(6);
        s.Network.Close();
        s.Run(0.2f);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void A_destroyed_ad_system_stops_listening_to_the_sdk()
    {
        using var s = new StartupServices();
        Assert.Equal([s.Ads], s.Network.Listeners);
        s.Rt.Destroy(s.Ads.Owner);
        // The loop runs once more before the listener list is checked, so the destruction has
        // taken effect.
        s.Run(0.2f);
        Assert.Empty(s.Network.Listeners);
        // Collects lines logged from here on, which keeps start-up output out of the check.
        var later = s.Capture();
        s.Network.Inject(TestAdEvent.RewardedVideoAdOpened);
        s.Network.Inject(TestAdEvent.BannerAdLoaded);
        s.Run(0.2f);
        // Shows that both events were really delivered; without this an empty log could simply
        // mean that nothing was sent.
        Assert.Equal(2, s.Network.Delivered.Count(e => e is TestAdEvent.RewardedVideoAdOpened or TestAdEvent.BannerAdLoaded));
        Assert.Empty(later()); // no handler ran: no analytics line, no error
        Assert.DoesNotContain(s.EventLines(), l => l.Contains("showad_rewarded"));
    }
}
