using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>The outcome of reading one level file: the level, or the problems that kept it from loading.</summary>
/// <remarks><paramref name="Stale"/>: theme fields an older file still stores that disagree with the theme table.</remarks>
public sealed record LevelLoad(int Number, string Path, LevelData? Data, IReadOnlyList<string> Problems, IReadOnlyList<string>? Stale = null)
{
    public bool Ok => Data != null && Problems.Count == 0;

    /// <summary>No file for this number (a gap below the highest level file).</summary>
    public bool IsMissing { get; init; }

    /// <summary>The catalogue items this level names that the catalogue does not have.</summary>
    public IReadOnlyList<string> UnknownItems { get; init; } = [];

    /// <summary>The level fails only because it names items the catalogue does not have.</summary>
    public bool FailsOnlyForUnknownItems => !Ok && Problems.Count > 0 && UnknownItems.Count == Problems.Count;
}

/// <summary>
/// Reads the level files content/levels/NNN.json (001, 002, …). Every member is checked, numbers against bounds
/// that keep a level on screen and playable; a file with a problem does not load, and each problem names the member.
/// What the theme table implies of a level (its place in its theme, the theme's size, whether it ends the theme and
/// the box it turns into) is not stored but taken from the table; an older file that still stores it loads, and what
/// disagrees with the table is reported once for all files (<see cref="LogStoredThemeFields"/>).
/// </summary>
public static class LevelFile
{
    public const string Folder = "levels";
    /// <summary>
    /// LevelBuilder hands PackScript a box and at most one secondBox, so raising this limit needs a
    /// change there too.
    /// </summary>
    public const int MaxContainers = 2;

    /// <summary>Highest level number read (file names have at least three digits: 001.json … 999.json, 1000.json …).</summary>
    public const int MaxLevelNumber = 9999;

    /// <summary>Largest level file read; a level of the most items is a few kilobytes.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>Most items one level may list; the fullest shipped level has a handful.</summary>
    public const int MaxItems = 30;

    /// <summary>Largest distance from the world origin of a place in a level (the view is about 6 × 10 units).</summary>
    public const float MaxCoordinate = 10f;

    /// <summary>Largest distance from its container's place of an outline point, and the smallest outline area.</summary>
    public const float MaxOutlineCoordinate = 6f, MinOutlineArea = 0.25f;

    private const string NotInCatalogue = "\" is not in the item catalogue";

    // The item a problem line says the catalogue lacks, or null for any other problem.
    private static string? UnknownItem(string problem)
    {
        if (!problem.EndsWith(NotInCatalogue, StringComparison.Ordinal)) return null;
        var open = problem.LastIndexOf(".item \"", StringComparison.Ordinal);
        return open < 0 ? null : problem[(open + 7)..^NotInCatalogue.Length];
    }

    /// <summary>
    /// Pads to three digits, so 7 gives "007.json"; the invariant culture keeps the name the same
    /// on each machine.
    /// </summary>
    public static string FileName(int level) => level.ToString("000", CultureInfo.InvariantCulture) + ".json";

    /// <summary>
    /// N: the highest number of a level file present (NNN.json). Numbers below it without a file are still levels:
    /// they load as a problem each, so the levels after a gap keep their numbers.
    /// </summary>
    public static int CountLevels(string? contentRoot)
    {
        if (contentRoot == null) return 0;
        var dir = System.IO.Path.Combine(contentRoot, Folder);
        if (!Directory.Exists(dir)) return 0;
        int n = 0;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
        {
            var stem = System.IO.Path.GetFileNameWithoutExtension(file);
            // Only the name the level's number gives ("0001.json" is not level 1's file, which is "001.json").
            if (stem.Length is >= 3 and <= 4 && stem.All(char.IsAsciiDigit)
                && int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k is >= 1 and <= MaxLevelNumber
                && FileName(k) == System.IO.Path.GetFileName(file))
                n = Math.Max(n, k);
        }
        return n;
    }

