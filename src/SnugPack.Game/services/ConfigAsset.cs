using System.Text.Json.Serialization;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The services' configuration record, authored once and packaged as the resource "PocketplayConfig". The field
/// initialisers are the values of a freshly created record; the packaged JSON overrides them by field name.
/// Fifteen fields can be overwritten at run time by remote control parameters (see GameInterface).
/// </summary>
public sealed class ConfigAsset
{
    /// <summary>Name of the game scene the start-up loader loads.</summary>
    public string? sceneToLoad;
    /// <summary>Switch for an age popup; read by no operation.</summary>
    public bool useAgePopup;
    /// <summary>Show the privacy-consent popup at start until consent is stored.</summary>
    public bool usePrivacyPopup;
    /// <summary>Start-up screen background; only r, g, b are used.</summary>
    [JsonConverter(typeof(ColorJsonConverter))] public Color backgroundColor;
    /// <summary>Cross-promotion off. Remote key "cross_disable".</summary>
    public bool disableCrossPromo;
    /// <summary>Seconds between two cross-promotion showings. Remote key "cross_cooldown".</summary>
    public float crossPromoCooldown = 30f;
    /// <summary>Seconds after which a shown cross-promotion is hidden again. Remote key "cross_timeout".</summary>
    public float crossPromoTimeout = 10f;
    /// <summary>Reminder title; "[GAME NAME]" becomes the product name. Remote key "notification_title".</summary>
    public string mainNotificationTitle = "[GAME NAME]";
    /// <summary>Reminder text, same replacement. Remote key "notification_text".</summary>
    public string mainNotificationMessage = "New and exciting challenges await you";
    /// <summary>Reminder notifications off. Remote key "notification_disable".</summary>
    public bool disableNotifications;
    /// <summary>Minutes from the last scheduling to the reminder. Remote key "notification_time".</summary>
    public int notificationTimeMinutes = 1440;
    /// <summary>All advertising off (the ads-off mode). Remote key "ad_disable".</summary>
    public bool disableAds;
    /// <summary>No "nextlevel" interstitial until the next level exceeds this value plus one. Remote key "ad_after_level".</summary>
    public int dontShowInterstitialsUntilLevel = 6;
    /// <summary>Request an interstitial when a level is restarted. Remote key "ad_onretry".</summary>
    public bool showInterstitialOnLevelRestart = true;
    /// <summary>Request an interstitial when the home screen is entered again. Remote key "ad_onhome".</summary>
    public bool showInterstitialOnReturningToMenu = true;
    /// <summary>Ad-mediation application key of an iOS build; read by no operation here.</summary>
    public string? ironSourceAppKey_iOS;
    /// <summary>Ad-mediation application key of the standard build.</summary>
    public string? ironSourceAppKey_Android;
    /// <summary>Ad-mediation application key of the Amazon store build.</summary>
    public string? ironSourceAppKey_Amazon;
    /// <summary>Seconds of grace after a rewarded video closes without its reward. Remote key "ad_timeout".</summary>
    public float rewardedAdTimeoutInSeconds = 2f;
    /// <summary>Interstitial cool-down setting; no ad decision reads it. Remote key "ad_show_cooldown".</summary>
    public float interstitialCooldownInSeconds = 30f;
    /// <summary>Seconds before a failed banner load is retried. Remote key "ad_retry_cooldown".</summary>
    public float bannerLoadRetryCooldownInSeconds = 10f;
    /// <summary>Load and show the banner as soon as the first game scene starts loading.</summary>
    public bool startWithBannerVisible = true;
    /// <summary>Store-review request off. Remote key "review_disable".</summary>
    public bool disableRequestReview;
    /// <summary>Privacy-policy web address.</summary>
    public string urlPrivacy = "http://snugpack.example/privacy.html";
    /// <summary>End-user terms web address.</summary>
    public string urlEula = "http://snugpack.example/eula.html";
    /// <summary>This build is for the Amazon store.</summary>
    public bool buildForAmazon;
    /// <summary>
    /// Address of the cloud JSON database the remote configuration is read from ({databaseUrl}/{path}.json); empty
    /// for none, so the device's configuration stays in force.
    /// </summary>
    public string databaseUrl = "";

    /// <summary>An independent copy: every field is a value or an immutable string.</summary>
    public ConfigAsset Copy() => (ConfigAsset)MemberwiseClone();
}
