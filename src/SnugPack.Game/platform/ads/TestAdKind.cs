namespace Pocketplay;

/// <summary>The full-screen ad the test-ad network has on screen.</summary>
public enum TestAdKind
{
    None,
    Interstitial,
    RewardedVideo,
}