    /// <summary>Reads level <paramref name="level"/>; <paramref name="themes"/> is the content's theme table (the shipped one when null).</summary>
    public static LevelLoad Load(string contentRoot, int level, ItemCatalogue catalogue, ThemeTable? themes = null)
    {
        var path = System.IO.Path.Combine(contentRoot, Folder, FileName(level));
        if (!File.Exists(path)) return new LevelLoad(level, path, null, [$"{FileName(level)} is missing"]) { IsMissing = true };
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LevelLoad(level, path, null, [$"cannot read {path}: {e.Message}"]);
        }
        var problems = new List<string>();
        var stale = new List<string>();
        var data = Parse(text, level, catalogue, problems, themes, stale);
        var unknown = problems.Select(UnknownItem).OfType<string>().ToList();
        return new LevelLoad(level, path, problems.Count == 0 ? data : null, problems, stale) { UnknownItems = unknown };
    }

    /// <summary>One warning line for every loaded file whose stored theme fields disagree with the table, or none.</summary>
    public static void LogStoredThemeFields(IReadOnlyList<LevelLoad> loads, Log log)
    {
        var stale = loads.Where(l => l.Stale is { Count: > 0 }).ToList();
        if (stale.Count == 0) return;
        var shown = string.Join("; ", stale.Take(5).Select(l => $"{FileName(l.Number)}: {string.Join(", ", l.Stale!)}"));
        log.Warning($"Levels: {stale.Count} level file(s) store theme fields that disagree with the theme table, whose values are used ({shown}{(stale.Count > 5 ? "; …" : "")})");
    }

    /// <summary>Parses a level; problems are added to <paramref name="problems"/> and the result is null when there are any.</summary>
    public static LevelData? Parse(string json, int expectedLevel, ItemCatalogue catalogue, List<string> problems, ThemeTable? themes = null, List<string>? stale = null)
    {
        themes ??= ThemeTable.Shipped;
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: Json.DocumentOptions); }
        catch (JsonException e) { problems.Add($"not JSON: {e.Message}"); return null; }
        if (root is not JsonObject o) { problems.Add("the file is not a JSON object"); return null; }

        if (!Json.TryInt(o, "level", out var number)) problems.Add("\"level\" is missing or not a whole number");
        else if (number != expectedLevel) problems.Add($"\"level\" is {number} but the file is {FileName(expectedLevel)}");
        var theme = themes.Of(expectedLevel);
        if (theme == null) problems.Add($"level {expectedLevel} belongs to no theme (the themes end at level {themes.LastLevel})");
        var boxAlreadyIn = Bool(o, "boxAlreadyIn", problems);
        var prePackedItem = Bool(o, "prePackedItem", problems);

        var containers = new List<ContainerData>();
        if (o["containers"] is not JsonArray ca || ca.Count is < 1 or > MaxContainers)
            problems.Add($"\"containers\" must list 1 to {MaxContainers} containers");
        else
            for (int i = 0; i < ca.Count; i++)
                if (ReadContainer(ca[i], $"containers[{i}]", theme?.ContainerStyle ?? themes[0].ContainerStyle, themes, problems) is { } c) containers.Add(c);

        var items = new List<LevelItemData>();
        // No items would be won the moment it starts; too many would stall the start for nothing.
        if (o["items"] is not JsonArray ia || ia.Count is < 1 or > MaxItems) problems.Add($"\"items\" must list 1 to {MaxItems} items");
        else
            for (int i = 0; i < ia.Count; i++)
                if (ReadItem(ia[i], $"items[{i}]", catalogue, problems) is { } it) items.Add(it);

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var it in items)
            if (!names.Add(it.Name)) problems.Add($"two items are named \"{it.Name}\"");
        if (prePackedItem != items.Any(i => i.PrePacked))
            problems.Add(prePackedItem ? "\"prePackedItem\" is set but no item is \"prePacked\"" : "an item is \"prePacked\" but \"prePackedItem\" is not set");

        ForgottenItemData? forgotten = null;
        if (o["thereIsOneMore"] is JsonObject fo) forgotten = ReadForgotten(fo, catalogue, problems);
        else if (o["thereIsOneMore"] != null) problems.Add("\"thereIsOneMore\" must be an object");

        var itemSound = Sounds.ItemPlaced;
        var wrongSound = Sounds.WrongPlacement;
        if (o["sounds"] is JsonObject so)
        {
            if (so["item"] != null && (!Json.TryString(so, "item", out itemSound) || !Sounds.IsKnown(itemSound))) problems.Add($"\"sounds.item\" must be one of {Sounds.Names}");
            if (so["wrong"] != null && (!Json.TryString(so, "wrong", out wrongSound) || !Sounds.IsKnown(wrongSound))) problems.Add($"\"sounds.wrong\" must be one of {Sounds.Names}");
        }
        else if (o["sounds"] != null) problems.Add("\"sounds\" must be an object");

        if (problems.Count > 0 || theme == null) return null;
        var last = expectedLevel == theme.LastLevel;
        var derived = new LevelData
        {
            Level = number,
            CurrentLevelInTheme = theme.LevelInTheme(expectedLevel),
            MaxLevels = theme.LevelCount,
            BoxAlreadyIn = boxAlreadyIn,
            ThemeFinal = last,
            PrePackedItem = prePackedItem,
            Containers = containers,
            Items = items,
            ThereIsOneMore = forgotten,
            // The last theme's last level shows the first theme's box: play goes on at level 1.
            NextThemeBox = last ? themes.Following(theme).ContainerStyle : null,
            ItemSound = itemSound,
            WrongSound = wrongSound,
        };
        if (stale != null) CompareStored(o, derived, stale);
        return derived;
    }

    // An older file's theme fields: what disagrees with the table is noted, the table's value is used.
    private static void CompareStored(JsonObject o, LevelData d, List<string> stale)
    {
        void Check(string name, string want, Func<JsonNode, string> read)
        {
            if (o[name] is not { } node) return;
            var have = read(node);
            if (have != want) stale.Add($"\"{name}\" is {have}, the table says {want}");
        }
        static string Text(JsonNode n) => n.ToJsonString();
        Check("currentLevelInTheme", d.CurrentLevelInTheme.ToString(CultureInfo.InvariantCulture), Text);
        Check("maxLevels", d.MaxLevels.ToString(CultureInfo.InvariantCulture), Text);
        Check("themeFinal", d.ThemeFinal ? "true" : "false", Text);
        Check("nextThemeBox", d.NextThemeBox == null ? "null" : $"\"{d.NextThemeBox}\"", Text);
    }

    /// <summary>
    /// An absent member counts as false. A wrong kind, such as "yes" in quotes, also returns false
    /// but adds a problem.
    /// </summary>
    private static bool Bool(JsonObject o, string name, List<string> problems)
    {
        if (!Json.TryBool(o, name, false, out var v)) problems.Add($"\"{name}\" must be true or false");
        return v;
    }

    // A container without a style is drawn in its theme's.
    private static ContainerData? ReadContainer(JsonNode? node, string at, string defaultStyle, ThemeTable themes, List<string> problems)
    {
        if (node is not JsonObject o) { problems.Add($"{at} is not an object"); return null; }
        var start = problems.Count;
        if (!Json.TryString(o, "name", out var name) || name.Length == 0) problems.Add($"{at}.name is missing");
        var style = Json.TryString(o, "style", out var s) ? s : defaultStyle;
        if (!themes.HasStyle(style)) problems.Add($"{at}.style \"{style}\" is not one of the theme table's {themes.StyleNames}");
        var position = Place(o, "position", at, problems);
        if (!Json.TryPoints(o["inner"], out var inner, out var why)) problems.Add($"{at}.inner {why}");
        else if (inner.Length is < 3 or > ItemCatalogue.MaxPolygonPoints) problems.Add($"{at}.inner has {inner.Length} points, wanted 3 to {ItemCatalogue.MaxPolygonPoints}");
        else if (inner.Any(p => MathF.Abs(p.X) > MaxOutlineCoordinate || MathF.Abs(p.Y) > MaxOutlineCoordinate))
            problems.Add($"{at}.inner has a point farther than {MaxOutlineCoordinate} from the container");
        else if (Geometry.SignedArea(inner) <= 0 || !Geometry.IsSimple(inner)) problems.Add($"{at}.inner must be a counter-clockwise outline that does not cross itself");
        else if (Geometry.SignedArea(inner) < MinOutlineArea) problems.Add($"{at}.inner encloses less than {MinOutlineArea} square units");
        return problems.Count > start ? null : new ContainerData(name, style, position, inner);
    }

    private static LevelItemData? ReadItem(JsonNode? node, string at, ItemCatalogue catalogue, List<string> problems)
    {
        if (node is not JsonObject o) { problems.Add($"{at} is not an object"); return null; }
        var start = problems.Count;
        if (!Json.TryString(o, "item", out var id)) problems.Add($"{at}.item is missing");
        else if (!catalogue.TryGet(id, out _)) problems.Add($"{at}.item \"{id}{NotInCatalogue}");
        var name = Json.TryString(o, "name", out var n) && n.Length > 0 ? n : id;
        var scale = ReadScale(o, at, problems);
        var rotation = ReadRotation(o, at, problems);
        var startPlace = Place(o, "start", at, problems);
        var hint = Place(o, "hint", at, problems);
        var group = HintGroup.First;
        if (o["hintList"] != null)
        {
            Json.TryString(o, "hintList", out var g);
            switch (g)
            {
                case "first": group = HintGroup.First; break;
                case "second": group = HintGroup.Second; break;
                case "none": group = HintGroup.None; break;
                default: problems.Add($"{at}.hintList must be \"first\", \"second\" or \"none\""); break;
            }
        }
        if (!Json.TryBool(o, "prePacked", false, out var prePacked)) problems.Add($"{at}.prePacked must be true or false");
        if (!Json.TryBool(o, "tutorialHand", false, out var hand)) problems.Add($"{at}.tutorialHand must be true or false");
        if (prePacked && Vector2.DistanceSquared(startPlace, hint) > 1e-8f) problems.Add($"{at} is pre-packed, so its start must be its hint place");
        return problems.Count > start ? null : new LevelItemData(name, id, startPlace, scale, rotation, hint, group, prePacked, hand);
    }

    private static ForgottenItemData? ReadForgotten(JsonObject o, ItemCatalogue catalogue, List<string> problems)
    {
        const string at = "thereIsOneMore";
        var start = problems.Count;
        if (!Json.TryString(o, "item", out var id)) problems.Add($"{at}.item is missing");
        else if (!catalogue.TryGet(id, out _)) problems.Add($"{at}.item \"{id}{NotInCatalogue}");
        var scale = ReadScale(o, at, problems);
        var rotation = ReadRotation(o, at, problems);
        var hint = Place(o, "hint", at, problems);
        return problems.Count > start ? null : new ForgottenItemData(id, scale, rotation, hint);
    }

    private static Vector2 Place(JsonObject o, string name, string at, List<string> problems)
    {
        // Each axis is tested alone and the limit itself passes, so (10, 10) is accepted. A bad
        // place is still returned, as (0, 0) or as read, and the caller drops its record because
        // of the added problem.
        if (!Json.TryVector(o[name], out var v)) problems.Add($"{at}.{name} is not [x, y]");
        else if (MathF.Abs(v.X) > MaxCoordinate || MathF.Abs(v.Y) > MaxCoordinate) problems.Add($"{at}.{name} lies farther than {MaxCoordinate} from the centre");
        return v;
    }

    private static float ReadScale(JsonObject o, string at, List<string> problems)
    {
        // Without a scale the item keeps its catalogue size.
        if (o["scale"] == null) return 1f;
        // Both ends pass. The 1 returned after a problem only lets the remaining members be
        // checked.
        if (!Json.TryFloat(o, "scale", out var s) || s is < 0.2f or > 3f) { problems.Add($"{at}.scale must be a number from 0.2 to 3"); return 1f; }
        return s;
    }

    private static float ReadRotation(JsonObject o, string at, List<string> problems)
    {
        if (o["rotation"] == null) return 0f;
        // Both full turns, −360 and 360, are allowed; the value is kept as written and not
        // wrapped.
        if (!Json.TryFloat(o, "rotation", out var r) || MathF.Abs(r) > 360f) { problems.Add($"{at}.rotation must be degrees from -360 to 360"); return 0f; }
        return r;
    }
}
