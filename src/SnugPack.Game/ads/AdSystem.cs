namespace Pocketplay;

/// <summary>
/// Placeholder for the ad system until the ad-mediation layer is built: it has the operations the facade calls and
/// answers as an ad system with no ad network would (nothing ready, nothing loaded). It records the interstitial
/// place and honours the ads-off mode like the real one, so callers can be built and tested against it.
/// </summary>
public sealed class AdSystem : Singleton<AdSystem>
{
    /// <summary>Result of a rewarded-video request: true when the reward was earned (or no ad was needed).</summary>
    public delegate void RewardedAdFinishedCallback(bool bSuccess);

    /// <summary>Place of the last interstitial request.</summary>
    public string interstitialPlace = "unknown";

    /// <summary>The banner is wanted on screen.</summary>
    public bool bannerVisible;

    /// <summary>A banner has loaded; never, without an ad network.</summary>
    public bool bannerLoaded;

    private bool AdsOff => GameInterface.In(Owner.Runtime)?.config.disableAds ?? false;

    /// <summary>True when an interstitial was shown now; never without an ad network.</summary>
    public bool ShowInterstitial(string sPlace)
    {
        if (AdsOff) return false;
        interstitialPlace = sPlace;
        return false;
    }

    /// <summary>With ads off the reward is granted at once; otherwise no video is available and the answer is false.</summary>
    public void ShowRewardedAd(string sPlace, RewardedAdFinishedCallback cbFunction, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(cbFunction);
        cbFunction(AdsOff);
    }

    public bool IsRewardedVideoAvailable(bool force = false) => AdsOff;

    public void ShowBanner()
    {
        if (AdsOff) return;
        bannerVisible = true;
    }

    public void HideBanner() => bannerVisible = false;

    public bool IsBannerVisible() => bannerVisible && bannerLoaded && !AdsOff;

    public void FirstSceneLoaded() => Log.Info("FirstSceneLoaded called.");
}
