using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>
/// The folders and files a command is pointed at, checked before any work: one that cannot be used ends the command
/// with a line naming it and exit code 2, as the game does with its own paths.
/// </summary>
internal static class ToolPaths
{
    public const int UnusablePath = 2;

    /// <summary>Makes <paramref name="dir"/> (and its parents) as the folder a command writes into.</summary>
    public static string OutputFolder(string dir, string what = "output folder")
    {
        try
        {
            if (File.Exists(dir)) throw new IOException("it is a file");
            Directory.CreateDirectory(dir);
            // A folder that exists but takes no files (a read-only mount, /proc) fails here rather than mid-run.
            var probe = Path.Combine(dir, ".snugpack-write-" + Guid.NewGuid().ToString("N")[..8]);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw Unusable($"cannot use {dir} as the {what}: {Reason(e)}");
        }
    }

    /// <summary>The folder of <paramref name="file"/> made ready for it to be written.</summary>
    public static string OutputFile(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) OutputFolder(dir, "folder of " + file);
        if (Directory.Exists(file)) throw Unusable($"cannot write {file}: it is a folder");
        return file;
    }

    /// <summary>The text of an input file, regular and bounded.</summary>
    public static string InputText(string file, long maxBytes = 64L * 1024 * 1024)
    {
        try { return BoundedFile.ReadAllText(file, maxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw Unusable($"cannot read {file}: {Reason(e)}");
        }
    }

    /// <summary>The catalogue a command builds levels with; one that cannot be read at all ends the command.</summary>
    public static ItemCatalogue Catalogue(string content, Log log)
    {
        var catalogue = ItemCatalogue.Load(content, log);
        if (catalogue.Problem is { } problem) throw Unusable($"the item catalogue cannot be used: {problem}");
        return catalogue;
    }

    public static ToolException Unusable(string message) => new(message, UnusablePath);

    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "no such file or folder, or it cannot be made there",
        UnauthorizedAccessException => "permission denied",
        _ => e.Message,
    };
}
