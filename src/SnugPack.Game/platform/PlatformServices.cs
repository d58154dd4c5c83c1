using System.Runtime.CompilerServices;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The platform services the game reaches, one set per runtime, given by the host before the services start.
/// Analytics defaults to the in-memory recorder; app information has no default because only the host knows the
/// data directory.
/// </summary>
public sealed class PlatformServices
{
    private static readonly ConditionalWeakTable<Runtime, PlatformServices> Sets = new();
    private IAppInfo? _appInfo;

    public static PlatformServices Of(Runtime runtime) => Sets.GetValue(runtime, static _ => new PlatformServices());

    public IAnalyticsService Analytics { get; set; } = new MemoryAnalyticsService();

    public IAppInfo AppInfo
    {
        get => _appInfo ?? throw new InvalidOperationException(
            "No app information was given for this runtime: set PlatformServices.Of(runtime).AppInfo before the services need it.");
        set => _appInfo = value;
    }

    public bool HasAppInfo => _appInfo != null;
}
