/*
 * Polls the ad system each frame until one ad of the chosen kind has been requested or the time
 * limit passes, then disables itself. Add puts the component on an object that survives scene
 * loads, so the wait carries on across them.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>Asks the ad system for one ad as soon as it can be shown (--show-ad), so the test-ad network can be tried by hand.</summary>
internal sealed class AdPreview : Component
{
    private const float GiveUpSeconds = 10f;
    public AdPreviewKind Kind;
    private float _waited;

    public static void Add(Runtime runtime, AdPreviewKind kind)
    {
        var o = new SceneObject("AdPreview") { SurvivesSceneLoad = true };
        o.AddComponent<AdPreview>().Kind = kind;
        runtime.Add(o);
    }

    protected override void Update()
    {
        var ads = AdSystem.In(Runtime);
        // Waiting time builds up only once an ad system exists, so the limit does not run before
        // that.
        if (ads == null) return;
        _waited += Time.DeltaTime;
        // A banner counts as done on the first try, while the other two kinds are retried next
        // frame as long as they yield false.
        bool done = Kind switch
        {
            AdPreviewKind.Banner => Show(ads.ShowBanner),
            AdPreviewKind.Interstitial => ads.ShowInterstitial("preview"),
            AdPreviewKind.Rewarded => ads.IsRewardedVideoAvailable() && Show(() => ads.ShowRewardedAd("preview",
                granted => Log.Info($"Ad preview: rewarded video {(granted ? "granted" : "gave no reward")}"))),
            _ => true,
        };
        if (done) Log.Info($"Ad preview: {Kind} requested");
        else if (_waited > GiveUpSeconds) Log.Warning($"Ad preview: no {Kind} could be shown within {GiveUpSeconds} s");
        else return;
        Enabled = false;
    }

    private static bool Show(Action show)
    {
        show();
        return true;
    }
}
