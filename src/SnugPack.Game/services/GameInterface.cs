using System.Globalization;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The one object through which the game talks to the services: it turns each step of a level's life and each
/// menu visit into analytics events and screen names, keeps the highest unlocked level in the store, decides where
/// interstitials are requested, moves the reminder notification, paces the cross-promotion dialog, and passes the
/// game's ad, configuration and custom-analytics requests through. Lives on a start-up object that survives scene
/// loads, together with the <see cref="MobileNotificationManager"/>.
/// </summary>
public sealed class GameInterface : Singleton<GameInterface>
{
    public const string ConfigResource = "PocketplayConfig";
    private const string HighestUnlockedKey = "highest_unlocked";
    private const string CrossPromoMissing = "WARNING: CrossPromoDialog is missing. Add the CrossPromoDialog object to the scene.";

    /// <summary>Seconds since the current level was started or restarted.</summary>
    public float level_timer;
    /// <summary>Level recorded by the last start or restart; -1 for none.</summary>
    public int iCurrentLevel = -1;
    /// <summary>Highest unlocked level of the category-free progress.</summary>
    public int iHighestUnlockedLevel = 1;
    /// <summary>Category of the level started last; empty for none.</summary>
    public string sCurrentCategory = "";
    /// <summary>True until the home screen is entered for the first time.</summary>
    public bool firstHome = true;
    /// <summary>Cool-down before the cross-promotion may show again; 0 means ready.</summary>
    public float crossPromoTimer;
    /// <summary>Time left until a shown cross-promotion is hidden; 0 means nothing pending.</summary>
    public float crossPromoTOTimer;
    /// <summary>The private copy of the configuration record, replaced on each enable.</summary>
    [NotCopied] public ConfigAsset config = new();

    [NotCopied] private ConfigAsset? _packaged;
    [NotCopied] private OnConfigurationLoaded? _refreshHandler;

    // ---- Engine hooks ----

    protected override void Awake()
    {
        base.Awake();
        if (doNotClear) return;
        Owner.SurvivesSceneLoad = true;
        level_timer = 0;
        iCurrentLevel = -1;
        iHighestUnlockedLevel = Runtime.Store.GetInt(HighestUnlockedKey, 1);
    }

    protected override void OnEnable()
    {
        if (doNotClear) return;
        config = PackagedConfig().Copy();
        Runtime.Services.Get<HostOverrides>()?.ApplyTo(config);
        // Remote switches take effect whenever the remote configuration reports a load.
        _refreshHandler ??= RefreshControlParameters;
        ConfigurationLoadedHandlers.Of(Runtime).Add(_refreshHandler);
    }

    protected override void OnDisable()
    {
        if (_refreshHandler != null) ConfigurationLoadedHandlers.Of(Runtime).Remove(_refreshHandler);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        level_timer += dt;
        if (crossPromoTimer > 0)
        {
            crossPromoTimer -= dt;
            if (crossPromoTimer <= 0) crossPromoTimer = 0;
        }
        if (crossPromoTOTimer > 0)
        {
            crossPromoTOTimer -= dt;
            if (crossPromoTOTimer <= 0)
            {
                crossPromoTOTimer = 0;
                HideCrossPromo();
            }
        }
    }

    // The packaged record is read once per facade; each enable copies it afresh.
    private ConfigAsset PackagedConfig()
    {
        if (_packaged != null) return _packaged;
        var loaded = Runtime.Resources.LoadRecord(ConfigResource, ConfigJson.Default.ConfigAsset);
        if (loaded == null)
            Log.Error($"GameInterface: configuration record \"{ConfigResource}\" is missing or unreadable; using the default settings");
        return _packaged = loaded ?? new ConfigAsset();
    }

    // ---- Level lifecycle ----

    public void LevelStarted(int iLevelNum)
    {
        var fb = Firebase(nameof(LevelStarted));
        var notifications = Notifications(nameof(LevelStarted));
        Validate(iLevelNum, "LevelStarted");
        fb.AnalyticsSetScreen(LevelScreenName(iLevelNum));
        fb.AnalyticsLogEvent("level_started", "level_num", iLevelNum);
        level_timer = 0;
        iCurrentLevel = iLevelNum;
        sCurrentCategory = "";
        notifications.ScheduleNotification();
    }

