/*
 * Drives TestAdNetwork through a Runtime that is stepped by hand and compares its state and the
 * events its listeners hear. A call changes state such as Showing at once, but its events wait for
 * a later Rt.Step, so tests step before they compare labels. Rig wires the network to a recorder,
 * Run lets simulated time pass in fixed steps, and From marks a place in the recorded labels so
 * that only later ones are compared. Settings are shortened or made to fail per test, so that each
 * path is reached within a few simulated seconds.
 */
using Pocketplay;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Platform;

/// <summary>The test-ad network's contract as an SDK: what each call leads to, and that events come only on the loop.</summary>
public class TestAdNetworkTests
{
    /// <summary>
    /// One simulated frame, 20 to the second. It also bounds how exactly a moment can be hit, so
    /// checks in the middle of an ad use ranges.
    /// </summary>
    private const float Dt = 0.05f;

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The listener is added before Init, so nothing that Init leads to is missed. Tests pass
        /// init: false to act on a network that is not set up yet.
        /// </summary>
        public Rig(TestAdSettings? settings = null, bool init = true)
        {
            Rt = new Runtime(new RuntimeOptions { Log = Log });
            Net = new TestAdNetwork(Rt, settings);
            Net.AddListener(Heard);
            if (init) Net.Init("key", AdSystem.Units);
        }

        /// <summary>
        /// Set by its initialiser, so it exists when the constructor hands it to the Runtime.
        /// </summary>
        public Log Log { get; } = new() { WriteToConsole = false };
        public Runtime Rt { get; }
        public TestAdNetwork Net { get; }
        public AdEventRecorder Heard { get; } = new();
        public List<string> Seen => Heard.Labels;

        /// <summary>
        /// Covers at least the given time, apart from float rounding, which can add a step:
        /// Run(0.2f) makes four steps or five.
        /// </summary>
        public void Run(float seconds)
        {
            for (float t = 0; t < seconds; t += Dt) Rt.Step(Dt);
        }

        /// <summary>The events seen from now on.</summary>
        public Func<List<string>> From()
        {
            // The start is fixed here, but the returned function reads the list anew on each call,
            // so events delivered in between are included.
            int start = Seen.Count;
            return () => Seen.Skip(start).ToList();
        }

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void Events_are_never_raised_inside_a_call_only_when_the_loop_delivers_them()
    {
        // Loads that take no time are the hardest case: even they must not raise their events
        // inside the call.
        using var r = new Rig(TestAdSettings.Default with { LoadSeconds = 0 });
        r.Net.LoadInterstitial();
        r.Net.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        Assert.Empty(r.Seen);
        r.Rt.Step(Dt); // the host object was added this frame and starts on the next
        r.Rt.Step(Dt);
        // No one asked for a rewarded video; the network loads one by itself, hence Available:True
        // among the requested loads.
        Assert.Equal(["InterstitialReady", "Available:True", "BannerLoaded"], r.Seen);

        var after = r.From();
        r.Net.ShowInterstitial();
        r.Net.Inject(TestAdEvent.BannerAdClicked);
        Assert.Empty(after());
        // One step is enough now that the host object is running.
        r.Rt.Step(Dt);
        Assert.Equal(["InterstitialOpened", "InterstitialShowSucceeded", "BannerClicked"], after());
    }

