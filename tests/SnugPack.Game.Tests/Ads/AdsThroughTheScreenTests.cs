/*
 * Plays ads through the rendered UI instead of calling the network's Close. Requests go in through
 * the facade, Click presses a control of the test ads with queued pointer input, and the results
 * are read from answers, hit tests, screen rectangles and analytics lines. The UI objects are
 * looked up by path below the network's HostObject.
 */
using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Ads;

/// <summary>The whole path: the facade asks, the test ads appear on screen, the player presses their controls.</summary>
public class AdsThroughTheScreenTests
{
    /// <summary>
    /// Press and release go into separate frames so the UI sees both. A control that is missing or
    /// hidden fails at once, before a press could land on something else.
    /// </summary>
    private static void Click(StartupServices s, string path)
    {
        var o = s.Network.HostObject!.Find(path) ?? throw new InvalidOperationException($"no '{path}' under the ads");
        Assert.True(o.IsShowing, $"'{path}' is not showing");
        var at = s.Rt.Ui.ScreenRectOf(o)!.Value.Center;
        s.Rt.Input.QueuePointerDown(at);
        s.Rt.Step(1 / 60f);
        s.Rt.Input.QueuePointerUp(at);
        s.Rt.Step(1 / 60f);
    }

    /// <summary>
    /// Watching 6 s reaches the end of the default video, 2 s does not.
    /// </summary>
    [Theory]
    [InlineData(6f, true)]
    [InlineData(2f, false)]
    public void A_hint_video_closed_by_the_player_answers_by_how_much_was_watched(float watched, bool expected)
    {
        using var s = new StartupServices();
        s.Run(1);
        var answers = new List<bool>();
        s.Facade.ShowRewardedAd("hint", answers.Add);
        s.Run(watched);
        Click(s, "Fullscreen/Close");
        // Longer than the 2 s grace, which has to run out before the false answer comes.
        s.Run(2.5f);
        Assert.Equal([expected], answers);
        Assert.False(s.Network.HostObject!.Find("Fullscreen")!.ActiveSelf);
    }

    [Fact]
    public void An_interstitial_between_levels_blocks_the_game_until_the_player_closes_it()
    {
        using var s = new StartupServices();
        s.Run(1);
        s.Facade.NextLevel(10);
        s.Run(0.1f);
        var centre = s.Rt.Camera.ScreenSize / 2;
        // The hit may be a nested element, so the loop climbs to the root to find out whose UI
        // covers the centre.
        var hit = s.Rt.Ui.HitTest(centre)?.Owner;
        while (hit?.Parent != null) hit = hit.Parent;
        Assert.Same(s.Network.HostObject, hit);

        s.Run(3);
        Click(s, "Fullscreen/Close");
        Assert.Null(s.Rt.Ui.HitTest(centre));
        Assert.Contains("Firebase: Log event showad_interstitial[place:nextlevel]", s.EventLines());
    }

    [Fact]
    public void The_start_banner_sits_on_the_bottom_edge_and_the_facade_reports_it()
    {
        using var s = new StartupServices();
        s.Run(1);
        Assert.True(s.Facade.IsBannerVisible());
        var strip = s.Rt.Ui.ScreenRectOf(s.Network.HostObject!.Find("Banner")!)!.Value;
        // Screen Y grows downwards, so the bottom edge is where Max.Y equals the screen height.
        Assert.Equal(s.Rt.Camera.ScreenSize.Y, strip.Max.Y, 0.01f);
        Assert.Equal(s.Rt.Camera.ScreenSize.X, strip.Width, 0.01f);
        s.Facade.HideBanner();
        s.Run(0.1f);
        Assert.False(s.Network.HostObject!.Find("Banner")!.ActiveSelf);
        Assert.Null(s.Rt.Ui.HitTest(new Vector2(strip.Center.X, strip.Center.Y)));
    }
}
