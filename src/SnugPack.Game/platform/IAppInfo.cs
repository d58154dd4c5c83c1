using SnugPack.Engine;

namespace Pocketplay;

/// <summary>The app's own facts and the system's address handler.</summary>
public interface IAppInfo
{
    string ProductName { get; }
    string Version { get; }
    string PackageId { get; }

    /// <summary>Folder for the app's persistent files (cache files, analytics); exists once read.</summary>
    string DataDirectory { get; }

    /// <summary>Whether the network appears reachable; a hint, not a promise.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>True when running inside a development editor rather than as the shipped app.</summary>
    bool IsDevelopmentEditor { get; }

    /// <summary>
    /// Hands an http or https address to the system's handler without waiting for it. Anything else is refused.
    /// Returns false, with a line in <paramref name="log"/>, when refused or when the handler cannot be started.
    /// </summary>
    bool OpenUrl(string url, Log log);
}
