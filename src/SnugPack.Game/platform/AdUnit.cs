namespace Pocketplay;

/// <summary>An ad format the ad-mediation SDK is initialised for.</summary>
public enum AdUnit
{
    Interstitial,
    Banner,
    RewardedVideo,
}
