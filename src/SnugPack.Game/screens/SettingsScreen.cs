using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>The parts of one settings panel the flow controller is wired to.</summary>
public sealed record SettingsParts(SceneObject Screen, SceneObject Background, SceneObject BackgroundAdsOff,
    SceneObject SfxButton, SceneObject SfxCross, SceneObject MusicButton, SceneObject MusicCross);

/// <summary>
/// A settings panel (the main menu's and the in-game one are alike): over a dimming overlay, a white panel whose
/// background says that ads keep the game free, or, with ads off, carries the ad-free ribbon; the sound-effect and
/// music buttons with their crosses while off; the privacy and terms links, which open through the facade; the
/// credits; and a close button, which plays the panel out and then calls the flow's close operation.
/// </summary>
public static class SettingsScreen
{
    public static readonly Vector2 PanelSize = new(860, 1240);

    // Rows from the panel's top edge (shadow included), in canvas units.
    private const float LinksTop = -UiPictures.PanelShadow - 520f;
    private const float NoteTop = LinksTop - 370f;

    public static SettingsParts Build(SceneObject parent, ScreenContext ctx, MenuPictures pictures, string name, int order,
        Action close, SceneObject credits)
    {
        var screen = Ui.Canvas(parent, name, order, active: false);
        var overlay = Ui.Stretch(screen, "Overlay");
        Ui.Image(overlay, null, Color.Black.WithAlpha(PopupScreen.OverlayAlpha), raycast: true);
        var panel = Ui.Place(screen, "Panel", Ui.Centre, new Vector2(0, 20), PanelSize + new Vector2(2 * UiPictures.PanelShadow));
        Ui.Image(panel, null, Color.Clear, raycast: true);

        var background = Ui.Stretch(panel, "Background");
        Ui.Image(background, ctx.Pictures.Panel(PanelSize));
        var thanks = Ui.Place(background, "Note", Ui.Top, new Vector2(0, NoteTop - 10), new Vector2(760, 80));
        Ui.Text(thanks, "Ads keep SnugPack free. Thank you!", 40f, UiPictures.Muted, bold: false);
        var backgroundAdsOff = Ui.Stretch(panel, "BackgroundAdsOff");
        Ui.Image(backgroundAdsOff, ctx.Pictures.Panel(PanelSize));
        var ribbon = Ui.Place(backgroundAdsOff, "Ribbon", Ui.Top, new Vector2(0, NoteTop), new Vector2(520, 96));
        Ui.Image(ribbon, pictures.AdFreeRibbon());
        var ribbonText = Ui.Stretch(ribbon, "Text");
        Ui.Text(ribbonText, "Ad-free", 48f, Color.White, outline: Color.FromHex("#C48A12"), outlineWidth: 4f);
        backgroundAdsOff.SetActive(false);

        var top = -UiPictures.PanelShadow - 50f;
        var heading = Ui.Place(panel, "Heading", Ui.Top, new Vector2(0, top), new Vector2(700, 110));
        Ui.Text(heading, "Settings", 80f, ScreenContext.TextColor);

        var sfx = Toggle(panel, ctx, pictures, "Sound", new Vector2(-150, top - 150), (p, c, r) => MenuGlyphs.Speaker(p, c, r, Color.White),
            () => ctx.Flow.SFX(), out var sfxCross);
        var music = Toggle(panel, ctx, pictures, "Music", new Vector2(150, top - 150), (p, c, r) => MenuGlyphs.Note(p, c, r, Color.White),
            () => ctx.Flow.Music(), out var musicCross);

        var links = ctx.Pictures.Button(new Vector2(340, 142), UiPictures.Secondary, UiPictures.SecondaryLip);
        ctx.Button(panel, "Privacy", Ui.Top, new Vector2(-180, LinksTop), links, "Privacy",
            () => GameInterface.In(ctx.Flow.Runtime)?.OpenPrivacy(), secondary: true).GetComponentInChildren<UiText>()!.FontSize = 54f;
        ctx.Button(panel, "Terms", Ui.Top, new Vector2(180, LinksTop), links, "Terms",
            () => GameInterface.In(ctx.Flow.Runtime)?.OpenEula(), secondary: true).GetComponentInChildren<UiText>()!.FontSize = 54f;
        ctx.Button(panel, "Credits", Ui.Top, new Vector2(0, LinksTop - 180), ctx.Pictures.Button(new Vector2(700, 142), UiPictures.Secondary, UiPictures.SecondaryLip), "Credits",
            () => credits.SetActive(true), secondary: true).GetComponentInChildren<UiText>()!.FontSize = 54f;

        var control = screen.AddComponent<PopupControl>();
        control.OnClosed = close;
        var ok = ctx.Button(panel, "Close", Ui.Bottom, new Vector2(0, UiPictures.PanelShadow + 50), ctx.PrimaryButton(new Vector2(440, 160)), "CLOSE", control.Close);
        control.CloseButton = ok.Owner;
        PopupMotion(screen, name);
        return new SettingsParts(screen, background, backgroundAdsOff, sfx, sfxCross, music, musicCross);
    }

