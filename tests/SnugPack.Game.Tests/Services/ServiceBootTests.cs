/*
 * Checks ServiceBoot.Boot, which gives a runtime its platform set and creates one root object for
 * each service row. The tests boot a fresh runtime with the desktop or the scripted platform, step
 * it where the services need a first frame, and look at the objects, the ad settings and the log
 * of errors thrown. Boot must come before the first step, because the ad system acts on the host's
 * ads choice when it starts. A small component private to the class shows that awaited work begun
 * in a creation hook returns to the frame loop.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Services;

public class ServiceBootTests
{
    private static Runtime NewRuntime() =>
        new(new RuntimeOptions { Log = new Log { WriteToConsole = false }, ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });

    [Fact]
    public void The_desktop_set_boots_every_service_on_surviving_objects_with_the_hosts_ad_settings()
    {
        using var dir = new TempDir();
        using var rt = NewRuntime();
        ServiceBoot.Boot(rt, PlatformSet.Desktop(rt, dir.Path, "nofill"), new BootOptions { DisableAds = true });
        rt.Step(1 / 60f);

        // Single demands exactly one object per row name and one component per listed type,
        // sitting on that row's object. Comparing GetType keeps a derived class from passing for
        // the listed one. An object that did not survive a scene load would take its service away
        // with the start-up scene.
        foreach (var row in ServiceBoot.Services)
        {
            var o = Assert.Single(rt.Roots, r => r.Name == row.Name);
            Assert.True(o.SurvivesSceneLoad, row.Name);
            foreach (var type in row.Components) Assert.Single(rt.FindAll<Component>(), c => c.GetType() == type && c.Owner == o);
        }
        Assert.True(GameInterface.In(rt)!.IsAdFree());
        Assert.NotNull(FirebaseSystem.In(rt));
        Assert.NotNull(AdSystem.In(rt));
        Assert.NotNull(CrossPromoDialog.In(rt));

        Assert.Equal(PlatformKind.Desktop, rt.Platform.Kind);
        // The "nofill" setting passed to the desktop set ends up here as a test network that
        // offers no ads.
        Assert.False(((TestAdNetwork)rt.Platform.Ads).Settings.Fill);
        Assert.IsType<DesktopAnalyticsService>(rt.Platform.Analytics);
        Assert.Equal(dir.Path, rt.Platform.AppInfo.DataDirectory);
        ((IDisposable)rt.Platform.Analytics).Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ads_decision_is_the_facades_record_before_the_ad_system_starts(bool off)
    {
        using var dir = new TempDir();
        using var rt = NewRuntime();
        ServiceBoot.Boot(rt, PlatformSet.Scripted(rt, dir.Path), new BootOptions { DisableAds = off });
        // Read before any step: the host's choice must already be in the record, since the ad
        // system initialises its network in the step below according to it.
        Assert.Equal(off, GameInterface.In(rt)!.config.disableAds);
        rt.Step(0.1f);
        Assert.Same(rt.Platform.Ads, AdSystem.In(rt)!.Sdk);
        Assert.Equal(!off, ((TestAdNetwork)rt.Platform.Ads).IsInitialised);
    }

    [Fact]
    public void A_runtime_boots_once_and_with_the_rows_it_is_given()
    {
        using var dir = new TempDir();
        using var rt = NewRuntime();
        // Leaving out the row that holds AdSystem shows that Boot creates just the rows it is
        // given. The names are compared as sequences, so their order counts too.
        var rows = ServiceBoot.Services.Where(r => !r.Components.Contains(typeof(AdSystem))).ToList();
        ServiceBoot.Boot(rt, PlatformSet.Scripted(rt, dir.Path), new BootOptions { Services = rows });
        Assert.Equal(rows.Select(r => r.Name), rt.Roots.Select(r => r.Name));
        Assert.Null(AdSystem.In(rt));

        var again = Assert.Throws<InvalidOperationException>(() => ServiceBoot.Boot(rt, PlatformSet.Scripted(rt, dir.Path)));
        Assert.Contains("booted already", again.Message);
        // The runtime is already booted at this point, yet the null platform is what gets
        // reported, so the argument is checked before the earlier boot is.
        Assert.Throws<ArgumentNullException>(() => ServiceBoot.Boot(rt, null!));
    }

    /// <summary>Starts an awaited call in its creation hook, as a service reaching the network does.</summary>
    private sealed class AwaitingService : Component
    {
        /// <summary>
        /// Null until the call has resumed, which is what the waiting test polls for. The other two
        /// fields are set in the same continuation.
        /// </summary>
        public int? ResumedOnThread;
        public Runtime? CurrentWhenResumed;
        public bool ResumedInsideAFrame;

        /// <summary>
        /// The hook cannot await, so the task is discarded. The await inside it captures the
        /// synchronization context that is current while the hook runs.
        /// </summary>
        protected override void Awake() => _ = Call();

        private async Task Call()
        {
            await Task.Delay(5);
            ResumedOnThread = Environment.CurrentManagedThreadId;
            CurrentWhenResumed = Runtime.Current;
            ResumedInsideAFrame = SynchronizationContext.Current == Runtime.Dispatcher.Context;
        }
    }

    [Fact]
    public void An_await_started_in_a_creation_hook_resumes_on_the_frame_loop_with_its_runtime_current()
    {
        using var dir = new TempDir();
        using var rt = NewRuntime();
        ServiceBoot.Boot(rt, PlatformSet.Scripted(rt, dir.Path),
            new BootOptions { Services = [.. ServiceBoot.Services, new ServiceRow("Awaiting", typeof(AwaitingService))] });
        var service = rt.FindFirst<AwaitingService>()!;
        // Another runtime stepped on this thread in between: the resumed code must still find its own.
        using var other = NewRuntime();
        // Bounded by time, not steps: the timer that ends the delay needs a pool thread, which a busy machine running
        // the whole suite may give it only after a second or more.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Stepping rt runs the continuation once the delay is over, and the short sleep gives the
        // timer's thread a chance to run. Stepping the other runtime in between would expose code
        // that simply remembered the last runtime used.
        while (service.ResumedOnThread == null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            other.Step(1 / 60f);
            rt.Step(1 / 60f);
            Thread.Sleep(2);
        }
        Assert.Equal(Environment.CurrentManagedThreadId, service.ResumedOnThread);
        Assert.Same(rt, service.CurrentWhenResumed);
        Assert.True(service.ResumedInsideAFrame);
    }
}
