using System.Net.Sockets;
using System.Text;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Deep links on the desktop. The running game listens on a Unix domain socket in its data directory
/// (<see cref="SocketName"/>); a second launch with --link hands its link over with <see cref="TryForward"/> and
/// exits. A link given to this launch is held until the first handler subscribes, as the platform holds the link
/// that opened the app. Each connection carries one link of at most <see cref="MaxLinkBytes"/> bytes, read with a
/// time limit; links with control characters or that are not absolute addresses are refused with a log line.
/// Handlers run on the listener's thread.
/// </summary>
public sealed class DesktopDeepLinks : IDeepLinkReceiver, IDisposable
{
    public const string SocketName = "links.sock";
    public const int MaxLinkBytes = 4096;
    private const int MaxSocketPath = 107;
    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly string _socketPath;
    private Socket? _listener;
    private Thread? _thread;
    private string? _pending;
    private EventHandler<DeepLinkEventArgs>? _handlers;
    private bool _disposed;

    public DesktopDeepLinks(string dataDirectory, Log log, string? initialLink = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _socketPath = SocketPath(dataDirectory);
        if (initialLink == null) return;
        if (Check(initialLink, out var why)) _pending = initialLink;
        else _log.Warning($"DeepLinks: refusing the start link: {why}");
    }

    /// <summary>True once the socket is bound and links from later launches are received.</summary>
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

    public static string SocketPath(string dataDirectory) => Path.Combine(Path.GetFullPath(dataDirectory), SocketName);

    /// <summary>Starts listening; a failure (path too long, another game listening) is logged and links are only taken at start.</summary>
    public void Start()
    {
        if (_listener != null || _disposed) return;
        if (Encoding.UTF8.GetByteCount(_socketPath) > MaxSocketPath)
        {
            _log.Warning($"DeepLinks: the data directory's path is too long for a socket ({_socketPath}); links from later launches are not received");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_socketPath)!);
            if (File.Exists(_socketPath))
            {
                if (CanConnect(_socketPath))
                {
                    _log.Warning($"DeepLinks: another game listens on {_socketPath}; links from later launches go there");
                    return;
                }
                File.Delete(_socketPath); // left behind by a game that did not close
            }
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(_socketPath));
            s.Listen(8);
            _listener = s;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"DeepLinks: cannot listen on {_socketPath}: {e.Message}; links from later launches are not received");
            return;
        }
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "deep links" };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Hands <paramref name="link"/> to a game listening in <paramref name="dataDirectory"/>; false when none listens.</summary>
    public static bool TryForward(string dataDirectory, string link, out string? error)
    {
        error = null;
        if (!Check(link, out var why)) { error = why; return false; }
        var path = SocketPath(dataDirectory);
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            s.Send(Encoding.UTF8.GetBytes(link + "\n"));
            s.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException e)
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

    private void AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try { client = _listener!.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                var link = ReadLink(client);
                if (link == null) continue;
                if (Check(link, out var why)) Raise(link);
                else _log.Warning($"DeepLinks: refusing a forwarded link: {why}");
            }
        }
    }

    private string? ReadLink(Socket client)
    {
        client.ReceiveTimeout = (int)ReadLimit.TotalMilliseconds;
        var buffer = new byte[MaxLinkBytes + 2];
        int total = 0;
        try
        {
            while (total < buffer.Length)
            {
                var n = client.Receive(buffer, total, buffer.Length - total, SocketFlags.None);
                if (n == 0) break;
                total += n;
                if (Array.IndexOf(buffer, (byte)'\n', 0, total) >= 0) break;
            }
        }
        catch (SocketException e)
        {
            _log.Warning($"DeepLinks: a forwarded link could not be read: {e.Message}");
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

    private static bool CanConnect(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
    }

    private void OnExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        if (_listener == null) return;
        try { _listener.Dispose(); } catch (SocketException) { }
        try { File.Delete(_socketPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        _listener = null;
    }
}
