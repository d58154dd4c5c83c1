using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The long-lived services as the start-up scene will hold them, made directly on roots that survive scene loads:
/// the facade with its notification scheduler, the remote configuration and analytics, the ad system and the
/// cross-promotion dialog. Hosts call this before loading the game scene until the start-up scene exists.
/// </summary>
public static class GameServices
{
    /// <param name="appInfo">The platform's app information (data directory and so on).</param>
    /// <param name="adsOff">Starts in the ads-off mode (no ads; hints and trash free).</param>
    public static GameInterface Start(Runtime runtime, IAppInfo appInfo, IAnalyticsService? analytics = null, bool adsOff = false)
    {
        var platform = PlatformServices.Of(runtime);
        platform.AppInfo = appInfo;
        if (analytics != null) platform.Analytics = analytics;

        var facadeObject = new SceneObject("GameInterface") { SurvivesSceneLoad = true };
        var facade = facadeObject.AddComponent<GameInterface>();
        facadeObject.AddComponent<MobileNotificationManager>();
        runtime.Add(facadeObject);
        facade.config.disableAds = facade.config.disableAds || adsOff;
        runtime.Add(new SceneObject("FirebaseSystem") { SurvivesSceneLoad = true }).AddComponent<FirebaseSystem>();
        runtime.Add(new SceneObject("AdSystem") { SurvivesSceneLoad = true }).AddComponent<AdSystem>();
        runtime.Add(new SceneObject("CrossPromoDialog") { SurvivesSceneLoad = true }).AddComponent<CrossPromoDialog>();
        return facade;
    }
}
