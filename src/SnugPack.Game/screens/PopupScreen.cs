using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A popup over the play field: the overlay (black at 45 %, taking every press) fades in while the white panel
/// scales from 0.85 to 1 in 0.2 s; it holds a heading, one or two lines, an optional picture and one button, which
/// plays the reverse in 0.15 s and then calls the flow's close operation.
/// </summary>
public static class PopupScreen
{
    public const float OpenSeconds = 0.2f, CloseSeconds = 0.15f;
    public const float OverlayAlpha = 0.45f;

    /// <summary>Paths of the heading and the body text from the popup.</summary>
    public const string HeadingPath = "Panel/Heading", BodyPath = "Panel/Body";

    public static SceneObject Build(SceneObject parent, ScreenContext ctx, string name, string heading, string body, string button,
        Action close, PopupSubject? picture = null, int order = 40)
    {
        var popup = Ui.Canvas(parent, name, order, active: false);
        var overlay = Ui.Stretch(popup, "Overlay");
        Ui.Image(overlay, null, Color.Black.WithAlpha(OverlayAlpha), raycast: true);

        var size = new Vector2(860, picture == null ? 620 : 900);
        var panel = Ui.Place(popup, "Panel", Ui.Centre, new Vector2(0, 40), size + new Vector2(2 * UiPictures.PanelShadow));
        Ui.Image(panel, ctx.Pictures.Panel(size), raycast: true);
        var top = -UiPictures.PanelShadow - 50f;
        var h = Ui.Place(panel, "Heading", Ui.Top, new Vector2(0, top), new Vector2(780, 110));
        Ui.Text(h, heading, 80f, ScreenContext.TextColor);
        top -= 120f;
        if (picture is { } subject)
        {
            var pic = Ui.Place(panel, "Picture", Ui.Top, new Vector2(0, top), new Vector2(300, 300));
            var image = Ui.Image(pic, null);
            image.PreserveAspect = true;
            pic.AddComponent<PopupPicture>().Subject = subject;
            top -= 310f;
        }
        var b = Ui.Place(panel, "Body", Ui.Top, new Vector2(0, top), new Vector2(760, 150));
        Ui.Text(b, body, 46f, UiPictures.Muted, bold: false);

        var control = popup.AddComponent<PopupControl>();
        control.OnClosed = close;
        var ok = ctx.Button(panel, "Close", Ui.Bottom, new Vector2(0, UiPictures.PanelShadow + 50), ctx.PrimaryButton(new Vector2(440, 160)), button, control.Close);
        control.CloseButton = ok.Owner;
        ok.PreferFocus = true;

        Motion(popup, name);
        return popup;
    }

    /// <summary>The popups' motion: the overlay fades in as the panel scales from 0.85 to 1; closing is the reverse, faster.</summary>
    internal static void Motion(SceneObject popup, string name)
    {
        var open = AnimationClip.Build(name + " open", OpenSeconds)
            .Alpha("Overlay", 0f, 0f, OpenSeconds, OverlayAlpha)
            .Scale("Panel", 0f, 0.85f, OpenSeconds, 1f, Ease.OutBack);
        var shut = AnimationClip.Build(name + " close", CloseSeconds)
            .Alpha("Overlay", 0f, OverlayAlpha, CloseSeconds, 0f)
            .Scale("Panel", 0f, 1f, CloseSeconds, 0.85f, Ease.In)
            .Event(CloseSeconds, nameof(PopupControl.Closed));
        popup.AddComponent<Animator>().Controller = AnimatorController.Build("popup " + name)
            .Trigger(PopupControl.CloseTrigger)
            .State("open", open)
            .State("closing", shut)
            .Transition("open", "closing", When.Trigger(PopupControl.CloseTrigger));
        popup.AddComponent<PlayOnShow>().State = "open";
    }
}
