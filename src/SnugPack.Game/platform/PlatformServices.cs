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

    private PlatformServices(Runtime runtime) => _runtime = runtime;

    public static PlatformServices Of(Runtime runtime) => Sets.GetValue(runtime, static rt => new PlatformServices(rt));

    public IAnalyticsService Analytics { get; set; } = new MemoryAnalyticsService();

    /// <summary>The ad-mediation SDK; set it before the ad system starts.</summary>
    public IAdMediationSdk Ads
    {
        get => _ads ??= new TestAdNetwork(_runtime);
        set => _ads = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAppInfo AppInfo
    {
        get => _appInfo ?? throw new InvalidOperationException(
            "No app information was given for this runtime: set PlatformServices.Of(runtime).AppInfo before the services need it.");
        set => _appInfo = value;
    }

    public bool HasAppInfo => _appInfo != null;

    /// <summary>The host's picture decoder (downloaded icons); null where the host has none.</summary>
    public IImageDecoder? ImageDecoder { get; set; }
}