    [Fact]
    public void An_interstitial_loads_shows_a_countdown_and_closes_only_once_its_close_control_is_up()
    {
        using var r = new Rig(TestAdSettings.Default with { CountdownSeconds = 2 });
        Assert.False(r.Net.IsInterstitialReady());
        r.Net.LoadInterstitial();
        Assert.True(r.Net.IsInterstitialLoading);
        r.Run(1);
        Assert.True(r.Net.IsInterstitialReady());
        Assert.Contains("InterstitialReady", r.Seen);

        var after = r.From();
        r.Net.ShowInterstitial();
        Assert.False(r.Net.IsInterstitialReady()); // used up
        Assert.Equal(TestAdKind.Interstitial, r.Net.Showing);
        Assert.False(r.Net.CanClose);
        r.Run(1);
        // One of the two countdown seconds has passed, so about 1 is left.
        Assert.InRange(r.Net.CountdownLeft, 0.9f, 1.1f);
        var early = Assert.Throws<InvalidOperationException>(r.Net.Close);
        Assert.Contains("countdown", early.Message);
        // The ad can be clicked during the countdown, although it cannot be closed yet.
        r.Net.ClickAd();
        // Together with the first second this makes 2.1, just past the countdown of 2.
        r.Run(1.1f);
        Assert.True(r.Net.CanClose);
        r.Net.Close();
        Assert.Equal(TestAdKind.None, r.Net.Showing);
        // Showing is None as soon as Close returns, but InterstitialClosed still needs this step.
        r.Rt.Step(Dt);
        Assert.Equal(["InterstitialOpened", "InterstitialShowSucceeded", "InterstitialClicked", "InterstitialClosed"], after());
    }

    /// <summary>
    /// In the expected text a comma joins the events heard in the step right after Close, and a bar
    /// sets off those that come later. With AfterClose and a delay of 0.5 seconds, the close is
    /// heard first and the reward after the bar.
    /// </summary>
    [Theory]
    [InlineData(TestAdRewardTiming.BeforeClose, "Rewarded:DefaultRewardedVideo,RewardedClosed")]
    [InlineData(TestAdRewardTiming.AfterClose, "RewardedClosed|Rewarded:DefaultRewardedVideo")]
    [InlineData(TestAdRewardTiming.Never, "RewardedClosed")]
    public void A_video_watched_to_the_end_reports_its_reward_as_set(TestAdRewardTiming timing, string expected)
    {
        using var r = new Rig(TestAdSettings.Default with { VideoSeconds = 1, Reward = timing, RewardDelaySeconds = 0.5f });
        r.Run(1);
        Assert.True(r.Net.IsRewardedVideoAvailable());
        var after = r.From();
        r.Net.ShowRewardedVideo();
        Assert.False(r.Net.IsRewardedVideoAvailable());
        r.Run(0.5f);
        Assert.InRange(r.Net.VideoProgress, 0.4f, 0.6f);
        Assert.False(r.Net.VideoCompleted);
        r.Run(0.6f);
        Assert.True(r.Net.VideoCompleted);
        Assert.Equal(1f, r.Net.VideoProgress);
        // Showing uses the video up, so the loss of availability is reported ahead of the opening.
        Assert.Equal(["Available:False", "RewardedOpened", "RewardedStarted", "RewardedEnded"], after());

        var closing = r.From();
        r.Net.Close();
        r.Rt.Step(Dt);
        var atClose = string.Join(",", closing());
        r.Run(1);
        // The number of parts in atClose is the number of events already counted. For
        // "RewardedClosed" that is 1, so the reward is the first one left. Availability is
        // filtered out because the network loads its next video after the close.
        var later = closing().Skip(atClose.Split(',').Length).Where(e => !e.StartsWith("Available")).ToList();
        var text = later.Count == 0 ? atClose : atClose + "|" + string.Join(",", later);
        Assert.Equal(expected, text);
        Assert.True(r.Net.IsRewardedVideoAvailable()); // loaded again after the close
    }

    [Fact]
    public void Closing_a_video_before_its_end_reports_no_reward_in_any_timing()
    {
        foreach (var timing in Enum.GetValues<TestAdRewardTiming>())
        {
            // The video lasts 3 seconds and is closed after 1. With no reward delay, a reward
            // given by mistake would fall within the 2 seconds run afterwards.
            using var r = new Rig(TestAdSettings.Default with { VideoSeconds = 3, Reward = timing, RewardDelaySeconds = 0 });
            r.Run(1);
            r.Net.ShowRewardedVideo();
            r.Run(1);
            Assert.True(r.Net.CanClose); // a video's close control is up from the start
            var after = r.From();
            r.Net.Close();
            r.Run(2);
            // The colon matters: "Rewarded:" marks a reward, while RewardedClosed shares only the
            // word.
            Assert.DoesNotContain(after(), e => e.StartsWith("Rewarded:"));
            Assert.Contains("RewardedClosed", after());
        }
    }

