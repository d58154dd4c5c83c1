using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Support;

/// <summary>
/// A runtime driven by the engine's test harness (frames, real pointer input) with the services booted as the desktop
/// boots them (<see cref="ServiceBoot.Boot"/>) on the scripted platform set: the facade with its notification
/// scheduler, the remote configuration service, the ad system and the cross-promotion dialog, with a test-ad network
/// of the given settings (by default every request fills) as the ad SDK. The store lives in a fresh temp directory. Pass <c>services: false</c> for a bare runtime.
/// </summary>
public sealed class PlayWorld : IDisposable
{
    public PlayWorld(bool services = true, bool adsOff = false, TestAdSettings? adSettings = null, TempDir? dir = null)
    {
        _ownsDir = dir == null;
        Dir = dir ?? new TempDir();
        Harness = new EngineHarness(new RuntimeOptions
        {
            StorePath = Dir.File("store.json"),
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        if (!services) return;
        var platform = PlatformSet.Scripted(Rt, Dir.File("data"), adSettings, Analytics);
        Network = (TestAdNetwork)platform.Ads;
        ServiceBoot.Boot(Rt, platform, new BootOptions { DisableAds = adsOff });
        Facade = GameInterface.In(Rt);
        Ads = AdSystem.In(Rt);
        Dialog = CrossPromoDialog.In(Rt);
    }

    private readonly bool _ownsDir;

    public TempDir Dir { get; }
    public EngineHarness Harness { get; }
    public Runtime Rt => Harness.Runtime;
    public Log Log => Harness.Log;
    public KeyValueStore Store => Rt.Store;
    public MemoryAnalyticsService Analytics { get; } = new();
    public GameInterface? Facade { get; }
    public AdSystem? Ads { get; }
    public TestAdNetwork? Network { get; }
    public CrossPromoDialog? Dialog { get; }

    /// <summary>Shows or hides the advertising banner as the facade reports it.</summary>
    public void SetBanner(bool visible)
    {
        var ads = Ads ?? throw new InvalidOperationException("This world has no ad system.");
        ads.bannerVisible = visible;
        ads.bannerLoaded = visible;
    }

    /// <summary>Log lines written from now on.</summary>
    public Func<List<string>> Capture()
    {
        var start = Log.Lines.Count;
        return () => Log.Lines.Skip(start).Select(l => l.Text).ToList();
    }

    public void Dispose()
    {
        Harness.Dispose();
        if (_ownsDir) Dir.Dispose();
    }
}
