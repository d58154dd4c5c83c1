/*
 * Checks how GameInterface.RefreshControlParameters lays remote values over the facade's own
 * config. The usual path is to start a StartupServices, put a JSON object into
 * Firebase.config_data, and then either call the refresh or raise the configuration-loaded event,
 * which makes an enabled facade refresh itself. The data must be in place before that call,
 * because assigning it changes nothing in the facade. Results are read from config and from the
 * log, where the getters report values they can't use. The last two tests exercise the static
 * onConfigurationLoaded event itself, on a runtime's loop and off it.
 */
using System.Text.Json.Nodes;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Services;

public class RefreshControlParametersTests
{
    /// <summary>
    /// Builds the services first and swaps the remote data in afterwards, so the facade still holds
    /// its startup values until the test refreshes it. The remote text must be a JSON object, or
    /// AsObject throws; a null recordJson leaves the packaged record in use.
    /// </summary>
    private static StartupServices WithRemote(string remoteJson, string? recordJson = null)
    {
        var s = new StartupServices(recordJson);
        s.Firebase.config_data = JsonNode.Parse(remoteJson)!.AsObject();
        return s;
    }

    /// <summary>
    /// The remote argument is raw JSON, quotes included, so "1" as text and 1 as a number are
    /// separate cases. Where it reads as an integer, current is the opposite of expected, so the
    /// test can't pass without a real change. Where it doesn't, the two are equal: the setting must
    /// stay.
    /// </summary>
    [Theory]
    [InlineData("\"1\"", false, true)]
    [InlineData("\"2\"", true, false)]
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    [InlineData("-1", true, false)]
    [InlineData("\" 1 \"", false, true)]
    [InlineData("true", false, false)]  // not an integer: the current setting stays
    [InlineData("true", true, true)]
    [InlineData("\"yes\"", true, true)]
    public void Switches_are_on_exactly_when_the_remote_value_is_one(string remote, bool current, bool expected)
    {
        // In a $$ string the doubled braces insert a value and single ones are plain JSON. The
        // bool is spelled out because its own ToString gives "True", which JSON doesn't accept.
        using var s = WithRemote($$"""{ "ad_disable": {{remote}} }""", $$"""{ "disableAds": {{(current ? "true" : "false")}} }""");
        s.Facade.RefreshControlParameters();
        Assert.Equal(expected, s.Facade.config.disableAds);
        Assert.Equal(expected, s.Facade.IsAdFree());
    }

