using System.IO.Pipes;
using System.Security.Cryptography;
using System.Text;

namespace Pocketplay;

/// <summary>
/// Deep links over a named pipe (Windows, where Wine and older systems have no Unix domain sockets). The pipe's name
/// is made from the data directory, so games with different data directories do not meet; only the same user's
/// processes may connect.
/// </summary>
public sealed class NamedPipeLinkTransport : ILinkTransport
{
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(1);

    public NamedPipeLinkTransport(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Address = PipeName(dataDirectory);
    }

    /// <summary>The pipe's name: "SnugPack-links-" and a digest of the data directory's full path.</summary>
    public string Address { get; }

    public static string PipeName(string dataDirectory)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        // Windows paths name the same folder whatever their letters' case.
        if (OperatingSystem.IsWindows()) full = full.ToUpperInvariant();
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(full));
        return "SnugPack-links-" + Convert.ToHexStringLower(digest)[..24];
    }

    public ILinkListener? Listen(out string? problem, out bool otherGameListens)
    {
        problem = null;
        otherGameListens = false;
        try
        {
            return new Listener(Address, NewServer(Address, first: true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The first instance is taken: a game with this data directory is running (or the name is squatted).
            otherGameListens = Connect(out _) is { } other && Close(other);
            problem = otherGameListens ? $"another game listens on the pipe {Address}" : $"cannot listen on the pipe {Address}: {e.Message}";
            return null;
        }
    }

    public Stream? Connect(out string? error)
    {
        error = null;
        var client = new NamedPipeClientStream(".", Address, PipeDirection.Out, PipeOptions.CurrentUserOnly);
        try
        {
            client.Connect(ConnectLimit);
            return client;
        }
        catch (Exception e) when (e is TimeoutException or IOException or UnauthorizedAccessException)
        {
            client.Dispose();
            error = e is TimeoutException ? null : e.Message;
            return null;
        }
    }

    private static bool Close(Stream s)
    {
        s.Dispose();
        return true;
    }

    private static NamedPipeServerStream NewServer(string name, bool first) =>
        new(name, PipeDirection.In, NamedPipeServerStream.MaxAllowedServerInstances, PipeTransmissionMode.Byte,
            PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly | (first ? PipeOptions.FirstPipeInstance : PipeOptions.None));

    private sealed class Listener(string name, NamedPipeServerStream first) : ILinkListener
    {
        private readonly CancellationTokenSource _closing = new();
        private NamedPipeServerStream? _waiting = first;

        public Stream? Accept()
        {
            if (_closing.IsCancellationRequested) return null;
            var server = Interlocked.Exchange(ref _waiting, null);
            try
            {
                server ??= NewServer(name, first: false);
                server.WaitForConnectionAsync(_closing.Token).GetAwaiter().GetResult();
                // The next instance waits before this one is handed out: a launch never finds the pipe gone.
                var next = NewServer(name, first: false);
                if (Interlocked.CompareExchange(ref _waiting, next, null) != null || _closing.IsCancellationRequested) next.Dispose();
                return server;
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                server?.Dispose();
                return null;
            }
        }

        public void Dispose()
        {
            if (_closing.IsCancellationRequested) return;
            _closing.Cancel();
            Interlocked.Exchange(ref _waiting, null)?.Dispose();
        }
    }
}