    [Fact]
    public void Without_fill_every_load_fails_and_no_video_becomes_available()
    {
        using var r = new Rig(TestAdSettings.Default with { Fill = false });
        r.Net.LoadInterstitial();
        r.Net.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        r.Run(3);
        // The rewarded video also fails to load during these seconds, but that leaves no event of
        // its own.
        Assert.Equal(["InterstitialLoadFailed:1", "BannerLoadFailed:1"], r.Seen);
        Assert.False(r.Net.IsRewardedVideoAvailable());
        Assert.False(r.Net.BannerLoaded);

        // Settings can be replaced while the network runs. The test makes no new load call, so the
        // video that follows comes from the network's own retry.
        r.Net.Settings = TestAdSettings.Default; // fill from the next load on
        r.Run(1);
        Assert.True(r.Net.IsRewardedVideoAvailable()); // the SDK kept trying on its own
    }

    [Fact]
    public void The_first_loads_of_each_format_fail_as_set_then_fill()
    {
        // The count is kept per format: the interstitial, the banner and the video each lose their
        // first load, instead of sharing one failure.
        using var r = new Rig(TestAdSettings.Default with { FailLoads = 1 });
        r.Net.LoadInterstitial();
        r.Net.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        // Long enough for the first loads to fail, but too short for the video's own retry to have
        // filled.
        r.Run(0.7f);
        Assert.Equal(["InterstitialLoadFailed:2", "BannerLoadFailed:2"], r.Seen);
        Assert.False(r.Net.IsRewardedVideoAvailable());
        // The interstitial and the banner need a new call after a failure, whereas the video is
        // tried again without one.
        r.Net.LoadInterstitial();
        r.Net.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        r.Run(1);
        Assert.True(r.Net.IsInterstitialReady());
        Assert.True(r.Net.BannerDisplayed);
        Assert.True(r.Net.IsRewardedVideoAvailable());
    }

    [Fact]
    public void A_show_that_fails_uses_the_ad_up_and_nothing_appears()
    {
        using var r = new Rig(TestAdSettings.Default with { ShowFailure = true });
        r.Net.LoadInterstitial();
        r.Run(1);
        var after = r.From();
        r.Net.ShowInterstitial();
        // The interstitial's failed show leaves nothing on screen, so this show fails for the same
        // set reason and not because another ad is in the way.
        r.Net.ShowRewardedVideo();
        Assert.Equal(TestAdKind.None, r.Net.Showing);
        r.Rt.Step(Dt);
        // The video's availability drops before its failure is reported: a failed show costs the
        // ad.
        Assert.Equal(["InterstitialShowFailed:3", "Available:False", "RewardedShowFailed:3"], after());
        Assert.False(r.Net.IsInterstitialReady());
    }

    [Fact]
    public void Showing_with_nothing_loaded_or_over_another_ad_fails()
    {
        using var r = new Rig();
        r.Net.ShowInterstitial();
        r.Net.ShowRewardedVideo();
        // Two steps, because the host object starts only on the frame after it was added. They
        // last 0.1 seconds, too short for the first video to load and add a label of its own.
        r.Rt.Step(Dt);
        r.Rt.Step(Dt);
        Assert.Equal(["InterstitialShowFailed:5", "RewardedShowFailed:5"], r.Seen);

        r.Net.LoadInterstitial();
        r.Run(1);
        r.Net.ShowRewardedVideo();
        var after = r.From();
        // The interstitial is loaded this time, so the video on screen is the reason for the
        // failure, and the code is 6 instead of 5.
        r.Net.ShowInterstitial();
        r.Rt.Step(Dt);
        // The video's own opening events are still queued when From is taken and arrive in the
        // same step, so only the interstitial's labels are compared.
        Assert.Equal(["InterstitialShowFailed:6"], after().Where(e => e.StartsWith("Interstitial")));
        Assert.Equal(TestAdKind.RewardedVideo, r.Net.Showing);
    }

