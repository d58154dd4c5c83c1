/*
 * Covers what the facade does besides levels and ads: moving the reminder notification, review
 * requests, opening web pages, custom analytics events and reading configuration, plus how it
 * fails when a required service is absent. Each test builds its own host, calls the facade and
 * reads the outcome from what the host's services recorded or logged. Analytics events are always
 * logged, but they reach the analytics service only once bInitialized is set, so tests that
 * inspect sent events set it first.
 */
using System.Text.Json.Nodes;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Services;

/// <summary>The facade's other services: reminder moves, review, web pages, pass-throughs, required services.</summary>
public class GameInterfaceServiceTests
{
    [Fact]
    public void The_reminder_moves_on_level_starts_and_home_visits_only()
    {
        using var s = new StartupServices();
        var clock = (ManualClock)s.Clock;
        // Asking for a single notification also proves that the reminder is moved and not added: a
        // second pending one would fail here.
        DateTime Fire() => Assert.Single(s.LocalNotifications.Notifications).FireTimeUtc;
        // 1440 minutes are one day. It is worked out anew on each call because the clock moves
        // during the test.
        DateTime DayFromNow() => clock.GetUtcNow().UtcDateTime.AddMinutes(1440);
        // The gap makes an unmoved reminder detectable, since it would then be three minutes short
        // of the expected time.
        void Later() => clock.Advance(TimeSpan.FromMinutes(3));

        s.Facade.LevelStarted(1);
        Assert.Equal(DayFromNow(), Fire());
        Later();
        s.Facade.LevelStarted(2, "forest");
        Assert.Equal(DayFromNow(), Fire());
        Later();
        s.Facade.HomeScreenEnter();
        Assert.Equal(DayFromNow(), Fire());
        var moved = Fire();

        // After this gap a reminder moved by any of the six calls below would no longer match the
        // remembered time.
        Later();
        s.Facade.LevelCompleted(2);
        s.Facade.LevelRestarted(2);
        s.Facade.LevelAborted();
        s.Facade.NextLevel(3);
        s.Facade.LevelSelectEnter();
        s.Facade.PlayButtonPressed();
        Assert.Equal(moved, Fire());
    }

