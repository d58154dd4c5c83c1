namespace Pocketplay;

/// <summary>
/// What an ad-mediation SDK tells its listeners (<see cref="IAdMediationSdk.AddListener"/>), always on the main loop
/// and never from inside one of the SDK's calls. The ad system is the game's listener.
/// </summary>
public interface IAdListener
{
    void RewardedVideoAdOpenedEvent();
    void RewardedVideoAdClosedEvent();
    void RewardedVideoAvailabilityChangedEvent(bool available);
    void RewardedVideoAdStartedEvent();
    void RewardedVideoAdEndedEvent();
    void RewardedVideoAdRewardedEvent(AdPlacement placement);
    void RewardedVideoAdShowFailedEvent(AdError error);

    void InterstitialAdReadyEvent();
    void InterstitialAdLoadFailedEvent(AdError error);
    void InterstitialAdShowSucceededEvent();
    void InterstitialAdShowFailedEvent(AdError error);
    void InterstitialAdClickedEvent();
    void InterstitialAdOpenedEvent();
    void InterstitialAdClosedEvent();

    void BannerAdLoadedEvent();
    void BannerAdLoadFailedEvent(AdError error);
    void BannerAdClickedEvent();
    void BannerAdScreenPresentedEvent();
    void BannerAdScreenDismissedEvent();
    void BannerAdLeftApplicationEvent();
}
