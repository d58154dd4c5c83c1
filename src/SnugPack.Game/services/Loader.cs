using SnugPack;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Runs the start-up screen: when the logo animation ends it asks for privacy consent (once per installation, when
/// the configuration wants it) or starts loading the game scene in the background; while the scene loads it fills
/// the loading bar, and when the load is done it removes the whole start-up screen. Its presence in the scenes tells
/// the facade and the ad system that the game started through this screen.
/// </summary>
public sealed class Loader : Component
{
    public const string PrivacyAcceptedKey = "pocketplay_privacyaccepted";
    public const string PrivacyParameter = "privacy";

    /// <summary>Below this the slider is fully drawn; over the last 15 % of the bar it fades out.</summary>
    public const float SliderFadeStart = 0.85f;

    /// <summary>The popup layer: its animator's bool "privacy" shows the consent popup; its canvas scaler.</summary>
    public SceneObject? refPopups;
    /// <summary>The popup's Play button.</summary>
    public SceneObject? refPlayButton;
    /// <summary>The consent toggle.</summary>
    public SceneObject? refToggle;
    /// <summary>The full-screen background image.</summary>
    public SceneObject? refBackground;
    /// <summary>The loading bar's fill image; its parent is the bar, hidden until a load starts.</summary>
    public SceneObject? refFill;
    /// <summary>A slider that mirrors the fill and fades out at the end.</summary>
    public SceneObject? refFillSlider;
    /// <summary>The panel shown when the game scene cannot be built (hidden until then), with a text and a Quit button.</summary>
    public SceneObject? refLoadError;
    /// <summary>The panel's text that names the reason.</summary>
    public SceneObject? refLoadErrorText;
    /// <summary>The load in progress; null before it starts and after it finished.</summary>
    [NotCopied] public SceneLoadOperation? loadOperation;

    [NotCopied] private bool _logoEnded, _loadStarted, _left;

    private ConfigAsset Config => GameInterface.In(Runtime)?.config ?? DefaultConfig;
    private static readonly ConfigAsset DefaultConfig = new();

    // The screen (this object's parent, or the object itself at the top) stays while the game scene replaces this one.
    protected override void Awake() => (Owner.Parent ?? Owner).SurvivesSceneLoad = true;

    protected override void Start()
    {
        if (refBackground?.GetComponent<UiImage>() is { } background)
            background.Color = Config.backgroundColor.WithAlpha(0f);
        var screen = Runtime.Camera.ScreenSize;
        if (screen.Y < screen.X && refPopups?.GetComponent<CanvasScaler>() is { } scaler) scaler.MatchWidthOrHeight = 1f;
    }

    /// <summary>The end of the logo animation. A second call changes nothing.</summary>
    public void EndOfLogo()
    {
        if (_logoEnded) return;
        _logoEnded = true;
        if (Config.usePrivacyPopup && Runtime.Store.GetInt(PrivacyAcceptedKey, 0) == 0)
        {
            if (FirebaseSystem.In(Runtime) is { } fb)
            {
                fb.AnalyticsSetScreen("privacy_popup");
                fb.AnalyticsLogEvent("privacy_shown");
            }
            SetPrivacy(true);
            return;
        }
        StartLoad();
    }

    /// <summary>Shows the Play button exactly while the consent toggle is on.</summary>
    public void OnTogglePrivacy()
    {
        var toggle = refToggle?.GetComponent<Toggle>();
        if (toggle == null) return;
        refPlayButton?.SetActive(toggle.IsOn);
        Log.Info($"Loader: the consent toggle is {(toggle.IsOn ? "on" : "off")}");
    }

    public void OnLinkClicked() => GameInterface.In(Runtime)?.OpenPrivacy();

    /// <summary>Stores the consent, sends the popup away and starts the load; a second press changes nothing.</summary>
    public void OnPlayClicked()
    {
        if (_loadStarted) return;
        Runtime.Store.SetInt(PrivacyAcceptedKey, 1);
        Runtime.Store.Save();
        SetPrivacy(false);
        StartLoad();
    }

    protected override void Update()
    {
        var op = loadOperation;
        if (op == null) return;
        if (op.Error != null)
        {
            // A bar that waits for a load that has ended would wait for ever: say so and offer the way out.
            loadOperation = null;
            refFill?.Parent?.SetActive(false);
            ShowLoadError(op.Error);
            return;
        }
        refFill?.Parent?.SetActive(true);
        var fill = refFill?.GetComponent<UiImage>();
        if (op.IsDone)
        {
            Leave();
            return;
        }
        if (fill == null) return;
        var next = NextFill(fill.FillAmount, op.Progress, Time.DeltaTime);
        fill.FillAmount = next;
        if (refFillSlider == null) return;
        if (refFillSlider.GetComponent<Slider>() is { } slider) slider.Value = next;
        if (next > SliderFadeStart)
        {
            var alpha = SliderAlpha(next);
            foreach (var image in refFillSlider.GetComponentsInChildren<UiImage>(includeInactive: true))
                image.Color = image.Color.WithAlpha(alpha);
        }
    }

    /// <summary>The error panel's Quit button: the app closes.</summary>
    public void OnQuitClicked() => Runtime.RequestQuit();

    private void ShowLoadError(string why)
    {
        Log.Error("Loader: the game cannot start (" + why + "); showing the error screen");
        if (refLoadErrorText?.GetComponent<UiText>() is { } text)
            text.Text = "Something went wrong while loading.\nPlease quit and start the game again.";
        refLoadError?.SetActive(true);
    }

    /// <summary>
    /// The bar's next fill: it chases the load's progress (reported up to 0.9 while building) quickly and slightly
    /// ahead, and otherwise creeps toward 75 % and beyond as progress grows. Kept within 0..1.
    /// </summary>
    public static float NextFill(float fill, float progress, float deltaTime)
    {
        float q = progress / 0.9f, target, rate;
        if (fill < q) { target = q + 0.05f; rate = 4f * deltaTime; }
        else { target = 0.75f + 0.25f * q; rate = deltaTime; }
        return Math.Clamp(fill + (target - fill) * Math.Clamp(rate, 0f, 1f), 0f, 1f);
    }

    /// <summary>Alpha of the slider's pictures at this fill: 1 up to 85 %, falling to 0 at a full bar.</summary>
    public static float SliderAlpha(float fill) => Math.Clamp((1f - fill) / (1f - SliderFadeStart), 0f, 1f);

    private void SetPrivacy(bool shown)
    {
        var animator = refPopups?.GetComponent<Animator>();
        if (animator != null && animator.HasParameter(PrivacyParameter)) animator.SetBool(PrivacyParameter, shown);
    }

    // One load per start-up screen. A record without a scene name, or with one no scene has, would leave the bar
    // waiting for ever: the game scene is loaded instead, with an error line.
    private void StartLoad()
    {
        if (_loadStarted) return;
        _loadStarted = true;
        var name = Config.sceneToLoad;
        if (string.IsNullOrEmpty(name) || !Runtime.Scenes.Has(name))
        {
            Log.Error($"Loader: the configuration's scene to load {(string.IsNullOrEmpty(name) ? "is not set" : $"\"{name}\" is not a scene")}; loading \"{GameScene.Name}\" instead");
            name = GameScene.Name;
        }
        loadOperation = Runtime.Scenes.LoadAsync(name);
        // The screen goes in the very frame the game scene goes live (its own cover is over it then), not a frame later.
        if (loadOperation != null) loadOperation.Completed += _ => Leave();
        GameInterface.In(Runtime)?.FirstSceneLoaded();
    }

    // The load is done: a full bar, and the whole start-up screen goes. Once.
    private void Leave()
    {
        loadOperation = null;
        if (_left) return;
        _left = true;
        if (refFill?.GetComponent<UiImage>() is { } fill) fill.FillAmount = 1f;
        Runtime.Destroy(Owner.Parent ?? Owner);
    }
}
