/*
 * Builds the settings panel and the text pages it opens as scene objects. The pages come first,
 * because SettingsScreen.Build takes them finished and its link buttons only activate them,
 * leaving the panel open beneath. Presses on the sound and access buttons go to the flow or to
 * AccessSettings, and no setting's value is kept here. The panel is returned as SettingsParts,
 * whose crosses and backgrounds must be switched from outside to match the current settings.
 * Closing goes through PopupControl and the motion shared with the popups.
 */
using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>The parts of one settings panel the flow controller is wired to.</summary>
/// <summary>The text pages the settings open.</summary>
public sealed record TextPages(SceneObject Credits, SceneObject Privacy, SceneObject Terms)
{
    public static TextPages Build(SceneObject root, ScreenContext ctx)
    {
        // Looked up when pressed: the scene is built before it is live.
        var facade = () => GameInterface.In(ctx.Flow.Runtime);
        // All three pages share drawing order 70, so a settings panel needs a lower order for a
        // page opened from it to appear on top. Privacy and Terms also get an operation that
        // reports false when no GameInterface is found; Credits has none.
        return new TextPages(
            TextPage.Build(root, ctx, "Credits", "Credits", ctx.Art.Credits, 70),
            TextPage.Build(root, ctx, "Privacy", "Privacy", ctx.Art.Page("privacy.txt", PrivacyFallback), 70,
                () => facade()?.OpenPrivacy() ?? false),
            TextPage.Build(root, ctx, "Terms", "Terms", ctx.Art.Page("terms.txt", TermsFallback), 70,
                () => facade()?.OpenEula() ?? false));
    }

    private const string PrivacyFallback = "SnugPack keeps your progress, settings and a log on this computer. Play events stay in a local file; nothing is sent anywhere.";
    private const string TermsFallback = "SnugPack is free to play and comes as it is, without warranty.";
}

/// <summary>
/// Both backgrounds fill the same panel, and Build leaves Background active with BackgroundAdsOff
/// and both crosses inactive. Whoever applies the settings has to set these objects' states; the
/// panel doesn't read them itself.
/// </summary>
public sealed record SettingsParts(SceneObject Screen, SceneObject Background, SceneObject BackgroundAdsOff,
    SceneObject SfxButton, SceneObject SfxCross, SceneObject MusicButton, SceneObject MusicCross);

