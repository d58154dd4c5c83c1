using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Wraps the ad-mediation SDK: child-directed privacy flags and initialisation, an ordered list of ad networks whose
/// order can be set remotely, paced interstitials, rewarded videos with exactly one result per request, and a banner
/// that is loaded again after a failure. The game reaches it only through <see cref="GameInterface"/>. Settings come
/// from the facade's configuration record; the SDK is the runtime's <see cref="PlatformSet.Ads"/>.
/// </summary>
public sealed class AdSystem : Singleton<AdSystem>, IAdListener
{
    /// <summary>The mediated networks; only <see cref="IRONSOURCE"/> has an implementation, the others are skipped.</summary>
    public enum AdNetwork
    {
        KIDOZ = 0,
        SUPERAWESOME = 1,
        IRONSOURCE = 2,
        _COUNT = 3,
    }

    /// <summary>A network and its priority; lower comes first.</summary>
    public record struct AdNetworkConfig(AdNetwork id, int priority);

    /// <summary>Result of a rewarded-video request: true when the reward was earned (or no ad was needed).</summary>
    public delegate void RewardedAdFinishedCallback(bool bSuccess);

    /// <summary>The seven metadata flags, set to "true" in this order before initialisation.</summary>
    public static readonly IReadOnlyList<string> PrivacyFlags =
    [
        "is_deviceid_optout",
        "is_child_directed",
        "AdColony_COPPA",
        "AdMob_TFCD",
        "AppLovin_AgeRestrictedUser",
        "TestAds_COPPA", // the desktop's test-ad network
        "Vungle_coppa",
    ];

    /// <summary>The formats the SDK is initialised for, in this order.</summary>
    public static readonly IReadOnlyList<AdUnit> Units = [AdUnit.Interstitial, AdUnit.Banner, AdUnit.RewardedVideo];

    private const string Unknown = "unknown";
    private const int NetworkCount = (int)AdNetwork._COUNT;

    /// <summary>
    /// Networks in order of priority. Filled with the default order from the start, so a banner asked for before
    /// <see cref="FirstSceneLoaded"/> still finds its slot.
    /// </summary>
    public AdNetworkConfig[] networkOrder = DefaultOrder();
    /// <summary>Result callback of the rewarded video being shown.</summary>
    [NotCopied] public RewardedAdFinishedCallback? adCallbackFunction;
    /// <summary>Place of the last interstitial request, reported when an interstitial opens.</summary>
    [NotCopied] public string interstitialPlace = Unknown;
    /// <summary>Place of the rewarded video being shown, reported in its events.</summary>
    [NotCopied] public string rewardedPlace = Unknown;
    /// <summary>Grace after a rewarded video closed without its reward; 0 = not running.</summary>
    [NotCopied] public float rewardedAdTimeoutTimer;
    /// <summary>Wait before a failed banner load is tried again.</summary>
    [NotCopied] public float bannerLoadCooldownTimer;
    [NotCopied] public bool rewardedAdOpen;
    [NotCopied] public bool rewardedAdRewarded;
    /// <summary>The banner is wanted on screen.</summary>
    [NotCopied] public bool bannerVisible;
    [NotCopied] public bool bannerLoaded;
    [NotCopied] public bool bannerFirstLoadCalled;
    /// <summary>The last banner load failed; a retry is pending.</summary>
    [NotCopied] public bool bannerFailedToLoad;
    /// <summary>Slot of <see cref="networkOrder"/> used for banners.</summary>
    [NotCopied] public int nextBannerService;
    /// <summary>Seconds after a shown interstitial during which requests are refused.</summary>
    public float interstitialTime = 10f;
    /// <summary>Remaining pacing time; 0 = requests allowed.</summary>
    [NotCopied] public float dontShowInterstitialTimer;

    /// <summary>Cool-down armed by a rewarded reward or show failure; informational, no request waits for it.</summary>
    public float coolDownTime = 30f;
    /// <summary>Cool-down armed by an interstitial failure or close; informational, no request waits for it.</summary>
    public float interstitalCoolDownTime = 30f;
    [NotCopied] public float coolDownTimer;
    [NotCopied] public float interstitialCoolDownTimer;
    [NotCopied] public bool interstitialAdOpen;

