/*
 * Lets a second launch pass its link to the running game through a socket file whose path comes
 * from the data directory. Listen first probes an existing file with Connect: an answer means
 * another game owns the address, silence means the file can be replaced. The Listener it returns
 * then owns both socket and file; Accept blocks for one connection at a time until Dispose closes
 * the socket and deletes the file.
 */
using System.Net.Sockets;
using System.Text;

namespace Pocketplay;

/// <summary>
/// Deep links over a Unix domain socket in the data directory (Linux and macOS). A socket file nobody answers on is
/// what a killed game leaves behind: it is replaced.
/// </summary>
public sealed class UnixSocketLinkTransport : ILinkTransport
{
    public const string SocketName = "links.sock";

    // sun_path holds 108 bytes on Linux (104 on macOS) with the closing zero.
    private static int MaxSocketPath => OperatingSystem.IsMacOS() ? 103 : 107;

    public UnixSocketLinkTransport(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Address = Path.Combine(Path.GetFullPath(dataDirectory), SocketName);
    }

    public string Address { get; }

    public ILinkListener? Listen(out string? problem, out bool otherGameListens)
    {
        problem = null;
        otherGameListens = false;
        // Counted in UTF-8 bytes, not characters: an "é" in the path takes two. Checked up front
        // because the endpoint constructor rejects a long path with an argument exception, which
        // the catch below does not cover.
        if (Encoding.UTF8.GetByteCount(Address) > MaxSocketPath)
        {
            problem = $"the data directory's path is too long for a socket ({Address})";
            return null;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Address)!);
            if (File.Exists(Address))
            {
                if (Connect(out _) is { } other)
                {
                    other.Dispose();
                    otherGameListens = true;
                    problem = $"another game listens on {Address}";
                    return null;
                }
                // Bind fails while a file exists at the path, even when nobody listens on it.
                File.Delete(Address);
            }
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                s.Bind(new UnixDomainSocketEndPoint(Address));
                s.Listen(8);
            }
            catch
            {
                s.Dispose();
                throw;
            }
            return new Listener(s, Address);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            problem = $"cannot listen on {Address}: {e.Message}";
            return null;
        }
    }

    public Stream? Connect(out string? error)
    {
        error = null;
        // No file gives null without an error; a file nobody answers on gives null with the
        // socket's message.
        if (!File.Exists(Address)) return null;
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            s.Connect(new UnixDomainSocketEndPoint(Address));
            return new NetworkStream(s, ownsSocket: true);
        }
        catch (SocketException e)
        {
            s.Dispose();
            error = e.Message;
            return null;
        }
    }

    private sealed class Listener(Socket socket, string path) : ILinkListener
    {
        private int _closed;

        public Stream? Accept()
        {
            // Disposing the listener on another thread makes the blocked accept throw, which
            // becomes null here.
            try { return new NetworkStream(socket.Accept(), ownsSocket: true); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return null; }
        }

        public void Dispose()
        {
            // Only the first call passes, so a repeated Dispose cannot delete the file of a
            // listener that has since bound the same path.
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            try { socket.Dispose(); } catch (SocketException) { }
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
