using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The dialog that advertises one other game: its icon and name on a panel over a cover that fills the screen, a
/// control that opens the game's landing link and one that closes the dialog. The facade asks for it by switching the
/// animator's "show" on and off; the animation that brings it in calls <see cref="Show"/>, which puts the cover up
/// only when the catalogue has an entry ready, and the animation that takes it out ends with <see cref="Hide"/>, which
/// moves the rotation on. A request waits <see cref="SettleSeconds"/> before the animation starts, so the menu it
/// comes over has been on screen for a moment and a press meant for the menu is not taken by the dialog; while it
/// shows, it counts down the seconds left before the facade's time-out closes it. The back key closes it while it
/// shows. Built by <see cref="CrossPromoDialogLook"/>.
/// </summary>
public sealed class CrossPromoDialog : Singleton<CrossPromoDialog>
{
    public const string ShowParameter = "show";

    /// <summary>Seconds between a request and the start of the in-animation.</summary>
    public const float SettleSeconds = 1f;

    /// <summary>The visible dialog: active while it is shown.</summary>
    public SceneObject? bg_cover;

    /// <summary>Shows the promoted game's icon; may be absent.</summary>
    public UiImage? imgIcon;

    /// <summary>Shows the promoted game's name when its entry has one; may be absent.</summary>
    public UiText? txtName;

    /// <summary>Shows the seconds left before the dialog closes by itself; may be absent.</summary>
    public UiText? txtCountdown;

    /// <summary>Landing address of the entry on show; set by <see cref="Show"/>, cleared by <see cref="Hide"/> and <see cref="OnOpenClicked"/>.</summary>
    [NotCopied] public string sLandingURL = "";

    /// <summary>Key of the entry on show; set by <see cref="Show"/>, cleared by <see cref="OnOpenClicked"/>.</summary>
    [NotCopied] public string sPromoAppID = "";

    [NotCopied] private bool _showRequested;
    [NotCopied] private float _settleLeft;
    [NotCopied] private readonly Dictionary<Texture, Sprite> _roundedIcons = new(ReferenceEqualityComparer.Instance);

    /// <summary>The "show" request: set by <see cref="ShowAnimated"/>, cleared by <see cref="HideAnimated"/>.</summary>
    public bool IsShowRequested => _showRequested;

    /// <summary>Whether the cover is up.</summary>
    public bool IsShown => bg_cover != null && bg_cover.ActiveSelf;

    /// <summary>Builds the dialog's look on its object unless the scene gave it a cover of its own.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (doNotClear || bg_cover != null) return;
        CrossPromoDialogLook.Build(this);
    }

    public void ShowAnimated() => SetShow(true);

    public void HideAnimated() => SetShow(false);

    private void SetShow(bool on)
    {
        _showRequested = on;
        _settleLeft = on ? SettleSeconds : 0f;
        if (!on) Animate(false);
    }

    private void Animate(bool on)
    {
        var animator = GetComponent<Animator>();
        if (animator != null && animator.HasParameter(ShowParameter)) animator.SetBool(ShowParameter, on);
    }

    /// <summary>Called by the in-animation: puts the dialog on screen when an entry is ready. True when it did.</summary>
    public bool Show()
    {
        var promo = CrossPromo.In(Runtime);
        if (promo == null || !promo.IsAvailable() || bg_cover == null || bg_cover.ActiveSelf) return false;
        sLandingURL = promo.GetLandingURL();
        sPromoAppID = promo.GetCurrentKey();
        if (imgIcon != null)
        {
            promo.LoadIcon(imgIcon);
            if (imgIcon.Sprite != null) imgIcon.Sprite = CrossPromoDialogLook.Rounded(imgIcon.Sprite, _roundedIcons);
        }
        if (txtName != null) txtName.Text = promo.GetCurrentName();
        ShowCountdown();
        bg_cover.SetActive(true);
        Report("crosspromo_show");
        return true;
    }

    /// <summary>Called at the end of the out-animation: takes the dialog down and prepares the next entry.</summary>
    public void Hide()
    {
        bg_cover?.SetActive(false);
        sLandingURL = "";
        CrossPromo.In(Runtime)?.PreloadNext();
    }

    /// <summary>The open control: opens the landing link (http and https only) and reports the click.</summary>
    public void OnOpenClicked()
    {
        Log.Info("CrossPromo: Clicked! [" + CrossPromo.ForLog(sLandingURL) + "]");
        bg_cover?.SetActive(false);
        if (sLandingURL.Length == 0) return;
        Report("crosspromo_click");
        Runtime.Platform.AppInfo.OpenUrl(sLandingURL, Log);
        sLandingURL = "";
        sPromoAppID = "";
    }

    /// <summary>The close control and the back key: the same way out as the facade's time-out.</summary>
    public void OnCloseClicked() => HideAnimated();

    public bool IsAvailable() => CrossPromo.In(Runtime)?.IsAvailable() ?? false;

    protected override void Update()
    {
        if (_showRequested && _settleLeft > 0f)
        {
            _settleLeft -= Time.DeltaTime;
            if (_settleLeft <= 0f) { _settleLeft = 0f; Animate(true); }
        }
        if (IsShown) ShowCountdown();
        if (IsShown && Runtime.Input.ConsumeBack()) OnCloseClicked();
    }

    private void ShowCountdown()
    {
        if (txtCountdown == null) return;
        var left = GameInterface.In(Runtime)?.crossPromoTOTimer ?? 0f;
        txtCountdown.Text = left > 0f ? "Closes in " + ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s" : "";
    }

    private void Report(string eventName)
    {
        var fb = FirebaseSystem.In(Runtime);
        if (fb == null) return;
        try { fb.AnalyticsLogEvent(eventName, "dest_app", sPromoAppID); }
        catch (Exception e) { Log.Warning("CrossPromo: report of " + eventName + " failed: " + e.Message); }
    }
}
