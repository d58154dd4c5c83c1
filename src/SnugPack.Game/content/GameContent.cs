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
        // The files are read and checked side by side: a content of a thousand levels starts as soon as one of a hundred.
        var loads = new LevelLoad[count];
        if (count > 0) Parallel.For(1, count + 1, n => loads[n - 1] = LevelFile.Load(root!, n, catalogue, themes));
        var levels = new List<LevelLoad>(loads);
        // One line per cause: a stray high file or a broken catalogue would otherwise write a line for every level.
        var missing = new List<int>();
        var lacking = new List<int>();
        var lackedItems = new SortedSet<string>(StringComparer.Ordinal);
        var alike = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var load in loads)
        {
            var n = load.Number;
            if (load.Ok) continue;
            if (load.IsMissing) missing.Add(n);
            // Past the theme table every level fails alike: one line below says so for all of them.
            else if (n > themes.LastLevel) continue;
            else if (load.FailsOnlyForUnknownItems)
            {
                lacking.Add(n);
                lackedItems.UnionWith(load.UnknownItems);
            }
            else
            {
                // Levels that fail with the very same words (a container style the table lacks, say) share a line.
                var why = string.Join("; ", load.Problems);
                if (!alike.TryGetValue(why, out var same)) alike[why] = same = [];
                same.Add(n);
            }
        }
        foreach (var (why, same) in alike)
            log.Error($"Levels: {Files(same)} {(same.Count == 1 ? "does" : "do")} not load ({why}); {Played(same.Count)}");
        if (missing.Count > 0)
            log.Error($"Levels: {Files(missing)} {(missing.Count == 1 ? "is" : "are")} missing below the highest level file, {LevelFile.FileName(count)}; {Played(missing.Count)}");
        if (lacking.Count > 0)
            log.Error(catalogue.Problem is { } broken
                ? $"Levels: none of the {lacking.Count} levels can be built without the item catalogue ({broken}); {Played(lacking.Count)}"
                : $"Levels: {Files(lacking)} {(lacking.Count == 1 ? "names" : "name")} items the catalogue does not have ({Cut(lackedItems)}); {Played(lacking.Count)}");
        if (count > themes.LastLevel)
            log.Error($"Levels: the theme table ends at level {themes.LastLevel} but the level files go on to {LevelFile.FileName(count)}; {Played(count - themes.LastLevel)}");
        LevelFile.LogStoredThemeFields(levels, log);
        log.Info($"Levels: {levels.Count(l => l.Ok)} of {count} loaded, {catalogue.Items.Count} items in the catalogue, {themes.Count} themes");
        return new GameContent(catalogue, themes, levels, new GameArt(runtime, catalogue, themes, decoder, pictures, windowHeight is { } h ? UiPictures.ResolutionFor(h) : 1f));
    }

    // "002.json, 004.json to 998.json": level files as ranges.
    private static string Files(List<int> numbers)
    {
        var parts = new List<string>();
        for (int i = 0; i < numbers.Count;)
        {
            int j = i;
            while (j + 1 < numbers.Count && numbers[j + 1] == numbers[j] + 1) j++;
            parts.Add(j == i ? LevelFile.FileName(numbers[i]) : $"{LevelFile.FileName(numbers[i])} to {LevelFile.FileName(numbers[j])}");
            i = j + 1;
        }
        return parts.Count <= 10 ? string.Join(", ", parts) : string.Join(", ", parts.Take(10)) + $" and {parts.Count - 10} more ranges";
    }

    private static string Played(int levels) => levels == 1 ? "it is played as an empty basket" : "they are played as empty baskets";

    private static string Cut(IReadOnlyCollection<string> items) =>
        string.Join(", ", items.Take(10).Select(i => "\"" + i + "\"")) + (items.Count > 10 ? $" and {items.Count - 10} more" : "");
}
