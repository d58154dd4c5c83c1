using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The remote configuration and analytics service. At start it puts the newer of the cached and the shipped
/// configuration in force, then runs its chain on the platform's services, each step resuming on the frame loop:
/// dependency check, A/B seed and group, anonymous sign-in, the database's version of the configuration, and when
/// that is newer the download, which is put in force at once, cached and announced through
/// <see cref="onConfigurationLoaded"/>. A failed step logs its line and ends the chain; the configuration in force
/// stays. Parameters are read through two getters with the caller's default. Every analytics report is written to
/// the log and passed to the platform's analytics once <see cref="bInitialized"/> is set.
/// </summary>
public sealed class FirebaseSystem : Singleton<FirebaseSystem>
{
    public const string CacheFileName = "config.dat";
    public const string AbSeedKey = "ab_seed";
    public const string CrossPromoUrlKey = "crosspromo_url";
    public const string VersionPath = "config/data_version";
    public const string ConfigPath = "config";

    /// <summary>Characters of a received configuration written into its log line; the rest is cut.</summary>
    public const int MaxLoggedConfigChars = 4096;

    /// <summary>
    /// Raised after a configuration has been received, put in force and cached. A handler added on a runtime's loop
    /// belongs to that runtime; one added anywhere else (another thread, before any runtime) hears every runtime of
    /// the process. Handlers may be added and removed at any time, also before the service exists; nothing here throws.
    /// </summary>
    public static event OnConfigurationLoaded? onConfigurationLoaded
    {
        add { if (value != null) ConfigurationLoadedHandlers.For(Runtime.Current).Add(value); }
        remove { if (value != null) ConfigurationLoadedHandlers.RemoveEverywhere(Runtime.Current, value); }
    }

    /// <summary>The anonymous sign-in service, taken by initialisation.</summary>
    [NotCopied] public IAnonymousAuth? auth;

    /// <summary>The configuration in force: one flat JSON object of named parameters, or none.</summary>
    [NotCopied] public JsonObject? config_data;

    /// <summary>Set by initialisation; gates every call into the analytics service.</summary>
    [NotCopied] public bool bInitialized;

    /// <summary>True when this app version is below the configured minimum (set by <see cref="DoVersionCheck"/>).</summary>
    [NotCopied] public bool bVersionCheckFailed;

    /// <summary>Sign-in has succeeded in this run.</summary>
    [NotCopied] public bool bUserLoggedIn;

    /// <summary>This run created the anonymous user (first start of an installation).</summary>
    [NotCopied] public bool bUserCreated;

    /// <summary>The current screen name, kept by <see cref="AnalyticsSetScreen"/>.</summary>
    [NotCopied] public string sAnalyticsScreen = "init";

    /// <summary>The installation's A/B seed, set by initialisation.</summary>
    [NotCopied] public int default_seed;

    /// <summary>Name of the default configuration shipped with the app.</summary>
    public const string DefaultConfigResource = "config";

    [NotCopied] private IAnalyticsService? _analytics;
    [NotCopied] private bool _linkSubscribed;
    [NotCopied] private bool _started;

    // ---- Start-up chain ----

