using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Startup;

/// <summary>The start-up screen: logo, consent once per installation, one load, the loading bar, the screen's end.</summary>
public sealed class LoaderTests
{
    /// <summary>
    /// With the popup asked for, the load waits for play unless consent is already stored. The
    /// colour is there for the background test.
    /// </summary>
    private const string ConsentWanted = """{"sceneToLoad": "Game", "usePrivacyPopup": true, "backgroundColor": "#336699"}""";
    private const string ConsentNotWanted = """{"sceneToLoad": "Game", "usePrivacyPopup": false}""";

    /// <summary>
    /// Stops 0.2 s short of the logo's end to show that the popup is not up early, then passes the
    /// end. Three more idle seconds must start no load, so time alone cannot stand in for the
    /// player's consent.
    /// </summary>
    [Fact]
    public void The_first_start_asks_for_consent_after_the_logo_and_loads_nothing_until_play()
    {
        using var w = new StartupWorld(ConsentWanted);
        w.Harness.StepSeconds(StartupScene.LogoSeconds - 0.2f);
        Assert.False(w.PopupShown);
        w.EndLogo();
        Assert.True(w.PopupShown);
        Assert.Contains("Firebase: Set Active screen name privacy_popup / Startup", w.Lines());
        Assert.Equal(1, w.Count("Firebase: Log event privacy_shown"));
        w.Harness.StepSeconds(3f);
        Assert.False(w.Rt.Scenes.IsLoading);
        Assert.Equal(0, w.GameStepsRun);
        Assert.Equal(0, w.Count("FirstSceneLoaded called."));
        Assert.True(w.Find("Panel").IsShowing);
        Assert.False(w.Loader.refPlayButton!.IsShowing);
    }

    [Fact]
    public void The_toggle_shows_and_hides_play_and_play_stores_consent_so_the_next_start_goes_straight_to_loading()
    {
        // Declared outside both worlds because a world deletes just a folder it made itself; the
        // store written by the first start must still be there for the second.
        using var dir = new TempDir();
        using (var w = new StartupWorld(ConsentWanted, dir))
        {
            w.EndLogo();
            w.Harness.StepSeconds(0.3f);
            var consent = w.Find("Consent");
            w.Harness.Click(consent);
            w.Harness.Step();
            Assert.True(w.Loader.refPlayButton!.IsShowing);
            w.Harness.Click(consent);
            w.Harness.Step();
            Assert.False(w.Loader.refPlayButton.IsShowing);
            // Third click: the toggle went on, then off, and has to be on again for play to be
            // showing when it is clicked.
            w.Harness.Click(consent);
            w.Harness.Step();
            w.Harness.Click(w.Loader.refPlayButton);
            w.Harness.Step();
            Assert.False(w.PopupShown);
            Assert.Equal(1, w.Rt.Store.GetInt(Loader.PrivacyAcceptedKey, 0));
            Assert.True(w.Rt.Scenes.IsLoading);
            Assert.Equal(1, w.Count("FirstSceneLoaded called."));
            // The popup flag drops in the frame of the click, but the panel's visibility is
            // checked after a further 0.3 s, since the two need not change together.
            w.Harness.StepSeconds(0.3f);
            Assert.False(w.Find("Panel").IsShowing);
        }
        // Read after the first world is disposed, so this checks what reached the disk, not the
        // store in memory.
        Assert.Contains("\"pocketplay_privacyaccepted\": 1", File.ReadAllText(dir.File("store.json")));

        using var next = new StartupWorld(ConsentWanted, dir);
        next.EndLogo();
        Assert.False(next.PopupShown);
        Assert.True(next.Rt.Scenes.IsLoading);
        Assert.Equal(0, next.Count("Firebase: Log event privacy_shown"));
    }

    /// <summary>
    /// Null leaves the key absent, 0 and 1 store a refusal-like and an accepted value; all three
    /// must give the same path, because the configuration decides before the stored consent does.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    public void Without_the_popup_in_the_configuration_the_logo_goes_straight_to_loading_whatever_is_stored(int? stored)
    {
        using var w = new StartupWorld(ConsentNotWanted, beforeFirstFrame: w =>
        {
            if (stored is { } v) w.Rt.Store.SetInt(Loader.PrivacyAcceptedKey, v);
        });
        w.EndLogo();
        Assert.False(w.PopupShown);
        Assert.True(w.Rt.Scenes.IsLoading);
        Assert.Equal(0, w.Count("Firebase: Log event privacy_shown"));
    }

