/*
 * Tests how scenes are built from registered iterators whose yielded numbers are the load's
 * progress. `LoadAsync` advances the iterator as the runtime steps, while `Load` runs it to its
 * end within the call. A yielded value that does not rise means the build is waiting, which ends
 * the frame's work or makes a blocking load sleep. The tests also cover what happens to the old
 * scene's roots on success, on an unknown name and on a build that throws.
 */
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// `Build` replaces this list with one shared by the markers, so that the order of calls
        /// across objects can be checked.
        /// </summary>
        public List<string> Calls = new();
        protected internal override void Awake() => Calls.Add(Owner.Name + ".Awake");
        protected internal override void Start() => Calls.Add(Owner.Name + ".Start");
    }

    [Fact]
    public void With_a_step_budget_steps_that_progress_share_a_frame_and_a_waiting_step_ends_it()
    {
        using var rt = new Runtime();
        var worker = new TaskCompletionSource();
        int ran = 0;
        // The iterator captures the variables `worker` and `ran` themselves, so the second load
        // below sees the new source and the reset count under the same registration.
        IEnumerable<float> Steps(SceneBuild b)
        {
            // These steps rise from 0.025 to 0.5, so the repeated 0.5 of the waiting loop is no
            // progress.
            for (int i = 1; i <= 20; i++) { ran++; yield return i / 40f; }
            while (!worker.Task.IsCompleted) yield return 0.5f; // waiting: no progress
            for (int i = 21; i <= 40; i++) { ran++; yield return i / 40f; }
            b.Add(new SceneObject("root"));
        }
        rt.Scenes.Register("budgeted", Steps);
        // Long enough that the waiting step, not the clock, ends the frame.
        rt.Scenes.StepBudget = TimeSpan.FromSeconds(5);
        var op = rt.Scenes.LoadAsync("budgeted")!;

        rt.Step(1 / 60f);
        Assert.Equal(20, ran); // all progressing steps in one frame, stopped at the first that waits
        // Each of these frames asks the waiting build again, but no counted step runs until the
        // worker is done.
        for (int i = 0; i < 3; i++) rt.Step(1 / 60f);
        Assert.Equal(20, ran);
        Assert.False(op.IsDone);
        worker.SetResult();
        rt.Step(1 / 60f);
        Assert.Equal(40, ran);
        rt.Step(1 / 60f);
        Assert.True(op.IsDone);
        Assert.NotNull(rt.Find("root"));

        // Without a budget each step takes its own frame.
        ran = 0;
        worker = new TaskCompletionSource();
        worker.SetResult();
        rt.Scenes.StepBudget = TimeSpan.Zero;
        rt.Scenes.LoadAsync("budgeted");
        // Five frames run only the first five of the 40 steps, so this load is left unfinished.
        for (int i = 0; i < 5; i++) rt.Step(1 / 60f);
        Assert.Equal(5, ran);
    }

    [Fact]
    public void A_load_now_waits_for_its_worker_without_spinning_and_runs_every_step()
    {
        using var rt = new Runtime();
        using var ready = new ManualResetEventSlim();
        int polls = 0, ran = 0;
        IEnumerable<float> Steps(SceneBuild b)
        {
            for (int i = 1; i <= 10; i++) { ran++; yield return i / 20f; }
            while (!ready.IsSet) { polls++; yield return 0.5f; } // waiting: no progress
            for (int i = 11; i <= 20; i++) { ran++; yield return i / 20f; }
            b.Add(new SceneObject("root"));
        }
        rt.Scenes.Register("waiting", Steps);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // `Load` blocks this thread, so the event that ends the waiting has to be set from a timer
        // thread, here after 200 ms.
        using var timer = new Timer(_ => ready.Set(), null, 200, Timeout.Infinite);

        Assert.True(rt.Scenes.Load("waiting"));

        // Each repeated ask sleeps at least a millisecond; a spinning load asks millions of times.
        Assert.InRange(polls, 1, clock.ElapsedMilliseconds + 2);
        // Checked without a single `rt.Step`: the build is complete and its root in place when
        // `Load` returns.
        Assert.Equal(20, ran);
        Assert.NotNull(rt.Find("root"));
    }

    [Fact]
    public void Async_load_reports_progress_over_frames_then_replaces_all_but_surviving_roots()
    {
        using var rt = new Runtime();
        var calls = new List<string>();
        var keeper = rt.Add(new SceneObject("keeper") { SurvivesSceneLoad = true });
        var old = rt.Add(new SceneObject("old"));
        rt.Scenes.Register("game", b => Build(b, calls));

        var op = rt.Scenes.LoadAsync("game")!;
        var progress = new List<float>();
        // The limit of 10 frames keeps a load that never finishes from hanging the test.
        for (int i = 0; i < 10 && !op.IsDone; i++)
        {
            rt.Step(1 / 60f);
            progress.Add(op.Progress);
        }

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(progress.Count >= 3, "the load should span several frames");
        // Equal neighbours pass, so progress may stand still but not fall.
        Assert.Equal(progress.OrderBy(p => p), progress); // never goes back
        Assert.Contains(progress, p => p > 0 && p < 1);
        Assert.Equal("game", rt.Scenes.ActiveScene);
        Assert.True(old.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(rt.Find("menu"));
        Assert.NotNull(rt.Find("level"));
        // every object of the scene was created before any first frame
        rt.Step(1 / 60f);
        // Both Awake calls come before either Start, which shows that "menu" did not begin while
        // "level" was still to be built. The list is not cleared, so it also shows that each call
        // came once.
        Assert.Equal(new[] { "menu.Awake", "level.Awake", "menu.Start", "level.Start" }, calls);
    }

    private static IEnumerable<float> Build(SceneBuild b, List<string> calls)
    {
        var menu = b.Add(new SceneObject("menu"));
        // The list is assigned after the component is added, which works because Awake has not run
        // yet at that point.
        menu.AddComponent<Marker>().Calls = calls;
        yield return 0.5f;
        var level = b.Add(new SceneObject("level"));
        level.AddComponent<Marker>().Calls = calls;
        yield return 1f;
    }

    [Fact]
    public void Unknown_scene_is_logged_and_changes_nothing()
    {
        using var rt = new Runtime();
        rt.Log.WriteToConsole = false;
        var old = rt.Add(new SceneObject("old"));
        // An unknown name gives null instead of an operation, so callers must check the result
        // before using it.
        Assert.Null(rt.Scenes.LoadAsync("nope"));
        rt.Step(0.1f);
        Assert.False(old.IsDestroyed);
        Assert.True(rt.Log.Contains("Scene \"nope\" is not registered", LogLevel.Error));
    }

    [Fact]
    public void A_build_that_throws_ends_the_load_with_its_reason_and_keeps_the_old_scene()
    {
        using var rt = new Runtime();
        rt.Log.WriteToConsole = false;
        var old = rt.Add(new SceneObject("old"));
        IEnumerable<float> Steps(SceneBuild b)
        {
            yield return 0.3f;
            // Iterator bodies run only when advanced, so this is thrown during a later `rt.Step`,
            // not from `LoadAsync`.
            throw new InvalidDataException("broken content");
        }
        rt.Scenes.Register("broken", Steps);
        var op = rt.Scenes.LoadAsync("broken")!;
        for (int i = 0; i < 5; i++) rt.Step(1 / 60f);
        Assert.Equal("InvalidDataException: broken content", op.Error);
        // A failed load never becomes done, so code that waits for `IsDone` must look at `Error`
        // too. That is why the loop above counts frames.
        Assert.False(op.IsDone);
        Assert.False(rt.Scenes.IsLoading);
        Assert.False(old.IsDestroyed);
        Assert.True(rt.Log.Contains("Scene \"broken\" failed to build: InvalidDataException: broken content", LogLevel.Error));
    }
}
