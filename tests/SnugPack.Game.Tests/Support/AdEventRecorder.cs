/*
 * Records ad callbacks so that tests can check which ones arrived, in what order and with which
 * argument. The listener methods all go through Hear, which calls the optional hook and then
 * appends to two parallel lists, one of method names and one of labels.
 */
using Pocketplay;

namespace SnugPack.Game.Tests.Support;

/// <summary>
/// An ad listener that writes down what it hears: the listener method's name, and a short label with the argument
/// ("RewardedOpened", "Available:True", "InterstitialLoadFailed:3", "Rewarded:DefaultRewardedVideo").
/// <see cref="OnHeard"/> runs first with the method's name and may throw, as a faulty listener would.
/// </summary>
public sealed class AdEventRecorder : IAdListener
{
    /// <summary>
    /// Entry i here and entry i of Labels describe the same call, because Hear appends to both
    /// together.
    /// </summary>
    public List<string> Methods { get; } = new();
    public List<string> Labels { get; } = new();
    /// <summary>
    /// While null, calls are just recorded. An exception thrown here passes through the listener
    /// method to whoever raised the event.
    /// </summary>
    public Action<string>? OnHeard { get; set; }

    /// <summary>
    /// Expects the full method name, best given with nameof: "BannerAdLoadedEvent" is counted,
    /// while the label "BannerLoaded" gives 0.
    /// </summary>
    public int Count(string method) => Methods.Count(m => m == method);

    private void Hear(string method, string label)
    {
        // Runs before the lists are touched, so a call whose hook throws leaves no entry in either
        // and is missing from Count.
        OnHeard?.Invoke(method);
        Methods.Add(method);
        Labels.Add(label);
    }

    public void RewardedVideoAdOpenedEvent() => Hear(nameof(RewardedVideoAdOpenedEvent), "RewardedOpened");
    public void RewardedVideoAdClosedEvent() => Hear(nameof(RewardedVideoAdClosedEvent), "RewardedClosed");
    /// <summary>
    /// The bool is joined as .NET text, giving "Available:True" or "Available:False" with a capital
    /// letter.
    /// </summary>
    public void RewardedVideoAvailabilityChangedEvent(bool available) => Hear(nameof(RewardedVideoAvailabilityChangedEvent), "Available:" + available);
    public void RewardedVideoAdStartedEvent() => Hear(nameof(RewardedVideoAdStartedEvent), "RewardedStarted");
    public void RewardedVideoAdEndedEvent() => Hear(nameof(RewardedVideoAdEndedEvent), "RewardedEnded");
    public void RewardedVideoAdRewardedEvent(AdPlacement placement) => Hear(nameof(RewardedVideoAdRewardedEvent), "Rewarded:" + placement.Name);
    public void RewardedVideoAdShowFailedEvent(AdError error) => Hear(nameof(RewardedVideoAdShowFailedEvent), "RewardedShowFailed:" + error.Code);
    public void InterstitialAdReadyEvent() => Hear(nameof(InterstitialAdReadyEvent), "InterstitialReady");
    /// <summary>
    /// Keeps only the error's code, so two failures with the same code get equal labels whatever
    /// else the errors carry.
    /// </summary>
    public void InterstitialAdLoadFailedEvent(AdError error) => Hear(nameof(InterstitialAdLoadFailedEvent), "InterstitialLoadFailed:" + error.Code);
    public void InterstitialAdShowSucceededEvent() => Hear(nameof(InterstitialAdShowSucceededEvent), "InterstitialShowSucceeded");
    public void InterstitialAdShowFailedEvent(AdError error) => Hear(nameof(InterstitialAdShowFailedEvent), "InterstitialShowFailed:" + error.Code);
    public void InterstitialAdClickedEvent() => Hear(nameof(InterstitialAdClickedEvent), "InterstitialClicked");
    public void InterstitialAdOpenedEvent() => Hear(nameof(InterstitialAdOpenedEvent), "InterstitialOpened");
    public void InterstitialAdClosedEvent() => Hear(nameof(InterstitialAdClosedEvent), "InterstitialClosed");
    public void BannerAdLoadedEvent() => Hear(nameof(BannerAdLoadedEvent), "BannerLoaded");
    public void BannerAdLoadFailedEvent(AdError error) => Hear(nameof(BannerAdLoadFailedEvent), "BannerLoadFailed:" + error.Code);
    public void BannerAdClickedEvent() => Hear(nameof(BannerAdClickedEvent), "BannerClicked");
    public void BannerAdScreenPresentedEvent() => Hear(nameof(BannerAdScreenPresentedEvent), "BannerScreenPresented");
    public void BannerAdScreenDismissedEvent() => Hear(nameof(BannerAdScreenDismissedEvent), "BannerScreenDismissed");
    public void BannerAdLeftApplicationEvent() => Hear(nameof(BannerAdLeftApplicationEvent), "BannerLeftApplication");
}
