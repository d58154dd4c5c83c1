using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The game scene's content, read once at start-up from the content folder: the item catalogue, the level files
/// (each either loaded or with its problems), and the pictures and sounds. A level that does not load is logged
/// with its problems and played as an empty basket, so the level numbers stay in place.
/// </summary>
public sealed class GameContent
{
    private GameContent(ItemCatalogue catalogue, IReadOnlyList<LevelLoad> levels, GameArt art)
    {
        Catalogue = catalogue;
        Levels = levels;
        Art = art;
    }

    public ItemCatalogue Catalogue { get; }
    public IReadOnlyList<LevelLoad> Levels { get; }
    public GameArt Art { get; }

    /// <summary>
    /// Reads the catalogue and the level files; <paramref name="pictures"/> keeps the drawn pictures between starts,
    /// drawn for a window of <paramref name="windowHeight"/> pixels (null: at full size).
    /// </summary>
    public static GameContent Load(Runtime runtime, IImageDecoder? decoder, PictureCache? pictures = null, int? windowHeight = null)
    {
        var root = runtime.Resources.ContentRoot;
        var log = runtime.Log;
        var catalogue = ItemCatalogue.Load(root, log);
        var count = LevelFile.CountLevels(root);
        if (count == 0) log.Error($"Levels: no level files in {(root == null ? "(no content folder)" : Path.Combine(root, LevelFile.Folder))}");
        var levels = new List<LevelLoad>(count);
        for (int n = 1; n <= count; n++)
        {
            var load = LevelFile.Load(root!, n, catalogue);
            if (!load.Ok) log.Error($"Levels: {LevelFile.FileName(n)} does not load ({string.Join("; ", load.Problems)}); it is played as an empty basket");
            levels.Add(load);
        }
        log.Info($"Levels: {levels.Count(l => l.Ok)} of {count} loaded, {catalogue.Items.Count} items in the catalogue");
        return new GameContent(catalogue, levels, new GameArt(runtime, catalogue, decoder, pictures, windowHeight is { } h ? UiPictures.ResolutionFor(h) : 1f));
    }
}