    public void LevelStarted(int iLevelNum, string _category)
    {
        var fb = Firebase(nameof(LevelStarted));
        var notifications = Notifications(nameof(LevelStarted));
        Validate(iLevelNum, "LevelStarted");
        fb.AnalyticsSetScreen(LevelScreenName(iLevelNum, _category));
        fb.AnalyticsLogEvent("level_started", "level_num", iLevelNum, "level_category", _category);
        level_timer = 0;
        iCurrentLevel = iLevelNum;
        sCurrentCategory = _category ?? "";
        notifications.ScheduleNotification();
    }

    public void LevelCompleted(int iLevelNum)
    {
        if (HasCategory) { LevelCompleted(iLevelNum, sCurrentCategory); return; }
        var fb = Firebase(nameof(LevelCompleted));
        Validate(iLevelNum, "LevelCompleted");
        fb.AnalyticsLogEvent("level_completed", "level_num", iLevelNum, "play_time_sec", level_timer);
        UnlockNextLevel(iLevelNum + 1);
    }

    public void LevelCompleted(int iLevelNum, string _category)
    {
        var fb = Firebase(nameof(LevelCompleted));
        Validate(iLevelNum, "LevelCompleted");
        fb.AnalyticsLogEvent("level_completed", "level_num", iLevelNum, "play_time_sec", level_timer, "level_category", _category);
        UnlockNextLevel(iLevelNum + 1, _category);
    }

    public void LevelRestarted(int iLevelNum)
    {
        if (HasCategory) { LevelRestarted(iLevelNum, sCurrentCategory); return; }
        var fb = Firebase(nameof(LevelRestarted));
        Validate(iLevelNum, "LevelRestarted");
        if (config.showInterstitialOnLevelRestart) ShowInterstitial("restart");
        fb.AnalyticsLogEvent("level_restart", "level_num", iCurrentLevel);
        level_timer = 0;
        iCurrentLevel = iLevelNum;
    }

    public void LevelRestarted(int iLevelNum, string _category)
    {
        var fb = Firebase(nameof(LevelRestarted));
        Validate(iLevelNum, "LevelRestarted");
        if (config.showInterstitialOnLevelRestart) ShowInterstitial("restart");
        fb.AnalyticsLogEvent("level_restart", "level_num", iCurrentLevel, "level_category", _category);
        level_timer = 0;
        iCurrentLevel = iLevelNum;
    }

    public void LevelAborted()
    {
        var fb = Firebase(nameof(LevelAborted));
        if (HasCategory) fb.AnalyticsLogEvent("level_abort", "level_num", iCurrentLevel, "level_category", sCurrentCategory);
        else fb.AnalyticsLogEvent("level_abort", "level_num", iCurrentLevel);
    }

    public void NextLevel(int iNextLevel, bool bShowInterstitial = true)
    {
        if (HasCategory) { NextLevel(iNextLevel, sCurrentCategory, bShowInterstitial); return; }
        var fb = Firebase(nameof(NextLevel));
        Validate(iNextLevel, "NextLevel");
        fb.AnalyticsLogEvent("level_next", "level_num", iNextLevel);
        // With the default 6 the first request comes for level 8.
        if (bShowInterstitial && iNextLevel > config.dontShowInterstitialsUntilLevel + 1) ShowInterstitial("nextlevel");
    }

    public void NextLevel(int iNextLevel, string _category, bool bShowInterstitial = true)
    {
        var fb = Firebase(nameof(NextLevel));
        Validate(iNextLevel, "NextLevel");
        fb.AnalyticsLogEvent("level_next", "level_num", iNextLevel, "level_category", _category);
        if (bShowInterstitial) ShowInterstitial("nextlevel");
    }

    /// <summary>Raises the stored progress to <paramref name="iUnlockLevel"/>; progress never goes down.</summary>
    internal void UnlockNextLevel(int iUnlockLevel)
    {
        if (HasCategory) { UnlockNextLevel(iUnlockLevel, sCurrentCategory); return; }
        if (iHighestUnlockedLevel >= iUnlockLevel) return;
        iHighestUnlockedLevel = iUnlockLevel;
        Runtime.Store.SetInt(HighestUnlockedKey, iUnlockLevel);
        Runtime.Store.Save();
    }

    internal void UnlockNextLevel(int iUnlockLevel, string _category)
    {
        if (GetHighestUnlockedLevel(_category) >= iUnlockLevel) return;
        Runtime.Store.SetInt(HighestUnlockedKey + "_" + _category, iUnlockLevel);
        Runtime.Store.Save();
    }

