using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The platform services the game reaches, chosen by the host and handed to <see cref="ServiceBoot.Boot"/>, which
/// holds them on the runtime (<c>runtime.Platform</c>). Three sets exist: the desktop's (files in the data
/// directory), headless (tools and benchmarks without a data directory: everything in memory) and scripted (tests:
/// recorded calls and a test-ad network with the test's settings). A new platform interface gets a property here and
/// an implementation in each factory.
/// </summary>
public sealed record PlatformSet
{
    public required IAppInfo AppInfo { get; init; }
    public required IAnalyticsService Analytics { get; init; }

    /// <summary>The ad-mediation SDK the ad system drives.</summary>
    public required IAdMediationSdk Ads { get; init; }

    /// <summary>
    /// Plain HTTP GETs (time-out, body limit, same-scheme redirects) whose results are seen on the frame loop; the
    /// same real client in every set, since tests run it against a real server on 127.0.0.1.
    /// </summary>
    public required HttpFetcher Http { get; init; }

    /// <summary>The clock of the services that keep calendar time (notifications); tests give a movable one.</summary>
    public required TimeProvider Clock { get; init; }

    /// <summary>Local notifications: the desktop service in every set (kept in a file where there is a data directory).</summary>
    public required ILocalNotificationService Notifications { get; init; }
    /// <summary>The check that the backend services can run (always available here).</summary>
    public required IDependencyCheck Dependencies { get; init; }

    /// <summary>Anonymous sign-in.</summary>
    public required IAnonymousAuth Auth { get; init; }

    /// <summary>The cloud JSON database the remote configuration is read from.</summary>
    public required ICloudDatabase Database { get; init; }

    /// <summary>The deep-link receiver.</summary>
    public required IDeepLinkReceiver DeepLinks { get; init; }

    /// <summary>Which of the three sets this is (or was derived from with <c>with</c>).</summary>
    public required PlatformKind Kind { get; init; }

    /// <summary>
    /// The desktop's set: app information, analytics (JSON lines), the anonymous user and the deep-link socket in
    /// <paramref name="dataDir"/>; the cloud database over HTTP at the facade's database address; and the test-ad
    /// network with the settings of <paramref name="adsTestMode"/> (the --ads-test-mode text; null for its defaults).
    /// <paramref name="startLink"/> is the deep link this launch was given. Notifications are kept in
    /// <paramref name="dataDir"/> and shown in the window until the host gives a presenter;
    /// <paramref name="openedWithNotification"/> is the id the app was opened with (--from-notification).
    /// <paramref name="analyticsClock"/> stamps the analytics lines (default: the system clock).
    /// </summary>
    public static PlatformSet Desktop(Runtime runtime, string dataDir, string? adsTestMode = null, string? startLink = null,
        int? openedWithNotification = null, Func<DateTimeOffset>? analyticsClock = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var log = runtime.Log;
        var http = BootTrace.Time(log, "http", () => new HttpFetcher(runtime.Dispatcher));
        var links = BootTrace.Time(log, "deep links", () => { var l = new DesktopDeepLinks(dataDir, runtime.Log, startLink); l.Start(); return l; });
        var appInfo = BootTrace.Time<IAppInfo>(log, "app info", () => new DesktopAppInfo(dataDir));
        var analytics = BootTrace.Time<IAnalyticsService>(log, "analytics", () => new DesktopAnalyticsService(dataDir, runtime.Log, analyticsClock, appInfo.Version));
        var ads = BootTrace.Time(log, "ads", () => TestAdNetwork.FromMode(runtime, adsTestMode));
        var notifications = BootTrace.Time(log, "notifications", () => new DesktopNotificationService(dataDir, TimeProvider.System, runtime.Log, openedWithNotification)
        {
            Presenter = new ToastPresenter(runtime),
        });
        var auth = BootTrace.Time(log, "auth", () => new DesktopAnonymousAuth(dataDir, runtime.Dispatcher, runtime.Log));
        var db = BootTrace.Time(log, "database", () => FacadeDatabase(runtime, http));
        return new PlatformSet
        {
            Kind = PlatformKind.Desktop,
            AppInfo = appInfo,
            Analytics = analytics,
            Ads = ads,
            Http = http,
            Clock = TimeProvider.System,
            Notifications = notifications,
            Dependencies = new FixedDependencyCheck(runtime.Dispatcher),
            Auth = auth,
            Database = db,
            DeepLinks = links,
        };
    }

    /// <summary>
    /// The set of a run with nowhere to keep files: analytics in memory, app information on a private temp folder of
    /// this run, and the test-ad network with the settings of <paramref name="adsTestMode"/>.
    /// </summary>
    public static PlatformSet Headless(Runtime runtime, string? adsTestMode = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return InMemory(runtime, PlatformKind.Headless, PrivateTempFolder(),
            new MemoryAnalyticsService(), TestAdNetwork.FromMode(runtime, adsTestMode));
    }

    // A fresh folder of this run that only this user may enter (a fixed shared name would let another user plant a
    // cache there first); removed when the process ends.
    private static string PrivateTempFolder()
    {
        var dir = Directory.CreateTempSubdirectory("snugpack-headless-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }

    /// <summary>
    /// The tests' set: app information on <paramref name="dataDir"/> that records the addresses it is asked to open,
    /// analytics recorded in memory, and a test-ad network with <paramref name="adSettings"/> (by default every
    /// request fills).
    /// </summary>
    public static PlatformSet Scripted(Runtime runtime, string dataDir, TestAdSettings? adSettings = null, MemoryAnalyticsService? analytics = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return InMemory(runtime, PlatformKind.Scripted, dataDir, analytics ?? new MemoryAnalyticsService(),
            new TestAdNetwork(runtime, adSettings));
    }

    // Headless and scripted differ only in where app information lives and which analytics and ad network they get;
    // notifications are unsaved, sign-in and deep links scripted.
    private static PlatformSet InMemory(Runtime runtime, PlatformKind kind, string appInfoDir, MemoryAnalyticsService analytics,
        IAdMediationSdk ads)
    {
        var http = new HttpFetcher(runtime.Dispatcher);
        return new PlatformSet
        {
            Kind = kind,
            AppInfo = new HeadlessAppInfo(appInfoDir),
            Analytics = analytics,
            Ads = ads,
            Http = http,
            Clock = TimeProvider.System,
            Notifications = new DesktopNotificationService(null, TimeProvider.System, runtime.Log) { Presenter = new ToastPresenter(runtime) },
            Dependencies = new FixedDependencyCheck(runtime.Dispatcher),
            Auth = new ScriptedAnonymousAuth(runtime.Dispatcher),
            Database = FacadeDatabase(runtime, http),
            DeepLinks = new ScriptedDeepLinks(),
        };
    }

    // The database address is the facade's configuration record's (with the host's override applied), read at each request.
    private static HttpCloudDatabase FacadeDatabase(Runtime runtime, HttpFetcher http) =>
        new(() => GameInterface.In(runtime)?.config.databaseUrl, http, runtime.Dispatcher);
}

/// <summary>The three platform sets a host boots with.</summary>
public enum PlatformKind
{
    Desktop,
    Headless,
    Scripted,
}

/// <summary>The runtime's platform set, as booted.</summary>
public static class RuntimePlatform
{
    extension(Runtime runtime)
    {
        /// <summary>The platform set the services were booted with; the host gives it through <see cref="ServiceBoot.Boot"/>.</summary>
        public PlatformSet Platform => runtime.Services.Require<PlatformSet>(
            "boot the services with ServiceBoot.Boot(runtime, PlatformSet.…) (or hold one with runtime.Services.Set) before they need it.");
    }
}