    /// <summary>The credits: the notices of the art, the font and the libraries, scrolled to fit one panel.</summary>
    public static SceneObject Credits(SceneObject parent, ScreenContext ctx, string text)
    {
        var screen = Ui.Canvas(parent, "Credits", 70, active: false);
        var overlay = Ui.Stretch(screen, "Overlay");
        Ui.Image(overlay, null, Color.Black.WithAlpha(PopupScreen.OverlayAlpha), raycast: true);
        // The settings' panel picture, made once for both.
        var size = PanelSize;
        var panel = Ui.Place(screen, "Panel", Ui.Centre, new Vector2(0, 20), size + new Vector2(2 * UiPictures.PanelShadow));
        Ui.Image(panel, ctx.Pictures.Panel(size), raycast: true);
        var heading = Ui.Place(panel, "Heading", Ui.Top, new Vector2(0, -UiPictures.PanelShadow - 40), new Vector2(800, 110));
        Ui.Text(heading, "Credits", 80f, ScreenContext.TextColor);
        var body = Ui.Place(panel, "Notice", Ui.Top, new Vector2(0, -UiPictures.PanelShadow - 160), new Vector2(780, 880));
        var notice = Ui.Text(body, text.Trim(), 23f, ScreenContext.TextColor, bold: false);
        notice.Alignment = TextAnchor.UpperLeft;
        var control = screen.AddComponent<PopupControl>();
        control.OnClosed = () => screen.SetActive(false);
        var ok = ctx.Button(panel, "Close", Ui.Bottom, new Vector2(0, UiPictures.PanelShadow + 40), ctx.PrimaryButton(new Vector2(440, 160)), "CLOSE", control.Close);
        control.CloseButton = ok.Owner;
        PopupMotion(screen, "Credits");
        return screen;
    }

    /// <summary>The text of the credits file in the content folder, or a short notice without it.</summary>
    public static string CreditsText(Runtime runtime)
    {
        var root = runtime.Resources.ContentRoot;
        var path = root == null ? null : Path.Combine(root, "credits.txt");
        try
        {
            if (path != null && File.Exists(path)) return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"Credits: cannot read {path}: {e.Message}; a short notice is shown");
        }
        return "SnugPack\n\nItem pictures: Fluent Emoji 3D (MIT licence).\nFont: Fredoka (SIL Open Font License 1.1).\n"
            + "Window and audio: raylib through Raylib-cs (zlib licence).\nPicture decoding: SkiaSharp (MIT licence).\nPhysics: Aether.Physics2D (MIT licence).";
    }

    private static SceneObject Toggle(SceneObject panel, ScreenContext ctx, MenuPictures pictures, string label, Vector2 at,
        Action<Drawing, Vector2, float> glyph, Action toggle, out SceneObject cross)
    {
        var on = ctx.IconButton(label.ToLowerInvariant(), glyph);
        var button = ctx.Button(panel, label + "Button", Ui.Top, at, on, null, toggle).Owner;
        cross = Ui.Stretch(button, "Cross");
        Ui.Image(cross, pictures.OffCross());
        cross.SetActive(false);
        var caption = Ui.Place(panel, label + "Label", Ui.Top, at + new Vector2(0, -170), new Vector2(260, 60));
        Ui.Text(caption, label, 40f, UiPictures.Muted);
        return button;
    }

    /// <summary>The popups' motion: the overlay fades in as the panel scales from 0.85 to 1; closing is the reverse, faster.</summary>
    private static void PopupMotion(SceneObject screen, string name)
    {
        var open = AnimationClip.Build(name + " open", PopupScreen.OpenSeconds)
            .Alpha("Overlay", 0f, 0f, PopupScreen.OpenSeconds, PopupScreen.OverlayAlpha)
            .Scale("Panel", 0f, 0.85f, PopupScreen.OpenSeconds, 1f, Ease.OutBack);
        var shut = AnimationClip.Build(name + " close", PopupScreen.CloseSeconds)
            .Alpha("Overlay", 0f, PopupScreen.OverlayAlpha, PopupScreen.CloseSeconds, 0f)
            .Scale("Panel", 0f, 1f, PopupScreen.CloseSeconds, 0.85f, Ease.In)
            .Event(PopupScreen.CloseSeconds, nameof(PopupControl.Closed));
        screen.AddComponent<Animator>().Controller = AnimatorController.Build("popup " + name)
            .Trigger(PopupControl.CloseTrigger)
            .State("open", open)
            .State("closing", shut)
            .Transition("open", "closing", When.Trigger(PopupControl.CloseTrigger));
        screen.AddComponent<PlayOnShow>().State = "open";
    }
}
