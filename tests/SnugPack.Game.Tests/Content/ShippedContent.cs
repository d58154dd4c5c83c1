using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>The catalogue and level files as the build ships them beside the tests.</summary>
public static class ShippedContent
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "content");

    public static ItemCatalogue Catalogue() => ItemCatalogue.Load(Root, new Log { WriteToConsole = false });

    public static LevelData Level(int n) => LevelFile.Load(Root, n, Catalogue()).Data
        ?? throw new InvalidOperationException($"level {n} does not load");
}