    [Fact]
    public void Before_initialisation_loads_fail_and_nothing_is_available()
    {
        using var r = new Rig(init: false);
        r.Net.LoadInterstitial();
        r.Net.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        // Hiding and displaying before Init are harmless: they neither throw nor raise an event.
        r.Net.HideBanner();
        r.Net.DisplayBanner();
        r.Run(1);
        Assert.Equal(["InterstitialLoadFailed:4", "BannerLoadFailed:4"], r.Seen);
        Assert.False(r.Net.IsRewardedVideoAvailable());
        Assert.False(r.Net.BannerDisplayed);
    }

    [Fact]
    public void Init_without_a_key_is_refused_with_a_log_line_and_a_second_init_is_ignored()
    {
        using var r = new Rig(init: false);
        // A refused Init leaves the network uninitialised but still usable, so the next Init with
        // a key succeeds.
        r.Net.Init("", AdSystem.Units);
        Assert.False(r.Net.IsInitialised);
        Assert.True(r.Log.Contains("Init without an application key", LogLevel.Error));
        r.Net.Init("first", AdSystem.Units);
        r.Net.Init("second", [AdUnit.Banner]);
        // The second call changes neither the key nor the units; it only leaves a warning.
        Assert.Equal("first", r.Net.AppKey);
        Assert.Equal(AdSystem.Units, r.Net.AdUnits);
        Assert.True(r.Log.Contains("Init called again", LogLevel.Warning));
    }

    [Fact]
    public void A_banner_shows_as_it_loads_and_hide_before_that_does_not_stop_it()
    {
        using var r = new Rig();
        r.Net.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        r.Net.HideBanner(); // nothing loaded yet: no effect
        r.Net.DisplayBanner();
        Assert.False(r.Net.BannerDisplayed);
        r.Run(1);
        Assert.True(r.Net.BannerLoaded);
        Assert.True(r.Net.BannerDisplayed);
        // Hiding keeps the banner loaded, which is why DisplayBanner below brings it back without
        // another load.
        r.Net.HideBanner();
        Assert.False(r.Net.BannerDisplayed);
        // A hidden banner cannot be clicked; the test hook throws instead of raising an event.
        Assert.Throws<InvalidOperationException>(r.Net.ClickBanner);
        r.Net.DisplayBanner();
        Assert.True(r.Net.BannerDisplayed);
        Assert.Equal((AdBannerSize.Smart, AdBannerPosition.Bottom), (r.Net.BannerSize, r.Net.BannerPosition));
    }