    /// <summary>
    /// Before the first frame: the device's configuration goes in force (and the facade's control parameters follow
    /// it, so cached remote switches hold from the first frame), then the chain starts. Nothing here waits.
    /// </summary>
    protected override void Start()
    {
        if (_started) return;
        _started = true;
        config_data = LoadJsonFromLocal(CacheFileName);
        if (config_data != null)
        {
            if (JsonCacheFile.Version(config_data) is { } inForce)
                Log.Info("Firebase: Configuration in force from the device: data_version " + Text(inForce));
            // With none in force there is nothing to take, and every read would only log "Configuration not loaded!".
            GameInterface.In(Runtime)?.RefreshControlParameters();
        }

        StoreCrossPromoUrl();

        if (BuildForAmazon)
        {
            FirebaseInit();
            return;
        }
        Log.Info("Firebase: Check dependencies");
        OnLoop(Runtime.Platform.Dependencies.CheckAndFixDependenciesAsync(), t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                Log.Error("Firebase: Could not resolve all Firebase dependencies");
                return;
            }
            Log.Info("Firebase: Dependencies available!");
            FirebaseInit();
        });
    }

    private bool BuildForAmazon => GameInterface.In(Runtime)?.config.buildForAmazon ?? false;

    private void FirebaseInit()
    {
        Log.Info("Firebase: Init");
        // Drawn on the first start only: the system's random source loads its crypto library, which no later start needs.
        if (!Runtime.Store.HasKey(AbSeedKey))
        {
            Runtime.Store.SetInt(AbSeedKey, RandomNumberGenerator.GetInt32(1, 10000));
            // Saved at once: a crash before the next save would draw a new seed and move the player to the other group.
            Runtime.Store.Save();
        }
        var seed = Runtime.Store.GetInt(AbSeedKey);
        default_seed = seed;
        _analytics = Runtime.Platform.Analytics;
        var group = GetUserABGroup();
        if (!BuildForAmazon) _analytics.SetUserProperty("ab_group", Text(group));
        Log.Info("Firebase: ABGroup: " + Text(group) + " [seed:" + Text(seed) + "]");
        auth = Runtime.Platform.Auth;
        bInitialized = true;
        SignIn();
    }

    private void SignIn()
    {
        Log.Info("Firebase: SignIn");
        if (auth == null)
        {
            Log.Info("Firebase: Sign in failed, no valid firebase auth found!");
            return;
        }
        if (auth.CurrentUser is { } user)
        {
            Log.Info("Firebase: User already signed in. (" + user.UserId + ")");
            SignedIn(user, "user_login");
            return;
        }
        OnLoop(auth.SignInAnonymouslyAsync(), t =>
        {
            if (t.IsCanceled)
            {
                Log.Error("Firebase: SignInAnonymouslyAsync was canceled.");
                return;
            }
            if (t.IsFaulted)
            {
                // The reason only: a data folder that cannot be written fails the same way at every start, and a
                // stack trace each time would bury the log.
                var e = t.Exception!.InnerException ?? t.Exception;
                Log.Error("Firebase: SignInAnonymouslyAsync encountered an error: " + e.GetType().FullName + ": " + e.Message);
                return;
            }
            Log.Info("Firebase: User signed in successfully: (" + t.Result.UserId + ")");
            SignedIn(t.Result, "user_created");
        });
    }

    private void SignedIn(AuthUser user, string eventName)
    {
        var analytics = _analytics ?? Runtime.Platform.Analytics;
        analytics.SetUserId(user.UserId);
        if (!_linkSubscribed)
        {
            _linkSubscribed = true;
            Runtime.Platform.DeepLinks.DynamicLinkReceived += OnDynamicLink;
        }
        Log.Info("Firebase: Dynamic link receiver set!");
        analytics.SetUserProperty("ab_group", Text(GetUserABGroup()));
        AnalyticsSetScreen(sAnalyticsScreen);
        AnalyticsLogEvent(eventName);
        bUserLoggedIn = true;
        if (eventName == "user_created") bUserCreated = true;
        CheckConfigVersion();
    }

    // Runs on the receiver's thread: it changes no field, it only logs and reports.
    private void OnDynamicLink(object? sender, DeepLinkEventArgs e)
    {
        var url = e.Url;
        Log.Info("Firebase: Received dynamic link [" + url + "]");
        AnalyticsLogEvent("dynamic_link_received", "orig_url", url);
    }

    private void CheckConfigVersion()
    {
        Log.Info("Firebase: Check latest configuration file version");
        OnLoop(Runtime.Platform.Database.GetRawJsonAsync(VersionPath), t =>
        {
            if (t.IsFaulted)
            {
                Log.Info("Firebase: Server config not found!");
                return;
            }
            if (!t.IsCompletedSuccessfully) return;
            var server = ConfigText.TryInt(t.Result, out var v) ? v : 0;
            if (server < 1) return;
            if (config_data != null)
            {
                if (JsonCacheFile.Version(config_data) is not { } local) return;
                if (local >= server)
                {
                    Log.Info("Firebase: Local config file is up to date!");
                    return;
                }
                Log.Info("Firebase: New config file available!");
            }
            LoadConfig(server);
        });
    }

    // The download must say of itself that it is at least the announced version: one without its "data_version" (or
    // with an older one) put in force and cached would replace a newer configuration the device already has.
    private void LoadConfig(int announced)
    {
        Log.Info("Firebase: Load configuration from DB");
        OnLoop(Runtime.Platform.Database.GetRawJsonAsync(ConfigPath), t =>
        {
            if (t.IsFaulted)
            {
                Log.Error("Firebase: Can not read config! " + (t.Exception?.InnerException ?? t.Exception)?.Message);
                return;
            }
            if (!t.IsCompletedSuccessfully) return;
            var raw = t.Result;
            Log.Info("Firebase: Config received [" + Cut(raw) + "]");
            JsonObject? received;
            try { received = JsonNode.Parse(raw, documentOptions: SnugPack.Json.DocumentOptions) as JsonObject; }
            catch (JsonException) { received = null; }
            if (received == null)
            {
                Log.Error("Firebase: The received configuration is not a JSON object; the configuration in force stays");
                return;
            }
            if (JsonCacheFile.Version(received) is not { } own || own < announced)
            {
                Log.Error("Firebase: The received configuration " + (JsonCacheFile.Version(received) is { } v ? "has data_version " + Text(v) : "has no data_version")
                          + ", not the announced " + Text(announced) + "; the configuration in force stays");
                return;
            }
            config_data = received;
            SaveJsonToLocal(CacheFileName, received);
            StoreCrossPromoUrl();
            RaiseConfigurationLoaded();
        });
    }

    // The catalogue reads its address from the store when it checks: every configuration put in force stores its own,
    // so the device's is checked in this start (the catalogue checks on its first frame, after this service's Start)
    // and a downloaded one by the next start's check.
    private void StoreCrossPromoUrl()
    {
        var crossPromoUrl = GetConfigValueStr(CrossPromoUrlKey, "");
        if (crossPromoUrl.Length == 0) return;
        if (WebAddress.IsOpenable(crossPromoUrl)) Runtime.Store.SetString(CrossPromoUrlKey, crossPromoUrl);
        else Log.Warning($"Firebase: \"{CrossPromoUrlKey}\" is not an http or https address and is not stored: \"{crossPromoUrl}\"");
    }

    // One line of bounded length: the server's line breaks and other control characters become blanks, so its text
    // cannot forge log lines.
    private static string Cut(string raw)
    {
        var head = raw.Length <= MaxLoggedConfigChars ? raw : raw[..MaxLoggedConfigChars];
        var line = string.Create(head.Length, head, static (span, h) =>
        {
            for (int i = 0; i < h.Length; i++) span[i] = char.IsControl(h[i]) ? ' ' : h[i];
        });
        return raw.Length <= MaxLoggedConfigChars ? line : line + $"… ({raw.Length} characters in all)";
    }

    // Every platform completion is handled on the frame loop, at the start of a later frame, whatever thread ends the task.
    private void OnLoop<T>(Task<T> task, Action<Task<T>> handler)
    {
        var dispatcher = Runtime.Dispatcher;
        task.ContinueWith(t => dispatcher.Post(() =>
        {
            if (!Owner.IsDestroyed) handler(t);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Tells every handler of this runtime that a configuration was loaded; a throwing handler is logged.</summary>
    internal void RaiseConfigurationLoaded()
    {
        foreach (var h in ConfigurationLoadedHandlers.Of(Runtime).Snapshot().Concat(ConfigurationLoadedHandlers.Unscoped.Snapshot()))
        {
            try { h(); }
            catch (Exception e) { Log.Error($"Firebase: onConfigurationLoaded handler {h.Method.Name} threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    // ---- State ----

    public int GetUserABGroup() => default_seed % 2 == 0 ? 0 : 1;

    public bool IsFirstStart() => bUserCreated;

    public bool IsReady() => bInitialized && bUserLoggedIn;

    public bool IsVersionCheckFailed() => bVersionCheckFailed;

    private bool IsInitialized() => bInitialized;

    // ---- Cache ----

    private JsonCacheFile Cache => new(() => Runtime.Platform.AppInfo.DataDirectory, Runtime.Resources, Log, JsonCacheLines.Config);

    private void SaveJsonToLocal(string sFileName, JsonObject objJson) => Cache.Save(sFileName, objJson);

    private JsonObject? LoadJsonFromLocal(string sFileName) => Cache.Load(sFileName);

    // ---- Minimum version ----

    /// <summary>Compares the app's version with the configured minimum and sets <see cref="bVersionCheckFailed"/>.</summary>
    public void DoVersionCheck()
    {
        var min = GetConfigValueStr("minAndroid", "0.0.1");
        var link = GetConfigValueStr("appLinkAndroid", "");
        if (min.Length == 0 || link.Length == 0)
        {
            Log.Error("Firebase: minVersion or AppLink not found in configuration!");
            return;
        }
        var current = Runtime.Platform.AppInfo.Version;
        Log.Info("Firebase: Perform version check. Current: " + current + " minRequired: " + min);
        bVersionCheckFailed = !VersionCheck(current, min);
        Log.Info(bVersionCheckFailed ? "Firebase: Version check failed! - " + link : "Firebase: Version check passed!");
    }

    /// <summary>
    /// True when <paramref name="current_version"/> is at least <paramref name="min_version"/>. More dotted parts win
    /// and fewer lose before any value is compared; equal counts compare part by part. A part that is not a plain
    /// number ("0-beta") counts by its leading digits (none: 0), so every string gives a result. Build information
    /// after a "+" ("1.2.0+3f2a9c1", as builds name their commit) is not part of the version and is left out.
    /// </summary>
    internal static bool VersionCheck(string current_version, string min_version)
    {
        var cur = WithoutBuild(current_version).Split('.');
        var min = WithoutBuild(min_version).Split('.');
        if (cur.Length != min.Length) return cur.Length > min.Length;
        for (int i = 0; i < cur.Length; i++)
        {
            var a = LeadingNumber(cur[i]);
            var b = LeadingNumber(min[i]);
            if (a > b) return true;
            if (a < b) return false;
        }
        return true;
    }

    private static string WithoutBuild(string? version) =>
        (version ?? "") is var v && v.IndexOf('+') is var plus and >= 0 ? v[..plus] : v;

    private static long LeadingNumber(string part)
    {
        long v = 0;
        foreach (var c in part.Trim())
        {
            if (!char.IsAsciiDigit(c)) break;
            v = Math.Min(v * 10 + (c - '0'), int.MaxValue);
        }
        return v;
    }

    // ---- Parameters ----

    /// <summary>The member's text, or <paramref name="sDefaultValue"/> when no configuration is in force or the member is absent.</summary>
    public string GetConfigValueStr(string sParamName, string sDefaultValue)
    {
        var doc = config_data;
        if (doc == null) { Log.Error("Firebase: Configuration not loaded!"); return sDefaultValue; }
        return doc.TryGetPropertyValue(sParamName, out var node) ? MemberText(node) : sDefaultValue;
    }

    /// <summary>
    /// The member's value as a 32-bit integer, or <paramref name="iDefaultValue"/> when no configuration is in
    /// force, the member is absent, or its text is not a decimal integer (logged).
    /// </summary>
    public int GetConfigValueInt(string sParamName, int iDefaultValue)
    {
        var doc = config_data;
        if (doc == null) { Log.Error("Firebase: Configuration not loaded!"); return iDefaultValue; }
        if (!doc.TryGetPropertyValue(sParamName, out var node)) return iDefaultValue;
        var text = MemberText(node);
        if (ConfigText.TryInt(text, out var v)) return v;
        Log.Error("Firebase: Can not parse config int value: Key:[" + sParamName + "] + Value:[" + text + "] use default value");
        return iDefaultValue;
    }

    /// <summary>The getter text of a member (see <see cref="ConfigText"/>).</summary>
    internal static string MemberText(JsonNode? node) => ConfigText.Of(node);

    // ---- Analytics ----

    /// <summary>Overload 1: no parameters.</summary>
    public void AnalyticsLogEvent(string sEventName)
    {
        Log.Info("Firebase: Log event " + sEventName);
        Send(sEventName, []);
    }

    /// <summary>Overload 2: one text parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName, string sParamValue)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName, sParamValue));
        Send(sEventName, [AnalyticsParameter.Of(sParamName, sParamValue)]);
    }

    /// <summary>Overload 3: one integer parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName, int iParamValue)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName, Text(iParamValue)));
        Send(sEventName, [AnalyticsParameter.Of(sParamName, (long)iParamValue)]);
    }

    /// <summary>Overload 4: one float parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName, float fParamValue)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName, Text(fParamValue)));
        Send(sEventName, [AnalyticsParameter.Of(sParamName, (double)fParamValue)]);
    }

    /// <summary>Overload 5: an integer and a float parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName1, int iParamValue1, string sParamName2, float fParamValue2)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName1, Text(iParamValue1)) + Pair(sParamName2, Text(fParamValue2)));
        Send(sEventName, [AnalyticsParameter.Of(sParamName1, (long)iParamValue1), AnalyticsParameter.Of(sParamName2, (double)fParamValue2)]);
    }

    /// <summary>Overload 6: an integer, a float and a text parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName1, int iParamValue1, string sParamName2, float fParamValue2,
        string sParamName3, string sParamValue3)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName1, Text(iParamValue1)) + Pair(sParamName2, Text(fParamValue2))
                 + Pair(sParamName3, sParamValue3));
        Send(sEventName, [AnalyticsParameter.Of(sParamName1, (long)iParamValue1), AnalyticsParameter.Of(sParamName2, (double)fParamValue2),
            AnalyticsParameter.Of(sParamName3, sParamValue3)]);
    }

    /// <summary>Overload 7: an integer and a text parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName1, int iParamValue1, string sParamName2, string sParamValue2)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName1, Text(iParamValue1)) + Pair(sParamName2, sParamValue2));
        Send(sEventName, [AnalyticsParameter.Of(sParamName1, (long)iParamValue1), AnalyticsParameter.Of(sParamName2, sParamValue2)]);
    }

    /// <summary>Overload 8: three text parameters.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName1, string sParamValue1, string sParamName2, string sParamValue2,
        string sParamName3, string sParamValue3)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName1, sParamValue1) + Pair(sParamName2, sParamValue2)
                 + Pair(sParamName3, sParamValue3));
        Send(sEventName, [AnalyticsParameter.Of(sParamName1, sParamValue1), AnalyticsParameter.Of(sParamName2, sParamValue2),
            AnalyticsParameter.Of(sParamName3, sParamValue3)]);
    }

    /// <summary>Logs the screen name with the active scene and keeps it; the analytics service is not told.</summary>
    public void AnalyticsSetScreen(string sScreenName)
    {
        Log.Info("Firebase: Set Active screen name " + sScreenName + " / " + Runtime.Scenes.ActiveScene);
        sAnalyticsScreen = sScreenName;
    }

    // Reports made before initialisation exist only as log lines: nothing is queued for later.
    // The deep-link handler calls this from the receiver's thread: it only reads the flag and the service taken at initialisation.
    private void Send(string name, AnalyticsParameter[] parameters)
    {
        if (!bInitialized) return;
        (_analytics ?? Runtime.Platform.Analytics).LogEvent(name, parameters);
    }

    private static string Pair(string name, string value) => "[" + name + ":" + value + "]";
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
