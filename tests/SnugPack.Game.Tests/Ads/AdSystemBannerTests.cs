/*
 * Tests the ad banner's life from request to screen: loading, hiding, retrying after a failure and
 * being switched off. Most tests start the game's services with a scripted ad network, move time
 * on with Run, then compare three views: the ad system's own fields, the facade's answer and what
 * the network displays. These may differ for a while, because bannerVisible records that a banner
 * is wanted, while IsBannerVisible also needs it to have loaded.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Ads;

public class AdSystemBannerTests
{
    /// <summary>
    /// Counts requests, whether or not they succeed, so a retry shows up as one more.
    /// </summary>
    private static int BannerLoads(StartupServices s) => s.Network.Calls.Count(c => c == "LoadBanner(Smart, Bottom)");

    [Fact]
    public void The_start_banner_is_visible_once_it_has_loaded()
    {
        using var s = new StartupServices();
        Assert.True(s.Ads.bannerVisible);
        Assert.True(s.Ads.bannerFirstLoadCalled);
        Assert.False(s.Facade.IsBannerVisible()); // wanted, still loading
        s.Run(1);
        Assert.True(s.Ads.bannerLoaded);
        Assert.True(s.Facade.IsBannerVisible());
        Assert.True(s.Network.BannerDisplayed);
    }

    [Fact]
    public void Hidden_before_it_has_loaded_the_banner_is_hidden_again_as_soon_as_it_loads()
    {
        using var s = new StartupServices();
        // Comes before any Run, while the load is still pending, so the wish to hide has to
        // outlast the load.
        s.Facade.HideBanner();
        Assert.False(s.Ads.bannerVisible);
        s.Run(1);
        Assert.True(s.Ads.bannerLoaded);
        Assert.False(s.Network.BannerDisplayed);
        Assert.False(s.Facade.IsBannerVisible());

        s.Facade.ShowBanner(); // shows the loaded banner without a new load
        Assert.True(s.Network.BannerDisplayed);
        Assert.True(s.Facade.IsBannerVisible());
        Assert.Equal(1, BannerLoads(s));
    }

    [Fact]
    public void A_failed_load_is_retried_after_the_cooldown_and_the_retry_marks_the_banner_visible_again()
    {
        // Only the first load fails, so the retry can succeed.
        using var s = new StartupServices(adSettings: TestAdSettings.Default with { FailLoads = 1 });
        s.Run(1);
        Assert.True(s.Ads.bannerFailedToLoad);
        Assert.False(s.Ads.bannerLoaded);
        s.Facade.HideBanner(); // hidden while the failure is pending

        s.Run(8.8f); // the failure came about 0.6 s in: 9.2 s after it, no retry yet
        Assert.Equal(1, BannerLoads(s));
        // Brings the time to about 10.4 s after the failure, just past the 10 s cooldown.
        s.Run(1.2f);
        Assert.Equal(2, BannerLoads(s));
        Assert.False(s.Ads.bannerFailedToLoad);
        Assert.True(s.Ads.bannerVisible);
        // The timer is back at the full cooldown, ready for another failure.
        Assert.Equal(10f, s.Ads.bannerLoadCooldownTimer);
        Assert.Equal(2, s.Ads.nextBannerService); // advanced, then on to the IRONSOURCE slot

        s.Run(1);
        Assert.True(s.Facade.IsBannerVisible());
        Assert.True(s.Network.BannerDisplayed);
    }

    [Fact]
    public void Each_retry_waits_the_full_cooldown_after_the_failure_it_answers()
    {
        using var s = new StartupServices("""{ "ironSourceAppKey_Android": "k", "bannerLoadRetryCooldownInSeconds": 3 }""",
            adSettings: TestAdSettings.Default with { Fill = false });
        // One round is about 0.5 s of loading plus 3 s of waiting, so requests go out near 0, 3.5,
        // 7 and 10.5 s. The next is due at about 14 s, after this run has ended.
        s.Run(12.4f); // failures at ~0.5, ~4, ~7.5, ~11 s
        Assert.Equal(4, BannerLoads(s));
        Assert.False(s.Facade.IsBannerVisible());
    }

    [Fact]
    public void Show_before_any_load_requests_one_and_a_banner_asked_for_before_FirstSceneLoaded_finds_its_slot()
    {
        // With a start-up loader the ad system leaves FirstSceneLoaded to the loader's scene load.
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { StorePath = dir.File("store.json"), ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), Log = log });
        // The services must be set before the next line reads the ad network from the platform.
        rt.Services.Set(PlatformSet.Scripted(rt, dir.File("data")));
        var net = (TestAdNetwork)rt.Platform.Ads;
        var facade = new SceneObject("GameInterface");
        facade.AddComponent<GameInterface>();
        facade.AddComponent<MobileNotificationManager>();
        rt.Add(facade);
        rt.Add(new SceneObject("Loader")).AddComponent<Loader>();
        var ads = rt.Add(new SceneObject("AdSystem")).AddComponent<AdSystem>();
        rt.Step(0.1f);
        Assert.DoesNotContain(log.Lines, l => l.Text == "FirstSceneLoaded called.");
        Assert.DoesNotContain("LoadBanner(Smart, Bottom)", net.Calls);

        ads.ShowBanner();
        // The filter also keeps calls ending in "Banner()", so a stray call of that kind around
        // the load would fail the test.
        Assert.Equal(["LoadBanner(Smart, Bottom)"], net.Calls.Where(c => c.EndsWith("Banner()") || c.StartsWith("LoadBanner")));
        Assert.Equal(2, ads.nextBannerService);
        // One second in all, enough for the load to finish.
        for (int i = 0; i < 10; i++) rt.Step(0.1f);
        Assert.True(ads.IsBannerVisible());
    }

    [Fact]
    public void Ads_switched_off_at_run_time_take_the_banner_off_the_screen_and_drop_a_pending_retry()
    {
        using var s = new StartupServices();
        s.Run(1);
        Assert.True(s.Network.BannerDisplayed);
        s.Facade.config.disableAds = true;
        // The facade's answer changes at once, but the banner leaves the network's display only
        // when time next moves on.
        Assert.False(s.Facade.IsBannerVisible());
        s.Run(0.1f);
        Assert.False(s.Network.BannerDisplayed);
        Assert.False(s.Ads.bannerVisible);

        using var failing = new StartupServices(adSettings: TestAdSettings.Default with { Fill = false });
        failing.Run(1);
        Assert.True(failing.Ads.bannerFailedToLoad);
        failing.Facade.config.disableAds = true;
        // Longer than the 10 s cooldown, so a retry that was still pending would have sent a
        // second request by now.
        failing.Run(12);
        Assert.Equal(1, BannerLoads(failing));
        Assert.False(failing.Ads.bannerFailedToLoad);
    }
}