    [Fact]
    public void Pause_freezes_the_countdowns_and_the_video()
    {
        using var r = new Rig(TestAdSettings.Default with { VideoSeconds = 2, RewardDelaySeconds = 0.5f });
        r.Run(1);
        r.Net.ShowRewardedVideo();
        r.Run(0.5f);
        var progress = r.Net.VideoProgress;
        r.Net.OnApplicationPause(true);
        // Frames go on stepping for 3 seconds, twice the 1.5 that the video has left, so only the
        // pause can keep it from ending.
        r.Run(3);
        // Exact equality is meant: not even one frame may count while paused.
        Assert.Equal(progress, r.Net.VideoProgress);
        Assert.False(r.Net.VideoCompleted);
        r.Net.OnApplicationPause(false);
        r.Run(2);
        Assert.True(r.Net.VideoCompleted);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_other_listeners_and_later_events_still_run()
    {
        using var r = new Rig(TestAdSettings.Default with { LoadSeconds = 0 });
        // Throws for one event only, so the recorder can still show that it hears the events after
        // it.
        r.Heard.OnHeard = m => { if (m == nameof(IAdListener.InterstitialAdReadyEvent)) throw new InvalidOperationException("boom"); };
        var late = new AdEventRecorder();
        // Added after the throwing listener, so it hears the event only if delivery goes on past
        // the exception.
        r.Net.AddListener(late);
        r.Net.LoadInterstitial();
        r.Net.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        r.Run(0.2f);
        Assert.Equal(["InterstitialReady", "Available:True", "BannerLoaded"], late.Labels);
        Assert.Contains("BannerLoaded", r.Seen);
        Assert.True(r.Log.Contains("of InterstitialAdReady threw InvalidOperationException: boom", LogLevel.Error));
    }

    [Fact]
    public void The_host_survives_scene_loads_and_comes_back_if_destroyed()
    {
        using var r = new Rig(TestAdSettings.Default with { LoadSeconds = 0 });
        var host = r.Net.HostObject!;
        r.Rt.Scenes.Register("game", _ => { });
        r.Rt.Scenes.Load("game");
        r.Rt.Step(Dt);
        Assert.False(host.IsDestroyed);

        r.Rt.Destroy(host);
        r.Rt.Step(Dt);
        // Checked after a step, since the destruction is given a frame to take effect.
        Assert.True(host.IsDestroyed);
        // The next call that needs the loop makes a new host object; without one the load's event
        // would not be delivered.
        r.Net.LoadInterstitial();
        Assert.NotSame(host, r.Net.HostObject);
        r.Run(0.2f);
        Assert.Contains("InterstitialReady", r.Seen);
    }

    [Fact]
    public void Calls_and_metadata_are_recorded_in_order()
    {
        using var r = new Rig(init: false);
        // Metadata is accepted before Init and is part of the same call record, so the list shows
        // whether a caller sets it early enough.
        r.Net.SetMetaData("is_child_directed", "true");
        r.Net.SetMetaData("x", "false");
        r.Net.Init("key", AdSystem.Units);
        r.Net.ValidateIntegration();
        Assert.Equal(["SetMetaData(is_child_directed, true)", "SetMetaData(x, false)", "Init(key, Interstitial, Banner, RewardedVideo)", "ValidateIntegration()"], r.Net.Calls);
        Assert.True(r.Net.ChildDirected);
        Assert.True(r.Log.Contains("integration: key \"key\", formats Interstitial, Banner, RewardedVideo, metadata [is_child_directed=true, x=false]"));
    }

    [Fact]
    public void Every_event_reaches_the_listener_method_of_its_name_and_every_listener_method_has_an_event()
    {
        using var r = new Rig();
        // Lets the first video load and report itself, so its event does not mix with the injected
        // ones.
        r.Run(1);
        var events = Enum.GetValues<TestAdEvent>();
        // Compares both name lists in sorted order: BannerAdClicked must have
        // BannerAdClickedEvent, and the reverse. An event or listener method added without its
        // counterpart fails here.
        Assert.Equal(typeof(IAdListener).GetMethods().Select(m => m.Name).Order(), events.Select(e => e + "Event").Order());
        foreach (var e in events)
        {
            var from = r.Heard.Methods.Count;
            r.Net.Inject(e);
            r.Rt.Step(Dt);
            // Exactly one method is heard per event, so an event wired to the wrong method, or to
            // two, is caught.
            Assert.Equal([e + "Event"], r.Heard.Methods.Skip(from));
        }
    }

    [Fact]
    public void A_listener_added_twice_hears_once_and_a_removed_one_hears_nothing()
    {
        using var r = new Rig(init: false);
        var other = new AdEventRecorder();
        r.Net.AddListener(other);
        // The Rig has added this recorder already; a second registration would show as doubled
        // labels below.
        r.Net.AddListener(r.Heard);
        // Inject delivers even without Init, so the test needs no loaded ad.
        r.Net.Inject(TestAdEvent.BannerAdClicked);
        r.Rt.Step(Dt);
        r.Net.RemoveListener(other);
        r.Net.Inject(TestAdEvent.InterstitialAdClicked);
        r.Rt.Step(Dt);
        Assert.Equal(["BannerClicked", "InterstitialClicked"], r.Seen);
        Assert.Equal(["BannerClicked"], other.Labels);
        Assert.Equal([r.Heard], r.Net.Listeners);
    }
}