    [NotCopied] private IAdMediationSdk? _sdk;
    [NotCopied] private bool _bound;
    [NotCopied] private bool _warnedNoAnalytics;
    [NotCopied] private bool _initDone;

    /// <summary>The SDK this ad system talks to: the runtime's, taken at first use.</summary>
    public IAdMediationSdk Sdk => _sdk ??= Runtime.Platform.Ads;

    private ConfigAsset Config => GameInterface.In(Runtime)?.config
        ?? throw new InvalidOperationException($"AdSystem on '{Owner.Name}': no GameInterface is registered; the ad settings come from its configuration record.");

    private bool AdsOff => Config.disableAds;

    private static AdNetworkConfig[] DefaultOrder() =>
    [
        new(AdNetwork.KIDOZ, 0),
        new(AdNetwork.SUPERAWESOME, 1),
        new(AdNetwork.IRONSOURCE, 2),
    ];

    // ---- Engine hooks ----

    protected override void Start()
    {
        Owner.SurvivesSceneLoad = true;
        var config = Config;
        bannerLoadCooldownTimer = config.bannerLoadRetryCooldownInSeconds;
        Bind(true);
        foreach (var flag in PrivacyFlags) Sdk.SetMetaData(flag, "true");
        if (!config.disableAds) InitSdk(config);
        if (Runtime.FindFirst<Loader>() == null) FirstSceneLoaded();
    }

