/*
 * Checks how FirstSceneLoaded turns remote priorities into networkOrder, lowest number first, and
 * how the banner slot is then picked from that order. Start-up has already called FirstSceneLoaded
 * once by the time the constructor returns, so tests that change config_data call it again to have
 * the new values read. The banner tests rely on IRONSOURCE being the one network of the order that
 * serves banners.
 */
using System.Text.Json.Nodes;
using Pocketplay;
using SnugPack.Engine;
using static Pocketplay.AdSystem.AdNetwork;

namespace SnugPack.Game.Tests.Ads;

public class AdSystemNetworkOrderTests
{
    /// <summary>
    /// The rows start from KIDOZ, SUPERAWESOME, IRONSOURCE and compare each slot with the later
    /// ones, swapping on a strictly greater priority. For 5, 0, 0 KIDOZ swaps with SUPERAWESOME,
    /// then with IRONSOURCE. Equal values alone cause no swap, as 3, 3, 3 shows.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, new[] { SUPERAWESOME, IRONSOURCE, KIDOZ })]
    [InlineData(2, 1, 0, new[] { IRONSOURCE, SUPERAWESOME, KIDOZ })]
    [InlineData(1, 1, 0, new[] { IRONSOURCE, SUPERAWESOME, KIDOZ })] // not stable: the two 1s swap places
    [InlineData(0, 1, 2, new[] { KIDOZ, SUPERAWESOME, IRONSOURCE })]
    [InlineData(3, 3, 3, new[] { KIDOZ, SUPERAWESOME, IRONSOURCE })]
    [InlineData(-1, 0, -5, new[] { IRONSOURCE, KIDOZ, SUPERAWESOME })]
    public void Remote_priorities_are_sorted_by_the_exchange_sort(int kidoz, int sa, int iS, AdSystem.AdNetwork[] expected)
    {
        using var s = new StartupServices();
        s.Firebase.config_data = new JsonObject
        {
            ["adpriority_android_kidoz"] = kidoz,
            ["adpriority_android_sa"] = sa.ToString(), // remote values may come as text
            ["adpriority_android_is"] = iS,
        };
        s.Ads.FirstSceneLoaded();
        Assert.Equal(expected, s.Ads.networkOrder.Select(n => n.id));
        // Each priority must move together with its network, and the text value must have been
        // read as a number.
        var priorities = new Dictionary<AdSystem.AdNetwork, int> { [KIDOZ] = kidoz, [SUPERAWESOME] = sa, [IRONSOURCE] = iS };
        Assert.All(s.Ads.networkOrder, n => Assert.Equal(priorities[n.id], n.priority));
    }

    [Fact]
    public void Without_a_remote_configuration_service_the_default_order_stays()
    {
        using var s = new StartupServices(firebase: false);
        s.Ads.FirstSceneLoaded();
        Assert.Equal([new(KIDOZ, 0), new(SUPERAWESOME, 1), new(IRONSOURCE, 2)], s.Ads.networkOrder);
    }

    [Fact]
    public void Absent_remote_values_give_the_default_priorities()
    {
        using var s = new StartupServices();
        // With one value given, KIDOZ falls back to 0 and IRONSOURCE to 2, so a 7 puts
        // SUPERAWESOME last.
        s.Firebase.config_data = new JsonObject { ["adpriority_android_sa"] = 7 };
        s.Ads.FirstSceneLoaded();
        Assert.Equal([new(KIDOZ, 0), new(IRONSOURCE, 2), new(SUPERAWESOME, 7)], s.Ads.networkOrder);
    }

    [Fact]
    public void FirstSceneLoaded_logs_its_line_and_starts_the_banner_only_when_asked_and_ads_are_on()
    {
        using var on = new StartupServices();
        Assert.Contains("FirstSceneLoaded called.", on.Lines());
        Assert.Single(on.Network.Calls, "LoadBanner(Smart, Bottom)");

        // The record still has an application key, so the missing banner load is due to the flag
        // and not to an SDK that never started.
        using var off = new StartupServices("""{ "startWithBannerVisible": false, "ironSourceAppKey_Android": "k" }""");
        Assert.Contains("FirstSceneLoaded called.", off.Lines());
        Assert.DoesNotContain("LoadBanner(Smart, Bottom)", off.Network.Calls);
        Assert.False(off.Ads.bannerVisible);
    }

    [Fact]
    public void The_banner_slot_follows_the_remote_order()
    {
        using var s = new StartupServices();
        s.Firebase.config_data = new JsonObject { ["adpriority_android_kidoz"] = 5, ["adpriority_android_sa"] = 0, ["adpriority_android_is"] = 0 };
        s.Ads.FirstSceneLoaded();
        Assert.Equal(1, s.Ads.nextBannerService); // SUPERAWESOME, IRONSOURCE, KIDOZ
        // The search wraps past the end: 2 is KIDOZ, 0 is SUPERAWESOME, and 1 is IRONSOURCE again.
        s.Ads.CheckNextBannerService(increment: true); // slot 2 is KIDOZ: on round to slot 1
        Assert.Equal(1, s.Ads.nextBannerService);
    }

    [Fact]
    public void An_order_without_the_banner_network_is_logged_and_requests_nothing()
    {
        using var s = new StartupServices();
        int loads = s.Network.Calls.Count(c => c.StartsWith("LoadBanner"));
        // KIDOZ fills the third slot in place of IRONSOURCE, so the search meets no match in a
        // full round and has to stop by itself.
        s.Ads.networkOrder = [new(KIDOZ, 0), new(SUPERAWESOME, 1), new(KIDOZ, 2)];
        s.Ads.CheckNextBannerService(true);
        Assert.Contains(s.Lines(LogLevel.Error), l => l.StartsWith("AdSystem: no network of the order serves banners"));
        Assert.Equal(loads, s.Network.Calls.Count(c => c.StartsWith("LoadBanner")));
        Assert.False(s.Ads.ShowInterstitial("nextlevel"));
    }
}
