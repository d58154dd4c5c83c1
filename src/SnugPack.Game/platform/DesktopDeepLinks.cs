using System.Text;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Deep links on the desktop. The running game listens on its data directory's channel (<see cref="TransportFor"/>:
/// a Unix domain socket, <see cref="SocketName"/>, on Linux and macOS; a named pipe on Windows); a second launch with
/// --link hands its link over with <see cref="TryForward"/> and exits. A link given to this launch is held until the
/// first handler subscribes, as the platform holds the link that opened the app. Each connection carries one link of
/// at most <see cref="MaxLinkBytes"/> bytes, read whole within a time limit; links with control characters or that
/// are not absolute addresses are refused with a log line. Handlers run on the listener's thread.
/// </summary>
public sealed class DesktopDeepLinks : IDeepLinkReceiver, IDisposable
{
    public const string SocketName = UnixSocketLinkTransport.SocketName;
    public const int MaxLinkBytes = 4096;
    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly ILinkTransport _transport;
    private ILinkListener? _listener;
    private Thread? _thread;
    private string? _pending;
    private EventHandler<DeepLinkEventArgs>? _handlers;
    private bool _disposed;

    public DesktopDeepLinks(string dataDirectory, Log log, string? initialLink = null, ILinkTransport? transport = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _transport = transport ?? TransportFor(dataDirectory);
        if (initialLink == null) return;
        if (Check(initialLink, out var why)) _pending = initialLink;
        else _log.Warning($"DeepLinks: refusing the start link: {why}");
    }

    /// <summary>True once the channel is open and links from later launches are received.</summary>
    public bool IsListening => _listener != null;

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
        error = null;
        if (!Check(link, out var why)) { error = why; return false; }
        using var stream = (transport ?? TransportFor(dataDirectory)).Connect(out error);
        if (stream == null) return false;
        try
        {
            stream.Write(Encoding.UTF8.GetBytes(link + "\n"));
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
        while (listener.Accept() is { } client)
        {
            using (client)
            {
                var link = ReadLink(client);
                if (link == null) continue;
                if (Check(link, out var why)) Raise(link);
                else _log.Warning($"DeepLinks: refusing a forwarded link: {why}");
            }
        }
    }

    // The whole link must arrive within the time limit, however slowly its bytes come.
    private string? ReadLink(Stream client)
    {
        var buffer = new byte[MaxLinkBytes + 2];
        int total = 0;
        using var deadline = new CancellationTokenSource(ReadLimit);
        try
        {
            while (total < buffer.Length)
            {
                var n = client.ReadAsync(buffer.AsMemory(total), deadline.Token).AsTask().GetAwaiter().GetResult();
                if (n == 0) break;
                total += n;
                if (Array.IndexOf(buffer, (byte)'\n', 0, total) >= 0) break;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            _log.Warning(e is OperationCanceledException
                ? $"DeepLinks: a forwarded link did not arrive within {ReadLimit.TotalSeconds:0} s"
                : $"DeepLinks: a forwarded link could not be read: {e.Message}");
            return null;
        }
        if (total == 0) return null; // a probe of whether a game listens
        var text = Encoding.UTF8.GetString(buffer, 0, total);
        var end = text.IndexOf('\n');
        if (end < 0 && total > MaxLinkBytes) { _log.Warning($"DeepLinks: refusing a forwarded link longer than {MaxLinkBytes} bytes"); return null; }
        return (end >= 0 ? text[..end] : text).TrimEnd('\r');
    }

    private void Raise(string url)
    {
        EventHandler<DeepLinkEventArgs>? handlers;
        lock (_gate) handlers = _handlers;
        if (handlers == null) return;
        try { handlers(this, new DeepLinkEventArgs(url)); }
        catch (Exception e) { _log.Error($"DeepLinks: a handler threw {e.GetType().Name}: {e.Message}"); }
    }

    private void OnExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        _listener?.Dispose();
        _listener = null;
    }
}
