using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The win screen: a panel at the top with "Well done!", the theme's progress bar and a Next button that pops in
/// after 0.6 s, leaving the closing basket in view. Its entrance fires ParticlesOn, FBNextLevel and FBUnlockLevel; Next plays the exit, whose end fires
/// LevelBoxOut (the box leaves and, at the end of its "out" animation, the next level starts).
/// </summary>
public static class WinScreen
{
    public const string NextTrigger = "next";

    /// <summary>Path of the Next button from the win screen.</summary>
    public const string NextPath = "Panel/Next";

    /// <summary>Path of the theme's title from the win screen.</summary>
    public const string ThemePath = "Panel/Theme";
    public const float InSeconds = 0.9f, OutSeconds = 0.15f, NextAppears = 0.6f;
    public static readonly Vector2 PanelSize = new(900, 640);
    public static readonly Vector2 BarSize = new(680, 64);

    public static WinParts Build(SceneObject parent, ScreenContext ctx)
    {
        var win = Ui.Canvas(parent, "Win", 30, active: false);
        win.AddComponent<AudioSource>();

        var panel = Ui.Place(win, "Panel", Ui.Top, new Vector2(0, -230), PanelSize + new Vector2(2 * UiPictures.PanelShadow));
        Ui.Image(panel, ctx.Pictures.Panel(PanelSize));
        var heading = Ui.Place(panel, "Heading", Ui.Top, new Vector2(0, -UiPictures.PanelShadow - 40), new Vector2(800, 140));
        Ui.Text(heading, "Well done!", 100f, UiPictures.Primary, outline: Color.FromHex("#7A3A12"), outlineWidth: 6f);
        var theme = Ui.Place(panel, "Theme", Ui.Top, new Vector2(0, -UiPictures.PanelShadow - 190), new Vector2(700, 70));
        Ui.Text(theme, Themes.All[0].Title, 46f, UiPictures.Muted);

        var progressBar = Ui.Place(panel, "ProgressBar", Ui.Top, new Vector2(0, -UiPictures.PanelShadow - 280), BarSize);
        Ui.Image(progressBar, ctx.Pictures.Bar(BarSize, Color.FromHex("#F1E4D3"), "track"));
        var fill = Ui.Stretch(progressBar, "Fill");
        var fillImage = Ui.Image(fill, ctx.Pictures.Bar(BarSize, ItemPictures.Good, "fill"));
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        var progress = progressBar.AddComponent<levelProgress>();
        progress.bar_fill = fillImage;
        progress.levelArray = ctx.Flow.Owner;

        var next = ctx.Button(panel, "Next", Ui.Bottom, new Vector2(0, UiPictures.PanelShadow + 45), ctx.PrimaryButton(new Vector2(520, 180)), "NEXT",
            () => win.GetComponent<Animator>()!.SetTrigger(NextTrigger));
        next.GetComponentInChildren<UiText>()!.FontSize = 76f;
        var nextButton = next.Owner;

        var enter = AnimationClip.Build("win in", InSeconds)
            .Scale("Panel", 0f, 0.6f, 0.3f, 1f, Ease.OutBack)
            .Position("Panel", 0f, new Vector3(0, 300, 0), 0.3f, Vector3.Zero, Ease.OutBack)
            .Active(NextPath, 0f, false)
            .Active(NextPath, NextAppears, true)
            .Scale(NextPath, NextAppears, 0f, InSeconds, 1f, Ease.OutBack)
            .Event(0.05f, nameof(AnimEvent.ParticlesOn))
            .Event(0.4f, nameof(AnimEvent.FBNextLevel))
            .Event(0.45f, nameof(AnimEvent.FBUnlockLevel));
        var leave = AnimationClip.Build("win out", OutSeconds)
            .Scale("Panel", 0f, 1f, OutSeconds, 0.85f, Ease.In)
            .Scale(NextPath, 0f, 1f, OutSeconds, 0f, Ease.In)
            .Event(OutSeconds, nameof(AnimEvent.LevelBoxOut));
        win.AddComponent<Animator>().Controller = AnimatorController.Build("win")
            .Trigger(NextTrigger)
            .State("in", enter)
            .State("out", leave)
            .Transition("in", "out", When.Trigger(NextTrigger));
        win.AddComponent<AnimEvent>();
        win.AddComponent<PlayOnShow>().State = "in";
        return new WinParts(win, progressBar, nextButton);
    }
}
