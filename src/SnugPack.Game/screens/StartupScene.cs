using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The start-up scene, built by code: the services (booted first, on their own surviving objects) and the start-up
/// screen — the background, the logo animation (the wordmark and a box that packs itself, 1.5 s, a click plays it
/// out at once), the consent popup with its toggle, privacy link and Play button, the loading bar with its fill and
/// slider, and the bar behind the banner. <see cref="Loader"/> runs the screen from the logo's end. The box's
/// pictures come from the picture cache and the items' art is shown only once they fall, so the very first frame
/// stays cheap and already shows the box.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";
    public const float LogoSeconds = 1.5f;
    public const string ScreenRoot = "StartupScreen";

    private static readonly Color Good = Color.FromHex("#4CC96B");
    private static readonly Color TitleOutline = Color.FromHex("#7A3A12");
    private static readonly Color Track = Color.FromHex("#F1D6B8");

    /// <summary>
    /// Registers the scene. <paramref name="boot"/> creates the services as the scene's first objects;
    /// <paramref name="skipLogo"/> lets the logo reach its end on the first frame; <paramref name="pictures"/> keeps the
    /// logo's pictures between starts.
    /// </summary>
    public static void Register(Runtime runtime, Action boot, bool skipLogo = false, LogoPictures? pictures = null) =>
        runtime.Scenes.Register(Name, build =>
        {
            boot();
            build.Add(BuildScreen(skipLogo, runtime, pictures));
        });

    /// <summary>The start-up screen's root, with the <see cref="Loader"/> on its "Screen" canvas.</summary>
    public static SceneObject BuildScreen(bool skipLogo = false, Runtime? runtime = null, LogoPictures? pictures = null)
    {
        if (runtime != null) AccessSettings.Apply(runtime);
        var root = new SceneObject(ScreenRoot);
        var screen = Ui.Canvas(root, "Screen", 200);
        var loader = screen.AddComponent<Loader>();

        var background = Ui.Stretch(screen, "Background", -200f);
        Ui.Image(background, null, UiPictures.Cream.WithAlpha(0f));
        loader.refBackground = background;

        BuildLogo(screen, runtime, pictures ?? new LogoPictures());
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
        BuildLoadError(root, loader);
        return root;
    }

    // Shown by the loader only when the game scene cannot be built: what happened and a way out.
    private static void BuildLoadError(SceneObject root, Loader loader)
    {
        var layer = new SceneObject("LoadError", root);
        layer.AddComponent<Canvas>().SortingOrder = 230;
        layer.AddComponent<CanvasScaler>().ReferenceResolution = Ui.Reference;
        var overlay = Ui.Stretch(layer, "Overlay", -200f);
        Ui.Image(overlay, null, Color.Black.WithAlpha(PopupScreen.OverlayAlpha), raycast: true);
        var panel = Ui.Place(layer, "Panel", Ui.Centre, Vector2.Zero, new Vector2(900, 700));
        Ui.Image(panel, null, Color.White, raycast: true).CornerRadius = 48f;
        var heading = Ui.Place(panel, "Heading", Ui.Top, new Vector2(0, -60), new Vector2(820, 110));
        Ui.Text(heading, "The game could not start", 72f, UiPictures.Text);
        var body = Ui.Place(panel, "Body", Ui.Top, new Vector2(0, -200), new Vector2(800, 200));
        Ui.Text(body, "", 44f, UiPictures.Muted, bold: false);
        var quit = Ui.Place(panel, "Quit", Ui.Bottom, new Vector2(0, 70), new Vector2(460, 170));
        Ui.Image(quit, null, UiPictures.PrimaryLip, raycast: true).CornerRadius = 36f;
        var face = Ui.Place(quit, "Face", Ui.Top, Vector2.Zero, new Vector2(460, 160));
        Ui.Image(face, null, UiPictures.Primary).CornerRadius = 36f;
        Ui.Text(Ui.Stretch(face, "Label"), "QUIT", 72f, Color.White, outline: ScreenContext.ButtonOutline, outlineWidth: 4f);
        quit.AddComponent<Button>().OnClick.Add(loader.OnQuitClicked);
        loader.refLoadError = layer;
        loader.refLoadErrorText = body;
        layer.SetActive(false);
    }

    // The box sits in "Logo" around (0, 220); its front rim is at y = -30 within it, the back rim at y = 20. "Box"
    // holds the pieces that squash together (its pivot is its bottom); the shadow stays on the ground. Items fall in
    // between the inside and the front face, sink as the flaps fold shut over them on hinges at the rim's ends, the
    // tape seals the seam, the box squashes, and the wordmark pops in.
    private static readonly Vector2[] ItemRest = [new(-135, -8), new(15, 4), new(148, -16)];
    private static readonly float[] ItemTumble = [-32f, 24f, -18f];
    private const float ItemSize = 180f;
    private const float ItemSink = 110f;

    private static void BuildLogo(SceneObject screen, Runtime? runtime, LogoPictures pictures)
    {
        var logo = Ui.Place(screen, "Logo", Ui.Centre, new Vector2(0, 220), new Vector2(600, 600));
        Picture(logo, "Shadow", new Vector2(0, -272), pictures.Shadow());
        var box = Ui.Place(logo, "Box", Ui.Bottom, Vector2.Zero, new Vector2(600, 600));
        Picture(box, "Back", new Vector2(0, 0), pictures.Back());
        for (int i = 0; i < LogoPictures.Items.Length; i++)
        {
            var (art, flat) = LogoPictures.Items[i];
            var sprite = pictures.Item(runtime?.Resources, art, flat);
            var item = Ui.Place(box, "Item" + (char)('A' + i), Ui.Centre, ItemRest[i], new Vector2(ItemSize));
            Ui.Image(item, sprite).PreserveAspect = true;
            // Shown only while falling in: the art is decoded a few frames after the first, and not at all when the
            // logo is skipped.
            item.SetActive(false);
        }
        Picture(box, "Front", new Vector2(0, -150), pictures.Front());
        var flapOffset = new Vector2(LogoPictures.FlapSize.X / 2 - 4, LogoPictures.FlapSize.Y / 2 - 6);
        var left = Ui.Place(box, "HingeL", Ui.Centre, new Vector2(-240, -30), new Vector2(2, 2));
        Picture(left, "Flap", flapOffset, pictures.Flap(left: true));
        var right = Ui.Place(box, "HingeR", Ui.Centre, new Vector2(240, -30), new Vector2(2, 2));
        Picture(right, "Flap", flapOffset * new Vector2(-1, 1), pictures.Flap(left: false));
        Picture(box, "Tape", new Vector2(0, -8), pictures.Tape());

        var title = Ui.Place(screen, "Title", Ui.Centre, new Vector2(0, -230), new Vector2(1000, 220));
        var drop = Ui.Place(title, "Drop", Ui.Centre, new Vector2(0, -12), new Vector2(1000, 220));
        Ui.Text(drop, GameName.Mark, 150f, TitleOutline.WithAlpha(0.35f), outline: TitleOutline.WithAlpha(0.35f), outlineWidth: 10f);
        drop.AddComponent<GameName>();
        var word = Ui.Stretch(title, "Word");
        Ui.Text(word, GameName.Mark, 150f, UiPictures.Primary, outline: TitleOutline, outlineWidth: 10f);
        word.AddComponent<GameName>();
        var tagline = Ui.Place(screen, "Tagline", Ui.Centre, new Vector2(0, -380), new Vector2(1000, 80));
        Ui.Text(tagline, "Everything fits. Somehow.", 46f, UiPictures.Muted);
    }

    private static AnimationClip LogoClip()
    {
        var b = AnimationClip.Build("startup logo", LogoSeconds)
            .Alpha("Background", 0f, 0f, 0.2f, 1f)
            .Scale("Logo", 0f, 0.6f, 0.3f, 1f, Ease.OutBack);

        // Each item falls from above the screen, tumbling, lands with the box giving a little, then sinks as the flaps press it in.
        var landings = new List<float>();
        for (int i = 0; i < ItemRest.Length; i++)
        {
            var path = "Logo/Box/Item" + (char)('A' + i);
            float t0 = 0.1f + 0.15f * i, t1 = t0 + 0.3f;
            landings.Add(t1);
            var high = new Vector3(0, 900, 0);
            b.Active(path, 0f, false).Active(path, t0, true)
                .Position(path, 0f, high, t0, high).Position(path, t0, high, t1, Vector3.Zero, Ease.In)
                .Key(path, AnimatedProperty.Position, 1.0f, Vector4.Zero)
                .Key(path, AnimatedProperty.Position, 1.14f, new Vector4(0, -ItemSink, 0, 0), Ease.InOut)
                .Rotation(path, 0f, ItemTumble[i], t0, ItemTumble[i]).Rotation(path, t0, ItemTumble[i], t1, 0f, Ease.Out)
                .Active(path, 1.18f, false);
        }

        var give = new Vector3(1.03f, 0.96f, 1f);
        b.Key("Logo/Box", AnimatedProperty.Scale, 0f, new Vector4(1, 1, 1, 0));
        foreach (var t in landings)
            b.Key("Logo/Box", AnimatedProperty.Scale, t, new Vector4(1, 1, 1, 0))
                .Key("Logo/Box", AnimatedProperty.Scale, t + 0.05f, new Vector4(give, 0), Ease.Out)
                .Key("Logo/Box", AnimatedProperty.Scale, t + 0.13f, new Vector4(1, 1, 1, 0), Ease.Out);
        // The flaps fold shut past the rim and settle back onto it.
        Fold(b, "Logo/Box/HingeL", 115f, 0.9f);
        Fold(b, "Logo/Box/HingeR", -115f, 0.97f);
        b.Scale("Logo/Box/Tape", 0f, new Vector3(0, 1, 1), 1.22f, new Vector3(0, 1, 1))
            .Scale("Logo/Box/Tape", 1.22f, new Vector3(0, 1, 1), 1.3f, Vector3.One, Ease.Out)
            .Key("Logo/Box", AnimatedProperty.Scale, 1.25f, new Vector4(1, 1, 1, 0))
            .Key("Logo/Box", AnimatedProperty.Scale, 1.32f, new Vector4(1.08f, 0.9f, 1, 0), Ease.Out)
            .Key("Logo/Box", AnimatedProperty.Scale, 1.48f, new Vector4(1, 1, 1, 0), Ease.OutBack);
        return b
            .Scale("Title", 0f, 0f, 0.5f, 0f).Scale("Title", 0.5f, 0f, 0.82f, 1f, Ease.OutBack)
            .Rotation("Title", 0f, -8f, 0.5f, -8f).Rotation("Title", 0.5f, -8f, 0.9f, 0f, Ease.OutBack)
            .Alpha("Tagline", 0f, 0f, 1.2f, 0f).Alpha("Tagline", 1.2f, 0f, 1.45f, 1f)
            .Event(LogoSeconds, nameof(Loader.EndOfLogo));
    }

    private static void Fold(AnimationClipBuilder b, string hinge, float open, float start) =>
        b.Rotation(hinge, 0f, open, start, open)
            .Key(hinge, AnimatedProperty.Rotation, start + 0.18f, new Vector4(-open * 0.07f, 0, 0, 0), Ease.In)
            .Key(hinge, AnimatedProperty.Rotation, start + 0.28f, Vector4.Zero, Ease.Out);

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
        toggle.PreferFocus = true;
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

    /// <summary>A picture at its design size, centred at <paramref name="position"/> in its parent.</summary>
    private static SceneObject Picture(SceneObject parent, string name, Vector2 position, Sprite sprite)
    {
        var o = Ui.Place(parent, name, Ui.Centre, position, Ui.DesignSize(sprite));
        Ui.Image(o, sprite);
        return o;
    }
}
