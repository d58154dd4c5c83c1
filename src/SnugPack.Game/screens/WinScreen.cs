using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The win screen: a panel at the top with "Well done!", the level won, the theme's progress bar with its count and
/// a Next button that pops in 0.6 s after it, leaving the closing basket in view. The panel comes only after
/// <see cref="PanelDelay"/>, so the packed box is seen closing under the confetti first. Its entrance fires ParticlesOn
/// and FBUnlockLevel at once and FBNextLevel (which may bring an interstitial) only once the lid, the confetti and the bar
/// have played; Next plays the exit, which reports the advance if the entrance had not yet, and whose end fires
/// LevelBoxOut (the box leaves and, at the end of its "out" animation, the next level starts).
/// </summary>
public static class WinScreen
{
    public const string NextTrigger = "next";

    /// <summary>Path of the Next button from the win screen.</summary>
    public const string NextPath = "Panel/Next";

    /// <summary>Seconds the packed box shows, lid closing and confetti flying, before the panel comes in.</summary>
    public const float PanelDelay = 1f;

    public const float InSeconds = PanelDelay + 2.1f, OutSeconds = 0.15f, NextAppears = PanelDelay + 0.6f, NextPopSeconds = 0.3f;

    /// <summary>Seconds into the win screen when the advance is reported: after the panel, the confetti and the bar's fill.</summary>
    public const float AdvanceReportAt = PanelDelay + 2.05f;

    /// <summary>Paths from the win screen: the theme's title, the level line, the bar's count and the heading.</summary>
    public const string ThemePath = "Panel/Theme", LevelPath = "Panel/LevelLine", CountPath = "Panel/ProgressBar/Count", HeadingPath = "Panel/Heading";
    public static readonly Vector2 PanelSize = new(900, 760);
    public static readonly Vector2 BarSize = new(680, 64);

    public static WinParts Build(SceneObject parent, ScreenContext ctx)
    {
        var win = Ui.Canvas(parent, "Win", 30, active: false);
        win.AddComponent<AudioSource>();

        var panel = Ui.Place(win, "Panel", Ui.Top, new Vector2(0, -230), PanelSize + new Vector2(2 * UiPictures.PanelShadow));
        Ui.Image(panel, ctx.Pictures.Panel(PanelSize));
        var heading = Ui.Place(panel, "Heading", Ui.Top, new Vector2(0, -UiPictures.PanelShadow - 40), new Vector2(800, 140));
        Ui.Text(heading, "Well done!", 100f, UiPictures.Primary, outline: Color.FromHex("#7A3A12"), outlineWidth: 6f);
        var levelLine = Ui.Place(panel, "LevelLine", Ui.Top, new Vector2(0, -UiPictures.PanelShadow - 185), new Vector2(800, 80));
        var levelText = Ui.Text(levelLine, "Level 1 complete", 52f, ScreenContext.TextColor);
        var theme = Ui.Place(panel, "Theme", Ui.Top, new Vector2(0, -UiPictures.PanelShadow - 265), new Vector2(700, 64));
        Ui.Text(theme, ctx.Themes[0].Title, 44f, UiPictures.Muted);

        var progressBar = Ui.Place(panel, "ProgressBar", Ui.Top, new Vector2(0, -UiPictures.PanelShadow - 350), BarSize);
        Ui.Image(progressBar, ctx.Pictures.Bar(BarSize, Color.FromHex("#F1E4D3"), "track"));
        var fill = Ui.Stretch(progressBar, "Fill");
        var fillImage = Ui.Image(fill, ctx.Pictures.Bar(BarSize, ItemPictures.Good, "fill"));
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        var progress = progressBar.AddComponent<levelProgress>();
        progress.bar_fill = fillImage;
        progress.levelArray = ctx.Flow.Owner;
        var count = Ui.Stretch(progressBar, "Count");
        var countText = Ui.Text(count, "1/10", 44f, ScreenContext.TextColor, outline: Color.White, outlineWidth: 4f);

        var next = ctx.Button(panel, "Next", Ui.Bottom, new Vector2(0, UiPictures.PanelShadow + 45), ctx.PrimaryButton(new Vector2(520, 180)), "NEXT",
            () => win.GetComponent<Animator>()!.SetTrigger(NextTrigger));
        next.GetComponentInChildren<UiText>()!.FontSize = 76f;
        next.PreferFocus = true;
        var nextButton = next.Owner;

        var enter = AnimationClip.Build("win in", InSeconds)
            .Scale("Panel", 0f, 0f, PanelDelay - 0.01f, 0f)
            .Scale("Panel", PanelDelay, 0.6f, PanelDelay + 0.3f, 1f, Ease.OutBack)
            .Position("Panel", PanelDelay, new Vector3(0, 300, 0), PanelDelay + 0.3f, Vector3.Zero, Ease.OutBack)
            .Active(NextPath, 0f, false)
            .Active(NextPath, NextAppears, true)
            .Scale(NextPath, NextAppears, 0f, NextAppears + NextPopSeconds, 1f, Ease.OutBack)
            .Event(0.05f, nameof(AnimEvent.ParticlesOn))
            .Event(0.45f, nameof(AnimEvent.FBUnlockLevel))
            .Event(AdvanceReportAt, nameof(AnimEvent.FBNextLevel))
            .Event(AdvanceReportAt + 0.02f, nameof(AnimEvent.FBUnlockLevel));
        var leave = AnimationClip.Build("win out", OutSeconds)
            .Event(0f, nameof(AnimEvent.FBNextLevel))
            .Event(0.01f, nameof(AnimEvent.FBUnlockLevel))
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
        var words = win.AddComponent<WinPanel>();
        words.heading = heading.GetComponent<UiText>();
        words.levelLine = levelText;
        words.count = countText;
        return new WinParts(win, progressBar, nextButton);
    }
}