    [Fact]
    public void The_facade_survives_scene_loads_and_starts_without_a_current_level()
    {
        using var s = new StartupServices();
        Assert.True(s.Facade.Owner.SurvivesSceneLoad);
        Assert.Equal(-1, s.Facade.iCurrentLevel);
        Assert.Equal(1, s.Facade.iHighestUnlockedLevel);
        Assert.Equal("", s.Facade.sCurrentCategory);
        s.Rt.Scenes.Register("game", _ => { });
        s.Rt.Scenes.Load("game");
        s.Rt.Step(1 / 60f);
        // The same object must still answer as the singleton after the load and one step; a facade
        // lost or rebuilt with the scene would fail.
        Assert.Same(s.Facade, s.Rt.RunOnLoop(() => Singleton<GameInterface>.Instance));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Review_is_never_available_and_is_reported_unless_switched_off(bool disabled, bool logged)
    {
        using var s = new StartupServices($$"""{ "disableRequestReview": {{(disabled ? "true" : "false")}} }""");
        var lines = s.Capture();
        Assert.False(s.Facade.IsReviewAvailable());
        s.Facade.RequestReview();
        // The count covers both calls above: two lines normally, and none when the switch is on.
        // The answer is false in either case.
        Assert.Equal(logged ? 2 : 0, lines().Count(l => l == "RequestReview is not yet available on Android."));
    }

    [Fact]
    public void The_privacy_and_terms_pages_open_their_configured_addresses()
    {
        using var s = new StartupServices();
        s.Facade.OpenPrivacy();
        s.Facade.OpenEula();
        // Compared with the facade's own configuration and in call order, so the test does not
        // depend on the actual addresses.
        Assert.Equal([s.Facade.config.urlPrivacy, s.Facade.config.urlEula], s.App.OpenedUrls);
    }

    /// <summary>
    /// None of these is an absolute http or https address. The relative "privacy.html" is refused
    /// as well, not resolved against some base.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    [InlineData("privacy.html")]
    public void An_address_that_is_not_a_web_page_is_refused_with_a_log_line(string url)
    {
        using var s = new StartupServices($$"""{ "urlPrivacy": "{{url}}" }""");
        s.Facade.OpenPrivacy();
        Assert.Empty(s.App.OpenedUrls);
        Assert.Contains($"App: refusing to open \"{url}\": only http and https addresses are opened", s.Lines(LogLevel.Error));
    }

    [Fact]
    public void Custom_events_carry_the_custom_prefix_and_their_parameter()
    {
        using var s = new StartupServices();
        // Without this the events would stop at their log lines and the list of sent events below
        // would stay empty.
        s.Firebase.bInitialized = true;
        s.Facade.CustomAnalyticsLogEvent("hint", "level_num", 12);
        s.Facade.CustomAnalyticsLogEvent("trash");
        s.Facade.CustomAnalyticsLogEvent("theme", "name", "picnic");
        Assert.Equal(
            ["Firebase: Log event custom_hint[level_num:12]", "Firebase: Log event custom_trash", "Firebase: Log event custom_theme[name:picnic]"],
            s.EventLines());
        var sent = s.Analytics.Events;
        Assert.Equal(["custom_hint", "custom_trash", "custom_theme"], sent.Select(e => e.Name));
        // The int passed in arrives as a long; the value is held as an object, so the expected
        // number must be a long too.
        Assert.Equal(12L, sent[0].Parameters[0].Value);
        Assert.Equal("picnic", sent[2].Parameters[0].Value);
    }

    [Fact]
    public void The_configuration_getters_pass_through_unchanged()
    {
        using var s = new StartupServices();
        // With no configuration loaded the getter logs an error but still returns the caller's
        // default.
        Assert.Equal(5, s.Facade.GetConfigInt("adpriority_android_is", 5));
        Assert.Contains("Firebase: Configuration not loaded!", s.Lines(LogLevel.Error));
        // A stored 0 must win over the default of 5, so zero may not be treated as a missing
        // entry.
        s.Firebase.config_data = new JsonObject { ["adpriority_android_is"] = 0, ["crosspromo_url"] = "https://snugpack.example/v.json" };
        Assert.Equal(0, s.Facade.GetConfigInt("adpriority_android_is", 5));
        Assert.Equal("https://snugpack.example/v.json", s.Facade.GetConfigStr("crosspromo_url", ""));
        Assert.Equal("none", s.Facade.GetConfigStr("missing", "none"));
    }

    [Fact]
    public void The_level_events_reach_the_analytics_service_with_their_kinds_once_initialised()
    {
        using var s = new StartupServices();
        s.Facade.LevelStarted(1); // before initialisation: a log line only
        s.Firebase.bInitialized = true;
        s.Facade.LevelStarted(3, "forest");
        s.Run(1.5f, 0.25f);
        // Called without a category, yet sent with forest, because the start above made that
        // category current.
        s.Facade.LevelCompleted(3);
        var sent = s.Analytics.Events;
        // Three reports were made but only two were sent: the one from before initialisation is
        // not kept and delivered later.
        Assert.Equal(["level_started", "level_completed"], sent.Select(e => e.Name));
        // The cast to object gives the expected pairs the same type as the recorded ones. Level
        // numbers are sent as long, and the play time below as a double with its fraction kept.
        Assert.Equal([("level_num", (object)3L), ("level_category", "forest")], sent[0].Parameters.Select(p => (p.Name, p.Value)));
        Assert.Equal([("level_num", (object)3L), ("play_time_sec", 1.5), ("level_category", "forest")], sent[1].Parameters.Select(p => (p.Name, p.Value)));
    }

    [Fact]
    public void Without_the_analytics_service_a_level_report_fails_loudly_before_changing_anything()
    {
        using var s = new StartupServices(firebase: false);
        var e = Assert.Throws<InvalidOperationException>(() => s.Facade.LevelStarted(2));
        // The message must name both the operation and the missing service, so that a wrongly
        // built scene can be traced from the exception alone.
        Assert.Contains("GameInterface.LevelStarted on 'GameInterface'", e.Message);
        Assert.Contains("no FirebaseSystem", e.Message);
        // The current level and the reminder are both untouched, so the service is looked up
        // before any state changes.
        Assert.Equal(-1, s.Facade.iCurrentLevel);
        Assert.Empty(s.LocalNotifications.Notifications);
    }

    [Fact]
    public void Without_the_notification_scheduler_a_level_start_fails_loudly_before_changing_anything()
    {
        using var s = new StartupServices();
        s.Rt.Destroy(s.Notifications);
        s.Rt.Step(1 / 60f);
        // A home visit moves the reminder and therefore needs the scheduler.
        var e = Assert.Throws<InvalidOperationException>(() => s.Facade.HomeScreenEnter());
        Assert.Contains("GameInterface.HomeScreenEnter on 'GameInterface'", e.Message);
        Assert.Contains("MobileNotificationManager", e.Message);
        // The failed visit does not use up the first one, which requests no interstitial, and the
        // check below shows that its event was not logged either.
        Assert.True(s.Facade.firstHome);
        Assert.DoesNotContain("Firebase: Log event home_screen_enter", s.EventLines());
    }
}
