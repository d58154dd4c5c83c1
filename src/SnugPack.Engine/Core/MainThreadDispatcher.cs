using System.Collections.Concurrent;

namespace SnugPack.Engine;

/// <summary>
/// Work queued for the frame loop. The runtime installs <see cref="Context"/> while it steps, so an <c>await</c> in a
/// component resumes on the loop; <see cref="Post"/> may be called from any thread. Queued work runs at the start of
/// the next frame; work queued while the queue is being run waits one more frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public MainThreadDispatcher() : this(null) { }

    internal MainThreadDispatcher(Runtime? runtime)
    {
        Runtime = runtime;
        Context = new LoopContext(this);
    }

    /// <summary>The runtime this dispatcher belongs to, or none for a free-standing one.</summary>
    internal Runtime? Runtime { get; }

    public SynchronizationContext Context { get; }

    public int Pending => _queue.Count;

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    internal void Enqueue(SendOrPostCallback callback, object? state) => _queue.Enqueue((callback, state));

    /// <summary>Runs what was queued before this call; an exception is logged and the rest still runs.</summary>
    public void Pump(Log log)
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { log.Error($"Main-thread task threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    internal sealed class LoopContext(MainThreadDispatcher owner) : SynchronizationContext
    {
        public Runtime? Runtime => owner.Runtime;

        public override void Post(SendOrPostCallback d, object? state) => owner.Enqueue(d, state);

        // Send from the loop runs inline; from elsewhere it is queued like Post (the loop is never blocked on).
        public override void Send(SendOrPostCallback d, object? state)
        {
            if (Current == this) d(state);
            else owner.Enqueue(d, state);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
