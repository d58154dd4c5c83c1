using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Services;

public class ServiceBootTests
{
    [Fact]
    public void Boot_registers_every_service_on_surviving_objects_with_the_hosts_ad_settings()
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false }, ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        ServiceBoot.Start(rt, new ServiceBootOptions { DataDir = dir.Path, AdsTestMode = "nofill", DisableAds = true });
        rt.Step(1 / 60f);

        var facade = GameInterface.In(rt)!;
        Assert.NotNull(FirebaseSystem.In(rt));
        Assert.NotNull(AdSystem.In(rt));
        Assert.True(facade.IsAdFree());
        Assert.False(((TestAdNetwork)PlatformServices.Of(rt).Ads).Settings.Fill);
        Assert.All(rt.Roots, r => Assert.True(r.SurvivesSceneLoad, r.Name));

        Assert.IsType<DesktopAnalyticsService>(PlatformServices.Of(rt).Analytics);
        Assert.Equal(dir.Path, PlatformServices.Of(rt).AppInfo.DataDirectory);
        ((IDisposable)PlatformServices.Of(rt).Analytics).Dispose();
    }
}
