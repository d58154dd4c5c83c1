/*
 * Checks the configuration record at three levels: the field values of a bare ConfigAsset, the
 * copy the facade holds after startup, and the reading of JSON text into a record. The facade
 * tests start a StartupServices, whose optional text takes the place of the packaged record, and
 * then look at the facade's config. The broken-record theory builds its own Runtime instead,
 * because it must also cover a record that is absent. The last theory leaves the facade out and
 * compares the two LoadRecord overloads on the same text.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Services;

public class ConfigAssetTests
{
    /// <summary>
    /// Uses no runtime and no JSON, so these are the values a field keeps when a record doesn't
    /// name it. Later tests lean on them: 6 levels, 30 seconds and 1440 minutes come back there as
    /// the sign that a default survived.
    /// </summary>
    [Fact]
    public void A_fresh_record_holds_the_defaults()
    {
        var c = new ConfigAsset();
        Assert.Null(c.sceneToLoad);
        Assert.False(c.useAgePopup);
        Assert.False(c.usePrivacyPopup);
        // Alpha starts at 0 like the other channels, which is why a colour object without "a"
        // reads as fully transparent further down.
        Assert.Equal(new Color(0, 0, 0, 0), c.backgroundColor);
        Assert.False(c.disableCrossPromo);
        Assert.Equal(30f, c.crossPromoCooldown);
        Assert.Equal(10f, c.crossPromoTimeout);
        Assert.Equal("[GAME NAME]", c.mainNotificationTitle);
        Assert.Equal("New and exciting challenges await you", c.mainNotificationMessage);
        Assert.False(c.disableNotifications);
        Assert.Equal(1440, c.notificationTimeMinutes);
        Assert.False(c.disableAds);
        Assert.Equal(6, c.dontShowInterstitialsUntilLevel);
        Assert.True(c.showInterstitialOnLevelRestart);
        Assert.True(c.showInterstitialOnReturningToMenu);
        Assert.Null(c.ironSourceAppKey_iOS);
        Assert.Null(c.ironSourceAppKey_Android);
        Assert.Null(c.ironSourceAppKey_Amazon);
        Assert.Equal(2f, c.rewardedAdTimeoutInSeconds);
        Assert.Equal(30f, c.interstitialCooldownInSeconds);
        Assert.Equal(10f, c.bannerLoadRetryCooldownInSeconds);
        Assert.True(c.startWithBannerVisible);
        Assert.False(c.disableRequestReview);
        Assert.StartsWith("http://", c.urlPrivacy);
        Assert.EndsWith("/privacy.html", c.urlPrivacy);
        Assert.StartsWith("http://", c.urlEula);
        Assert.EndsWith("/eula.html", c.urlEula);
        Assert.False(c.buildForAmazon);
    }

    [Fact]
    public void The_packaged_record_is_loaded_into_the_facade()
    {
        using var s = new StartupServices();
        var c = s.Facade.config;
        Assert.Equal(GameScene.Name, c.sceneToLoad);
        Assert.True(c.usePrivacyPopup);
        Assert.Equal(Color.FromHex("#FFF4E0"), c.backgroundColor);
        // Compares the two hosts with each other instead of with a literal, so the pages may move
        // together but not apart.
        Assert.Equal(new Uri(c.urlPrivacy).Host, new Uri(c.urlEula).Host);
        Assert.Equal("/privacy.html", new Uri(c.urlPrivacy).AbsolutePath);
        Assert.Equal("/eula.html", new Uri(c.urlEula).AbsolutePath);
        Assert.False(string.IsNullOrEmpty(c.ironSourceAppKey_Android));
        // The error for an unreadable record quotes this name, so its absence from the log shows
        // that the values above didn't come from a failed load.
        Assert.DoesNotContain(s.Lines(), l => l.Contains("PocketplayConfig"));
    }

    [Fact]
    public void Fields_absent_from_the_record_keep_their_defaults_and_colours_read_as_objects()
    {
        // Names two fields and leaves out the colour's "a". The untouched fields must show 6 and
        // 30 as in a bare record, and the colour must come out as (0.5, 0.25, 1, 0).
        using var s = new StartupServices("""{ "sceneToLoad": "x", "backgroundColor": { "r": 0.5, "g": 0.25, "b": 1 } }""");
        Assert.Equal("x", s.Facade.config.sceneToLoad);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0f), s.Facade.config.backgroundColor);
        Assert.Equal(6, s.Facade.config.dontShowInterstitialsUntilLevel);
        Assert.Equal(30f, s.Facade.config.crossPromoCooldown);
    }

    [Fact]
    public void The_copy_is_independent_and_a_re_enable_restores_the_packaged_values()
    {
        // The cooldown of 12.5 differs from the built-in 30, so finding 12.5 after the re-enable
        // proves that the record's values came back and not merely the defaults.
        using var s = new StartupServices("""{ "disableAds": false, "crossPromoCooldown": 12.5 }""");
        var before = s.Facade.config;
        s.Facade.config.disableAds = true;
        s.Facade.config.crossPromoCooldown = 1;

        // Switching the owner off and on re-enables the facade, which then replaces its config
        // object. References taken earlier, such as before, keep pointing at the old copy with its
        // edits.
        s.Facade.Owner.SetActive(false);
        s.Facade.Owner.SetActive(true);

        Assert.NotSame(before, s.Facade.config);
        Assert.False(s.Facade.config.disableAds);
        Assert.Equal(12.5f, s.Facade.config.crossPromoCooldown);
        // the change made on the old copy went nowhere else
        Assert.True(before.disableAds);
    }

    [Fact]
    public void Two_facades_in_two_runtimes_do_not_share_their_copies()
    {
        using var a = new StartupServices();
        using var b = new StartupServices();
        a.Facade.config.disableAds = true;
        Assert.False(b.Facade.config.disableAds);
    }

    /// <summary>
    /// One bad field costs the whole record, not just that field. In the duplicate-key case a
    /// reader that let the last value win would give disableAds = true, yet the test expects the
    /// default false together with the error.
    /// </summary>
    [Theory]
    [InlineData(null)]                                 // not packaged at all
    [InlineData("""{ "disableAds": "yes" """)]          // broken JSON
    [InlineData("""{ "disableAds": false, "disableAds": true }""")] // a key twice
    [InlineData("""{ "notificationTimeMinutes": "a day" }""")] // wrong type
    [InlineData("""{ "backgroundColor": { "r": "red" } }""")]
    [InlineData("""{ "backgroundColor": "#12" }""")]
    [InlineData("""{ "backgroundColor": { "r": { "x": 1 } } }""")]
    [InlineData("""{ "backgroundColor": [1, 0, 0] }""")]
    public void A_missing_or_broken_record_is_reported_and_the_defaults_serve(string? json)
    {
        // Serves as the content root so that the null case finds no packaged record. It is
        // declared before the runtime, so it is disposed after it.
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { Log = log, ContentRoot = dir.Path });
        // Has to come before rt.Add(o): the assertions follow that call without a single step, so
        // the facade has read its record by the time it returns.
        if (json != null) rt.Resources.AddText(GameInterface.ConfigResource, json);
        var o = new SceneObject("GameInterface");
        var facade = o.AddComponent<GameInterface>();
        o.AddComponent<MobileNotificationManager>();
        rt.Add(o);

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("GameInterface: configuration record \"PocketplayConfig\" is missing or unreadable"));
        Assert.Equal(1440, facade.config.notificationTimeMinutes);
        Assert.False(facade.config.disableAds);
    }

    // Texts that tell the readers' settings apart: fields, comments, trailing commas, a name given twice, a name in
    // another case, a colour as text and as an object, a broken colour, a wrong type, and the packaged record itself.
    public static TheoryData<string> RecordTexts() => new()
    {
        """{ "sceneToLoad": "x", "crossPromoCooldown": 12.5, "notificationTimeMinutes": 60 }""",
        "{ /* a note */ \"disableAds\": true, // another\n \"urlPrivacy\": \"https://a.example/p\", }",
        """{ "disableAds": true, "disableAds": false }""",
        """{ "SceneToLoad": "case", "sceneToLoad": "exact" }""",
        """{ "backgroundColor": "#336699" }""",
        """{ "backgroundColor": { "r": 0.5, "g": 0.25, "b": 1 } }""",
        """{ "backgroundColor": "blue" }""",
        """{ "notificationTimeMinutes": "soon" }""",
        """{ "sceneToLoad": """,
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "resources", GameInterface.ConfigResource + ".json")),
    };

    [Theory]
    [MemberData(nameof(RecordTexts))]
    public void The_generated_reader_reads_a_record_exactly_as_the_reflection_reader_does(string text)
    {
        // Both readers share one library and one log, so they see the same text and their errors
        // add up in one place.
        var log = new Log { WriteToConsole = false };
        var library = new ResourceLibrary(null, log);
        library.AddText("Record", text);
        var reflected = library.LoadRecord<ConfigAsset>("Record");
        // Counted between the two reads, so that the first reader's errors can be told from the
        // total.
        var errors = log.Lines.Count(l => l.Level == LogLevel.Error);
        var generated = library.LoadRecord("Record", ConfigJson.Default.ConfigAsset);
        Assert.Equal(reflected == null, generated == null);
        // The second reader must log as many errors as the first: 0 stays 0 for a good text, and 1
        // becomes 2 for a broken one.
        Assert.Equal(errors * 2, log.Lines.Count(l => l.Level == LogLevel.Error));
        // Both results are null here, as the check above has made sure, so there are no fields to
        // compare.
        if (reflected == null) return;
        // Walks the public fields by reflection, so a field added to ConfigAsset is compared
        // without a change here. The static Equals copes with null on either side.
        foreach (var field in typeof(ConfigAsset).GetFields())
            Assert.True(Equals(field.GetValue(reflected), field.GetValue(generated)), $"{field.Name}: {field.GetValue(reflected)} against {field.GetValue(generated)}");
    }
}
