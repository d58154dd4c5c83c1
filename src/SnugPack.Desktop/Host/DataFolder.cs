namespace SnugPack.Desktop;

/// <summary>Whether the data folder can keep the game's files: made if missing, and a file written into it and removed.</summary>
public static class DataFolder
{
    /// <summary>Null when <paramref name="dir"/> is usable, else the reason it is not.</summary>
    public static string? Problem(string dir)
    {
        try
        {
            if (File.Exists(dir)) return "it is a file";
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e is UnauthorizedAccessException ? "permission denied" : e.Message;
        }
    }
}
