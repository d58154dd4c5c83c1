/*
 * Exercises the cross-promotion dialog and the two countdowns that the facade keeps for it. An
 * accepted ShowCrossPromo shows the dialog and arms both: crossPromoTimer must reach zero before
 * another request is accepted, and crossPromoTOTimer hides the dialog when it runs out. The tests
 * move the host's time forward and compare the timers with the dialog's IsShowRequested. The
 * remaining cases cover ads switched off, the feature switched off and a dialog that is missing.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Services;

public class GameInterfaceCrossPromoTests
{
    private const float Dt = 0.25f; // exact in binary, so the timers land on whole seconds

    [Fact]
    public void A_second_request_within_the_cool_down_is_ignored_and_the_dialog_hides_after_its_timeout()
    {
        using var s = new StartupServices();
        s.Facade.ShowCrossPromo();
        Assert.True(s.Dialog.IsShowRequested);
        Assert.Equal(30f, s.Facade.crossPromoTimer);
        Assert.Equal(10f, s.Facade.crossPromoTOTimer);

        s.Run(5f, Dt);
        // Hiding the dialog directly does not touch the facade's timers, so a repeat request that
        // got through would be seen turning IsShowRequested true again.
        s.Dialog.HideAnimated(); // the player's view changed meanwhile
        s.Facade.ShowCrossPromo();
        Assert.False(s.Dialog.IsShowRequested); // not asked again
        Assert.Equal(25f, s.Facade.crossPromoTimer);
        Assert.Equal(5f, s.Facade.crossPromoTOTimer); // not re-armed

        // The dialog is put back by hand so that the timeout, with 5 of its 10 seconds left, has
        // something to hide.
        s.Dialog.ShowAnimated();
        s.Run(5f, Dt);
        Assert.False(s.Dialog.IsShowRequested); // hidden by the timeout
        Assert.Equal(0f, s.Facade.crossPromoTOTimer);

        s.Run(10f, Dt);
        s.Facade.ShowCrossPromo(); // 20 s after the first: still cooling down
        Assert.False(s.Dialog.IsShowRequested);

        // The runs now add up to 5 + 5 + 10 + 10 = 30 seconds, exactly the cool-down, so the next
        // request is accepted.
        s.Run(10f, Dt);
        Assert.Equal(0f, s.Facade.crossPromoTimer);
        s.Facade.ShowCrossPromo();
        Assert.True(s.Dialog.IsShowRequested);
        Assert.Equal(30f, s.Facade.crossPromoTimer);
    }

    [Fact]
    public void The_timers_stop_at_zero()
    {
        using var s = new StartupServices();
        // Fractions of a second only hold in the facade's copy: a refresh makes them whole.
        s.Facade.config.crossPromoCooldown = 0.3f;
        s.Facade.config.crossPromoTimeout = 0.1f;
        s.Facade.ShowCrossPromo();
        // One step of 0.25 takes the timeout from 0.1 to 0, not to -0.15, and the cool-down from
        // 0.3 to 0.05. The second step does the same to the cool-down.
        s.Rt.Step(Dt);
        Assert.Equal(0f, s.Facade.crossPromoTOTimer);
        // Compared to five decimals because 0.3 has no exact binary form.
        Assert.Equal(0.05f, s.Facade.crossPromoTimer, 5);
        s.Rt.Step(Dt);
        Assert.Equal(0f, s.Facade.crossPromoTimer);
        Assert.False(s.Dialog.IsShowRequested);
    }

    [Fact]
    public void With_a_timeout_longer_than_the_cool_down_a_second_showing_can_be_asked_while_the_first_is_up()
    {
        using var s = new StartupServices("""{ "crossPromoCooldown": 5, "crossPromoTimeout": 20 }""");
        s.Facade.ShowCrossPromo();
        // Six seconds use up the cool-down of 5 but leave 20 - 6 = 14 of the timeout, so the
        // dialog is still up when the next request is accepted and re-arms both timers.
        s.Run(6f, Dt);
        Assert.True(s.Dialog.IsShowRequested);
        Assert.Equal(14f, s.Facade.crossPromoTOTimer);
        s.Facade.ShowCrossPromo();
        Assert.Equal(20f, s.Facade.crossPromoTOTimer);
        Assert.Equal(5f, s.Facade.crossPromoTimer);
    }

    [Fact]
    public void With_ads_off_it_never_shows()
    {
        using var s = new StartupServices("""{ "disableAds": true }""");
        s.Facade.ShowCrossPromo();
        // Longer than the default cool-down of 30, so the second request cannot have been refused
        // for coming too soon.
        s.Run(40f, Dt);
        s.Facade.ShowCrossPromo();
        Assert.False(s.Dialog.IsShowRequested);
        Assert.Equal(0f, s.Facade.crossPromoTimer);
        Assert.Equal(0f, s.Facade.crossPromoTOTimer);
    }

    [Fact]
    public void Switched_off_it_hides_a_dialog_that_is_on_screen()
    {
        using var s = new StartupServices();
        s.Facade.ShowCrossPromo();
        Assert.True(s.Dialog.IsShowRequested);
        // Switched on the live configuration, after the dialog is up; the next ShowCrossPromo then
        // hides it instead of showing it.
        s.Facade.config.disableCrossPromo = true;
        s.Facade.ShowCrossPromo();
        Assert.False(s.Dialog.IsShowRequested);
        Assert.Equal(30f, s.Facade.crossPromoTimer); // the timers run on as they were
    }

    [Fact]
    public void A_missing_dialog_is_reported_and_arms_no_timer()
    {
        using var s = new StartupServices(dialog: false);
        s.Facade.ShowCrossPromo();
        s.Facade.HideCrossPromo();
        var warnings = s.Lines(LogLevel.Warning).Where(l => l.StartsWith("WARNING: CrossPromoDialog is missing.")).ToList();
        // One warning for the show and one for the hide, as both need the dialog.
        Assert.Equal(2, warnings.Count);
        Assert.Equal(0f, s.Facade.crossPromoTimer);
        Assert.Equal(0f, s.Facade.crossPromoTOTimer);
    }

    [Fact]
    public void A_dialog_removed_while_shown_is_reported_when_the_timeout_hides_it()
    {
        using var s = new StartupServices();
        s.Facade.ShowCrossPromo();
        s.Rt.Destroy(s.Dialog.Owner);
        // Runs to the default timeout of 10 seconds, when the facade tries to hide a dialog that
        // no longer exists.
        s.Run(10f, Dt);
        Assert.Single(s.Lines(LogLevel.Warning), l => l.StartsWith("WARNING: CrossPromoDialog is missing."));
    }
}
