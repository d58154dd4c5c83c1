/*
 * Drives the promotion dialog through its real animations and clicks, with a catalogue whose
 * current entry, b, carries a link and a display name. Ready brings a world to the point where
 * that entry can be shown; the tests then show, click or close the dialog and look at its state,
 * the opened addresses and the event lines in the log. Showing copies the entry's key and link
 * into the dialog, and hiding it moves the rotation to the next entry.
 */
using Pocketplay;
using SnugPack.Engine;
using static SnugPack.Game.Tests.CrossPromoTests.PromoWorld;

namespace SnugPack.Game.Tests.CrossPromoTests;

/// <summary>The dialog with its real look and animator, over a catalogue downloaded from a real server.</summary>
public sealed class CrossPromoDialogTests
{
    private const string Link = "https://example.com/games/bee?from=snugpack&campaign=7";

    private static LocalServer Serve() =>
        PromoWorld.ServeCatalogue(2, Catalogue(2, ("a", Entry("a.png")), ("b", Entry("b.png", link: Link, name: "Bee Garden")), ("c", Entry("c.png"))));

    /// <summary>
    /// Waits for the catalogue first and then for the icon, because the entry is available only
    /// after both. The caller disposes the returned world.
    /// </summary>
    private static PromoWorld Ready(LocalServer server)
    {
        var w = new PromoWorld(server);
        w.StepUntilCatalogue();
        w.StepUntilIdle();
        Assert.True(w.Promo.IsAvailable());
        return w;
    }

    /// <summary>
    /// Compares the whole line, so an event with another app key or an extra parameter is not
    /// counted.
    /// </summary>
    private static int Events(PromoWorld w, string name, string app) => w.Lines().Count(l => l == $"Firebase: Log event {name}[dest_app:{app}]");

    [Fact]
    public void Show_puts_up_the_icon_and_name_once_and_reports_once()
    {
        using var server = Serve();
        using var w = Ready(server);
        Assert.True(w.Dialog.Show());
        Assert.True(w.Dialog.IsShown);
        Assert.Equal(("b", Link), (w.Dialog.sPromoAppID, w.Dialog.sLandingURL));
        Assert.Equal("crosspromo/b.png (rounded)", w.Dialog.imgIcon!.Sprite!.Name);
        Assert.Equal("Bee Garden", w.Dialog.txtName!.Text);
        Assert.Equal(1, Events(w, "crosspromo_show", "b"));

        // A second Show while the dialog is up is refused and must not report the event again.
        Assert.False(w.Dialog.Show());
        Assert.Equal(1, Events(w, "crosspromo_show", "b"));
    }

    [Fact]
    public void A_click_opens_the_link_and_reports_the_same_dest_app_as_the_show()
    {
        using var server = Serve();
        using var w = Ready(server);
        w.Dialog.ShowAnimated();
        Frames.StepUntil(w.Rt, () => w.Dialog.IsShown, what: "the dialog to show");
        // IsShown can turn true before the in-animation has ended, so its full length is stepped
        // before the click.
        w.Harness.StepSeconds(CrossPromoDialogLook.InSeconds);
        w.Harness.Click(w.Harness.Get("CrossPromoDialog/Cover/Panel/Open"));

        Assert.Equal([Link], w.App.OpenedUrls);
        // The opened address keeps its query, while the log line drops everything from the
        // question mark on.
        Assert.Contains("CrossPromo: Clicked! [https://example.com/games/bee]", w.Lines());
        Assert.Equal((1, 1), (Events(w, "crosspromo_show", "b"), Events(w, "crosspromo_click", "b")));
        Assert.False(w.Dialog.IsShown);
        Assert.Equal(("", ""), (w.Dialog.sLandingURL, w.Dialog.sPromoAppID));
        // The rotation moves when the dialog is hidden, not on the click.
        Assert.Equal("b", w.Promo.GetCurrentKey());
    }

