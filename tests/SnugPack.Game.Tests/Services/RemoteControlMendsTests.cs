/*
 * Checks what the facade does with remote parameters beyond copying them: taking them from the
 * device's configuration at start, holding timings to their ranges, keeping each key to its own
 * field, and letting the host's ads choice win. Most tests start a StartupServices, set
 * Firebase.config_data, refresh or raise a load, and compare the config and the log. The host test
 * boots through ServiceBoot instead, since the choice is passed in BootOptions. The last test
 * follows a change of the ads switch through to the ad network and a finished rewarded video.
 */
using System.Text.Json.Nodes;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Services;

/// <summary>How the facade takes remote control parameters: at start, in range, under the host's overrides.</summary>
public class RemoteControlMendsTests
{
    [Fact]
    public void The_device_configuration_steers_the_facade_from_the_first_frame_without_announcing_a_load()
    {
        int loaded = 0;
        // 3 and 20 differ from the built-in 6 and 10, so finding them before the first Run shows
        // that the device's configuration was applied during startup.
        using var s = new StartupServices(shippedConfig: true, shippedDefault: """{"data_version": 2, "ad_after_level": 3, "cross_timeout": 20}""");
        // Counts loads announced from here on, through the half second that follows.
        s.Rt.RunOnLoop(() => FirebaseSystem.onConfigurationLoaded += () => loaded++);
        Assert.Equal(3, s.Facade.config.dontShowInterstitialsUntilLevel);
        Assert.Equal(20f, s.Facade.config.crossPromoTimeout);
        s.Run(0.5f);
        Assert.Equal(0, loaded);
    }

