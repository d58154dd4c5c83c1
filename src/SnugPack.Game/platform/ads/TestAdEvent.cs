namespace Pocketplay;

/// <summary>The events of <see cref="IAdMediationSdk"/>, as the test-ad network queues, delivers and journals them.</summary>
public enum TestAdEvent
{
    RewardedVideoAdOpened,
    RewardedVideoAdClosed,
    RewardedVideoAvailabilityChanged,
    RewardedVideoAdStarted,
    RewardedVideoAdEnded,
    RewardedVideoAdRewarded,
    RewardedVideoAdShowFailed,
    InterstitialAdReady,
    InterstitialAdLoadFailed,
    InterstitialAdShowSucceeded,
    InterstitialAdShowFailed,
    InterstitialAdClicked,
    InterstitialAdOpened,
    InterstitialAdClosed,
    BannerAdLoaded,
    BannerAdLoadFailed,
    BannerAdClicked,
    BannerAdScreenPresented,
    BannerAdScreenDismissed,
    BannerAdLeftApplication,
}
