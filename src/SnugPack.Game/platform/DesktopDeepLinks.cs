using System.Text;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Deep links on the desktop, and the channel by which a later launch hands over to the running game. The running
/// game listens on its data directory's channel (<see cref="TransportFor"/>: a Unix domain socket,
/// <see cref="SocketName"/>, on Linux and macOS; a named pipe on Windows); a second launch with --link hands its link
/// over with <see cref="TryForward"/>, one without asks the game to show its window with
/// <see cref="TryBringForward"/>, and exits. A link given to this launch is held until the first handler subscribes,
/// as the platform holds the link that opened the app. Each connection carries one message of at most
/// <see cref="MaxLinkBytes"/> bytes: a link, or an empty line for "show the window". A sender has
/// <see cref="MessageDeadline"/> for its whole message, however slowly its bytes come; connections are served side by
/// side, at most <see cref="MaxConnections"/> at once (later ones wait to be accepted), so a silent one holds up no
/// other. Links with control characters or that are not absolute addresses are refused with a log line. Handlers run
/// on a worker thread, never the frame loop's.
/// </summary>
public sealed class DesktopDeepLinks : IDeepLinkReceiver, IDisposable
{
    public const string SocketName = UnixSocketLinkTransport.SocketName;
    public const int MaxLinkBytes = 4096;
    public const int MaxConnections = 64;
    public static readonly TimeSpan DefaultMessageDeadline = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly ILinkTransport _transport;
    private readonly SemaphoreSlim _slots = new(MaxConnections, MaxConnections);
    private readonly CancellationTokenSource _stop = new();
    private ILinkListener? _listener;
    private Thread? _thread;
    private string? _pending;
    private EventHandler<DeepLinkEventArgs>? _handlers;
    private bool _disposed;

    /// <param name="messageDeadline">How long a sender has for its whole message (default 2 s).</param>
    public DesktopDeepLinks(string dataDirectory, Log log, string? initialLink = null, ILinkTransport? transport = null, TimeSpan? messageDeadline = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _transport = transport ?? TransportFor(dataDirectory);
        MessageDeadline = messageDeadline ?? DefaultMessageDeadline;
        if (initialLink == null) return;
        if (Check(initialLink, out var why)) _pending = initialLink;
        else _log.Warning($"DeepLinks: refusing the start link: {why}");
    }

    /// <summary>True once the channel is open and links from later launches are received.</summary>
    public bool IsListening => _listener != null;

    /// <summary>The time a sender has for its whole message, from the moment its connection is accepted.</summary>
    public TimeSpan MessageDeadline { get; }

    public event EventHandler<DeepLinkEventArgs>? DynamicLinkReceived
    {
        add
        {
            string? held;
            lock (_gate)
            {
                _handlers += value;
                held = _pending;
                _pending = null;
            }
            if (held != null) new Thread(() => Raise(held)) { IsBackground = true, Name = "deep links (start link)" }.Start();
        }
        remove { lock (_gate) _handlers -= value; }
    }

    /// <summary>A later launch without a link asked the running game to show its window (raised on a worker thread).</summary>
    public event Action? ShowRequested;

    /// <summary>The channel of this system for <paramref name="dataDirectory"/>: a named pipe on Windows, else a Unix socket.</summary>
    public static ILinkTransport TransportFor(string dataDirectory) => OperatingSystem.IsWindows()
        ? new NamedPipeLinkTransport(dataDirectory)
        : new UnixSocketLinkTransport(dataDirectory);

    public static string SocketPath(string dataDirectory) => new UnixSocketLinkTransport(dataDirectory).Address;

