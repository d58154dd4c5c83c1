using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The start-up scene, built by code: the services (booted first, on their own surviving objects) and the start-up
/// screen — the background, the logo animation (the wordmark and a box that packs itself, 1.5 s, a click plays it
/// out at once), the consent popup with its toggle, privacy link and Play button, the loading bar with its fill and
/// slider, and the bar behind the banner. <see cref="Loader"/> runs the screen from the logo's end. Everything is
/// drawn flat, so the very first frame already shows it.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";
    public const float LogoSeconds = 1.5f;
    public const string ScreenRoot = "StartupScreen";

    private static readonly Color Cardboard = Color.FromHex("#E9A55B");
    private static readonly Color CardboardDark = Color.FromHex("#B9753A");
    private static readonly Color CardboardLight = Color.FromHex("#F4C07F");
    private static readonly Color Tape = Color.FromHex("#FFE6B0");
    private static readonly Color Good = Color.FromHex("#4CC96B");
    private static readonly Color TitleOutline = Color.FromHex("#7A3A12");
    private static readonly Color Track = Color.FromHex("#F1D6B8");

    /// <summary>
    /// Registers the scene. <paramref name="boot"/> creates the services as the scene's first objects;
    /// <paramref name="skipLogo"/> lets the logo reach its end on the first frame.
    /// </summary>
    public static void Register(Runtime runtime, Action boot, bool skipLogo = false) =>
        runtime.Scenes.Register(Name, build =>
        {
            boot();
            build.Add(BuildScreen(skipLogo));
        });

    /// <summary>The start-up screen's root, with the <see cref="Loader"/> on its "Screen" canvas.</summary>
    public static SceneObject BuildScreen(bool skipLogo = false)
    {
        var root = new SceneObject(ScreenRoot);
        var screen = Ui.Canvas(root, "Screen", 200);
        var loader = screen.AddComponent<Loader>();

        var background = Ui.Stretch(screen, "Background", -200f);
        Ui.Image(background, null, UiPictures.Cream.WithAlpha(0f));
        loader.refBackground = background;

        BuildLogo(screen);
        var (fill, slider) = BuildLoadingBar(screen);
        loader.refFill = fill;
        loader.refFillSlider = slider;

        var catcher = Ui.Stretch(screen, "Skip", -200f);
        Ui.Image(catcher, null, Color.Clear, raycast: true);
        var skip = screen.AddComponent<LogoSkip>();
        skip.catcher = catcher;
        catcher.AddComponent<Button>().OnClick.Add(skip.Skip);

        var animator = screen.AddComponent<Animator>();
        // One state: at its end the clip holds its last pose under the popup and the loading bar.
        animator.Controller = AnimatorController.Build("startup logo").State("logo", LogoClip());
        if (skipLogo) animator.Speed = 1000f;

        BuildPopup(root, loader);
        BuildBlackBar(root);
        return root;
    }

    // The box sits in "Logo" around (0, 220); its rim is at y = -30 within it. Items fall in behind the front face,
    // the flaps fold shut on hinges at the rim's ends, the box squashes, and the wordmark pops in.
    private static void BuildLogo(SceneObject screen)
    {
        var logo = Ui.Place(screen, "Logo", Ui.Centre, new Vector2(0, 220), new Vector2(600, 600));
        Flat(logo, "Back", new Vector2(0, -120), new Vector2(440, 200), CardboardDark, 20f);
        Flat(logo, "ItemA", new Vector2(-120, -130), new Vector2(150, 150), UiPictures.Primary, 75f);
        Flat(logo, "ItemB", new Vector2(25, -120), new Vector2(140, 140), UiPictures.Secondary, 30f);
        Flat(logo, "ItemC", new Vector2(150, -140), new Vector2(110, 130), Good, 40f);
        Flat(logo, "Front", new Vector2(0, -150), new Vector2(480, 240), Cardboard, 28f);
        Flat(logo, "Front/Band", new Vector2(0, 60), new Vector2(480, 18), CardboardLight, 0f);
        var left = Ui.Place(logo, "HingeL", Ui.Centre, new Vector2(-240, -30), new Vector2(2, 2));
        Flat(left, "Flap", new Vector2(120, 0), new Vector2(244, 34), CardboardLight, 12f);
        var right = Ui.Place(logo, "HingeR", Ui.Centre, new Vector2(240, -30), new Vector2(2, 2));
        Flat(right, "Flap", new Vector2(-120, 0), new Vector2(244, 34), CardboardLight, 12f);
        Flat(logo, "Tape", new Vector2(0, -40), new Vector2(110, 54), Tape, 8f);

        var title = Ui.Place(screen, "Title", Ui.Centre, new Vector2(0, -230), new Vector2(1000, 200));
        Ui.Text(title, GameName.Mark, 132f, UiPictures.Primary, outline: TitleOutline, outlineWidth: 8f);
        title.AddComponent<GameName>();
        var tagline = Ui.Place(screen, "Tagline", Ui.Centre, new Vector2(0, -370), new Vector2(1000, 80));
        Ui.Text(tagline, "Everything fits. Somehow.", 46f, UiPictures.Muted);
    }

    private static AnimationClip LogoClip()
    {
        var drop = new Vector3(0, 760, 0);
        var squash = new Vector3(1.07f, 0.92f, 1f);
        return AnimationClip.Build("startup logo", LogoSeconds)
            .Alpha("Background", 0f, 0f, 0.2f, 1f)
            .Scale("Logo", 0f, 0.6f, 0.3f, 1f, Ease.OutBack)
            .Position("Logo/ItemA", 0f, drop, 0.25f, drop).Position("Logo/ItemA", 0.25f, drop, 0.55f, Vector3.Zero, Ease.In)
            .Position("Logo/ItemB", 0f, drop, 0.4f, drop).Position("Logo/ItemB", 0.4f, drop, 0.7f, Vector3.Zero, Ease.In)
            .Position("Logo/ItemC", 0f, drop, 0.55f, drop).Position("Logo/ItemC", 0.55f, drop, 0.85f, Vector3.Zero, Ease.In)
            .Rotation("Logo/HingeL", 0f, 115f, 0.9f, 115f).Rotation("Logo/HingeL", 0.9f, 115f, 1.08f, 0f, Ease.In)
            .Rotation("Logo/HingeR", 0f, -115f, 0.95f, -115f).Rotation("Logo/HingeR", 0.95f, -115f, 1.13f, 0f, Ease.In)
            .Alpha("Logo/Tape", 0f, 0f, 1.13f, 0f).Alpha("Logo/Tape", 1.13f, 0f, 1.2f, 1f)
            .Scale("Logo", 1.13f, Vector3.One, 1.22f, squash, Ease.Out).Scale("Logo", 1.22f, squash, 1.4f, Vector3.One, Ease.OutBack)
            .Scale("Title", 0f, 0f, 1.0f, 0f).Scale("Title", 1.0f, 0f, 1.35f, 1f, Ease.OutBack)
            .Alpha("Tagline", 0f, 0f, 1.2f, 0f).Alpha("Tagline", 1.2f, 0f, 1.45f, 1f)
            .Event(LogoSeconds, nameof(Loader.EndOfLogo));
    }

    private static (SceneObject Fill, SceneObject Slider) BuildLoadingBar(SceneObject screen)
    {
        var bar = Ui.Place(screen, "LoadingBar", Ui.Centre, new Vector2(0, -560), new Vector2(700, 44));
        var track = Ui.Stretch(bar, "Track");
        Ui.Image(track, null, Track).CornerRadius = 22f;
        var fillObject = Ui.Stretch(bar, "Fill", 7f);
        var fill = Ui.Image(fillObject, null, UiPictures.Primary);
        fill.CornerRadius = 15f;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var sliderObject = Ui.Stretch(bar, "FillSlider");
        var slider = sliderObject.AddComponent<Slider>();
        slider.Interactable = false;
        var handle = Ui.Place(sliderObject, "Handle", Ui.Centre, Vector2.Zero, new Vector2(64, 64));
        Ui.Image(handle, null, Color.White).CornerRadius = 32f;
        var dot = Ui.Place(handle, "Dot", Ui.Centre, Vector2.Zero, new Vector2(34, 34));
        Ui.Image(dot, null, UiPictures.PrimaryLip).CornerRadius = 17f;
        slider.HandleRect = handle.GetComponent<RectTransform>();
        slider.SetValueWithoutNotify(0f);
        bar.SetActive(false);
        return (fillObject, sliderObject);
    }

    private static void BuildPopup(SceneObject root, Loader loader)
    {
        var popups = new SceneObject("Popups", root);
        popups.AddComponent<Canvas>().SortingOrder = 220;
        popups.AddComponent<CanvasScaler>().ReferenceResolution = Ui.Reference;
        loader.refPopups = popups;

        var overlay = Ui.Stretch(popups, "Overlay", -200f);
        Ui.Image(overlay, null, Color.Black.WithAlpha(PopupScreen.OverlayAlpha), raycast: true);
        var panel = Ui.Place(popups, "Panel", Ui.Centre, new Vector2(0, 0), new Vector2(900, 1040));
        Ui.Image(panel, null, Color.White, raycast: true).CornerRadius = 48f;

        var heading = Ui.Place(panel, "Heading", Ui.Top, new Vector2(0, -60), new Vector2(820, 110));
        Ui.Text(heading, "Welcome to " + GameName.Mark + "!", 72f, UiPictures.Text);
        heading.AddComponent<GameName>();
        var body = Ui.Place(panel, "Body", Ui.Top, new Vector2(0, -190), new Vector2(780, 260));
        Ui.Text(body, "Before you play: we keep your progress\non this device and count anonymous\nplay statistics to make the game better.", 42f,
            UiPictures.Muted, bold: false);

        var link = Ui.Place(panel, "PrivacyLink", Ui.Top, new Vector2(0, -470), new Vector2(600, 80));
        Ui.Image(link, null, Color.Clear, raycast: true);
        Ui.Text(Ui.Stretch(link, "Label"), "Read our privacy policy", 46f, UiPictures.SecondaryLip);
        link.AddComponent<Button>().OnClick.Add(loader.OnLinkClicked);

        var row = Ui.Place(panel, "Consent", Ui.Top, new Vector2(0, -590), new Vector2(760, 110));
        Ui.Image(row, null, Color.Clear, raycast: true);
        var box = Ui.Place(row, "Box", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(96, 96));
        Ui.Image(box, null, Color.FromHex("#EADBCB")).CornerRadius = 22f;
        var inner = Ui.Place(box, "Inner", Ui.Centre, Vector2.Zero, new Vector2(76, 76));
        Ui.Image(inner, null, Color.White).CornerRadius = 16f;
        var check = Ui.Place(box, "Check", Ui.Centre, Vector2.Zero, new Vector2(60, 60));
        Ui.Image(check, null, Good).CornerRadius = 14f;
        var label = Ui.Place(row, "Label", new Vector2(1f, 0.5f), new Vector2(0, 0), new Vector2(620, 110));
        Ui.Text(label, "I accept the privacy policy", 44f, UiPictures.Text).Alignment = TextAnchor.MiddleLeft;
        var toggle = row.AddComponent<Toggle>();
        toggle.Checkmark = check;
        toggle.OnValueChanged.Add(_ => loader.OnTogglePrivacy());
        loader.refToggle = row;

        var play = Ui.Place(panel, "Play", Ui.Bottom, new Vector2(0, 70), new Vector2(460, 170));
        Ui.Image(play, null, UiPictures.PrimaryLip, raycast: true).CornerRadius = 36f;
        var face = Ui.Place(play, "Face", Ui.Top, Vector2.Zero, new Vector2(460, 160));
        Ui.Image(face, null, UiPictures.Primary).CornerRadius = 36f;
        var playLabel = Ui.Stretch(face, "Label");
        Ui.Text(playLabel, "PLAY", 72f, Color.White, outline: ScreenContext.ButtonOutline, outlineWidth: 4f);
        play.AddComponent<Button>().OnClick.Add(loader.OnPlayClicked);
        play.SetActive(false);
        loader.refPlayButton = play;

        var shown = AnimationClip.Build("privacy shown", PopupScreen.OpenSeconds)
            .Active("Overlay", 0f, true).Active("Panel", 0f, true)
            .Alpha("Overlay", 0f, 0f, PopupScreen.OpenSeconds, PopupScreen.OverlayAlpha)
            .Scale("Panel", 0f, 0.85f, PopupScreen.OpenSeconds, 1f, Ease.OutBack);
        var leaving = AnimationClip.Build("privacy leaving", PopupScreen.CloseSeconds)
            .Alpha("Overlay", 0f, PopupScreen.OverlayAlpha, PopupScreen.CloseSeconds, 0f)
            .Scale("Panel", 0f, 1f, PopupScreen.CloseSeconds, 0.85f, Ease.In)
            .Active("Overlay", PopupScreen.CloseSeconds, false).Active("Panel", PopupScreen.CloseSeconds, false);
        var hidden = AnimationClip.Build("privacy hidden", 0f).Active("Overlay", 0f, false).Active("Panel", 0f, false);
        popups.AddComponent<Animator>().Controller = AnimatorController.Build("privacy popup")
            .Bool(Loader.PrivacyParameter)
            .State("hidden", hidden).State("shown", shown).State("leaving", leaving)
            .Transition("hidden", "shown", When.True(Loader.PrivacyParameter))
            .Transition("shown", "leaving", When.False(Loader.PrivacyParameter))
            .TransitionOnEnd("leaving", "hidden");
        overlay.SetActive(false);
        panel.SetActive(false);
    }

    // Black behind the banner strip at the bottom, drawn only while a banner shows.
    private static void BuildBlackBar(SceneObject root)
    {
        var bar = new SceneObject("BlackBar", root);
        bar.AddComponent<Canvas>().SortingOrder = 205;
        bar.AddComponent<CanvasScaler>().ReferenceResolution = Ui.Reference;
        bar.AddComponent<CanvasFit>();
        var strip = Ui.Place(bar, "Strip", Ui.Bottom, Vector2.Zero, new Vector2(1080, 170));
        Ui.Image(strip, null, Color.Black);
        bar.AddComponent<BlackBarHider>();
        bar.GetComponent<Canvas>()!.Enabled = false;
    }

    private static SceneObject Flat(SceneObject parent, string path, Vector2 position, Vector2 size, Color color, float radius)
    {
        var slash = path.LastIndexOf('/');
        var owner = slash < 0 ? parent : parent.FindDeep(path[..slash]) ?? throw new InvalidOperationException($"no '{path[..slash]}' under '{parent.Name}'");
        var o = Ui.Place(owner, slash < 0 ? path : path[(slash + 1)..], Ui.Centre, position, size);
        Ui.Image(o, null, color).CornerRadius = radius;
        return o;
    }
}