    public int GetHighestUnlockedLevel()
    {
        if (HasCategory) return GetHighestUnlockedLevel(sCurrentCategory);
        return iHighestUnlockedLevel;
    }

    /// <summary>Read from the store each time; no field caches category progress.</summary>
    public int GetHighestUnlockedLevel(string _category) => Runtime.Store.GetInt(HighestUnlockedKey + "_" + _category, 1);

    public bool IsLevelUnlocked(int iLevelNum)
    {
        if (HasCategory) return IsLevelUnlocked(iLevelNum, sCurrentCategory);
        Validate(iLevelNum, "IsLevelUnlocked");
        return iHighestUnlockedLevel >= iLevelNum;
    }

    public bool IsLevelUnlocked(int iLevelNum, string _category)
    {
        Validate(iLevelNum, "IsLevelUnlocked");
        return GetHighestUnlockedLevel(_category) >= iLevelNum;
    }

    /// <summary>"level_" and the number in at least four digits; with a category "level_" + category + "_" + digits.</summary>
    public static string LevelScreenName(int iLevelNum) => "level_" + iLevelNum.ToString("0000", CultureInfo.InvariantCulture);

    public static string LevelScreenName(int iLevelNum, string category) =>
        "level_" + category + "_" + iLevelNum.ToString("0000", CultureInfo.InvariantCulture);

    // ---- Screens and buttons ----

    public void HomeScreenEnter()
    {
        var fb = Firebase(nameof(HomeScreenEnter));
        var notifications = Notifications(nameof(HomeScreenEnter));
        if (firstHome) firstHome = false;
        else if (config.showInterstitialOnReturningToMenu) ShowInterstitial("returnhome");
        fb.AnalyticsLogEvent("home_screen_enter");
        fb.AnalyticsSetScreen("home");
        notifications.ScheduleNotification();
    }

    public void LevelSelectEnter()
    {
        var fb = Firebase(nameof(LevelSelectEnter));
        fb.AnalyticsLogEvent("level_select_enter");
        fb.AnalyticsSetScreen("level_select");
    }

    public void PlayButtonPressed() => Firebase(nameof(PlayButtonPressed)).AnalyticsLogEvent("play_button_pressed");

    /// <summary>
    /// Called by the start-up loader as it starts loading the game scene. Without a loader in the scenes the ad
    /// system makes this call itself at its start.
    /// </summary>
    public void FirstSceneLoaded()
    {
        var ads = AdSystem.In(Runtime);
        if (Runtime.FindFirst<Loader>() != null && ads != null) ads.FirstSceneLoaded();
    }

    // ---- Pass-throughs ----

    public int GetConfigInt(string sParamName, int iDefaultValue) => Firebase(nameof(GetConfigInt)).GetConfigValueInt(sParamName, iDefaultValue);

    public string GetConfigStr(string sParamName, string sDefaultValue) => Firebase(nameof(GetConfigStr)).GetConfigValueStr(sParamName, sDefaultValue);

    /// <summary>True when an interstitial was shown; false also when no ad system is registered.</summary>
    public bool ShowInterstitial(string sPlace)
    {
        var ads = AdSystem.In(Runtime);
        return ads != null && ads.ShowInterstitial(sPlace);
    }

    /// <summary>Without a registered ad system the request is answered false at once.</summary>
    public void ShowRewardedAd(string sPlace, AdSystem.RewardedAdFinishedCallback cbFunction, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(cbFunction);
        var ads = AdSystem.In(Runtime);
        if (ads == null) { cbFunction(false); return; }
        ads.ShowRewardedAd(sPlace, cbFunction, force);
    }

    public void ShowBanner() => AdSystem.In(Runtime)?.ShowBanner();

    public void HideBanner() => AdSystem.In(Runtime)?.HideBanner();

    public bool IsBannerVisible() => AdSystem.In(Runtime)?.IsBannerVisible() ?? false;

    public bool IsRewardedVideoAvailable(bool force = false) => AdSystem.In(Runtime)?.IsRewardedVideoAvailable(force) ?? false;

    /// <summary>True when ads are switched off by configuration.</summary>
    public bool IsAdFree() => config.disableAds;