    /// <summary>Starts listening; a failure (path too long, another game listening) is logged and links are only taken at start.</summary>
    public void Start()
    {
        if (_listener != null || _disposed) return;
        var listener = _transport.Listen(out var problem, out var otherGame);
        if (listener == null)
        {
            _log.Warning(otherGame
                ? $"DeepLinks: {problem}; links from later launches go there"
                : $"DeepLinks: {problem}; links from later launches are not received");
            return;
        }
        _listener = listener;
        _thread = new Thread(() => AcceptLoop(listener)) { IsBackground = true, Name = "deep links" };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Hands <paramref name="link"/> to a game listening in <paramref name="dataDirectory"/>; false when none listens.</summary>
    public static bool TryForward(string dataDirectory, string link, out string? error, ILinkTransport? transport = null)
    {
        if (!Check(link, out var why)) { error = why; return false; }
        return TrySend(dataDirectory, link + "\n", out error, transport);
    }

    /// <summary>Asks a game listening in <paramref name="dataDirectory"/> to show its window; false when none listens.</summary>
    public static bool TryBringForward(string dataDirectory, out string? error, ILinkTransport? transport = null) =>
        TrySend(dataDirectory, "\n", out error, transport);

    private static bool TrySend(string dataDirectory, string message, out string? error, ILinkTransport? transport)
    {
        using var stream = (transport ?? TransportFor(dataDirectory)).Connect(out error);
        if (stream == null) return false;
        try
        {
            stream.Write(Encoding.UTF8.GetBytes(message));
            stream.Flush();
            return true;
        }
        catch (IOException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>A link is one absolute address without control characters, of at most <see cref="MaxLinkBytes"/> bytes.</summary>
    public static bool Check(string link, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(link)) why = "the link is empty";
        else if (Encoding.UTF8.GetByteCount(link) > MaxLinkBytes) why = $"the link is longer than {MaxLinkBytes} bytes";
        else if (link.Any(char.IsControl)) why = "the link holds control characters";
        else if (!Uri.TryCreate(link, UriKind.Absolute, out _)) why = $"\"{link}\" is not an absolute address";
        return why.Length == 0;
    }

    private void AcceptLoop(ILinkListener listener)
    {
        while (true)
        {
            // A free slot first: beyond the bound, later senders wait to be accepted rather than being dropped.
            try { _slots.Wait(_stop.Token); }
            catch (OperationCanceledException) { return; }
            if (listener.Accept() is not { } client)
            {
                _slots.Release();
                return;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(Stream connection)
    {
        try
        {
            await using (connection)
            {
                var (message, problem) = await ReadMessageAsync(connection, MessageDeadline, _stop.Token).ConfigureAwait(false);
                if (problem != null) _log.Warning($"DeepLinks: {problem}");
                if (message == null) return;
                if (message.Length == 0) RaiseShow();
                else if (Check(message, out var why)) Raise(message);
                else _log.Warning($"DeepLinks: refusing a forwarded link: {why}");
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        finally
        {
            _slots.Release();
        }
    }

    /// <summary>
    /// Reads one message: the text up to the first line break (or the end of the stream), within
    /// <paramref name="deadline"/> for the whole of it. Null with a problem when it is too long, too slow or broken;
    /// null without one for a connection that sends nothing (a probe of whether a game listens).
    /// </summary>
    internal static async Task<(string? Message, string? Problem)> ReadMessageAsync(Stream connection, TimeSpan deadline, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(deadline);
        var buffer = new byte[MaxLinkBytes + 2];
        int total = 0, end = -1;
        try
        {
            while (end < 0 && total < buffer.Length)
            {
                var n = await connection.ReadAsync(buffer.AsMemory(total), timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                end = Array.IndexOf(buffer, (byte)'\n', total, n);
                total += n;
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return (null, $"a forwarded link was not sent whole within {deadline.TotalSeconds:0.##} s; dropped");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            return (null, $"a forwarded link could not be read: {e.Message}");
        }
        if (total == 0) return (null, null);
        if (end < 0 && total > MaxLinkBytes) return (null, $"refusing a forwarded link longer than {MaxLinkBytes} bytes");
        return (Encoding.UTF8.GetString(buffer, 0, end >= 0 ? end : total).TrimEnd('\r'), null);
    }

    private void Raise(string url)
    {
        EventHandler<DeepLinkEventArgs>? handlers;
        lock (_gate) handlers = _handlers;
        if (handlers == null) return;
        try { handlers(this, new DeepLinkEventArgs(url)); }
        catch (Exception e) { _log.Error($"DeepLinks: a handler threw {e.GetType().Name}: {e.Message}"); }
    }

    private void RaiseShow()
    {
        var show = ShowRequested;
        if (show == null) return;
        try { show(); }
        catch (Exception e) { _log.Error($"DeepLinks: a show handler threw {e.GetType().Name}: {e.Message}"); }
    }

    private void OnExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        _stop.Cancel();
        _listener?.Dispose();
        _listener = null;
    }
}