    [Fact]
    public void A_value_that_is_no_integer_is_logged_by_the_getter()
    {
        using var s = WithRemote("""{ "ad_disable": true }""");
        s.Facade.RefreshControlParameters();
        // The JSON value true shows up as "True" in the message, so the expected line has the
        // capital letter.
        Assert.Contains("Firebase: Can not parse config int value: Key:[ad_disable] + Value:[True] use default value", s.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The record's value loses its fraction before it is handed over as the default. A record of
    /// 3.9 with a remote 2.5 therefore ends at 3, not 2: the remote value is refused, not cut. A
    /// record of -2.5 becomes -2 and is then raised to 0.
    /// </summary>
    [Theory]
    [InlineData("{}", 2.5f, 2f)]                         // absent: the default passed is already cut
    [InlineData("""{ "ad_timeout": 7 }""", 2.5f, 7f)]
    [InlineData("""{ "ad_timeout": "2.5" }""", 2.5f, 2f)] // not an integer: the cut default
    [InlineData("""{ "ad_timeout": 2.5 }""", 3.9f, 3f)]
    [InlineData("{}", -2.5f, 0f)]                        // toward zero, then held to the range
    public void Seconds_are_whole_numbers_after_a_refresh(string remote, float record, float expected)
    {
        // The invariant culture keeps the decimal point; a culture with a decimal comma would
        // write 2,5 and break the JSON.
        using var s = WithRemote(remote, $$"""{ "rewardedAdTimeoutInSeconds": {{record.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }""");
        // The device's configuration was put in force at start and the facade refreshed from it then.
        Assert.Equal(Math.Max(0, MathF.Truncate(record)), s.Facade.config.rewardedAdTimeoutInSeconds);
        // Up to here the new remote data has had no effect; with a remote 7 and a record of 2.5
        // the field goes from 2 to 7 in this call.
        s.Facade.RefreshControlParameters();
        Assert.Equal(expected, s.Facade.config.rewardedAdTimeoutInSeconds);
    }

    [Fact]
    public void All_fifteen_parameters_reach_their_fields()
    {
        // The values differ from ConfigAsset's own defaults, for example 4 against 2 seconds and 0
        // against a switch that starts on, so a parameter that failed to arrive can't pass for its
        // default. The sixteenth key, adpriority_android_is, has no field checked below.
        using var s = WithRemote("""
            {
              "ad_disable": 1, "ad_onretry": 0, "ad_onhome": 0, "cross_disable": 1, "notification_disable": 1,
              "review_disable": 1, "ad_timeout": 4, "ad_show_cooldown": 45, "ad_retry_cooldown": 12,
              "ad_after_level": 9, "cross_cooldown": 60, "cross_timeout": 15, "notification_time": 720,
              "notification_title": "Come back to [GAME NAME]", "notification_text": "Your boxes miss you",
              "adpriority_android_is": 0
            }
            """);
        s.Facade.RefreshControlParameters();
        var c = s.Facade.config;
        Assert.True(c.disableAds);
        Assert.False(c.showInterstitialOnLevelRestart);
        Assert.False(c.showInterstitialOnReturningToMenu);
        Assert.True(c.disableCrossPromo);
        Assert.True(c.disableNotifications);
        Assert.True(c.disableRequestReview);
        Assert.Equal(4f, c.rewardedAdTimeoutInSeconds);
        Assert.Equal(45f, c.interstitialCooldownInSeconds);
        Assert.Equal(12f, c.bannerLoadRetryCooldownInSeconds);
        Assert.Equal(9, c.dontShowInterstitialsUntilLevel);
        Assert.Equal(60f, c.crossPromoCooldown);
        Assert.Equal(15f, c.crossPromoTimeout);
        Assert.Equal(720, c.notificationTimeMinutes);
        Assert.Equal("Come back to [GAME NAME]", c.mainNotificationTitle);
        Assert.Equal("Your boxes miss you", c.mainNotificationMessage);
        // fields without a remote key stay as packaged
        Assert.Equal(GameScene.Name, c.sceneToLoad);
        Assert.True(c.startWithBannerVisible);
    }

    [Fact]
    public void The_parameters_are_read_in_their_fixed_order()
    {
        // "x" is no integer, so reading a key leaves an error line, and the log becomes a trace of
        // the reading order. The JSON lists the keys in another order, beginning with the one read
        // last, so following the document's order would fail. The two text parameters are left
        // out, so their place isn't checked.
        using var s = WithRemote("""
            {
              "notification_time": "x", "ad_after_level": "x", "cross_timeout": "x", "cross_cooldown": "x",
              "ad_retry_cooldown": "x", "ad_show_cooldown": "x", "ad_timeout": "x", "review_disable": "x",
              "notification_disable": "x", "cross_disable": "x", "ad_onhome": "x", "ad_onretry": "x", "ad_disable": "x"
            }
            """);
        // Capturing begins after startup, which keeps messages from the services' own start out of
        // the trace.
        var lines = s.Capture();
        s.Facade.RefreshControlParameters();
        // Splitting at the brackets puts the text before "[" in piece 0 and the key in piece 1, so
        // "Key:[ad_disable] + Value:[x]" yields "ad_disable".
        var keys = lines().Where(l => l.StartsWith("Firebase: Can not parse config int value: Key:["))
            .Select(l => l.Split('[', ']')[1]).ToList();
        Assert.Equal(
            ["ad_disable", "ad_onretry", "ad_onhome", "cross_disable", "notification_disable", "review_disable", "ad_timeout",
             "ad_show_cooldown", "ad_retry_cooldown", "ad_after_level", "cross_cooldown", "cross_timeout", "notification_time"],
            keys);
        Assert.Equal(new ConfigAsset().dontShowInterstitialsUntilLevel, s.Facade.config.dontShowInterstitialsUntilLevel);
    }

    [Fact]
    public void Without_a_remote_configuration_service_nothing_changes()
    {
        // The fraction is the telling part: 2.5 stays 2.5, so without the service not even the
        // cutting to whole seconds takes place.
        using var s = new StartupServices("""{ "rewardedAdTimeoutInSeconds": 2.5, "disableAds": true }""", firebase: false);
        var lines = s.Capture();
        s.Facade.RefreshControlParameters();
        Assert.Equal(2.5f, s.Facade.config.rewardedAdTimeoutInSeconds);
        Assert.True(s.Facade.config.disableAds);
        Assert.Empty(lines());
    }

    [Fact]
    public void Before_any_configuration_is_in_force_the_record_keeps_its_values_and_each_read_is_logged()
    {
        using var s = new StartupServices("""{ "rewardedAdTimeoutInSeconds": 2.5, "disableAds": true, "mainNotificationTitle": "Hi" }""");
        Assert.Null(s.Firebase.config_data);
        var lines = s.Capture();
        s.Facade.RefreshControlParameters();
        // One line for each of the 15 parameters, the two texts included: a refresh without data
        // still asks for every one and gets back the default it passed.
        Assert.Equal(15, lines().Count(l => l == "Firebase: Configuration not loaded!"));
        Assert.True(s.Facade.config.disableAds);
        Assert.Equal("Hi", s.Facade.config.mainNotificationTitle);
        // The default that comes back had already been cut, so 2.5 turns into 2 although nothing
        // remote was read.
        Assert.Equal(2f, s.Facade.config.rewardedAdTimeoutInSeconds);
    }

    [Fact]
    public void Every_reported_load_refreshes_the_facade_while_it_is_enabled()
    {
        using var s = new StartupServices();
        s.Firebase.config_data = new JsonObject { ["ad_disable"] = 1 };
        s.Firebase.RaiseConfigurationLoaded();
        Assert.True(s.Facade.IsAdFree());

        // A whole new object takes the place of the first, and the switch goes from 1 back to 0,
        // so a load can undo what an earlier one set.
        s.Firebase.config_data = new JsonObject { ["ad_disable"] = 0, ["ad_after_level"] = 2 };
        s.Firebase.RaiseConfigurationLoaded();
        Assert.False(s.Facade.IsAdFree());
        Assert.Equal(2, s.Facade.config.dontShowInterstitialsUntilLevel);

        // A disabled facade doesn't answer the raise below. Enabling it again gives 6 even though
        // config_data already holds 30, so enabling doesn't pull in the remote data; the value
        // arrives with the next raise.
        s.Facade.Enabled = false;
        s.Firebase.config_data = new JsonObject { ["ad_after_level"] = 30 };
        s.Firebase.RaiseConfigurationLoaded();
        s.Facade.Enabled = true; // a fresh copy of the packaged record
        Assert.Equal(6, s.Facade.config.dontShowInterstitialsUntilLevel);
        s.Firebase.RaiseConfigurationLoaded();
        Assert.Equal(30, s.Facade.config.dontShowInterstitialsUntilLevel);
    }

    [Fact]
    public void A_removed_duplicate_facade_does_not_answer_loads()
    {
        using var s = new StartupServices();
        var dup = new SceneObject("GameInterface");
        var duplicate = dup.AddComponent<GameInterface>();
        dup.AddComponent<MobileNotificationManager>();
        s.Rt.Add(dup);
        // The second facade is gone after this one step, while the local reference keeps its
        // config readable for the last assertion.
        s.Rt.Step(1 / 60f);
        Assert.True(dup.IsDestroyed);

        s.Firebase.config_data = new JsonObject { ["ad_after_level"] = 3 };
        var lines = s.Capture();
        s.Firebase.RaiseConfigurationLoaded();
        Assert.Equal(3, s.Facade.config.dontShowInterstitialsUntilLevel);
        Assert.DoesNotContain(lines(), l => l.Contains("threw"));
        // Still the packaged 6 while the surviving facade has 3, so the removed one has not
        // refreshed its own copy.
        Assert.Equal(6, duplicate.config.dontShowInterstitialsUntilLevel);
    }

    [Fact]
    public void Load_handlers_can_subscribe_before_the_service_exists_and_a_throwing_one_is_logged()
    {
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        var calls = new List<string>();
        OnConfigurationLoaded bad = () => throw new InvalidOperationException("boom");
        OnConfigurationLoaded good = () => calls.Add("good");
        rt.RunOnLoop(() =>
        {
            // The throwing handler goes first on purpose: "good" can then be reached only if the
            // exception is caught per handler and doesn't end the raise.
            FirebaseSystem.onConfigurationLoaded += bad;
            FirebaseSystem.onConfigurationLoaded += good;
        });

        var fb = rt.Add(new SceneObject("FirebaseSystem")).AddComponent<FirebaseSystem>();
        fb.RaiseConfigurationLoaded();
        Assert.Equal(["good"], calls);
        Assert.Contains(rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("onConfigurationLoaded handler") && l.Text.Contains("boom"));

        // Removed on the same runtime's loop on which it was added. The list keeps its single
        // entry after the second raise, which proves the removal took effect.
        rt.RunOnLoop(() => FirebaseSystem.onConfigurationLoaded -= good);
        fb.RaiseConfigurationLoaded();
        Assert.Equal(["good"], calls);
    }

    [Fact]
    public async Task Handlers_added_and_removed_off_every_loop_are_raised_and_nothing_throws()
    {
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        var fb = rt.Add(new SceneObject("FirebaseSystem")).AddComponent<FirebaseSystem>();
        int calls = 0;
        // A handler added off every loop hears every runtime of the process, also those of the tests running beside
        // this one: only the calls of this test's own raises count.
        using var ours = new ThreadLocal<bool>();
        // Counts a call only while the raising thread has its flag set. That relies on handlers
        // running synchronously on the thread that raises.
        OnConfigurationLoaded handler = () => { if (ours.Value) Interlocked.Increment(ref calls); };
        // Sets the flag around each raise and not once at the start, because the code after an
        // await may continue on another thread, where a ThreadLocal has its own value. The finally
        // clears it even if the raise throws.
        void Raise()
        {
            ours.Value = true;
            try { fb.RaiseConfigurationLoaded(); }
            finally { ours.Value = false; }
        }
        // From a worker thread and from the test's own thread: no runtime's loop is running either.
        await Task.Run(() => FirebaseSystem.onConfigurationLoaded += handler);
        // The handler hears the whole process, so it must be removed even when an assertion fails;
        // left behind, it would go on being called and read a disposed ThreadLocal.
        try
        {
            Raise();
            Assert.Equal(1, calls);
        }
        finally
        {
            FirebaseSystem.onConfigurationLoaded -= handler;
        }
        Raise();
        Assert.Equal(1, calls);
        // Removing what was never added, on or off the loop, changes nothing and throws nothing.
        FirebaseSystem.onConfigurationLoaded -= handler;
        rt.RunOnLoop(() => FirebaseSystem.onConfigurationLoaded -= handler);
    }
}
