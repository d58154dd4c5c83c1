/*
 * Checks where each desktop system keeps the game's data, logs and cache. AppPlaces.For gets the
 * system, an environment lookup and a fallback home folder as arguments, so the rules of all three
 * systems are tested on any machine without touching its real environment.
 */
using Pocketplay;

namespace SnugPack.Game.Tests.Platform;

public class AppPlacesTests
{
    /// <summary>
    /// A name that is not listed gives null, like an unset variable: FirstOrDefault then returns a
    /// default tuple, whose Value is null.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// Joins with the separator of the machine running the tests, so the expected paths match there
    /// even in another system's rows.
    /// </summary>
    private static string P(params string[] parts) => Path.Combine(parts);

    /// <summary>
    /// The columns are system, environment, data, logs and cache. Each XDG variable is judged by
    /// itself: in the third row the relative "rel" is dropped for data, and logs still get their
    /// default. With no HOME at all the paths start at "/fallback". On Windows, USERPROFILE is used
    /// when LOCALAPPDATA is missing.
    /// </summary>
    public static TheoryData<DesktopSystem, (string, string)[], string, string, string> Systems => new()
    {
        // Linux: the XDG base directories, with their defaults under the home folder; relative values are ignored.
        { DesktopSystem.Linux, [("HOME", "/home/p")], P("/home/p", ".local", "share", "snugpack"), P("/home/p", ".local", "state", "snugpack"), P("/home/p", ".cache", "snugpack") },
        { DesktopSystem.Linux, [("HOME", "/home/p"), ("XDG_DATA_HOME", "/d"), ("XDG_STATE_HOME", "/s"), ("XDG_CACHE_HOME", "/c")],
            P("/d", "snugpack"), P("/s", "snugpack"), P("/c", "snugpack") },
        { DesktopSystem.Linux, [("HOME", "/home/p"), ("XDG_DATA_HOME", "rel"), ("XDG_CACHE_HOME", "")],
            P("/home/p", ".local", "share", "snugpack"), P("/home/p", ".local", "state", "snugpack"), P("/home/p", ".cache", "snugpack") },
        { DesktopSystem.Linux, [], P("/fallback", ".local", "share", "snugpack"), P("/fallback", ".local", "state", "snugpack"), P("/fallback", ".cache", "snugpack") },
        // Windows: everything under the local application data folder.
        { DesktopSystem.Windows, [("LOCALAPPDATA", "/users/p/appdata/local")],
            P("/users/p/appdata/local", "SnugPack"), P("/users/p/appdata/local", "SnugPack", "Logs"), P("/users/p/appdata/local", "SnugPack", "Cache") },
        { DesktopSystem.Windows, [("USERPROFILE", "/users/p")],
            P("/users/p", "AppData", "Local", "SnugPack"), P("/users/p", "AppData", "Local", "SnugPack", "Logs"), P("/users/p", "AppData", "Local", "SnugPack", "Cache") },
        // macOS: the three folders of the user's Library.
        { DesktopSystem.MacOS, [("HOME", "/Users/p"), ("XDG_DATA_HOME", "/ignored")],
            P("/Users/p", "Library", "Application Support", "SnugPack"), P("/Users/p", "Library", "Logs", "SnugPack"), P("/Users/p", "Library", "Caches", "SnugPack") },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_keeps_data_logs_and_cache_in_its_own_places(DesktopSystem system, (string, string)[] env, string data, string logs, string cache) =>
        Assert.Equal(new AppPlaces(data, logs, cache), AppPlaces.For(system, Env(env), "/fallback"));

    [Fact]
    public void A_data_folder_given_on_the_command_line_holds_the_log_and_the_cache_too()
    {
        var here = AppPlaces.In("some/data");
        // The relative folder is made absolute, so a later change of the working directory cannot
        // move the files. Data and logs share it; only the cache gets a subfolder.
        var full = Path.GetFullPath("some/data");
        Assert.Equal(new AppPlaces(full, full, Path.Combine(full, "cache")), here);
    }
}
