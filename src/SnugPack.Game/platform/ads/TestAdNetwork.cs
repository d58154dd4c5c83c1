using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The desktop's ad-mediation SDK: a test-ad network whose ads are drawn in the game's own window. Its core is
/// headless: the state of each format, timers driven by the frame time (<see cref="Advance"/>, called once per frame
/// by its <see cref="TestAdHost"/>), and a queue of events delivered there, on the main loop, never from inside a
/// call. What it fills, fails and rewards follows <see cref="Settings"/>, so every path of a caller can be driven.
/// </summary>
public sealed class TestAdNetwork : IAdMediationSdk
{
    /// <summary>The child-protection metadata key of this network.</summary>
    public const string ChildProtectionKey = "TestAds_COPPA";

    public static readonly AdError NoFill = new(1, "no fill");
    public static readonly AdError LoadFailure = new(2, "load failed (test setting)");
    public static readonly AdError ShowFailure = new(3, "show failed (test setting)");
    public static readonly AdError NotInitialised = new(4, "the SDK is not initialised for this format");
    public static readonly AdError NothingReady = new(5, "no ad is loaded");
    public static readonly AdError Busy = new(6, "another ad is on screen");
    public static readonly AdError Injected = new(7, "injected");
    public static readonly AdPlacement DefaultPlacement = new("DefaultRewardedVideo", "Reward", 1);

    private const string Tag = "TestAds: ";
    private const int JournalLimit = 1000;

    private readonly Runtime _rt;
    private readonly Queue<Pending> _queue = new();
    private readonly List<KeyValuePair<string, string>> _metaData = new();
    private readonly List<TestAdEvent> _delivered = new();
    private readonly List<IAdListener> _listeners = new();
    private readonly List<string> _calls = new();
    private readonly List<float> _rewardsDue = new();
    private AdUnit[] _units = [];
    private SceneObject? _hostObject;

    private bool _interstitialLoading, _interstitialReady;
    private float _interstitialLoadLeft;
    private int _interstitialLoads;
    private bool _rewardedLoading, _rewardedAvailable;
    private float _rewardedLoadLeft;
    private int _rewardedLoads;
    private bool _bannerLoading;
    private float _bannerLoadLeft;
    private int _bannerLoads;
    private float _videoLength;

    public TestAdNetwork(Runtime runtime, TestAdSettings? settings = null)
    {
        _rt = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Settings = settings ?? TestAdSettings.Default;
    }