    /// <summary>
    /// Values on the wrong side of a limit and the limit they must land on. The notification time
    /// has both ends: 0 and -5 rise to 1, while 2147483647 falls to 43200 minutes, which is 30
    /// days. The held value is a float for every row, the whole-number fields included.
    /// </summary>
    public static TheoryData<string, string, float> OutOfRange => new()
    {
        // parameter, remote value, value held
        { "cross_timeout", "0", 1f },
        { "cross_cooldown", "-1", 0f },
        { "notification_time", "0", 1f },
        { "notification_time", "-5", 1f },
        { "notification_time", "2147483647", 43200f },
        { "ad_retry_cooldown", "0", 1f },
        { "ad_timeout", "100000", 30f },
        { "ad_after_level", "-3", 0f },
        { "ad_show_cooldown", "99999", 3600f },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Timings_out_of_range_are_held_to_it_with_one_warning_naming_the_parameter(string key, string value, float held)
    {
        using var s = new StartupServices();
        s.Firebase.config_data = JsonNode.Parse($$"""{"{{key}}": {{value}}}""")!.AsObject();
        var lines = s.Capture();

        s.Facade.RefreshControlParameters();

        var c = s.Facade.config;
        // Mixing int and float fields makes the whole switch a float, which matches held. The last
        // arm stands for ad_show_cooldown, so a row with a new key needs an arm of its own or it
        // would be compared with the wrong field.
        var actual = key switch
        {
            "cross_timeout" => c.crossPromoTimeout,
            "cross_cooldown" => c.crossPromoCooldown,
            "notification_time" => c.notificationTimeMinutes,
            "ad_retry_cooldown" => c.bannerLoadRetryCooldownInSeconds,
            "ad_timeout" => c.rewardedAdTimeoutInSeconds,
            "ad_after_level" => c.dontShowInterstitialsUntilLevel,
            _ => c.interstitialCooldownInSeconds,
        };
        Assert.Equal(held, actual);
        // Searches the log from the very start, so the packaged record must not cause such a
        // warning during startup either.
        var warning = Assert.Single(s.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("GameInterface: ", StringComparison.Ordinal));
        // The warning quotes the value as received, not as held: for a cross_timeout of 0 it says
        // 0, although the field ends at 1.
        Assert.Contains($"\"{key}\" is {value}", warning.Text);
        Assert.Single(lines(), l => l.StartsWith("GameInterface: remote parameter", StringComparison.Ordinal));
    }

    // Each remote key and the record's field it steers, said once more here so a slip in the facade's table shows.
    private static readonly (string Key, string Field, string Remote, object Expected)[] Steered =
    [
        ("ad_disable", nameof(ConfigAsset.disableAds), "1", true),
        ("ad_onretry", nameof(ConfigAsset.showInterstitialOnLevelRestart), "1", true),
        ("ad_onhome", nameof(ConfigAsset.showInterstitialOnReturningToMenu), "1", true),
        ("cross_disable", nameof(ConfigAsset.disableCrossPromo), "1", true),
        ("notification_disable", nameof(ConfigAsset.disableNotifications), "1", true),
        ("review_disable", nameof(ConfigAsset.disableRequestReview), "1", true),
        ("ad_timeout", nameof(ConfigAsset.rewardedAdTimeoutInSeconds), "7", 7f),
        ("ad_show_cooldown", nameof(ConfigAsset.interstitialCooldownInSeconds), "77", 77f),
        ("ad_retry_cooldown", nameof(ConfigAsset.bannerLoadRetryCooldownInSeconds), "78", 78f),
        ("ad_after_level", nameof(ConfigAsset.dontShowInterstitialsUntilLevel), "9", 9),
        ("cross_cooldown", nameof(ConfigAsset.crossPromoCooldown), "79", 79f),
        ("cross_timeout", nameof(ConfigAsset.crossPromoTimeout), "11", 11f),
        ("notification_time", nameof(ConfigAsset.notificationTimeMinutes), "61", 61),
        ("notification_title", nameof(ConfigAsset.mainNotificationTitle), "\"Hello\"", "Hello"),
        ("notification_text", nameof(ConfigAsset.mainNotificationMessage), "\"Come back\"", "Come back"),
    ];

    [Fact]
    public void Every_remote_control_parameter_steers_its_own_field_and_no_other()
    {
        // Both key lists are sorted, so their order doesn't matter but their content does: a
        // parameter added to the facade's table fails here until it has a row in Steered.
        Assert.Equal(Steered.Select(p => p.Key).Order(), GameInterface.ControlParameters.Select(p => p.Key).Order());
        foreach (var (key, field, remote, expected) in Steered)
        {
            // Fresh services for every row, so that the change made by one key can't be carried
            // into the comparison for the next.
            using var s = new StartupServices();
            var before = typeof(ConfigAsset).GetFields().ToDictionary(f => f.Name, f => f.GetValue(s.Facade.config));
            s.Firebase.config_data = JsonNode.Parse($$"""{"{{key}}": {{remote}}}""")!.AsObject();
            s.Facade.RefreshControlParameters();
            var after = typeof(ConfigAsset).GetFields().ToDictionary(f => f.Name, f => f.GetValue(s.Facade.config));
            Assert.Equal(expected, after[field]);
            // Compares by value against the snapshot taken before the refresh. A row's remote
            // value must differ from what the facade starts with, or its field would be missing
            // from this list and the test would fail.
            var changed = after.Where(kv => !Equals(kv.Value, before[kv.Key])).Select(kv => kv.Key).ToList();
            Assert.Equal([field], changed);
        }
    }

    [Fact]
    public void Timings_in_range_pass_without_a_warning()
    {
        using var s = new StartupServices();
        // Every value sits exactly on a limit, so this pins the limits as inclusive: 43200 and
        // 3600 at the upper end, the zeros and ones at the lower.
        s.Firebase.config_data = JsonNode.Parse("""
            {"cross_timeout": 1, "cross_cooldown": 0, "notification_time": 43200, "ad_retry_cooldown": 1, "ad_timeout": 0,
             "ad_after_level": 0, "ad_show_cooldown": 3600}
            """)!.AsObject();
        s.Facade.RefreshControlParameters();
        Assert.DoesNotContain(s.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal(1f, s.Facade.config.crossPromoTimeout);
        Assert.Equal(43200, s.Facade.config.notificationTimeMinutes);
    }

    /// <summary>
    /// The remote value contradicts the host in both rows: ads off with a remote 0, ads on with a
    /// remote 1. IsAdFree can then equal hostOff only if the host's choice overrides the remote
    /// one.
    /// </summary>
    [Theory]
    [InlineData(true, "0")]
    [InlineData(false, "1")]
    public void The_hosts_ads_choice_survives_every_refresh_and_re_enable(bool hostOff, string remote)
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false }, StorePath = dir.File("store.json") });
        var platform = PlatformSet.Scripted(rt, dir.File("data"));
        ((FixedDependencyCheck)platform.Dependencies).Hold = true;
        // Has to be in the resources before the boot, so that the opposing value is already there
        // when the services start.
        rt.Resources.AddText(FirebaseSystem.DefaultConfigResource, $$"""{"data_version": 1, "ad_disable": {{remote}}}""");
        ServiceBoot.Boot(rt, platform, new BootOptions { DisableAds = hostOff });
        rt.Step(1 / 60f);
        var facade = GameInterface.In(rt)!;
        Assert.Equal(hostOff, facade.IsAdFree());

        FirebaseSystem.In(rt)!.RaiseConfigurationLoaded();
        Assert.Equal(hostOff, facade.IsAdFree());
        // Enabling again gives the facade a fresh copy of its record, so the host's choice has to
        // be applied anew or it would be lost at this point.
        facade.Enabled = false;
        facade.Enabled = true;
        Assert.Equal(hostOff, facade.IsAdFree());
        facade.RefreshControlParameters();
        Assert.Equal(hostOff, facade.IsAdFree());
    }

    [Fact]
    public void Ads_switched_on_by_a_configuration_that_arrives_while_the_game_runs_fill()
    {
        using var s = new StartupServices("""{"disableAds": true, "ironSourceAppKey_Android": "k"}""");
        s.Run(0.2f);
        // With ads disabled by the record the network isn't started, so the check after the load
        // shows that the arriving configuration is what starts it.
        Assert.False(s.Network.IsInitialised);

        s.Firebase.config_data = JsonNode.Parse("""{"ad_disable": 0}""")!.AsObject();
        s.Firebase.RaiseConfigurationLoaded();
        s.Run(0.5f);

        Assert.False(s.Facade.IsAdFree());
        Assert.True(s.Network.IsInitialised);
        // Gives the network time to fill after it has been initialised; availability is checked
        // only after this second.
        s.Run(1f);
        Assert.True(s.Facade.IsRewardedVideoAvailable(), "no rewarded video became available after ads came on");
        var answers = new List<bool>();
        s.Facade.ShowRewardedAd("hint", answers.Add);
        // Long enough for the video to play to its end, which the next line confirms. The ad is
        // then closed and the loop run once more before the answer is read; the list must hold
        // exactly one true, so the callback may not run twice.
        s.Run(6f);
        Assert.True(s.Network.VideoCompleted);
        s.Network.Close();
        s.Run(0.2f);
        Assert.Equal([true], answers);
    }
}
