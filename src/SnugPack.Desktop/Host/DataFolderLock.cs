namespace SnugPack.Desktop;

/// <summary>
/// The lock a running game holds on its data folder, so that a second game never writes the same store, log and
/// analytics beside it. It is the operating system's lock on an open file (<see cref="FileName"/>), so it ends
/// with the process however the process ends: a killed game leaves a lock file that the next start simply takes.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Taken,
        /// <summary>Another running game holds it.</summary>
        HeldElsewhere,
        /// <summary>The lock file cannot be made (the folder cannot be created or written): nothing is kept there anyway.</summary>
        Unavailable,
    }

    private readonly FileStream? _file;

    private DataFolderLock(Outcome outcome, FileStream? file, string? problem)
    {
        State = outcome;
        _file = file;
        Problem = problem;
    }

    public Outcome State { get; }

    /// <summary>Why the lock could not be made, for <see cref="Outcome.Unavailable"/>.</summary>
    public string? Problem { get; }

    public static DataFolderLock Take(string dataDir)
    {
        string path;
        try
        {
            Directory.CreateDirectory(dataDir);
            path = Path.Combine(dataDir, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(Outcome.Unavailable, null, e.Message);
        }
        try
        {
            // FileShare.None is an exclusive lock on every platform .NET runs on (flock on Unix, a share mode on Windows).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(Outcome.Taken, file, null);
        }
        catch (IOException e) when (IsHeld(e))
        {
            return new DataFolderLock(Outcome.HeldElsewhere, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(Outcome.Unavailable, null, e.Message);
        }
    }

    // A lock held by another process: EWOULDBLOCK on Unix (its errno as the HResult: 11 on Linux, 35 on macOS and
    // the BSDs), a sharing or lock violation on Windows.
    private static bool IsHeld(IOException e)
    {
        if (e.GetType() != typeof(IOException)) return false;
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose() => _file?.Dispose();
}
