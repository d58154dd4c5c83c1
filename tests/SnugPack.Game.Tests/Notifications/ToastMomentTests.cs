/*
 * Plays the game scene in a PlayWorld and checks on which screens a reminder toast comes up. Each
 * test calls Toast.Show itself, steps the harness by frames or seconds, then reads IsShowing of
 * the toast and of its card. ShowsThenGoes is the common ending and expects the toast to be up
 * already when it is called. xunit builds a new instance per test, so no reminder carries over
 * from one test to another.
 */
using Pocketplay;
using SnugPack.Game.Tests.Flow;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Notifications;

/// <summary>The reminder toast in the game scene: on the menu or the win screen, never over play or an ad.</summary>
public sealed class ToastMomentTests : IDisposable
{
    private readonly PlayWorld _world = new(adSettings: TestAdSettings.Default with { CountdownSeconds = 0.5f });

    public void Dispose() => _world.Dispose();

    private static readonly ReceivedNotification Reminder = new(1, "reminders", "SnugPack", "New and exciting challenges await you");

    private NotificationToast Toast => NotificationToast.In(_world.Rt);

    private bool CardShows => Toast.Card!.Owner.IsShowing;

    private void ShowsThenGoes()
    {
        Assert.True(Toast.IsShowing);
        Assert.True(CardShows);
        // A full pass is slide in, hold, slide out: one ShowSeconds and two SlideSeconds, with 0.2
        // s of slack for frame rounding.
        _world.Harness.StepSeconds(NotificationToast.ShowSeconds + 2 * NotificationToast.SlideSeconds + 0.2f);
        Assert.False(Toast.IsShowing);
    }

    [Fact]
    public void A_reminder_during_play_waits_for_the_menu_and_one_on_the_menu_slides_away_when_play_starts()
    {
        var scene = FlowLevels.Scene(FlowLevels.Make(3)).Start(_world);
        _world.Harness.Step(2);
        Assert.True(scene.Flow.menuUI!.IsShowing);

        scene.Flow.Play();
        _world.Harness.Step(2);
        Toast.Show(Reminder);
        _world.Harness.StepSeconds(1f);
        // A whole second of play shows nothing, but the reminder is kept: no second Show comes
        // before it appears on the menu below.
        Assert.False(Toast.IsShowing);
        Assert.False(CardShows);

        scene.Flow.Nav.Home();
        _world.Harness.Step(2);
        Assert.True(scene.Flow.menuUI.IsShowing);
        ShowsThenGoes();

        // Shown on the menu, then the player starts a level: the card leaves within its slide.
        Toast.Show(Reminder);
        _world.Harness.Step(2);
        Assert.True(CardShows);
        scene.Flow.Play();
        // Only one slide is allowed for, without ShowSeconds, so a card that stayed for its full
        // hold would fail here.
        _world.Harness.StepSeconds(NotificationToast.SlideSeconds + 0.2f);
        Assert.False(Toast.IsShowing);
        Assert.False(CardShows);
    }

    [Fact]
    public void A_reminder_shows_on_the_win_screen()
    {
        // The saved level and wonAtOnce both name level 1, so Play leads to the win screen without
        // a drag.
        _world.Store.SetInt(LevelChange.CurrentLevelKey, 1);
        var scene = FlowLevels.Scene(FlowLevels.Make(3, wonAtOnce: 1)).Start(_world);
        scene.Flow.Play();
        Assert.True(_world.Harness.StepUntil(() => scene.Flow.winUI!.IsShowing));
        Toast.Show(Reminder);
        _world.Harness.Step();
        ShowsThenGoes();
    }

    [Fact]
    public void A_reminder_that_fires_under_an_interstitial_waits_for_it_to_close()
    {
        var scene = FlowLevels.Scene(FlowLevels.Make(3)).Start(_world);
        var net = _world.Network!;
        net.LoadInterstitial();
        Assert.True(_world.Harness.StepUntil(net.IsInterstitialReady, maxFrames: 3000));
        Assert.True(scene.Flow.menuUI!.IsShowing);

        net.ShowInterstitial();
        Assert.True(_world.Harness.StepUntil(() => _world.Ads!.interstitialAdOpen));
        Toast.Show(Reminder);
        Assert.True(_world.Harness.StepUntil(() => net.CanClose, maxFrames: 3000));
        // Checked while the ad is still open, after the reminder has had all those frames to come
        // up.
        Assert.False(Toast.IsShowing);
        Assert.False(CardShows);

        net.Close();
        Assert.True(_world.Harness.StepUntil(() => !_world.Ads!.interstitialAdOpen));
        // The closed ad frees the toast, which needs a frame to pick up the waiting reminder.
        _world.Harness.Step();
        ShowsThenGoes();
    }
}
