namespace Pocketplay;

/// <summary>
/// The channel a second launch hands its deep link over to the running game through: a Unix domain socket on Linux
/// and macOS (<see cref="UnixSocketLinkTransport"/>), a named pipe on Windows (<see cref="NamedPipeLinkTransport"/>).
/// Both carry plain byte streams; what travels on them is <see cref="DesktopDeepLinks"/>' business.
/// </summary>
public interface ILinkTransport
{
    /// <summary>Where it listens, for log lines.</summary>
    string Address { get; }

    /// <summary>
    /// Starts listening; null, with the reason in <paramref name="problem"/>, when it cannot (another game listens,
    /// the path is too long, no rights). <paramref name="otherGameListens"/> tells the first case apart.
    /// </summary>
    ILinkListener? Listen(out string? problem, out bool otherGameListens);

    /// <summary>A stream to the game listening here, or null when none listens.</summary>
    Stream? Connect(out string? error);
}

/// <summary>A listening channel. Disposing it ends a waiting <see cref="Accept"/> and frees its name.</summary>
public interface ILinkListener : IDisposable
{
    /// <summary>Waits for the next launch to connect; null once the listener is closed.</summary>
    Stream? Accept();
}
