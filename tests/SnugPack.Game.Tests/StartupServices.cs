using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests;

/// <summary>
/// A runtime with the services booted as the desktop boots them (<see cref="ServiceBoot.Boot"/>) on the scripted
/// platform set: the facade with its notification scheduler, and optionally the remote configuration and analytics
/// service, the ad system and the cross-promotion dialog. The store lives in a temp directory and the packaged content is the game's own unless a record is given.
/// The ad SDK is a test-ad network with the given settings (the defaults fill every request). Unless asked for, the
/// shipped default configuration is taken out of force again after the first frame. Unless <c>chain</c> is asked
/// for, the platform's dependency check stays unanswered, so the remote configuration's start-up chain waits there
/// (the service stays uninitialised) and the tests of other services see none of its lines.
/// </summary>
public sealed class StartupServices : IDisposable
{
    public StartupServices(string? configJson = null, bool ads = true, bool dialog = true, bool firebase = true, TempDir? dir = null,
        TestAdSettings? adSettings = null, bool shippedConfig = false, bool chain = false, string? shippedDefault = null,
        Func<Runtime, PlatformSet, PlatformSet>? platform = null, TimeProvider? clock = null, int? openedWithNotification = null)
    {
        OwnsDir = dir == null;
        Dir = dir ?? new TempDir();
        Log = new Log { WriteToConsole = false };
        Rt = new Runtime(new RuntimeOptions
        {
            StorePath = Dir.File("store.json"),
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            Log = Log,
        });
        if (configJson != null) Rt.Resources.AddText(GameInterface.ConfigResource, configJson);
        if (shippedDefault != null) Rt.Resources.AddText(FirebaseSystem.DefaultConfigResource, shippedDefault);
        Clock = clock ?? new ManualClock(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        LocalNotifications = new DesktopNotificationService(Dir.Path, Clock, Log, openedWithNotification) { Presenter = new ToastPresenter(Rt) };
        Platform = PlatformSet.Scripted(Rt, Dir.File("data"), adSettings, Analytics) with { Clock = Clock, Notifications = LocalNotifications };
        if (platform != null) Platform = platform(Rt, Platform);
        App = (HeadlessAppInfo)Platform.AppInfo;
        Network = (TestAdNetwork)Platform.Ads;
        Dependencies = (FixedDependencyCheck)Platform.Dependencies;
        if (!chain) Dependencies.Hold = true;
        var left = new HashSet<Type>();
        if (!firebase) left.Add(typeof(FirebaseSystem));
        if (!ads) left.Add(typeof(AdSystem));
        if (!dialog) left.Add(typeof(CrossPromoDialog));
        ServiceBoot.Boot(Rt, Platform, new BootOptions { Services = ServiceBoot.Services.Where(r => !r.Components.Any(left.Contains)).ToList() });

        Facade = GameInterface.In(Rt)!;
        Notifications = Facade.Owner.GetComponent<MobileNotificationManager>()!;
        if (firebase) Firebase = FirebaseSystem.In(Rt)!;
        if (ads) Ads = AdSystem.In(Rt)!;
        if (dialog) Dialog = CrossPromoDialog.In(Rt)!;
        Rt.Step(1 / 60f);
        // Most tests start from "no configuration in force", as on a device with neither cache nor shipped default.
        if (firebase && !shippedConfig) Firebase.config_data = null;
    }

    private bool OwnsDir { get; }
    public TempDir Dir { get; }
    public Log Log { get; }
    public Runtime Rt { get; }
    public PlatformSet Platform { get; }
    public MemoryAnalyticsService Analytics { get; } = new();
    public HeadlessAppInfo App { get; }
    public TestAdNetwork Network { get; }
    public TimeProvider Clock { get; }
    public DesktopNotificationService LocalNotifications { get; }
    public FixedDependencyCheck Dependencies { get; }
    public GameInterface Facade { get; }
    public MobileNotificationManager Notifications { get; }
    public FirebaseSystem Firebase { get; } = null!;
    public AdSystem Ads { get; } = null!;
    public CrossPromoDialog Dialog { get; } = null!;

    /// <summary>Steps whole frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = 0.1f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) Rt.Step(dt);
    }

    public List<string> Lines(LogLevel? level = null) =>
        Log.Lines.Where(l => level == null || l.Level == level).Select(l => l.Text).ToList();

    /// <summary>Log lines written from now on.</summary>
    public Func<List<string>> Capture()
    {
        var start = Log.Lines.Count;
        return () => Log.Lines.Skip(start).Select(l => l.Text).ToList();
    }

    public List<string> EventLines() => Lines().Where(l => l.StartsWith("Firebase: Log event ", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        LocalNotifications.Dispose();
        Rt.Dispose();
        if (OwnsDir) Dir.Dispose();
    }
}
