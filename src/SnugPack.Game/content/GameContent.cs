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
    private GameContent(ItemCatalogue catalogue, ThemeTable themes, IReadOnlyList<LevelLoad> levels, GameArt art)
    {
        Themes = themes;
        Catalogue = catalogue;
        Levels = levels;
        Art = art;
    }

    public ItemCatalogue Catalogue { get; }
    public ThemeTable Themes { get; }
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
        var themes = ThemeTable.Load(root, log);
        var count = LevelFile.CountLevels(root);
        if (count == 0) log.Error($"Levels: no level files in {(root == null ? "(no content folder)" : Path.Combine(root, LevelFile.Folder))}");
        var levels = new List<LevelLoad>(count);
        for (int n = 1; n <= count; n++)
        {
            var load = LevelFile.Load(root!, n, catalogue, themes);
            if (!load.Ok) log.Error($"Levels: {LevelFile.FileName(n)} does not load ({string.Join("; ", load.Problems)}); it is played as an empty basket");
            levels.Add(load);
        }
        LevelFile.LogStoredThemeFields(levels, log);
        if (count > themes.LastLevel) log.Error($"Themes: the theme table ends at level {themes.LastLevel} but there are {count} levels; the levels after it do not load");
        log.Info($"Levels: {levels.Count(l => l.Ok)} of {count} loaded, {catalogue.Items.Count} items in the catalogue, {themes.Count} themes");
        return new GameContent(catalogue, themes, levels, new GameArt(runtime, catalogue, themes, decoder, pictures, windowHeight is { } h ? UiPictures.ResolutionFor(h) : 1f));
    }
}