    public void CustomAnalyticsLogEvent(string sEventName) =>
        Firebase(nameof(CustomAnalyticsLogEvent)).AnalyticsLogEvent("custom_" + sEventName);

    public void CustomAnalyticsLogEvent(string sEventName, string sParamName, string sParamValue) =>
        Firebase(nameof(CustomAnalyticsLogEvent)).AnalyticsLogEvent("custom_" + sEventName, sParamName, sParamValue);

    public void CustomAnalyticsLogEvent(string sEventName, string sParamName, int iParamValue) =>
        Firebase(nameof(CustomAnalyticsLogEvent)).AnalyticsLogEvent("custom_" + sEventName, sParamName, iParamValue);

    // ---- Other services ----

    /// <summary>
    /// Asks for the cross-promotion dialog and arms the display and cool-down timers. With the defaults the dialog is
    /// hidden again 10 s later and cannot be asked for again until 30 s have passed.
    /// </summary>
    public void ShowCrossPromo()
    {
        if (config.disableCrossPromo) { HideCrossPromo(); return; }
        if (IsAdFree() || crossPromoTimer != 0) return;
        var dialog = CrossPromoDialog.In(Runtime);
        if (dialog == null) { Log.Warning(CrossPromoMissing); return; }
        dialog.ShowAnimated();
        crossPromoTimer = config.crossPromoCooldown;
        crossPromoTOTimer = config.crossPromoTimeout;
    }

    public void HideCrossPromo()
    {
        var dialog = CrossPromoDialog.In(Runtime);
        if (dialog != null) dialog.HideAnimated();
        else Log.Warning(CrossPromoMissing);
    }

    public void RequestReview()
    {
        if (!config.disableRequestReview) Log.Info("RequestReview is not yet available on Android.");
    }

    /// <summary>Always false: no store review is offered on this platform.</summary>
    public bool IsReviewAvailable()
    {
        if (!config.disableRequestReview) Log.Info("RequestReview is not yet available on Android.");
        return false;
    }

    /// <summary>Opens the online privacy policy; false when no browser took it.</summary>
    public bool OpenPrivacy() => Runtime.Platform.AppInfo.OpenUrl(config.urlPrivacy, Log);

    /// <summary>Opens the online terms; false when no browser took them.</summary>
    public bool OpenEula() => Runtime.Platform.AppInfo.OpenUrl(config.urlEula, Log);

    // ---- Remote control parameters ----

    /// <summary>How a remote control parameter is read: a switch is on exactly when the value is 1; seconds and whole numbers are held to the row's range.</summary>
    public enum ControlKind { Switch, Seconds, Whole, Text }

    /// <summary>One remote control parameter: its key, how it is read, the range a number is held to, and the record's field it overwrites.</summary>
    public sealed record ControlParameter(string Key, ControlKind Kind, int Min, int Max, Func<ConfigAsset, object> Get, Action<ConfigAsset, object> Set);

    /// <summary>
    /// The remote control parameters and the record's fields they overwrite. The ranges keep a remote value from
    /// breaking the feature it steers: a cross-promotion that never times out, a cool-down that blocks for good, or a
    /// reminder due now or in centuries.
    /// </summary>
    public static readonly IReadOnlyList<ControlParameter> ControlParameters =
    [
        Switch("ad_disable", c => c.disableAds, (c, v) => c.disableAds = v),
        Switch("ad_onretry", c => c.showInterstitialOnLevelRestart, (c, v) => c.showInterstitialOnLevelRestart = v),
        Switch("ad_onhome", c => c.showInterstitialOnReturningToMenu, (c, v) => c.showInterstitialOnReturningToMenu = v),
        Switch("cross_disable", c => c.disableCrossPromo, (c, v) => c.disableCrossPromo = v),
        Switch("notification_disable", c => c.disableNotifications, (c, v) => c.disableNotifications = v),
        Switch("review_disable", c => c.disableRequestReview, (c, v) => c.disableRequestReview = v),
        Seconds("ad_timeout", 0, 30, c => c.rewardedAdTimeoutInSeconds, (c, v) => c.rewardedAdTimeoutInSeconds = v),
        Seconds("ad_show_cooldown", 0, 3600, c => c.interstitialCooldownInSeconds, (c, v) => c.interstitialCooldownInSeconds = v),
        Seconds("ad_retry_cooldown", 1, 3600, c => c.bannerLoadRetryCooldownInSeconds, (c, v) => c.bannerLoadRetryCooldownInSeconds = v),
        Whole("ad_after_level", 0, 10000, c => c.dontShowInterstitialsUntilLevel, (c, v) => c.dontShowInterstitialsUntilLevel = v),
        Seconds("cross_cooldown", 0, 86400, c => c.crossPromoCooldown, (c, v) => c.crossPromoCooldown = v),
        Seconds("cross_timeout", 1, 600, c => c.crossPromoTimeout, (c, v) => c.crossPromoTimeout = v),
        Whole("notification_time", 1, 30 * 24 * 60, c => c.notificationTimeMinutes, (c, v) => c.notificationTimeMinutes = v),
        Text("notification_title", c => c.mainNotificationTitle, (c, v) => c.mainNotificationTitle = v),
        Text("notification_text", c => c.mainNotificationMessage, (c, v) => c.mainNotificationMessage = v),
    ];

