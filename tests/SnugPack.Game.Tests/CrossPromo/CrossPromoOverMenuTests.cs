/*
 * Boots a whole game world for each test and drives the cross-promotion dialog above the real main
 * menu. A test takes the dialog from the world's runtime, shows it by request or by switching its
 * cover on, then steps frames. What it checks is the screen rectangles, the animator's show
 * parameter or the countdown text.
 */
using System.Numerics;
using Pocketplay;
using SnugPack.Engine;
using SnugPack.Game.Tests.Content;

namespace SnugPack.Game.Tests.CrossPromoTests;

/// <summary>The cross-promotion dialog over the real main menu: when it comes, where its PLAY sits, what it says of its time.</summary>
public class CrossPromoOverMenuTests
{
    private static CrossPromoDialog Dialog(GameWorld w) => CrossPromoDialog.In(w.Rt)!;

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1536, 2048)]
    [InlineData(1920, 1080)]
    public void The_dialogs_play_button_lies_clear_of_the_menus(int width, int height)
    {
        using var w = new GameWorld(screen: new Vector2(width, height));
        w.Settle(0.5f);
        // Switching the cover on directly skips the request and its settle wait. The step outlasts
        // the opening time, so the button is measured at rest.
        Dialog(w).bg_cover!.SetActive(true);
        w.Harness.StepSeconds(CrossPromoDialogLook.InSeconds + 0.1f);
        var menuPlay = w.Rt.Ui.ScreenRectOf(w.Get("Game/Menu/Content/Play"))!.Value;
        var dialogPlay = w.Rt.Ui.ScreenRectOf(w.Get("CrossPromoDialog/Cover/Panel/Open"))!.Value;
        // Apart by a finger's width at least.
        float gap = 0.02f * height;
        // Clear on one side is enough. Above or below needs the gap, 38.4 pixels at a height of
        // 1920; side by side needs only no overlap.
        bool apart = dialogPlay.Y + dialogPlay.Height + gap <= menuPlay.Y || menuPlay.Y + menuPlay.Height + gap <= dialogPlay.Y
                     || dialogPlay.X + dialogPlay.Width <= menuPlay.X || menuPlay.X + menuPlay.Width <= dialogPlay.X;
        Assert.True(apart, $"{width}×{height}: the dialog's PLAY {dialogPlay} is on the menu's {menuPlay}");
    }

    [Fact]
    public void A_request_starts_the_dialog_only_after_the_menu_has_been_up_for_a_moment()
    {
        using var w = new GameWorld();
        w.Settle(0.5f);
        var dialog = Dialog(w);
        var animator = dialog.Owner.GetComponent<Animator>()!;
        dialog.ShowAnimated();
        w.Harness.StepSeconds(CrossPromoDialog.SettleSeconds * 0.8f);
        Assert.False(animator.GetBool(CrossPromoDialog.ShowParameter));
        Assert.True(dialog.IsShowRequested);
        // 0.8 and 0.4 of the settle time make 1.2, so this step crosses the moment the animation
        // starts.
        w.Harness.StepSeconds(CrossPromoDialog.SettleSeconds * 0.4f);
        Assert.True(animator.GetBool(CrossPromoDialog.ShowParameter));

        // Taken back during the wait: the animation never starts.
        dialog.HideAnimated();
        w.Harness.StepSeconds(CrossPromoDialogLook.OutSeconds + 0.1f);
        dialog.ShowAnimated();
        w.Harness.StepSeconds(CrossPromoDialog.SettleSeconds * 0.5f);
        dialog.HideAnimated();
        // With the half wait before it, this reaches 1.5 settle times after the second request,
        // when one not taken back would have started.
        w.Harness.StepSeconds(CrossPromoDialog.SettleSeconds);
        Assert.False(animator.GetBool(CrossPromoDialog.ShowParameter));
    }

    [Fact]
    public void The_shown_dialog_counts_down_the_seconds_before_it_closes_by_itself()
    {
        using var w = new GameWorld();
        w.Settle(0.5f);
        var dialog = Dialog(w);
        var facade = GameInterface.In(w.Rt)!;
        dialog.bg_cover!.SetActive(true);
        facade.crossPromoTOTimer = 7.5f;
        w.Harness.Step();
        // Part seconds round up: 7.5 less a frame reads 8, and about 4.5 reads 5.
        Assert.Equal("Closes in 8 s", dialog.txtCountdown!.Text);
        Assert.True(dialog.txtCountdown.Owner.IsShowing);
        w.Harness.StepSeconds(3f);
        Assert.Equal("Closes in 5 s", dialog.txtCountdown.Text);
    }
}
