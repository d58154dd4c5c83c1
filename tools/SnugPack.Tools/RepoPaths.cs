namespace SnugPack.Tools;

/// <summary>Where the tools find the sources: the repository holding SnugPack.sln, searched upwards.</summary>
internal static class RepoPaths
{
    public static string Root()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "SnugPack.sln"))) return d.FullName;
        }
        throw new UsageException("cannot find the repository (no SnugPack.sln in the current directory or above)");
    }

    /// <summary>The game's content sources (catalogue and levels).</summary>
    public static string GameContent() => Path.Combine(Root(), "src", "SnugPack.Game", "content");

    /// <summary>The content folder built beside the tools (catalogue, levels, art list, fetched art).</summary>
    public static string BuiltContent() => Path.Combine(AppContext.BaseDirectory, "content");
}
