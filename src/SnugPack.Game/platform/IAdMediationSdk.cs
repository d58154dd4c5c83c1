namespace Pocketplay;

/// <summary>
/// The ad-mediation SDK: interstitials, rewarded videos and a banner from mediated ad networks.
/// Every call is made on the main loop. Events go to the listeners (<see cref="IAdListener"/>) on the main loop only,
/// and never from inside one of these calls: a call that leads to an event (a load, a show) returns first, and the event follows on a later frame.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>Sets a metadata flag (privacy and child-protection settings); set them before <see cref="Init"/>.</summary>
    void SetMetaData(string key, string value);

    /// <summary>Starts the SDK with the application key and the formats it will be asked for.</summary>
    void Init(string appKey, IReadOnlyList<AdUnit> adUnits);

    /// <summary>Writes the SDK's diagnostic report of its integration to the log.</summary>
    void ValidateIntegration();

    /// <summary>Requests an interstitial; answered by <see cref="IAdListener.InterstitialAdReadyEvent"/> or <see cref="IAdListener.InterstitialAdLoadFailedEvent"/>.</summary>
    void LoadInterstitial();

    bool IsInterstitialReady();

    /// <summary>Shows the loaded interstitial; answered by opened and show-succeeded, or by show-failed.</summary>
    void ShowInterstitial();

    /// <summary>Whether a rewarded video can be shown now; the SDK loads rewarded videos on its own.</summary>
    bool IsRewardedVideoAvailable();

    /// <summary>Shows a rewarded video; answered by opened … closed (with rewarded before or after the close), or by show-failed.</summary>
    void ShowRewardedVideo();

    /// <summary>Requests a banner, which shows as soon as it has loaded; answered by loaded or load-failed.</summary>
    void LoadBanner(AdBannerSize size, AdBannerPosition position);

    /// <summary>Shows the loaded banner again; nothing without one.</summary>
    void DisplayBanner();

    /// <summary>Hides the loaded banner; nothing without one.</summary>
    void HideBanner();

    /// <summary>The app went to the background (true) or came back (false).</summary>
    void OnApplicationPause(bool isPaused);

    /// <summary>Adds a listener for the SDK's events; one added twice hears each event once.</summary>
    void AddListener(IAdListener listener);

    /// <summary>Removes a listener; events already being delivered still reach the listeners of that moment.</summary>
    void RemoveListener(IAdListener listener);
}
