using System.Runtime.CompilerServices;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The platform services the game reaches, one set per runtime, given by the host before the services start.
/// Analytics defaults to the in-memory recorder and ads to the test-ad network with its default settings; app
/// information has no default because only the host knows the data directory.
/// </summary>
public sealed class PlatformServices
{
    private static readonly ConditionalWeakTable<Runtime, PlatformServices> Sets = new();
    private readonly Runtime _runtime;
    private IAppInfo? _appInfo;
    private IAdMediationSdk? _ads;
    private ILocalNotificationService? _notifications;

    private PlatformServices(Runtime runtime) => _runtime = runtime;

    public static PlatformServices Of(Runtime runtime) => Sets.GetValue(runtime, static rt => new PlatformServices(rt));

    public IAnalyticsService Analytics { get; set; } = new MemoryAnalyticsService();

    /// <summary>The ad-mediation SDK; set it before the ad system starts.</summary>
    public IAdMediationSdk Ads
    {
        get => _ads ??= new TestAdNetwork(_runtime);
        set => _ads = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clock of the services that keep calendar time (notifications); tests give a movable one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Local notifications; without one set, an in-memory desktop service on <see cref="Clock"/>.</summary>
    public ILocalNotificationService Notifications
    {
        get => _notifications ??= new DesktopNotificationService(null, Clock, _runtime.Log);
        set => _notifications = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAppInfo AppInfo
    {
        get => _appInfo ?? throw new InvalidOperationException(
            "No app information was given for this runtime: set PlatformServices.Of(runtime).AppInfo before the services need it.");
        set => _appInfo = value;
    }

    public bool HasAppInfo => _appInfo != null;
}
