/*
 * Checks that work from other threads reaches the frame loop only through the Dispatcher, when
 * Step runs. One test goes through await, one through Post, and one through RunOnLoop, which makes
 * a runtime and its synchronization context current for the length of a call. The helper thread is
 * always joined before the test steps, so the outcome does not depend on timing.
 */
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Core;

public class DispatcherTests
{
    private sealed class AsyncUser : Component
    {
        /// <summary>
        /// Without this option SetResult could run the code after the await inline on the thread
        /// that calls it.
        /// </summary>
        public TaskCompletionSource<int> Source = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int ResumedOnThread = -1;
        public long ResumedInFrame = -1;
        public int Result;

        protected internal override void Start() => _ = Run();

        private async Task Run()
        {
            // The await captures the context that is current while Start runs, and that is what
            // brings the rest of the method back to the loop.
            Result = await Source.Task;
            ResumedOnThread = Environment.CurrentManagedThreadId;
            ResumedInFrame = Time.FrameCount;
        }
    }

    private static void OnOtherThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        // Joining makes sure that everything the action posted is queued before the caller steps.
        t.Join();
    }

    [Fact]
    public void An_await_in_a_component_resumes_on_the_frame_loop_in_the_next_frame()
    {
        using var rt = new Runtime();
        var c = rt.Add(new SceneObject("a")).AddComponent<AsyncUser>();
        rt.Step(0.1f); // Start begins awaiting
        OnOtherThread(() => c.Source.SetResult(42));
        Assert.Equal(-1, c.ResumedOnThread); // not resumed on the worker
        rt.Step(0.1f);
        Assert.Equal(42, c.Result);
        Assert.Equal(Environment.CurrentManagedThreadId, c.ResumedOnThread);
        // The first Step was frame 1 and started the wait, so resuming in the second gives 2.
        Assert.Equal(2, c.ResumedInFrame);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_in_the_next_frame_and_a_throwing_item_is_logged()
    {
        using var rt = new Runtime();
        rt.Log.WriteToConsole = false;
        var ran = new List<int>();
        OnOtherThread(() =>
        {
            // The throwing item is posted first, so the second one running shows that an exception
            // does not stop the queue.
            rt.Dispatcher.Post(() => throw new InvalidOperationException("bad"));
            rt.Dispatcher.Post(() => { ran.Add(1); rt.Dispatcher.Post(() => ran.Add(2)); });
        });
        Assert.Empty(ran);
        rt.Step(0.1f);
        Assert.Equal(new[] { 1 }, ran); // work posted while pumping waits a frame
        rt.Step(0.1f);
        Assert.Equal(new[] { 1, 2 }, ran);
        Assert.True(rt.Log.Contains("Main-thread task threw InvalidOperationException: bad", LogLevel.Error));
    }

    [Fact]
    public void Work_run_on_the_loop_sees_its_runtime_and_context_and_the_callers_context_comes_back()
    {
        using var a = new Runtime();
        using var b = new Runtime();
        var outer = SynchronizationContext.Current;
        Assert.Null(Runtime.Current); // made, not running
        Runtime? current = null, nested = null, afterNested = null;
        SynchronizationContext? inside = null;
        a.RunOnLoop(() =>
        {
            current = Runtime.Current;
            inside = SynchronizationContext.Current;
            // Runs a second runtime's loop inside the first; on return the first must be current
            // again, not null.
            nested = b.RunOnLoop(() => Runtime.Current);
            afterNested = Runtime.Current;
        });
        Assert.Same(a, current);
        Assert.Same(a.Dispatcher.Context, inside);
        Assert.Same(b, nested);
        Assert.Same(a, afterNested);
        Assert.Same(outer, SynchronizationContext.Current);
        Assert.Null(Runtime.Current);

        // The exception reaches the caller, and the context must be restored on that path too.
        Assert.Throws<InvalidOperationException>(() => a.RunOnLoop(() => throw new InvalidOperationException("x")));
        Assert.Same(outer, SynchronizationContext.Current);
    }
}
