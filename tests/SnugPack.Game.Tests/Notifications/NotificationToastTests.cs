/*
 * Lets the reminder come due during play and checks that one frame later the toast shows its title
 * and text, then hides itself again.
 */
using Pocketplay;

namespace SnugPack.Game.Tests.Notifications;

public sealed class NotificationToastTests
{
    [Fact]
    public void A_reminder_that_comes_due_while_playing_shows_in_the_toast_for_a_while()
    {
        using var s = new StartupServices();
        s.Facade.LevelStarted(1);
        ((ManualClock)s.Clock).Advance(TimeSpan.FromMinutes(1440));
        s.Rt.Step(1 / 60f);
        var toast = s.Rt.FindFirst<NotificationToast>(includeInactive: true)!;
        Assert.True(toast.IsShowing);
        Assert.Equal(("SnugPack", "New and exciting challenges await you"), (toast.Title!.Text, toast.Body!.Text));
        Assert.True(toast.Card!.Owner.IsShowing);
        Assert.True(toast.Owner.SurvivesSceneLoad);
        // Covers the showing time and two slides, with 0.2 seconds to spare so frame rounding
        // cannot leave the card up.
        s.Run(NotificationToast.ShowSeconds + 2 * NotificationToast.SlideSeconds + 0.2f);
        Assert.False(toast.IsShowing);
        Assert.False(toast.Card.Owner.IsShowing);
    }
}
