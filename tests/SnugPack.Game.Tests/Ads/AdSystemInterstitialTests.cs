/*
 * Checks when an interstitial request is granted, refused or followed by a new load. Each test
 * builds its own StartupServices, runs it for 1 s so the first load can finish, then makes
 * requests through s.Ads or s.Facade. Results are read from the call log and Showing state of the
 * test network, from the timers on s.Ads and from the analytics lines. SDK events arrive while the
 * loop runs, so a Run must come between an action and the check of its event.
 */
using Pocketplay;

namespace SnugPack.Game.Tests.Ads;

public class AdSystemInterstitialTests
{
    private static int Loads(StartupServices s) => s.Network.Calls.Count(c => c == "LoadInterstitial()");

    [Fact]
    public void Two_requests_5_s_apart_show_once_and_the_pacing_lets_the_next_one_through_after_10_s()
    {
        // Time since the show adds up to 3.2 + 1.8 + 5.2 = 10.2 s. The request at 5 s falls inside
        // the 10 s pacing, the last one just past it.
        using var s = new StartupServices();
        s.Run(1);
        Assert.True(s.Network.IsInterstitialReady());
        Assert.Equal(10f, s.Ads.interstitialTime);

        Assert.True(s.Ads.ShowInterstitial("nextlevel"));
        Assert.Equal(TestAdKind.Interstitial, s.Network.Showing);
        Assert.Equal(10f, s.Ads.dontShowInterstitialTimer);
        s.Run(3.2f);
        s.Network.Close();
        s.Run(1.8f);
        Assert.True(s.Network.IsInterstitialReady()); // loaded again after the close

        Assert.False(s.Ads.ShowInterstitial("restart"));
        Assert.Equal("restart", s.Ads.interstitialPlace); // recorded even when paced
        Assert.Equal(TestAdKind.None, s.Network.Showing);
        Assert.Single(s.Network.Calls, "ShowInterstitial()");

        s.Run(5.2f);
        Assert.Equal(0f, s.Ads.dontShowInterstitialTimer);
        Assert.True(s.Ads.ShowInterstitial("returnhome"));
    }

    [Fact]
    public void With_nothing_ready_a_request_returns_false_asks_for_a_load_and_leaves_the_pacing_unarmed()
    {
        using var s = new StartupServices(adSettings: TestAdSettings.Default with { Fill = false });
        s.Run(1);
        Assert.False(s.Network.IsInterstitialReady());
        // Start-up has already requested a load, so the check is on the increase and not on the
        // total.
        int before = Loads(s);
        Assert.False(s.Ads.ShowInterstitial("nextlevel"));
        Assert.Equal(before + 1, Loads(s));
        Assert.Equal(0f, s.Ads.dontShowInterstitialTimer);
        Assert.Equal("nextlevel", s.Ads.interstitialPlace);
        Assert.DoesNotContain("ShowInterstitial()", s.Network.Calls);
    }

    [Fact]
    public void The_opening_reports_the_place_and_forgets_it_and_the_close_loads_the_next_one()
    {
        using var s = new StartupServices();
        s.Run(1);
        Assert.True(s.Facade.ShowInterstitial("nextlevel"));
        Assert.Equal("nextlevel", s.Ads.interstitialPlace);
        // The place must last until the opening event is handled, because the analytics line reads
        // it; only then does it go back to "unknown".
        s.Run(0.2f);
        Assert.Contains("Firebase: Log event showad_interstitial[place:nextlevel]", s.EventLines());
        Assert.Equal("unknown", s.Ads.interstitialPlace);
        Assert.True(s.Ads.interstitialAdOpen);

        int before = Loads(s);
        s.Run(3);
        s.Network.Close();
        s.Run(0.2f);
        Assert.Equal(before + 1, Loads(s));
        Assert.False(s.Ads.interstitialAdOpen);
        Assert.Equal(s.Ads.interstitalCoolDownTime, s.Ads.interstitialCoolDownTimer, 0.3f);
    }

    [Fact]
    public void A_show_failure_changes_no_decision_the_pacing_stays_armed_and_the_next_request_loads_again()
    {
        using var s = new StartupServices(adSettings: TestAdSettings.Default with { ShowFailure = true });
        s.Run(1);
        Assert.True(s.Ads.ShowInterstitial("nextlevel")); // the SDK had one ready; the failure comes as an event
        s.Run(0.2f);
        Assert.Equal(TestAdKind.None, s.Network.Showing);
        Assert.DoesNotContain(s.EventLines(), l => l.Contains("showad_interstitial"));
        Assert.True(s.Ads.dontShowInterstitialTimer > 9);
        // Outlasts the pacing (10.2 s since the show), so the refusal below comes from having no
        // ad ready. The failure itself therefore led to no fresh ad.
        s.Run(10);
        int before = Loads(s);
        Assert.False(s.Ads.ShowInterstitial("restart"));
        Assert.Equal(before + 1, Loads(s));
    }

    [Fact]
    public void The_facade_places_reach_the_network()
    {
        using var s = new StartupServices();
        s.Run(1);
        // Level 7 shows nothing and must not arm the pacing either: no time passes before level 8,
        // which would otherwise be refused.
        s.Facade.NextLevel(7);
        Assert.Equal(TestAdKind.None, s.Network.Showing);
        s.Facade.NextLevel(8);
        Assert.Equal(TestAdKind.Interstitial, s.Network.Showing);
        s.Run(0.2f);
        Assert.Contains("Firebase: Log event showad_interstitial[place:nextlevel]", s.EventLines());
    }
}
