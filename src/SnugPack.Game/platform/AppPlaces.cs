namespace Pocketplay;

/// <summary>The desktop systems the game is packaged for.</summary>
public enum DesktopSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game keeps its files: <see cref="Data"/> (the store, caches of the services, analytics, the deep-link
/// socket), <see cref="Logs"/> (log.txt and the earlier runs' logs) and <see cref="Cache"/> (pictures drawn at a
/// first start, safe to delete). Each system has its own places (<see cref="For"/>); a data folder given on the
/// command line holds all three (<see cref="In"/>).
/// </summary>
public sealed record AppPlaces(string Data, string Logs, string Cache)
{
    /// <summary>The folder's name under the per-user roots: XDG names are lower case, the others the product's.</summary>
    public const string LinuxName = "snugpack";
    public const string ProductName = "SnugPack";

    public static DesktopSystem ThisSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>Everything in one folder (--data-dir): the log beside the store, the cache in its "cache" folder.</summary>
    public static AppPlaces In(string dataDir)
    {
        var full = Path.GetFullPath(dataDir);
        return new AppPlaces(full, full, Path.Combine(full, "cache"));
    }

    /// <summary>
    /// The places of <paramref name="system"/> for the user whose environment is <paramref name="env"/>:
    /// Linux follows the XDG base directories (data, state for logs, cache; relative values are ignored, as the
    /// rules say); Windows keeps everything under %LOCALAPPDATA%\SnugPack; macOS uses ~/Library's Application Support,
    /// Logs and Caches. <paramref name="home"/> stands in when the environment names no home.
    /// </summary>
    public static AppPlaces For(DesktopSystem system, Func<string, string?> env, string home)
    {
        ArgumentNullException.ThrowIfNull(env);
        string Home() => Absolute(env("HOME")) ?? home;
        switch (system)
        {
            case DesktopSystem.Windows:
            {
                var local = Absolute(env("LOCALAPPDATA"))
                    ?? Path.Combine(Absolute(env("USERPROFILE")) ?? home, "AppData", "Local");
                var root = Path.Combine(local, ProductName);
                return new AppPlaces(root, Path.Combine(root, "Logs"), Path.Combine(root, "Cache"));
            }
            case DesktopSystem.MacOS:
            {
                var library = Path.Combine(Home(), "Library");
                return new AppPlaces(Path.Combine(library, "Application Support", ProductName),
                    Path.Combine(library, "Logs", ProductName), Path.Combine(library, "Caches", ProductName));
            }
            default:
            {
                string Xdg(string name, params string[] fallback) =>
                    Path.Combine(Absolute(env(name)) ?? Path.Combine([Home(), .. fallback]), LinuxName);
                return new AppPlaces(Xdg("XDG_DATA_HOME", ".local", "share"), Xdg("XDG_STATE_HOME", ".local", "state"),
                    Xdg("XDG_CACHE_HOME", ".cache"));
            }
        }
    }

    /// <summary>The places on the system this runs on, for the current user.</summary>
    public static AppPlaces ForThisSystem(Func<string, string?> env) =>
        For(ThisSystem, env, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;
}