    private static ControlParameter Switch(string key, Func<ConfigAsset, bool> get, Action<ConfigAsset, bool> set) =>
        new(key, ControlKind.Switch, 0, 1, c => get(c), (c, v) => set(c, (bool)v));

    private static ControlParameter Seconds(string key, int min, int max, Func<ConfigAsset, float> get, Action<ConfigAsset, float> set) =>
        new(key, ControlKind.Seconds, min, max, c => get(c), (c, v) => set(c, (float)(int)v));

    private static ControlParameter Whole(string key, int min, int max, Func<ConfigAsset, int> get, Action<ConfigAsset, int> set) =>
        new(key, ControlKind.Whole, min, max, c => get(c), (c, v) => set(c, (int)v));

    private static ControlParameter Text(string key, Func<ConfigAsset, string> get, Action<ConfigAsset, string> set) =>
        new(key, ControlKind.Text, 0, 0, c => get(c), (c, v) => set(c, (string)v));

    /// <summary>
    /// Copies the remote control parameters over the record, each read with the record's current value as the
    /// default. Seconds are whole numbers (a fraction in the record is cut even when the key is absent). Numbers are
    /// held to their range, with one warning line for each parameter out of it, and the host's overrides are applied
    /// last. Does nothing without a remote configuration service.
    /// </summary>
    internal void RefreshControlParameters()
    {
        var fb = FirebaseSystem.In(Runtime);
        if (fb == null) return;
        var c = config;
        foreach (var p in ControlParameters)
        {
            var current = p.Get(c);
            p.Set(c, p.Kind switch
            {
                ControlKind.Switch => fb.GetConfigValueInt(p.Key, (bool)current ? 1 : 0) == 1,
                ControlKind.Seconds => Held(p, fb.GetConfigValueInt(p.Key, (int)(float)current)),
                ControlKind.Whole => Held(p, fb.GetConfigValueInt(p.Key, (int)current)),
                _ => fb.GetConfigValueStr(p.Key, (string)current),
            });
        }
        Runtime.Services.Get<HostOverrides>()?.ApplyTo(c);
    }

    private int Held(ControlParameter p, int v)
    {
        if (v >= p.Min && v <= p.Max) return v;
        var held = Math.Clamp(v, p.Min, p.Max);
        Log.Warning($"GameInterface: remote parameter \"{p.Key}\" is {v.ToString(CultureInfo.InvariantCulture)}, outside {p.Min}..{p.Max}; using {held.ToString(CultureInfo.InvariantCulture)}");
        return held;
    }

    // ---- Helpers ----

    private bool HasCategory => !string.IsNullOrEmpty(sCurrentCategory);

    // Invalid numbers are reported and then accepted.
    private void Validate(int level, string operation)
    {
        if (level <= 0)
            Log.Error("ERROR: " + operation + "() - Invalid level number " + level.ToString(CultureInfo.InvariantCulture) + " (Level indexes starts from 1!)");
    }

    private FirebaseSystem Firebase(string operation) => FirebaseSystem.In(Runtime)
        ?? throw new InvalidOperationException($"GameInterface.{operation} on '{Owner.Name}': no FirebaseSystem is registered; add the FirebaseSystem object to the start-up scene.");

    private MobileNotificationManager Notifications(string operation) => GetComponent<MobileNotificationManager>()
        ?? throw new InvalidOperationException($"GameInterface.{operation} on '{Owner.Name}': the object has no MobileNotificationManager; add one beside the GameInterface.");
}