    [Fact]
    public void Open_after_hide_opens_and_reports_nothing()
    {
        using var server = Serve();
        using var w = Ready(server);
        Assert.True(w.Dialog.Show());
        w.Dialog.Hide();
        // Calls the handler directly, as a late click would; after Hide there is no link left to
        // open, so no event may be reported either.
        w.Dialog.OnOpenClicked();
        Assert.False(w.Dialog.IsShown);
        Assert.Empty(w.App.OpenedUrls);
        Assert.Equal(0, Events(w, "crosspromo_click", "b"));
        Assert.Contains("CrossPromo: Clicked! []", w.Lines());
    }

    [Fact]
    public void The_animation_shows_on_request_and_hides_into_the_next_entry()
    {
        using var server = Serve();
        using var w = Ready(server);
        w.Dialog.ShowAnimated();
        Frames.StepUntil(w.Rt, () => w.Dialog.IsShown, what: "the in-animation to show the dialog");
        w.Dialog.HideAnimated();
        w.Harness.StepSeconds(CrossPromoDialogLook.OutSeconds + 0.1f);
        Assert.False(w.Dialog.IsShown);
        Assert.Equal("c", w.Promo.GetCurrentKey());

        // After the hide the next request offers the next entry.
        w.StepUntilIdle();
        w.Dialog.ShowAnimated();
        Frames.StepUntil(w.Rt, () => w.Dialog.IsShown, what: "the second showing");
        Assert.Equal("c", w.Dialog.sPromoAppID);
    }

    [Fact]
    public void Without_a_ready_entry_a_request_shows_nothing()
    {
        // Without icon files on the server b stays unavailable, so the animated request must not
        // lead to a showing or an event.
        using var server = PromoWorld.ServeCatalogue(2, Catalogue(2, ("a", Entry("a.png")), ("b", Entry("b.png"))), icons: false);
        using var w = new PromoWorld(server);
        w.StepUntilCatalogue();
        w.StepUntilIdle();
        w.Dialog.ShowAnimated();
        w.Harness.StepSeconds(0.5f);
        Assert.False(w.Dialog.IsShown);
        Assert.DoesNotContain(w.Lines(), l => l.Contains("crosspromo_show"));
    }

    [Fact]
    public void The_close_control_and_the_back_key_close_it_and_the_game_does_not_see_that_back()
    {
        using var server = Serve();
        using var w = Ready(server);
        // Plays the part of game code that listens for back, so the test can see whether the
        // dialog lets a press through.
        var probe = w.Rt.Add(new SceneObject("Game")).AddComponent<BackProbe>();

        w.Dialog.ShowAnimated();
        Frames.StepUntil(w.Rt, () => w.Dialog.IsShown, what: "the dialog to show");
        w.Harness.StepSeconds(CrossPromoDialogLook.InSeconds);
        w.Harness.Click(w.Harness.Get("CrossPromoDialog/Cover/Panel/Close"));
        w.Harness.StepSeconds(CrossPromoDialogLook.OutSeconds + 0.1f);
        Assert.False(w.Dialog.IsShown);
        Assert.False(w.Dialog.IsShowRequested);
        Assert.Empty(w.App.OpenedUrls);

        w.StepUntilIdle();
        w.Dialog.ShowAnimated();
        Frames.StepUntil(w.Rt, () => w.Dialog.IsShown, what: "the second showing");
        w.Harness.PressBack();
        w.Harness.StepSeconds(CrossPromoDialogLook.OutSeconds + 0.1f);
        Assert.False(w.Dialog.IsShown);
        Assert.Equal(0, probe.Seen);

        // With the dialog closed the same key reaches the probe, which proves that the zero above
        // was the dialog's doing and not a probe that hears nothing.
        w.Harness.PressBack();
        Assert.Equal(1, probe.Seen);
    }

    private sealed class BackProbe : Component
    {
        public int Seen;

        protected override void Update()
        {
            // Counts frames rather than presses, so a total of 1 also means that BackPressed was
            // true for a single frame.
            if (Runtime.Input.BackPressed) Seen++;
        }
    }
}