/// <summary>
/// A settings panel (the main menu's and the in-game one are alike): over a dimming overlay, a white panel whose
/// background says that ads keep the game free, or, with ads off, carries the ad-free ribbon; the sound-effect and
/// music buttons with their crosses while off; our privacy policy, terms and credits, each a page of its own; and a
/// close button, which plays the panel out and then calls the flow's close operation.
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// The white area alone: the panel object is larger by PanelShadow on each side, which is why
    /// offsets from its top start at -PanelShadow.
    /// </summary>
    public static readonly Vector2 PanelSize = new(860, 1420);

    // Rows from the panel's top edge (shadow included), in canvas units.
    private const float LinksTop = -UiPictures.PanelShadow - 520f;
    /// <summary>
    /// Measured down from the white edge, the 142-high rows start at 520 (links), 700 (Credits) and
    /// 880 (access), leaving 38 units between them.
    /// </summary>
    private const float AccessTop = LinksTop - 360f;
    /// <summary>
    /// This is 1070 below the white edge, under the access row's end at 1022. The 96-high ribbon
    /// ends at 1166, above the close button, which starts at 1420 - 50 - 160 = 1210.
    /// </summary>
    private const float NoteTop = LinksTop - 550f;

    public static SettingsParts Build(SceneObject parent, ScreenContext ctx, MenuPictures pictures, string name, int order,
        Action close, TextPages pages)
    {
        // Built inactive; activating it is what plays the opening motion. The child names
        // "Overlay" and "Panel" are the paths PopupScreen.Motion animates, so renaming one here
        // breaks its fade or scale.
        var screen = Ui.Canvas(parent, name, order, active: false);
        var overlay = Ui.Stretch(screen, "Overlay");
        Ui.Image(overlay, null, Color.Black.WithAlpha(PopupScreen.OverlayAlpha), raycast: true);
        var panel = Ui.Place(screen, "Panel", Ui.Centre, new Vector2(0, 20), PanelSize + new Vector2(2 * UiPictures.PanelShadow));
        // Invisible, but it takes presses over the whole panel whichever background is showing;
        // the backgrounds' own images don't ask for them.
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

        // The handlers reach the flow only when pressed, and the flow is expected to update the
        // cross, since the press itself doesn't touch it.
        var sfx = Toggle(panel, ctx, pictures, "Sound", new Vector2(-150, top - 150), (p, c, r) => MenuGlyphs.Speaker(p, c, r, Color.White),
            () => ctx.Flow.SFX(), out var sfxCross);
        var music = Toggle(panel, ctx, pictures, "Music", new Vector2(150, top - 150), (p, c, r) => MenuGlyphs.Note(p, c, r, Color.White),
            () => ctx.Flow.Music(), out var musicCross);

        // Shared by the four half-width buttons: 340 wide at x = -180 and 180, they span -350 to
        // -10 and 10 to 350, in line with the 700-wide Credits button.
        var links = ctx.Pictures.Button(new Vector2(340, 142), UiPictures.Secondary, UiPictures.SecondaryLip);
        ctx.Button(panel, "Privacy", Ui.Top, new Vector2(-180, LinksTop), links, "Privacy",
            () => pages.Privacy.SetActive(true), secondary: true).GetComponentInChildren<UiText>()!.FontSize = 54f;
        ctx.Button(panel, "Terms", Ui.Top, new Vector2(180, LinksTop), links, "Terms",
            () => pages.Terms.SetActive(true), secondary: true).GetComponentInChildren<UiText>()!.FontSize = 54f;
        ctx.Button(panel, "Credits", Ui.Top, new Vector2(0, LinksTop - 180), ctx.Pictures.Button(new Vector2(700, 142), UiPictures.Secondary, UiPictures.SecondaryLip), "Credits",
            () => pages.Credits.SetActive(true), secondary: true).GetComponentInChildren<UiText>()!.FontSize = 54f;
        Access(panel, ctx, links, "ReducedMotion", new Vector2(-180, AccessTop), () => AccessSettings.ToggleReducedMotion(ctx.Flow.Runtime), AccessSettings.MotionLabel);
        Access(panel, ctx, links, "TextSize", new Vector2(180, AccessTop), () => AccessSettings.NextTextSize(ctx.Flow.Runtime), AccessSettings.TextLabel);

        // Must sit on the same object as the animator Motion adds: Close looks the animator up
        // there, and the closing clip's last event calls Closed, which runs the close operation
        // after 0.15 s.
        var control = screen.AddComponent<PopupControl>();
        control.OnClosed = close;
        var ok = ctx.Button(panel, "Close", Ui.Bottom, new Vector2(0, UiPictures.PanelShadow + 50), ctx.PrimaryButton(new Vector2(440, 160)), "CLOSE", control.Close);
        control.CloseButton = ok.Owner;
        ok.PreferFocus = true;
        PopupScreen.Motion(screen, name);
        return new SettingsParts(screen, background, backgroundAdsOff, sfx, sfxCross, music, musicCross);
    }

    /// <summary>The text of the credits file in the content folder, or a short notice without it.</summary>
    public static string CreditsText(Runtime runtime)
    {
        var root = runtime.Resources.ContentRoot;
        var path = root == null ? null : Path.Combine(root, "credits.txt");
        try
        {
            // The file can still vanish or be locked after the Exists check, so read failures are
            // caught below and logged. A null content root or a missing file falls through to the
            // notice without a log entry.
            if (path != null && File.Exists(path)) return BoundedFile.ReadAllText(path, TextPage.MaxTextBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"Credits: cannot read {path}: {e.Message}; a short notice is shown");
        }
        return "SnugPack\n\nItem pictures: Fluent Emoji 3D (MIT licence).\nFont: Fredoka (SIL Open Font License 1.1).\n"
            + "Window and audio: raylib through Raylib-cs (zlib licence).\nPicture decoding: SkiaSharp (MIT licence).\nPhysics: Aether.Physics2D (MIT licence).";
    }

    // A settings button whose label shows the setting's value.
    private static void Access(SceneObject panel, ScreenContext ctx, Sprite picture, string name, Vector2 at, Action press, Func<Runtime, string> label)
    {
        // The label starts blank because SettingLabel writes the value in its Update, so a press
        // needs no refresh code here.
        var b = ctx.Button(panel, name, Ui.Top, at, picture, "", press, secondary: true);
        b.GetComponentInChildren<UiText>()!.FontSize = 44f;
        b.Owner.AddComponent<SettingLabel>().Label = label;
    }

    private static SceneObject Toggle(SceneObject panel, ScreenContext ctx, MenuPictures pictures, string label, Vector2 at,
        Action<Drawing, Vector2, float> glyph, Action toggle, out SceneObject cross)
    {
        var on = ctx.IconButton(label.ToLowerInvariant(), glyph);
        var button = ctx.Button(panel, label + "Button", Ui.Top, at, on, null, toggle).Owner;
        // A child of the button, so it covers the icon and moves with it.
        cross = Ui.Stretch(button, "Cross");
        Ui.Image(cross, pictures.OffCross());
        cross.SetActive(false);
        // Placed from the button's own position: with the button 200 below the white edge, the
        // caption runs from 370 to 430, clear of the links at 520.
        var caption = Ui.Place(panel, label + "Label", Ui.Top, at + new Vector2(0, -170), new Vector2(260, 60));
        Ui.Text(caption, label, 40f, UiPictures.Muted);
        return button;
    }
}
