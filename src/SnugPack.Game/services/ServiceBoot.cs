using SnugPack.Engine;

namespace Pocketplay;

/// <summary>What a host decides about the services it starts.</summary>
public sealed record ServiceBootOptions
{
    /// <summary>Where analytics, notifications and caches live; null keeps analytics in memory (headless runs).</summary>
    public string? DataDir { get; init; }

    /// <summary>Settings of the desktop test-ad network (the --ads-test-mode text); null for its defaults.</summary>
    public string? AdsTestMode { get; init; }

    /// <summary>Switches ads off as the configuration record's "disableAds" does (the ads-off mode).</summary>
    public bool? DisableAds { get; init; }
}

/// <summary>
/// Creates the long-lived services as the start-up scene holds them — the facade with its notification scheduler,
/// the remote configuration and analytics service, the ad system and the cross-promotion dialog — each on its own
/// object that survives scene loads, and gives the runtime its platform services.
/// </summary>
public static class ServiceBoot
{
    public static void Start(Runtime runtime, ServiceBootOptions options)
    {
        var platform = PlatformServices.Of(runtime);
        if (options.DataDir != null)
        {
            if (!platform.HasAppInfo) platform.AppInfo = new DesktopAppInfo(options.DataDir);
            platform.Analytics = new DesktopAnalyticsService(options.DataDir, runtime.Log);
        }
        else if (!platform.HasAppInfo)
        {
            platform.AppInfo = new HeadlessAppInfo(Path.Combine(Path.GetTempPath(), "snugpack-headless"));
        }
        TestAdNetwork.Install(runtime, options.AdsTestMode);

        var facadeObject = new SceneObject("GameInterface") { SurvivesSceneLoad = true };
        var facade = facadeObject.AddComponent<GameInterface>();
        facadeObject.AddComponent<MobileNotificationManager>();
        facadeObject.AddComponent<NotificationDelivery>();
        runtime.Add(facadeObject);
        if (options.DisableAds is { } off) facade.config.disableAds = off;
        runtime.Add(new SceneObject("FirebaseSystem") { SurvivesSceneLoad = true }).AddComponent<FirebaseSystem>();
        runtime.Add(new SceneObject("AdSystem") { SurvivesSceneLoad = true }).AddComponent<AdSystem>();
        runtime.Add(new SceneObject("CrossPromoDialog") { SurvivesSceneLoad = true }).AddComponent<CrossPromoDialog>();
    }
}
