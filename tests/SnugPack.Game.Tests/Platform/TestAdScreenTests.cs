using System.Numerics;
using Pocketplay;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Platform;

/// <summary>The test ads as the UI model shows them, driven through the engine's harness like a player would.</summary>
public class TestAdScreenTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(TestAdSettings? settings = null)
        {
            H.Camera.ScreenSize = new Vector2(540, 960);
            // These three times replace whatever the passed settings hold, so the waits in the
            // tests can rely on them.
            Net = new TestAdNetwork(H.Runtime, (settings ?? TestAdSettings.Default) with { LoadSeconds = 0.1f, CountdownSeconds = 1, VideoSeconds = 1 });
            Net.Init("key", AdSystem.Units);
            // The game's own UI: a full-screen button on a high canvas of its own.
            var canvas = new SceneObject("GameCanvas");
            canvas.AddComponent<RectTransform>();
            // A high sorting order makes the game a real rival: the ads have to come out above
            // 1000, not merely above a default canvas.
            canvas.AddComponent<Canvas>().SortingOrder = 1000;
            var play = new SceneObject("Play");
            // Fills the whole screen, so a press that no ad takes lands here wherever it is made.
            play.AddComponent<RectTransform>().Stretch();
            play.AddComponent<UiImage>();
            play.AddComponent<Button>().OnClick.Add(() => GameClicks++);
            play.SetParent(canvas, false);
            H.Add(canvas);
            Net.AddListener(Heard);
            // Gives the first rewarded video, which loads in 0.1 seconds, time to become available
            // before a test begins.
            H.StepSeconds(0.5f);
        }

        public EngineHarness H { get; } = new();
        public TestAdNetwork Net { get; }
        public TestAdScreen Screen => Net.Screen!;
        public int GameClicks;
        public AdEventRecorder Heard { get; } = new();
        public int AdClicks => Heard.Count(nameof(IAdListener.InterstitialAdClickedEvent));
        public int BannerClicks => Heard.Count(nameof(IAdListener.BannerAdClickedEvent));

        /// <summary>
        /// Paths start below the network's host object, which is found by its name.
        /// </summary>
        public SceneObject Part(string path) => H.Get("TestAdNetwork/" + path);

        public void ClickAt(Vector2 screen)
        {
            H.PressAtScreen(screen);
            H.Release();
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Stands for a game component that polls the back key, and counts the frames in which it sees
    /// the key pressed.
    /// </summary>
    private sealed class BackWatcher : Component
    {
        public int Seen;
        protected override void Update() { if (Runtime.Input.BackPressed) Seen++; }
    }

    [Fact]
    public void An_interstitial_covers_the_screen_above_the_game_takes_every_press_and_closes_after_its_countdown()
    {
        using var r = new Rig();
        Assert.False(r.Part("Fullscreen").ActiveSelf);
        r.ClickAt(new Vector2(270, 480));
        Assert.Equal(1, r.GameClicks); // nothing up: the game gets its press

        r.Net.LoadInterstitial();
        r.H.StepSeconds(0.3f);
        r.Net.ShowInterstitial();
        r.H.Step();
        Assert.True(r.Part("Fullscreen").IsShowing);
        Assert.Equal(new UiRect(0, 0, 540, 960), r.H.Runtime.Ui.ScreenRectOf(r.Part("Fullscreen")));
        Assert.Equal("Interstitial", r.Screen.Kind.Text);
        // A step into the 1 second countdown, slightly less than a second is left, and the text
        // rounds it up to 1.
        Assert.Equal("Close in 1", r.Screen.Status.Text);
        Assert.False(r.Part("Fullscreen/Close").ActiveSelf);

        // Near two opposite corners, in the middle, and towards the top right, where the close
        // control is still missing: no spot may let a press through.
        foreach (var p in new[] { new Vector2(5, 5), new Vector2(270, 480), new Vector2(535, 955), new Vector2(500, 40) })
        {
            // The hit can be any part of the ad, so the loop climbs to the topmost parent, which
            // must be the network's host object.
            var hit = r.H.Runtime.Ui.HitTest(p)?.Owner;
            while (hit?.Parent != null) hit = hit.Parent;
            Assert.Same(r.Net.HostObject, hit);
        }
        r.ClickAt(new Vector2(270, 480));
        Assert.Equal(1, r.GameClicks); // the ad took it
        Assert.Equal(1, r.AdClicks);
        var back = r.H.Add(new SceneObject("BackWatcher")).AddComponent<BackWatcher>();
        r.H.PressBack();
        Assert.Equal(0, back.Seen); // nor does the back key reach the game

        r.H.StepSeconds(1.1f);
        Assert.True(r.Part("Fullscreen/Close").IsShowing);
        Assert.Equal("Close the ad with X", r.Screen.Status.Text);
        var close = r.H.Runtime.Ui.ScreenRectOf(r.Part("Fullscreen/Close"))!.Value;
        // 132 canvas units at a scale of 0.5 are 66 pixels; the factor 0.99 allows for rounding,
        // so 65.34 is the least accepted.
        Assert.True(close.Width >= 132 * 0.5f * 0.99f && close.Max.X <= 540 && close.Y >= 0); // top-right, a full touch target
        r.H.Click(r.Part("Fullscreen/Close"));
        Assert.Equal(TestAdKind.None, r.Net.Showing);
        Assert.False(r.Part("Fullscreen").ActiveSelf);
        Assert.Equal(1, r.AdClicks); // the close is no click on the ad
        // The same point as before now reaches the game again, so the closed ad leaves nothing
        // behind that blocks it.
        r.ClickAt(new Vector2(270, 480));
        Assert.Equal(2, r.GameClicks);
    }

    [Fact]
    public void A_rewarded_video_shows_its_progress_and_closing_it_by_the_control_ends_it()
    {
        using var r = new Rig();
        Assert.True(r.Net.IsRewardedVideoAvailable());
        r.Net.ShowRewardedVideo();
        r.H.Step();
        Assert.Equal("Rewarded video", r.Screen.Kind.Text);
        Assert.True(r.Part("Fullscreen/Close").IsShowing); // a video can be closed at any time
        Assert.True(r.Part("Fullscreen/Card/Progress").IsShowing);
        r.H.StepSeconds(0.5f);
        Assert.InRange(r.Screen.ProgressFill.FillAmount, 0.4f, 0.6f);
        // About half a second is left, and the text rounds it up to a whole one.
        Assert.Equal("Reward in 1 s", r.Screen.Status.Text);
        r.ClickAt(new Vector2(270, 900));
        Assert.Equal(0, r.GameClicks);

        // Brings the total to 1.1 seconds, just past the end of the 1 second video.
        r.H.StepSeconds(0.6f);
        Assert.Equal(1f, r.Screen.ProgressFill.FillAmount);
        Assert.Equal("Reward earned: close the video", r.Screen.Status.Text);
        r.H.Click(r.Part("Fullscreen/Close"));
        r.H.Step();
        // The close event is matched whole and the reward by its colon, which leaves out the
        // opening, start and end events. With the settings used here the reward comes before the
        // close.
        Assert.Equal(["Rewarded:DefaultRewardedVideo", "RewardedClosed"], r.Heard.Labels.Where(l => l.StartsWith("Rewarded:") || l == "RewardedClosed"));
        Assert.False(r.Part("Fullscreen").ActiveSelf);
    }

    [Fact]
    public void The_banner_is_a_strip_along_the_bottom_that_takes_only_the_presses_on_it()
    {
        using var r = new Rig();
        Assert.False(r.Part("Banner").ActiveSelf);
        r.Net.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        r.H.StepSeconds(0.3f);
        Assert.True(r.Part("Banner").IsShowing);
        var strip = r.H.Runtime.Ui.ScreenRectOf(r.Part("Banner"))!.Value;
        var scale = r.Part("Banner").GetComponentInParent<Canvas>()!.ScaleFactor;
        Assert.Equal(0, strip.X, 0.01f);
        Assert.Equal(540, strip.Width, 0.01f);
        Assert.Equal(960, strip.Max.Y, 0.01f);
        // The height is 150 canvas units. At a scale of 0.5 that is 75 pixels, so the strip would
        // reach from 885 to 960.
        Assert.Equal(150 * scale, strip.Height, 0.01f);

        r.ClickAt(strip.Center);
        Assert.Equal((1, 0), (r.BannerClicks, r.GameClicks));
        // Five pixels above the strip the press belongs to the game; the banner must not block
        // more than it covers.
        r.ClickAt(new Vector2(270, strip.Y - 5));
        Assert.Equal((1, 1), (r.BannerClicks, r.GameClicks));

        r.Net.HideBanner();
        r.H.Step();
        Assert.False(r.Part("Banner").ActiveSelf);
        // The rectangle was read while the banner was up, so this presses the very spot it has
        // just freed.
        r.ClickAt(strip.Center);
        Assert.Equal((1, 2), (r.BannerClicks, r.GameClicks));
    }

    [Fact]
    public void A_full_screen_ad_covers_the_banner_and_takes_the_presses_on_it()
    {
        using var r = new Rig();
        r.Net.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        r.Net.LoadInterstitial();
        r.H.StepSeconds(0.3f);
        var strip = r.H.Runtime.Ui.ScreenRectOf(r.Part("Banner"))!.Value;
        r.Net.ShowInterstitial();
        r.H.Step();
        Assert.True(r.Part("Banner").IsShowing);
        r.ClickAt(strip.Center);
        // The press lands on the banner's place but counts as a click on the interstitial above
        // it.
        Assert.Equal((0, 1, 0), (r.BannerClicks, r.AdClicks, r.GameClicks));
        // Drawables are collected in drawing order, so a lower index lies further back.
        var drawables = new List<UiDrawable>();
        r.H.Runtime.Ui.CollectDrawables(drawables);
        Assert.True(drawables.FindIndex(d => d.Element.Owner == r.Part("Banner"))
                    < drawables.FindIndex(d => d.Element.Owner == r.Part("Fullscreen")));
    }

    /// <summary>
    /// Sizes are in canvas units: at a scale of 0.5 the first case is 480 by 75 pixels and the
    /// second 450 by 375. Both are narrower than the 540 pixel screen, so centring can be told from
    /// stretching.
    /// </summary>
    [Theory]
    [InlineData(AdBannerSize.Banner, AdBannerPosition.Top, 960f, 150f)]
    [InlineData(AdBannerSize.Rectangle, AdBannerPosition.Bottom, 900f, 750f)]
    public void Fixed_banner_sizes_are_centred_on_their_edge(AdBannerSize size, AdBannerPosition position, float w, float h)
    {
        using var r = new Rig();
        r.Net.LoadBanner(size, position);
        r.H.StepSeconds(0.3f);
        var rect = r.H.Runtime.Ui.ScreenRectOf(r.Part("Banner"))!.Value;
        var scale = r.Part("Banner").GetComponentInParent<Canvas>()!.ScaleFactor;
        Assert.Equal(w * scale, rect.Width, 0.01f);
        Assert.Equal(h * scale, rect.Height, 0.01f);
        Assert.Equal(270, rect.Center.X, 0.01f);
        // A top banner is checked by its upper edge at 0, a bottom one by its lower edge at 960.
        Assert.Equal(position == AdBannerPosition.Top ? 0 : 960, position == AdBannerPosition.Top ? rect.Y : rect.Max.Y, 0.01f);
    }

    [Fact]
    public void The_ads_draw_last_above_every_game_canvas()
    {
        using var r = new Rig();
        r.Net.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        r.Net.LoadInterstitial();
        r.H.StepSeconds(0.3f);
        r.Net.ShowInterstitial();
        r.H.Step();
        var drawables = new List<UiDrawable>();
        r.H.Runtime.Ui.CollectDrawables(drawables);
        int firstAd = drawables.FindIndex(d => d.Canvas.Owner == r.Net.HostObject);
        // Above 0 means that an ad was found, since a miss gives -1, and that the game's own
        // drawables come before it.
        Assert.True(firstAd > 0);
        // From the first ad drawable on, nothing may belong to another canvas, or a part of the
        // game would be painted over the ad.
        Assert.All(drawables.Skip(firstAd), d => Assert.Same(r.Net.HostObject, d.Canvas.Owner));
        Assert.Contains(drawables, d => d.Text?.Text == "TEST AD");
        Assert.Contains(drawables, d => d.Text?.Text == "Interstitial");
    }
}