    /// <summary>
    /// Calls the handlers directly, out of turn and repeatedly: logo end again while the popup is
    /// up, play twice, then logo end once more with the load under way. Each effect must still be
    /// logged exactly once.
    /// </summary>
    [Fact]
    public void The_logo_end_twice_and_play_twice_start_one_load_and_one_first_scene_notice()
    {
        using var w = new StartupWorld(ConsentWanted);
        w.EndLogo();
        w.Loader.EndOfLogo();
        Assert.Equal(1, w.Count("Firebase: Log event privacy_shown"));
        w.Loader.OnPlayClicked();
        w.Loader.OnPlayClicked();
        w.Loader.EndOfLogo();
        w.Harness.Step();
        Assert.Equal(1, w.Count("FirstSceneLoaded called."));
        Assert.DoesNotContain(w.Lines(), l => l.Contains("was still loading", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bar_follows_the_load_and_the_screen_leaves_when_the_game_scene_is_live()
    {
        using var w = new StartupWorld(ConsentNotWanted);
        // The references are taken before the load because the screen is gone by the end, and the
        // last fill value is still read through them.
        var bar = w.Loader.refFill!.Parent!;
        var fill = w.Loader.refFill.GetComponent<UiImage>()!;
        Assert.False(bar.IsShowing);
        w.EndLogo();
        var seen = new List<float>();
        while (w.Rt.Find(StartupScene.ScreenRoot) != null && seen.Count < 200)
        {
            w.Harness.Step();
            // Samples are kept just while a load is running, so frames before it or after it do
            // not dilute the middle value checked below.
            if (w.Loader.loadOperation != null) seen.Add(fill.FillAmount);
            // Gone in the frame the game scene goes live: no frame shows the start-up screen over a live game scene.
            Assert.False(w.Rt.Find("StandInGame") != null && w.Rt.Find(StartupScene.ScreenRoot) != null, "the start-up screen outlived the load by a frame");
        }
        Assert.True(seen.Count >= w.GameSteps / 2, $"{seen.Count} frames");
        // Equal to its own sorted copy means the fill never went back; standing still for a frame
        // is allowed.
        Assert.Equal(seen.OrderBy(f => f), seen);
        // Rules out a bar that sits empty, or full, for half of the load and then jumps.
        Assert.InRange(seen[seen.Count / 2], 0.2f, 0.9f);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Null(w.Loader.loadOperation);
        Assert.Null(w.Rt.Find(StartupScene.ScreenRoot));
        Assert.NotNull(w.Rt.Find("StandInGame"));
        Assert.NotNull(GameInterface.In(w.Rt));
    }

    [Fact]
    public void A_game_scene_whose_build_throws_ends_the_bar_with_an_error_screen_and_a_way_to_quit()
    {
        using var w = new StartupWorld(ConsentNotWanted, failAtStep: 5);
        var bar = w.Loader.refFill!.Parent!;
        w.EndLogo();
        Frames.StepUntil(w.Rt, () => w.Loader.refLoadError!.IsShowing, "the error screen");
        Assert.False(bar.IsShowing);
        Assert.Null(w.Loader.loadOperation);
        Assert.Contains(w.Lines(), l => l.StartsWith($"Scene \"{GameScene.Name}\" failed to build: InvalidDataException: the content cannot be read"));
        Assert.Contains(w.Lines(), l => l.StartsWith("Loader: the game cannot start"));
        Assert.False(w.Rt.QuitRequested);
        w.Harness.Click(w.Find("Quit"));
        Assert.True(w.Rt.QuitRequested);
    }

    /// <summary>
    /// An absent key and an empty name give the same reason; an unknown name is quoted in its own.
    /// Reason and fallback must stand in one error line, and the game scene must really go live.
    /// </summary>
    [Theory]
    [InlineData("""{"usePrivacyPopup": false}""", "is not set")]
    [InlineData("""{"usePrivacyPopup": false, "sceneToLoad": ""}""", "is not set")]
    [InlineData("""{"usePrivacyPopup": false, "sceneToLoad": "Nowhere"}""", "\"Nowhere\" is not a scene")]
    public void A_missing_or_unknown_scene_name_loads_the_game_scene_with_an_error_line(string config, string reason)
    {
        using var w = new StartupWorld(config);
        w.EndLogo();
        Assert.Contains(w.Rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(reason, StringComparison.Ordinal)
                                              && l.Text.Contains("loading \"Game\" instead", StringComparison.Ordinal));
        Assert.True(w.Harness.StepUntil(() => w.Rt.Find("StandInGame") != null));
    }

    [Fact]
    public void The_background_takes_the_configured_colour_and_fades_in_with_the_logo()
    {
        using var w = new StartupWorld(ConsentWanted);
        var image = w.Loader.refBackground!.GetComponent<UiImage>()!;
        w.Harness.Step();
        // Borrows the image's current alpha, so this compares the colour channels alone; the fade
        // is checked separately.
        Assert.Equal(Color.FromHex("#336699").WithAlpha(image.Color.A), image.Color);
        Assert.True(image.Color.A < 0.2f, $"alpha {image.Color.A} on the first frame");
        w.EndLogo();
        Assert.Equal(1f, image.Color.A);
    }

    /// <summary>
    /// The square case pins the boundary: width must exceed height to count as landscape.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1000, 1000, 0f)]
    public void A_landscape_screen_makes_the_popup_layer_match_height(int width, int height, float match)
    {
        using var w = new StartupWorld(ConsentWanted, beforeFirstFrame: w => w.Rt.Camera.ScreenSize = new Vector2(width, height));
        w.Harness.Step();
        Assert.Equal(match, w.Loader.refPopups!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void A_click_plays_the_logo_out_at_once_and_the_press_catcher_then_leaves()
    {
        using var w = new StartupWorld(ConsentWanted);
        w.Harness.Step(3);
        w.Harness.Click(w.Find("Skip"));
        // The whole logo at skip speed is an upper bound, as three frames have already played;
        // 0.05 s covers frame rounding.
        w.Harness.StepSeconds(StartupScene.LogoSeconds / LogoSkip.SkipSpeed + 0.05f);
        Assert.True(w.PopupShown);
        Assert.False(w.Find("Skip").IsShowing);
    }

    [Fact]
    public void Skipping_the_logo_ends_it_on_the_first_frame()
    {
        using var w = new StartupWorld(ConsentNotWanted, skipLogo: true);
        w.Harness.Step();
        Assert.True(w.Rt.Scenes.IsLoading);
    }

    [Fact]
    public void The_privacy_link_opens_the_configured_address()
    {
        using var w = new StartupWorld("""{"usePrivacyPopup": true, "urlPrivacy": "https://snugpack.example/privacy.html"}""");
        w.EndLogo();
        w.Harness.StepSeconds(0.3f);
        w.Harness.Click(w.Find("PrivacyLink"));
        Assert.Equal(["https://snugpack.example/privacy.html"], ((HeadlessAppInfo)w.Platform.AppInfo).OpenedUrls);
    }

    /// <summary>
    /// Progress is scaled so that 0.9 counts as a full load, giving q. Second row: q = 0.45 / 0.9 =
    /// 0.5, target 0.55, so 0.3 + (0.55 - 0.3) * 4 * 0.1 = 0.4. Third row: 0.8 + (0.875 - 0.8) *
    /// 0.1 = 0.8075.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.1f, 0.075f)]      // nothing reported: toward 0.75 at one frame's duration
    [InlineData(0.3f, 0.45f, 0.1f, 0.4f)]   // q = 0.5: toward 0.55 at four times that
    [InlineData(0.8f, 0.45f, 0.1f, 0.8075f)] // ahead of progress: creeps toward 0.875
    [InlineData(0.99f, 0.9f, 1f, 1f)]       // target 1.05 at rate 4: kept at 1
    [InlineData(0.5f, 0.9f, -1f, 0.5f)]     // a negative frame time moves nothing
    public void The_fill_chases_progress_and_stays_within_the_bar(float fill, float progress, float dt, float expected)
    {
        Assert.Equal(expected, Loader.NextFill(fill, progress, dt), 4);
    }

    /// <summary>
    /// Alpha is (1 - fill) / 0.15 held between 0 and 1: 0.94 gives 0.06 / 0.15 = 0.4, 0.5 would
    /// give 3.33 and is held at 1, and 1.2 would be negative and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.85f, 1f)]
    [InlineData(0.94f, 0.4f)]
    [InlineData(1f, 0f)]
    [InlineData(1.2f, 0f)]
    public void The_slider_fades_over_the_last_fifteen_percent(float fill, float alpha)
    {
        Assert.Equal(alpha, Loader.SliderAlpha(fill), 4);
    }

    [Fact]
    public void The_slider_pictures_fade_as_the_bar_fills_keeping_their_colours()
    {
        // A build of 400 frames moves progress slowly enough to catch the bar above 0.9 while the
        // load is still running.
        using var w = new StartupWorld(ConsentNotWanted, gameSteps: 400);
        var dot = w.Loader.refFillSlider!.FindDeep("Dot")!.GetComponent<UiImage>()!;
        var colour = dot.Color;
        w.EndLogo();
        var fill = w.Loader.refFill!.GetComponent<UiImage>()!;
        Assert.True(w.Harness.StepUntil(() => fill.FillAmount > 0.9f && w.Loader.loadOperation != null, maxFrames: 500));
        Assert.Equal(Loader.SliderAlpha(fill.FillAmount), dot.Color.A, 4);
        Assert.Equal(colour.WithAlpha(dot.Color.A), dot.Color);
        Assert.Equal(fill.FillAmount, w.Loader.refFillSlider.GetComponent<Slider>()!.Value, 4);
    }

    [Fact]
    public void The_first_frame_starts_every_service_and_leaves_the_first_scene_notice_to_the_loader()
    {
        // The callback runs after the scene has loaded but before any step, which separates what
        // booting registers from what the first frame starts.
        using var w = new StartupWorld("""{"sceneToLoad": "Game", "ironSourceAppKey_Android": "test-key"}""", beforeFirstFrame: w =>
        {
            // Created, not yet started: the services stand registered before any first frame.
            Assert.NotNull(GameInterface.In(w.Rt));
            Assert.NotNull(AdSystem.In(w.Rt));
            Assert.NotNull(FirebaseSystem.In(w.Rt));
            Assert.True(w.Screen.SurvivesSceneLoad);
        });
        w.Harness.Step();
        Assert.True(((TestAdNetwork)w.Platform.Ads).IsInitialised);
        var notifications = (DesktopNotificationService)w.Platform.Notifications;
        Assert.Single(notifications.Channels);
        Assert.Empty(notifications.Notifications);
        Assert.True(w.Loader.refBackground!.GetComponent<UiImage>()!.Color.A < 0.2f);
        Assert.Equal(0, w.Count("FirstSceneLoaded called."));
        w.EndLogo();
        Assert.Equal(1, w.Count("FirstSceneLoaded called."));
    }

    [Fact]
    public void Without_a_fill_image_or_a_slider_the_bar_skips_those_steps_and_the_load_still_ends()
    {
        using var w = new StartupWorld(ConsentNotWanted, beforeFirstFrame: w =>
        {
            // Removes the components and keeps their objects, so the loader's references stay set
            // and the lookups on them are what come back empty.
            w.Rt.Destroy(w.Loader.refFill!.GetComponent<UiImage>());
            w.Rt.Destroy(w.Loader.refFillSlider!.GetComponent<Slider>());
        });
        w.EndLogo();
        Assert.True(w.Harness.StepUntil(() => w.Rt.Find(StartupScene.ScreenRoot) == null));
        Assert.NotNull(w.Rt.Find("StandInGame"));
        // Error lines from the ad system are left out, since this configuration gives it no app
        // key and the test is about the bar.
        Assert.DoesNotContain(w.Rt.Log.Lines, l => l.Level == LogLevel.Error && !l.Text.StartsWith("AdSystem:", StringComparison.Ordinal));
    }
}
