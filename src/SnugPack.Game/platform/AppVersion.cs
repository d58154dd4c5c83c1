using System.Reflection;

namespace Pocketplay;

/// <summary>
/// The version the build stamped on the game: the release's tag or the version given to build/release.sh, else
/// "0.0.0-dev+COMMIT". The log's first line, the window title, the credits, the analytics lines and the remote
/// configuration's minimum-version check all show this one string.
/// </summary>
public static class AppVersion
{
    /// <summary>What a build without version information reports.</summary>
    public const string Unknown = "0.0.0-dev";

    public static string Current { get; } = Read(typeof(AppVersion).Assembly);

    /// <summary>The assembly's informational version (the build's version with its commit), else its plain version.</summary>
    public static string Read(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info)) return info.Trim();
        return assembly.GetName().Version is { } v ? v.ToString(3) : Unknown;
    }

    /// <summary>The operating system and runtime, as the log's first line names them.</summary>
    public static string Platform =>
        $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim()} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}), "
        + $".NET {Environment.Version}";
}
