using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The main menu: the title over a bouncing basket, a big Play button with "LEVEL: N" under it, a Levels button and
/// a settings button (top right). Play, or the "midLevel" flag set at start, plays the leaving animation, whose event
/// starts the level through the relay; Levels leaves the same way into the theme selection.
/// </summary>
public static class MainMenuScreen
{
    /// <summary>
    /// Clicks set these names and the controller declares its triggers and transitions from them,
    /// so both sides stay in step.
    /// </summary>
    public const string PlayTrigger = "play";
    public const string LevelsTrigger = "levels";
    /// <summary>
    /// Length of both leaving clips. It must stay above 0.25, where the slide ends, and 0.2, where
    /// the event fires, because the menu goes inactive at this moment.
    /// </summary>
    public const float LeaveSeconds = 0.3f;

    /// <summary>Path of the tagline under the title, from the menu; its words follow the theme.</summary>
    public const string TaglinePath = "Content/Tagline";

    /// <summary>Path of the bouncing container (its lid a child "Lid"), from the menu; its picture follows the theme.</summary>
    public const string LogoPath = "Content/Logo";

    public static MainMenuParts Build(SceneObject parent, ScreenContext ctx)
    {
        var menu = Ui.Canvas(parent, "Menu", 10);
        var content = Ui.Stretch(menu, "Content");

        var title = Ui.Place(content, "Title", Ui.Top, new Vector2(0, -260), new Vector2(1000, 200));
        Ui.Text(title, "SnugPack", 132f, UiPictures.Primary, outline: Color.FromHex("#7A3A12"), outlineWidth: 8f);
        var tagline = Ui.Place(content, "Tagline", Ui.Top, new Vector2(0, -470), new Vector2(1000, 80));
        Ui.Text(tagline, ThemeLook.Tagline(ctx.Themes[0]), 46f, UiPictures.Muted);

        var basket = ctx.Art.Containers.For(ctx.Themes[0].ContainerStyle, MenuBasketInner);
        // Sized by the box's design, whatever resolution its picture is drawn at.
        var logoSize = basket.Body.WorldSize * (ContainerPictures.PixelsPerUnit * 0.78f);
        var logo = Ui.Place(content, "Logo", Ui.Centre, new Vector2(0, 130), logoSize);
        Ui.Image(logo, basket.Body).PreserveAspect = true;
        var lid = Ui.Stretch(logo, "Lid");
        Ui.Image(lid, basket.Lid).PreserveAspect = true;
        logo.AddComponent<Animator>().Controller = AnimatorController.Build("logo bounce")
            .State("bounce", AnimationClip.Build("logo bounce", 1.6f).Looping()
                .Position("", 0f, Vector3.Zero, 0.5f, new Vector3(0, 40, 0), Ease.Out)
                .Position("", 0.5f, new Vector3(0, 40, 0), 0.9f, Vector3.Zero, Ease.In)
                .Scale("", 0.9f, new Vector3(1f, 1f, 1), 1.0f, new Vector3(1.06f, 0.93f, 1), Ease.Out)
                .Scale("", 1.0f, new Vector3(1.06f, 0.93f, 1), 1.25f, new Vector3(1f, 1f, 1), Ease.OutBack));

        var play = ctx.Button(content, "Play", Ui.Centre, new Vector2(0, -330), ctx.PrimaryButton(new Vector2(560, 180)), "PLAY",
            () => menu.GetComponent<Animator>()!.SetTrigger(PlayTrigger));
        play.GetComponentInChildren<UiText>()!.FontSize = 80f;
        play.PreferFocus = true;
        var levelLabel = Ui.Place(content, "Level", Ui.Centre, new Vector2(0, -500), new Vector2(600, 80));
        Ui.Text(levelLabel, LevelChange.LevelLabelPrefix + "1", 46f, ScreenContext.TextColor);

        var levels = ctx.Button(content, "LevelsButton", Ui.Centre, new Vector2(0, -680), ctx.Pictures.Button(new Vector2(460, 150), UiPictures.Secondary, UiPictures.SecondaryLip), "LEVELS",
            () => menu.GetComponent<Animator>()!.SetTrigger(LevelsTrigger), secondary: true);
        levels.GetComponentInChildren<UiText>()!.FontSize = 60f;
        ctx.Button(content, "SettingsButton", Ui.TopRight, new Vector2(-40, -40), ctx.IconButton("settings", (p, c, r) => Glyphs.Gear(p, c, r, Color.White, UiPictures.Secondary)), null,
            () => ctx.Flow.SettingsButton());

        var enter = AnimationClip.Build("menu shown", 0.35f)
            .Active("Content", 0f, true)
            .Position("Content", 0f, new Vector3(0, -140, 0), 0.35f, Vector3.Zero, Ease.OutBack)
            .Scale("Content", 0f, 0.92f, 0.35f, 1f, Ease.OutBack);
        var leave = AnimationClip.Build("menu leaving", LeaveSeconds)
            .Position("Content", 0f, Vector3.Zero, 0.25f, new Vector3(-1300, 0, 0), Ease.InBack)
            .Event(0.2f, nameof(AnimEvent.Play))
            .Active("", LeaveSeconds, false);
        var toLevels = AnimationClip.Build("menu to levels", LeaveSeconds)
            .Position("Content", 0f, Vector3.Zero, 0.25f, new Vector3(-1300, 0, 0), Ease.InBack)
            .Event(0.2f, nameof(AnimEvent.ThemeSelect))
            .Active("", LeaveSeconds, false);
        menu.AddComponent<Animator>().Controller = AnimatorController.Build("menu")
            .Bool(AnimFlags.MidLevel).Trigger(PlayTrigger).Trigger(LevelsTrigger)
            .State("shown", enter)
            .State("leaving", leave)
            .State("to levels", toLevels)
            .Transition("shown", "leaving", When.Trigger(PlayTrigger))
            .Transition("shown", "leaving", When.True(AnimFlags.MidLevel))
            .Transition("shown", "to levels", When.Trigger(LevelsTrigger));
        menu.AddComponent<AnimEvent>();
        var show = menu.AddComponent<PlayOnShow>();
        show.State = "shown";
        show.ClearBools = [AnimFlags.MidLevel];
        return new MainMenuParts(menu, title, levelLabel);
    }

    /// <summary>The basket of the logo: the first levels' basket.</summary>
    public static readonly Vector2[] MenuBasketInner = [new(-1.7f, -1.15f), new(1.7f, -1.15f), new(2f, 1.15f), new(-2f, 1.15f)];
}
