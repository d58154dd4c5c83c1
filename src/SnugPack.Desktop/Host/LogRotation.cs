namespace SnugPack.Desktop;

/// <summary>
/// Keeps the logs of the last few runs: before a run writes "log.txt", the older logs move up one number
/// ("log.1.txt" is the run before, up to "log.<see cref="Kept"/>.txt"), and the oldest is dropped.
/// </summary>
internal static class LogRotation
{
    /// <summary>Earlier runs whose logs are kept beside the current one.</summary>
    public const int Kept = 4;

    public static string Numbered(string dir, string file, int n) =>
        Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(file)}.{n}{Path.GetExtension(file)}");

    /// <summary>Moves the logs up; true when it could. A log in use elsewhere or a read-only folder leaves them as they are.</summary>
    public static bool Rotate(string dir, string file, out string? problem)
    {
        problem = null;
        try
        {
            var current = Path.Combine(dir, file);
            if (!File.Exists(current)) return true;
            var oldest = Numbered(dir, file, Kept);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int n = Kept - 1; n >= 1; n--)
            {
                var from = Numbered(dir, file, n);
                if (File.Exists(from)) File.Move(from, Numbered(dir, file, n + 1));
            }
            File.Move(current, Numbered(dir, file, 1));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }
}