    /// <summary>
    /// A test-ad network with the settings of <paramref name="mode"/> (the desktop's --ads-test-mode, read by
    /// <see cref="TestAdSettings.Parse"/>); a given mode is logged.
    /// </summary>
    public static TestAdNetwork FromMode(Runtime runtime, string? mode)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var network = new TestAdNetwork(runtime, TestAdSettings.Parse(mode, runtime.Log));
        if (!string.IsNullOrWhiteSpace(mode)) runtime.Log.Info(Tag + "ads test mode: " + network.Settings.Describe());
        return network;
    }

    /// <summary>Read at each load, show and close, so a change applies from the next one on.</summary>
    public TestAdSettings Settings { get; set; }

    public bool IsInitialised { get; private set; }
    public string? AppKey { get; private set; }
    public IReadOnlyList<AdUnit> AdUnits => _units;

    /// <summary>Every metadata flag set, in the order set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> MetaData => _metaData;

    /// <summary>True when the app declared itself child-directed, in general or to this network; the ads say so on their cards.</summary>
    public bool ChildDirected => MetaDataValue("is_child_directed") == "true" || MetaDataValue(ChildProtectionKey) == "true";

    public bool IsPaused { get; private set; }

    public bool IsInterstitialLoading => _interstitialLoading;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public TestAdKind Showing { get; private set; }

    /// <summary>Seconds until the interstitial's close control appears.</summary>
    public float CountdownLeft { get; private set; }

    /// <summary>The close control is on screen: a rewarded video's at once, an interstitial's after its countdown.</summary>
    public bool CanClose => Showing == TestAdKind.RewardedVideo || (Showing == TestAdKind.Interstitial && CountdownLeft <= 0);

    public float VideoElapsed { get; private set; }
    public float VideoLength => _videoLength;

    /// <summary>How much of the rewarded video has played, 0 to 1.</summary>
    public float VideoProgress => _videoLength <= 0 ? (VideoCompleted ? 1 : 0) : Math.Clamp(VideoElapsed / _videoLength, 0, 1);

    /// <summary>The video on screen has played to its end; closing it now earns the reward.</summary>
    public bool VideoCompleted { get; private set; }

    public bool BannerLoading => _bannerLoading;
    public bool BannerLoaded { get; private set; }

    /// <summary>The banner strip is on screen.</summary>
    public bool BannerDisplayed { get; private set; }

    public AdBannerSize BannerSize { get; private set; } = AdBannerSize.Smart;
    public AdBannerPosition BannerPosition { get; private set; } = AdBannerPosition.Bottom;

    /// <summary>The events delivered so far, oldest first (the most recent ones in a long run).</summary>
    public IReadOnlyList<TestAdEvent> Delivered => _delivered;

    /// <summary>The SDK calls received so far, oldest first, as "Name(arguments)" (the most recent ones in a long run).</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Events queued for the next delivery.</summary>
    public int PendingEvents => _queue.Count;

    public string? MetaDataValue(string key)
    {
        for (int i = _metaData.Count - 1; i >= 0; i--)
            if (_metaData[i].Key == key) return _metaData[i].Value;
        return null;
    }

    // ---- SDK calls ----

    public void SetMetaData(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        Record($"SetMetaData({key}, {value})");
        _metaData.Add(new(key, value));
    }

    public void Init(string appKey, IReadOnlyList<AdUnit> adUnits)
    {
        ArgumentNullException.ThrowIfNull(adUnits);
        Record($"Init({appKey}, {string.Join(", ", adUnits)})");
        if (IsInitialised) { _rt.Log.Warning(Tag + "Init called again; the first initialisation stays"); return; }
        if (string.IsNullOrWhiteSpace(appKey)) { _rt.Log.Error(Tag + "Init without an application key; the SDK stays uninitialised"); return; }
        IsInitialised = true;
        AppKey = appKey;
        _units = adUnits.Distinct().ToArray();
        _rt.Log.Info(Tag + $"initialised with key \"{appKey}\" for {string.Join(", ", _units)}; {Settings.Describe()}");
        if (Has(AdUnit.RewardedVideo)) StartRewardedLoad();
    }

    public void ValidateIntegration()
    {
        Record("ValidateIntegration()");
        var flags = string.Join(", ", _metaData.Select(p => p.Key + "=" + p.Value));
        if (!IsInitialised) _rt.Log.Warning(Tag + "integration: not initialised; metadata [" + flags + "]");
        else _rt.Log.Info(Tag + $"integration: key \"{AppKey}\", formats {string.Join(", ", _units)}, metadata [{flags}]");
    }

    public void LoadInterstitial()
    {
        Record("LoadInterstitial()");
        if (!Has(AdUnit.Interstitial)) { Queue(TestAdEvent.InterstitialAdLoadFailed, error: NotInitialised); return; }
        if (_interstitialLoading || _interstitialReady) return;
        _interstitialLoading = true;
        _interstitialLoadLeft = Seconds(Settings.LoadSeconds);
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public void ShowInterstitial()
    {
        Record("ShowInterstitial()");
        if (Showing != TestAdKind.None) { Queue(TestAdEvent.InterstitialAdShowFailed, error: Busy); return; }
        if (!_interstitialReady) { Queue(TestAdEvent.InterstitialAdShowFailed, error: NothingReady); return; }
        _interstitialReady = false;
        if (Settings.ShowFailure) { Queue(TestAdEvent.InterstitialAdShowFailed, error: ShowFailure); return; }
        Showing = TestAdKind.Interstitial;
        CountdownLeft = Seconds(Settings.CountdownSeconds);
        Queue(TestAdEvent.InterstitialAdOpened);
        Queue(TestAdEvent.InterstitialAdShowSucceeded);
    }

    public bool IsRewardedVideoAvailable() => IsInitialised && _rewardedAvailable;

    public void ShowRewardedVideo()
    {
        Record("ShowRewardedVideo()");
        if (Showing != TestAdKind.None) { Queue(TestAdEvent.RewardedVideoAdShowFailed, error: Busy); return; }
        if (!IsRewardedVideoAvailable()) { Queue(TestAdEvent.RewardedVideoAdShowFailed, error: NothingReady); return; }
        _rewardedAvailable = false;
        Queue(TestAdEvent.RewardedVideoAvailabilityChanged, available: false);
        if (Settings.ShowFailure)
        {
            Queue(TestAdEvent.RewardedVideoAdShowFailed, error: ShowFailure);
            StartRewardedLoad();
            return;
        }
        Showing = TestAdKind.RewardedVideo;
        VideoElapsed = 0;
        VideoCompleted = false;
        _videoLength = Seconds(Settings.VideoSeconds);
        Queue(TestAdEvent.RewardedVideoAdOpened);
        Queue(TestAdEvent.RewardedVideoAdStarted);
    }

    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
        Record($"LoadBanner({size}, {position})");
        if (!Has(AdUnit.Banner)) { Queue(TestAdEvent.BannerAdLoadFailed, error: NotInitialised); return; }
        // A new load replaces the banner there was.
        BannerLoaded = false;
        BannerDisplayed = false;
        BannerSize = size;
        BannerPosition = position;
        _bannerLoading = true;
        _bannerLoadLeft = Seconds(Settings.LoadSeconds);
    }

    public void DisplayBanner()
    {
        Record("DisplayBanner()");
        if (BannerLoaded) BannerDisplayed = true;
    }

    public void HideBanner()
    {
        Record("HideBanner()");
        BannerDisplayed = false;
    }

    public void OnApplicationPause(bool isPaused)
    {
        Record($"OnApplicationPause({isPaused})");
        IsPaused = isPaused;
    }

    // ---- The player's presses (from the ad cards, or from tests) ----

    /// <summary>The close control was pressed.</summary>
    public void Close()
    {
        switch (Showing)
        {
            case TestAdKind.None:
                throw new InvalidOperationException("TestAdNetwork.Close: no ad is on screen.");
            case TestAdKind.Interstitial:
                if (!CanClose)
                    throw new InvalidOperationException($"TestAdNetwork.Close: the interstitial's close control appears after its countdown ({CountdownLeft:0.##} s left).");
                Showing = TestAdKind.None;
                Queue(TestAdEvent.InterstitialAdClosed);
                break;
            case TestAdKind.RewardedVideo:
                Showing = TestAdKind.None;
                if (!VideoCompleted) Queue(TestAdEvent.RewardedVideoAdClosed);
                else
                    switch (Settings.Reward)
                    {
                        case TestAdRewardTiming.BeforeClose:
                            Queue(TestAdEvent.RewardedVideoAdRewarded, placement: DefaultPlacement);
                            Queue(TestAdEvent.RewardedVideoAdClosed);
                            break;
                        case TestAdRewardTiming.AfterClose:
                            Queue(TestAdEvent.RewardedVideoAdClosed);
                            _rewardsDue.Add(Seconds(Settings.RewardDelaySeconds));
                            break;
                        default:
                            Queue(TestAdEvent.RewardedVideoAdClosed);
                            break;
                    }
                StartRewardedLoad();
                break;
        }
    }

    /// <summary>The ad on screen was pressed outside its close control.</summary>
    public void ClickAd()
    {
        if (Showing == TestAdKind.None) throw new InvalidOperationException("TestAdNetwork.ClickAd: no ad is on screen.");
        if (Showing == TestAdKind.Interstitial) Queue(TestAdEvent.InterstitialAdClicked);
    }

    public void ClickBanner()
    {
        if (!BannerDisplayed) throw new InvalidOperationException("TestAdNetwork.ClickBanner: no banner is on screen.");
        Queue(TestAdEvent.BannerAdClicked);
    }

    /// <summary>Queues an event as a misbehaving SDK might raise it, out of turn; for tests of the callers.</summary>
    public void Inject(TestAdEvent e, bool available = false) =>
        Queue(e, available, Injected, DefaultPlacement);

    // ---- Frame ----

    /// <summary>One frame: timers run (unless paused), then the events queued before this call are delivered.</summary>
    public void Advance(float deltaTime)
    {
        if (!IsPaused && deltaTime > 0) Tick(deltaTime);
        Deliver();
    }

    private void Tick(float dt)
    {
        if (_interstitialLoading && (_interstitialLoadLeft -= dt) <= 0)
        {
            _interstitialLoading = false;
            var error = LoadError(++_interstitialLoads);
            if (error != null) Queue(TestAdEvent.InterstitialAdLoadFailed, error: error);
            else
            {
                _interstitialReady = true;
                Queue(TestAdEvent.InterstitialAdReady);
            }
        }
        if (_rewardedLoading && (_rewardedLoadLeft -= dt) <= 0)
        {
            _rewardedLoading = false;
            // The SDK keeps loading rewarded videos on its own; a failed load is tried again quietly.
            if (LoadError(++_rewardedLoads) != null) StartRewardedLoad();
            else
            {
                _rewardedAvailable = true;
                Queue(TestAdEvent.RewardedVideoAvailabilityChanged, available: true);
            }
        }
        if (_bannerLoading && (_bannerLoadLeft -= dt) <= 0)
        {
            _bannerLoading = false;
            var error = LoadError(++_bannerLoads);
            if (error != null) Queue(TestAdEvent.BannerAdLoadFailed, error: error);
            else
            {
                BannerLoaded = true;
                BannerDisplayed = true;
                Queue(TestAdEvent.BannerAdLoaded);
            }
        }
        if (Showing == TestAdKind.Interstitial && CountdownLeft > 0) CountdownLeft = Math.Max(0, CountdownLeft - dt);
        if (Showing == TestAdKind.RewardedVideo && !VideoCompleted)
        {
            VideoElapsed = Math.Min(_videoLength, VideoElapsed + dt);
            if (VideoElapsed >= _videoLength)
            {
                VideoCompleted = true;
                Queue(TestAdEvent.RewardedVideoAdEnded);
            }
        }
        for (int i = 0; i < _rewardsDue.Count; i++)
        {
            if ((_rewardsDue[i] -= dt) > 0) continue;
            _rewardsDue.RemoveAt(i--);
            Queue(TestAdEvent.RewardedVideoAdRewarded, placement: DefaultPlacement);
        }
    }

    private AdError? LoadError(int loadNumber) =>
        loadNumber <= Settings.FailLoads ? LoadFailure : Settings.Fill ? null : NoFill;

    private void StartRewardedLoad()
    {
        if (!Has(AdUnit.RewardedVideo) || _rewardedLoading || _rewardedAvailable) return;
        _rewardedLoading = true;
        _rewardedLoadLeft = Seconds(Settings.LoadSeconds);
    }

    private bool Has(AdUnit unit) => IsInitialised && Array.IndexOf(_units, unit) >= 0;

    private static float Seconds(float s) => float.IsFinite(s) ? Math.Clamp(s, 0, TestAdSettings.MaxSeconds) : 0;

    private void Record(string call)
    {
        EnsureHost();
        if (_calls.Count >= JournalLimit) _calls.RemoveRange(0, JournalLimit / 2);
        _calls.Add(call);
    }

    // ---- Events ----

    private readonly record struct Pending(TestAdEvent Event, bool Available, AdError? Error, AdPlacement? Placement);

    private void Queue(TestAdEvent e, bool available = false, AdError? error = null, AdPlacement? placement = null)
    {
        EnsureHost();
        _queue.Enqueue(new Pending(e, available, error, placement));
    }

    // Events queued by the handlers themselves wait for the next frame.
    private void Deliver()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var p); n--)
        {
            if (_delivered.Count >= JournalLimit) _delivered.RemoveRange(0, JournalLimit / 2);
            _delivered.Add(p.Event);
            Raise(p);
        }
    }

    private void Raise(Pending p)
    {
        if (_listeners.Count == 0) return;
        var error = p.Error ?? Injected;
        var placement = p.Placement ?? DefaultPlacement;
        // One throwing listener is logged and neither stops the others nor loses the events behind it.
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                switch (p.Event)
                {
                    case TestAdEvent.RewardedVideoAdOpened: l.RewardedVideoAdOpenedEvent(); break;
                    case TestAdEvent.RewardedVideoAdClosed: l.RewardedVideoAdClosedEvent(); break;
                    case TestAdEvent.RewardedVideoAvailabilityChanged: l.RewardedVideoAvailabilityChangedEvent(p.Available); break;
                    case TestAdEvent.RewardedVideoAdStarted: l.RewardedVideoAdStartedEvent(); break;
                    case TestAdEvent.RewardedVideoAdEnded: l.RewardedVideoAdEndedEvent(); break;
                    case TestAdEvent.RewardedVideoAdRewarded: l.RewardedVideoAdRewardedEvent(placement); break;
                    case TestAdEvent.RewardedVideoAdShowFailed: l.RewardedVideoAdShowFailedEvent(error); break;
                    case TestAdEvent.InterstitialAdReady: l.InterstitialAdReadyEvent(); break;
                    case TestAdEvent.InterstitialAdLoadFailed: l.InterstitialAdLoadFailedEvent(error); break;
                    case TestAdEvent.InterstitialAdShowSucceeded: l.InterstitialAdShowSucceededEvent(); break;
                    case TestAdEvent.InterstitialAdShowFailed: l.InterstitialAdShowFailedEvent(error); break;
                    case TestAdEvent.InterstitialAdClicked: l.InterstitialAdClickedEvent(); break;
                    case TestAdEvent.InterstitialAdOpened: l.InterstitialAdOpenedEvent(); break;
                    case TestAdEvent.InterstitialAdClosed: l.InterstitialAdClosedEvent(); break;
                    case TestAdEvent.BannerAdLoaded: l.BannerAdLoadedEvent(); break;
                    case TestAdEvent.BannerAdLoadFailed: l.BannerAdLoadFailedEvent(error); break;
                    case TestAdEvent.BannerAdClicked: l.BannerAdClickedEvent(); break;
                    case TestAdEvent.BannerAdScreenPresented: l.BannerAdScreenPresentedEvent(); break;
                    case TestAdEvent.BannerAdScreenDismissed: l.BannerAdScreenDismissedEvent(); break;
                    case TestAdEvent.BannerAdLeftApplication: l.BannerAdLeftApplicationEvent(); break;
                }
            }
            catch (Exception x) { Report(p.Event, l, x); }
        }
    }

    private void Report(TestAdEvent e, IAdListener l, Exception x) =>
        _rt.Log.Error(Tag + $"listener {l.GetType().Name} of {e} threw {x.GetType().Name}: {x.Message}\n{x.StackTrace}");

    // The host delivers the events and shows the ads; it survives scene loads and comes back if it was destroyed.
    private void EnsureHost()
    {
        if (SceneObject.Exists(_hostObject)) return;
        var o = new SceneObject("TestAdNetwork") { SurvivesSceneLoad = true };
        var host = o.AddComponent<TestAdHost>();
        host.Network = this;
        host.Screen = TestAdScreen.Build(o, this);
        _hostObject = _rt.Add(o);
    }

    /// <summary>The host object in the runtime (the ads' canvas), once the network has been used.</summary>
    public SceneObject? HostObject => _hostObject;

    /// <summary>The ads as the UI model shows them, once the network has been used.</summary>
    public TestAdScreen? Screen => _hostObject?.GetComponent<TestAdScreen>();

    /// <summary>The listeners, in the order added.</summary>
    public IReadOnlyList<IAdListener> Listeners => _listeners;

    public void AddListener(IAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IAdListener listener) => _listeners.Remove(listener);
}
