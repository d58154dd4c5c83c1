namespace Pocketplay;

/// <summary>Deep links for tests and headless runs: <see cref="Deliver"/> raises a link on a thread of its own.</summary>
public sealed class ScriptedDeepLinks : IDeepLinkReceiver
{
    private readonly object _gate = new();
    private EventHandler<DeepLinkEventArgs>? _handlers;

    public event EventHandler<DeepLinkEventArgs>? DynamicLinkReceived
    {
        add { lock (_gate) _handlers += value; }
        remove { lock (_gate) _handlers -= value; }
    }

    public int Subscribers
    {
        get { lock (_gate) return _handlers?.GetInvocationList().Length ?? 0; }
    }

    /// <summary>Delivers <paramref name="url"/> to the current handlers on a new thread and waits until they return.</summary>
    public void Deliver(string url)
    {
        EventHandler<DeepLinkEventArgs>? handlers;
        lock (_gate) handlers = _handlers;
        var t = new Thread(() => handlers?.Invoke(this, new DeepLinkEventArgs(url))) { IsBackground = true, Name = "scripted deep links" };
        t.Start();
        t.Join();
    }
}