    // Once per run: at start when ads are on, or as soon as a configuration switches them on.
    private void InitSdk(ConfigAsset config)
    {
        if (_initDone) return;
        _initDone = true;
        var key = config.buildForAmazon ? config.ironSourceAppKey_Amazon : config.ironSourceAppKey_Android;
        var keyName = config.buildForAmazon ? nameof(ConfigAsset.ironSourceAppKey_Amazon) : nameof(ConfigAsset.ironSourceAppKey_Android);
        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Error($"AdSystem: the configuration record has no {keyName}; the ad SDK is not initialised and no ad will fill");
            return;
        }
        Sdk.Init(key, Units);
        Sdk.ValidateIntegration();
        Sdk.LoadInterstitial();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dontShowInterstitialTimer > 0)
        {
            dontShowInterstitialTimer -= dt;
            if (dontShowInterstitialTimer <= 0) dontShowInterstitialTimer = 0;
        }
        if (rewardedAdTimeoutTimer > 0)
        {
            rewardedAdTimeoutTimer -= dt;
            if (rewardedAdTimeoutTimer <= 0)
            {
                rewardedAdTimeoutTimer = 0;
                FinishRewarded(false);
            }
        }
        if (bannerFailedToLoad)
        {
            bannerLoadCooldownTimer -= dt;
            if (bannerLoadCooldownTimer <= 0)
            {
                bannerFailedToLoad = false;
                bannerLoaded = false;
                // Ads switched off meanwhile: the retry is dropped rather than loading a banner nobody may show.
                if (!AdsOff) CheckNextBannerService(true);
                bannerLoadCooldownTimer = Config.bannerLoadRetryCooldownInSeconds;
            }
        }
        // Ads switched off at run time take a banner that is up off the screen; switched on, they need the SDK.
        if (bannerVisible && AdsOff) HideBanner();
        if (!_initDone && !AdsOff) InitSdk(Config);
        if (coolDownTimer > 0) coolDownTimer = Math.Max(0, coolDownTimer - dt);
        if (interstitialCoolDownTimer > 0) interstitialCoolDownTimer = Math.Max(0, interstitialCoolDownTimer - dt);
    }

    protected override void OnApplicationPause(bool paused) => Sdk.OnApplicationPause(paused);

    protected override void OnDisable()
    {
        // A destroyed ad system stops listening; a merely disabled one keeps its requests answered.
        if (Owner.IsPendingDestroy) Bind(false);
    }

    // ---- Network order ----

    /// <summary>
    /// Builds the network order from the remote priorities held now (when a remote configuration service exists) and
    /// starts the banner when the record asks for it.
    /// </summary>
    public void FirstSceneLoaded()
    {
        Log.Info("FirstSceneLoaded called.");
        var order = DefaultOrder();
        var fb = FirebaseSystem.In(Runtime);
        if (fb != null)
        {
            order[0].priority = fb.GetConfigValueInt("adpriority_android_kidoz", 0);
            order[1].priority = fb.GetConfigValueInt("adpriority_android_sa", 1);
            order[2].priority = fb.GetConfigValueInt("adpriority_android_is", 2);
            ExchangeSort(order);
        }
        networkOrder = order;
        var config = Config;
        if (config.startWithBannerVisible && !config.disableAds) CheckNextBannerService(false);
    }

    /// <summary>
    /// For each slot, swaps in every later slot of strictly lower priority. Not stable: priorities 1, 1, 0 end as
    /// the third, the second, the first.
    /// </summary>
    public static void ExchangeSort(AdNetworkConfig[] order)
    {
        for (int i = 0; i < order.Length - 1; i++)
            for (int j = i + 1; j < order.Length; j++)
                if (order[j].priority < order[i].priority) (order[i], order[j]) = (order[j], order[i]);
    }

    // ---- Interstitial ----

    /// <summary>
    /// True when an interstitial was shown now. At most one is shown per <see cref="interstitialTime"/>; a request
    /// that finds none ready asks for a load.
    /// </summary>
    public bool ShowInterstitial(string sPlace)
    {
        if (AdsOff) return false;
        interstitialPlace = sPlace;
        if (dontShowInterstitialTimer > 0) return false;
        foreach (var slot in networkOrder)
        {
            if (slot.id != AdNetwork.IRONSOURCE) continue;
            if (Sdk.IsInterstitialReady())
            {
                Sdk.ShowInterstitial();
                dontShowInterstitialTimer = interstitialTime;
                return true;
            }
            Sdk.LoadInterstitial();
            return false;
        }
        return false;
    }

    void IAdListener.InterstitialAdOpenedEvent()
    {
        interstitialAdOpen = true;
        Report("showad_interstitial", interstitialPlace);
        interstitialPlace = Unknown;
    }

    void IAdListener.InterstitialAdClosedEvent()
    {
        if (interstitialAdOpen) interstitialCoolDownTimer = interstitalCoolDownTime;
        interstitialAdOpen = false;
        Sdk.LoadInterstitial();
    }

    void IAdListener.InterstitialAdLoadFailedEvent(AdError error) => interstitialCoolDownTimer = interstitalCoolDownTime;

    void IAdListener.InterstitialAdShowFailedEvent(AdError error) => interstitialCoolDownTimer = interstitalCoolDownTime;

    void IAdListener.InterstitialAdReadyEvent() { }
    void IAdListener.InterstitialAdShowSucceededEvent() { }
    void IAdListener.InterstitialAdClickedEvent() { }

    // ---- Rewarded video ----

    /// <summary>
    /// Shows a rewarded video, or answers at once: true with ads off or in the development editor, false when no
    /// video is available. Every request is answered exactly once. A request that shows a video while another is
    /// pending ends the pending one with false; a request answered at once leaves a pending one alone.
    /// <paramref name="force"/> does not change the outcome.
    /// </summary>
    public void ShowRewardedAd(string sPlace, RewardedAdFinishedCallback cbFunction, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(cbFunction);
        if (AdsOff || InEditor()) { cbFunction(true); return; }
        foreach (var slot in networkOrder)
        {
            if (slot.id != AdNetwork.IRONSOURCE) continue;
            if (!Sdk.IsRewardedVideoAvailable()) break;
            var replaced = adCallbackFunction;
            ResetRewarded();
            adCallbackFunction = cbFunction;
            rewardedPlace = sPlace;
            Sdk.ShowRewardedVideo();
            replaced?.Invoke(false);
            return;
        }
        cbFunction(false);
    }

    /// <summary>True with ads off or in the development editor; otherwise whether the SDK has a video.</summary>
    public bool IsRewardedVideoAvailable(bool force = false) => AdsOff || InEditor() || Sdk.IsRewardedVideoAvailable();

    private bool InEditor() => Runtime.Platform.AppInfo.IsDevelopmentEditor;

    void IAdListener.RewardedVideoAdOpenedEvent()
    {
        Report("showad_rewarded", rewardedPlace);
        rewardedAdOpen = true;
        // A video on screen again ends the grace of an earlier close.
        rewardedAdTimeoutTimer = 0;
    }

    void IAdListener.RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        Report("rewardedad_rewarded", rewardedPlace);
        coolDownTimer = coolDownTime;
        if (adCallbackFunction == null) return;
        // While the video is open the close answers; a reward that comes when it is not open answers at once.
        if (rewardedAdOpen) rewardedAdRewarded = true;
        else FinishRewarded(true);
    }

    void IAdListener.RewardedVideoAdClosedEvent()
    {
        rewardedAdOpen = false;
        if (adCallbackFunction == null) return;
        if (rewardedAdRewarded) { FinishRewarded(true); return; }
        // The SDK may report the reward shortly after the close.
        var grace = Config.rewardedAdTimeoutInSeconds;
        if (grace > 0) rewardedAdTimeoutTimer = grace;
        else FinishRewarded(false);
    }

    void IAdListener.RewardedVideoAdShowFailedEvent(AdError error)
    {
        coolDownTimer = coolDownTime;
        FinishRewarded(false);
    }

    void IAdListener.RewardedVideoAvailabilityChangedEvent(bool available) { }
    void IAdListener.RewardedVideoAdStartedEvent() { }
    void IAdListener.RewardedVideoAdEndedEvent() { }

    // The state is reset before the callback runs, so a callback that asks for the next video is not wiped out.
    private void FinishRewarded(bool success)
    {
        var cb = adCallbackFunction;
        ResetRewarded();
        cb?.Invoke(success);
    }

    private void ResetRewarded()
    {
        adCallbackFunction = null;
        rewardedAdOpen = false;
        rewardedAdRewarded = false;
        rewardedAdTimeoutTimer = 0;
        rewardedPlace = Unknown;
    }

    // ---- Banner ----

    /// <summary>
    /// Selects the banner slot (advanced by one first when <paramref name="increment"/>, then on to the next
    /// <see cref="AdNetwork.IRONSOURCE"/> slot) and requests a bottom banner of the SDK's smart size.
    /// </summary>
    public void CheckNextBannerService(bool increment = false)
    {
        var order = networkOrder;
        if (order.Length == 0) { Log.Error("AdSystem: the network order is empty; no banner is requested"); return; }
        int slot = ((nextBannerService % order.Length) + order.Length) % order.Length;
        if (increment) nextBannerService = slot = (slot + 1) % order.Length;
        for (int tried = 0; order[slot].id != AdNetwork.IRONSOURCE; tried++)
        {
            if (tried == order.Length)
            {
                Log.Error("AdSystem: no network of the order serves banners; no banner is requested");
                return;
            }
            nextBannerService = slot = (slot + 1) % order.Length;
        }
        Sdk.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        bannerFirstLoadCalled = true;
        bannerVisible = true;
    }

    public void ShowBanner()
    {
        if (AdsOff) return;
        if (bannerFirstLoadCalled) Sdk.DisplayBanner();
        else CheckNextBannerService(false);
        bannerFirstLoadCalled = true;
        bannerVisible = true;
    }

    /// <summary>Hides the banner, also with ads off; a banner still loading is hidden again once it has loaded.</summary>
    public void HideBanner()
    {
        Sdk.HideBanner();
        bannerVisible = false;
    }

    /// <summary>True while a loaded banner is wanted on screen and ads are on; the layout leaves room for it.</summary>
    public bool IsBannerVisible() => bannerVisible && bannerLoaded && !AdsOff;

    void IAdListener.BannerAdLoadedEvent()
    {
        bannerFailedToLoad = false;
        bannerLoaded = true;
        if (!bannerVisible) HideBanner();
    }

    void IAdListener.BannerAdLoadFailedEvent(AdError error)
    {
        bannerFailedToLoad = true;
        bannerLoaded = false;
    }

    void IAdListener.BannerAdClickedEvent() { }
    void IAdListener.BannerAdScreenPresentedEvent() { }
    void IAdListener.BannerAdScreenDismissedEvent() { }
    void IAdListener.BannerAdLeftApplicationEvent() { }

    // ---- Helpers ----

    private void Report(string eventName, string place)
    {
        var fb = FirebaseSystem.In(Runtime);
        if (fb != null) { fb.AnalyticsLogEvent(eventName, "place", place); return; }
        if (_warnedNoAnalytics) return;
        _warnedNoAnalytics = true;
        Log.Warning("AdSystem: no FirebaseSystem is registered; ad events are not reported");
    }

    private void Bind(bool on)
    {
        if (on == _bound) return;
        _bound = on;
        if (on) Sdk.AddListener(this);
        else Sdk.RemoveListener(this);
    }
}
