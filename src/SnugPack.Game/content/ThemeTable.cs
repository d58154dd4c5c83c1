using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The theme table, read from content/themes.json: the one place that says which levels belong to which theme and
/// how each theme looks, sounds and grows harder. Themes follow one another from level 1; a theme's first level is
/// the one after the theme before it. The flow's unlock thresholds, the theme fields of a level, the menus, the play
/// screens, the level generator and the validator all read it.
/// </summary>
public sealed class ThemeTable
{
    public const string FileName = "themes.json";

    /// <summary>Largest theme file read, most themes, and the most levels and items one theme may have.</summary>
    public const long MaxFileBytes = 256 * 1024;
    public const int MaxThemes = 100, MaxLevelsPerTheme = 1000, MaxItemsPerTheme = 200, MaxWordLength = 40;

    private readonly ThemeInfo[] _all;
    private readonly Dictionary<string, ContainerStyle> _styles = new(StringComparer.Ordinal);

    public ThemeTable(IEnumerable<ThemeInfo> themes)
    {
        _all = themes.ToArray();
        if (_all.Length == 0) throw new ArgumentException("ThemeTable: a table needs at least one theme.", nameof(themes));
        for (int i = 0; i < _all.Length; i++)
        {
            var t = _all[i];
            var first = i == 0 ? 1 : _all[i - 1].LastLevel + 1;
            if (t.Number != i + 1 || t.FirstLevel != first || t.LevelCount < 1)
                throw new ArgumentException($"ThemeTable: theme {i + 1} (\"{t.Title}\") must be number {i + 1} from level {first}.", nameof(themes));
            _styles.TryAdd(t.Style.Name, t.Style);
        }
    }

    public IReadOnlyList<ThemeInfo> All => _all;

    public int Count => _all.Length;

    public ThemeInfo this[int index] => _all[index];

    /// <summary>The last level of the last theme.</summary>
    public int LastLevel => _all[^1].LastLevel;

    /// <summary>The theme of a level number, or null outside every theme.</summary>
    public ThemeInfo? Of(int level)
    {
        // A plain loop: the look asks every frame, and a capturing lambda would allocate each time.
        foreach (var t in _all)
            if (level >= t.FirstLevel && level <= t.LastLevel) return t;
        return null;
    }

    /// <summary>The theme after this one, or null after the last.</summary>
    public ThemeInfo? After(ThemeInfo theme) => theme.Number < _all.Length ? _all[theme.Number] : null;

    /// <summary>The theme whose box the last level of this one turns into: the next, or the first after the last.</summary>
    public ThemeInfo Following(ThemeInfo theme) => After(theme) ?? _all[0];

    /// <summary>The theme of a level, clamped to the first and the last theme (for looks, which always need one).</summary>
    public ThemeInfo LookOf(int level) => Of(level) ?? (level < 1 ? _all[0] : _all[^1]);

    /// <summary>A container style of the table by name, or null.</summary>
    public ContainerStyle? Style(string name) => _styles.GetValueOrDefault(name);

    public bool HasStyle(string name) => _styles.ContainsKey(name);

    public string StyleNames => string.Join(", ", _styles.Keys.Select(n => $"\"{n}\""));

    /// <summary>The table shipped beside the program (for the tools and the tests; the game reads its content folder's).</summary>
    public static ThemeTable Shipped => _shipped.Value;

    private static readonly Lazy<ThemeTable> _shipped = new(() =>
        Load(Path.Combine(AppContext.BaseDirectory, "content"), new Log { WriteToConsole = false }));

    /// <summary>
    /// Reads content/themes.json under <paramref name="contentRoot"/>. A missing or damaged file is one error line
    /// naming every problem and gives <see cref="Fallback"/>, so the game still starts.
    /// </summary>
    public static ThemeTable Load(string? contentRoot, Log log)
    {
        var path = contentRoot == null ? FileName : Path.Combine(contentRoot, FileName);
        var problems = new List<string>();
        ThemeTable? table = null;
        try
        {
            if (contentRoot == null || !File.Exists(path)) problems.Add($"{path} not found");
            else table = Parse(BoundedFile.ReadAllText(path, MaxFileBytes), problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"cannot read {path}: {e.Message}");
        }
        if (table != null) return table;
        log.Error($"Themes: {string.Join("; ", problems)}; playing every level as one {ContainerStyles.Basket} theme");
        return Fallback(MaxLevelsPerTheme - 1);
    }

    /// <summary>One theme of <paramref name="levels"/> levels in the first picture: what a game without a usable table plays.</summary>
    public static ThemeTable Fallback(int levels)
    {
        Vector2[] outline = [new(-1.7f, -1.15f), new(1.7f, -1.15f), new(2f, 1.15f), new(-2f, 1.15f)];
        Vector2[] pair = [new(-0.84f, -1f), new(0.84f, -1f), new(0.95f, 1f), new(-0.95f, 1f)];
        var style = new ContainerStyle(ContainerStyles.Basket, ContainerStyles.Basket, outline, pair, new ContainerReach(0.24f, 0.24f, 1f));
        var plan = new DifficultyPlan(5, 8, 0.87f, 0.02f, [], [], []);
        return new ThemeTable([new ThemeInfo(1, "Levels", 1, Math.Max(1, levels), style, "basket", "baskets", Color.FromHex("#FFD35C"), 0, [], plan)]);
    }

    /// <summary>Parses a theme table; every member is checked and each problem names it. Null when there are any.</summary>
    public static ThemeTable? Parse(string json, List<string> problems)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: Json.DocumentOptions); }
        catch (JsonException e) { problems.Add($"not JSON: {e.Message}"); return null; }
        if (root is not JsonObject o || o["themes"] is not JsonArray rows || rows.Count is < 1 or > MaxThemes)
        {
            problems.Add($"\"themes\" must list 1 to {MaxThemes} themes");
            return null;
        }
        var themes = new List<ThemeInfo>();
        var start = problems.Count;
        var first = 1;
        var styles = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < rows.Count; i++)
        {
            var at = $"themes[{i}]";
            if (ReadTheme(rows[i], at, i + 1, first, problems) is not { } t) continue;
            if (!styles.Add(t.Style.Name)) problems.Add($"{at}.container.style \"{t.Style.Name}\" is another theme's");
            themes.Add(t);
            first = t.LastLevel + 1;
        }
        return problems.Count > start ? null : new ThemeTable(themes);
    }

    private static ThemeInfo? ReadTheme(JsonNode? node, string at, int number, int first, List<string> problems)
    {
        if (node is not JsonObject o) { problems.Add($"{at} is not an object"); return null; }
        var start = problems.Count;
        var title = Word(o, "title", at, problems);
        if (!Json.TryInt(o, "levels", out var count) || count is < 1 or > MaxLevelsPerTheme)
            problems.Add($"{at}.levels must be a whole number from 1 to {MaxLevelsPerTheme}");
        ContainerStyle? style = null;
        string container = "", containers = "";
        if (o["container"] is not JsonObject c) problems.Add($"{at}.container is not an object");
        else
        {
            style = ReadStyle(c, at + ".container", problems);
            container = Word(c, "name", at + ".container", problems);
            containers = Word(c, "plural", at + ".container", problems);
        }
        var tint = Color.FromHex(Json.TryString(o, "tint", out var hex) ? hex : "", new Color(-1, -1, -1, -1));
        if (tint.R < 0 || hex.Length != 7) problems.Add($"{at}.tint must be a colour \"#RRGGBB\"");
        if (!Json.TryInt(o, "musicTranspose", out var transpose) || transpose is < -12 or > 12)
            problems.Add($"{at}.musicTranspose must be a whole number of semitones from -12 to 12");
        var items = new List<string>();
        if (o["items"] is not JsonArray ia || ia.Count is < 1 or > MaxItemsPerTheme) problems.Add($"{at}.items must list 1 to {MaxItemsPerTheme} catalogue ids");
        else
            foreach (var item in ia)
                if (item is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { Length: > 0 and <= 64 } id) items.Add(id);
                else problems.Add($"{at}.items holds something that is not an item id");
        var plan = o["plan"] is JsonObject p ? ReadPlan(p, at + ".plan", count, problems) : null;
        if (plan == null && o["plan"] is not JsonObject) problems.Add($"{at}.plan is not an object");
        if (problems.Count > start) return null;
        return new ThemeInfo(number, title, first, count, style!, container, containers, tint, transpose, items.ToArray(), plan!);
    }

    private static string Word(JsonObject o, string name, string at, List<string> problems)
    {
        if (Json.TryString(o, name, out var s) && s.Length is > 0 and <= MaxWordLength && !s.Any(char.IsControl)) return s;
        problems.Add($"{at}.{name} must be 1 to {MaxWordLength} characters of text");
        return "";
    }

    private static ContainerStyle? ReadStyle(JsonObject c, string at, List<string> problems)
    {
        var start = problems.Count;
        if (!Json.TryString(c, "style", out var name) || name.Length is < 1 or > 32 || !name.All(ch => char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) || ch == '-'))
            problems.Add($"{at}.style must be 1 to 32 lower-case letters, digits or '-'");
        if (!Json.TryString(c, "picture", out var picture) || !ContainerStyles.IsKnown(picture))
            problems.Add($"{at}.picture must be one of {ContainerStyles.Names}");
        var outline = Outline(c, "outline", at, problems);
        var pair = Outline(c, "pairOutline", at, problems);
        ContainerReach? reach = null;
        if (c["reach"] is not JsonObject r) problems.Add($"{at}.reach is not an object");
        else
        {
            float Part(string n)
            {
                if (Json.TryFloat(r, n, out var v) && v is >= 0f and <= 3f) return v;
                problems.Add($"{at}.reach.{n} must be a number from 0 to 3");
                return 0f;
            }
            reach = new ContainerReach(Part("side"), Part("below"), Part("above"));
        }
        return problems.Count > start ? null : new ContainerStyle(name, picture, outline, pair, reach!);
    }

    private static Vector2[] Outline(JsonObject c, string name, string at, List<string> problems)
    {
        if (!Json.TryPoints(c[name], out var points, out var why)) problems.Add($"{at}.{name} {why}");
        else if (points.Length is < 3 or > ItemCatalogue.MaxPolygonPoints) problems.Add($"{at}.{name} has {points.Length} points, wanted 3 to {ItemCatalogue.MaxPolygonPoints}");
        else if (points.Any(p => MathF.Abs(p.X) > LevelFile.MaxOutlineCoordinate || MathF.Abs(p.Y) > LevelFile.MaxOutlineCoordinate))
            problems.Add($"{at}.{name} has a point farther than {LevelFile.MaxOutlineCoordinate} from the container");
        else if (Geometry.SignedArea(points) < LevelFile.MinOutlineArea || !Geometry.IsConvex(points))
            problems.Add($"{at}.{name} must be convex, counter-clockwise and enclose at least {LevelFile.MinOutlineArea} square units");
        else return points;
        return [];
    }

    private static DifficultyPlan? ReadPlan(JsonObject p, string at, int levels, List<string> problems)
    {
        var start = problems.Count;
        int fewest = 0, most = 0;
        if (p["items"] is not JsonArray ia || ia.Count != 2 || !TryInt(ia[0], out fewest) || !TryInt(ia[1], out most)
            || fewest < 1 || most < fewest || most > LevelFile.MaxItems)
            problems.Add($"{at}.items must be [fewest, most] from 1 to {LevelFile.MaxItems}");
        float g0 = 0, g1 = 0;
        if (p["greedy"] is not JsonArray ga || ga.Count != 2 || !Json.TryFloat(ga[0], out g0) || !Json.TryFloat(ga[1], out g1)
            || g0 is < 0f or > 1f || g1 is < 0f or > 1f || g1 > g0)
            problems.Add($"{at}.greedy must be [first, last] win rates from 1 down to 0");
        var prePacked = Positions(p, "prePacked", at, levels, problems);
        var secondBox = Positions(p, "secondBox", at, levels, problems);
        var forgotten = Positions(p, "forgotten", at, levels, problems);
        return problems.Count > start ? null : new DifficultyPlan(fewest, most, g0, g1, prePacked, secondBox, forgotten);
    }

    private static int[] Positions(JsonObject p, string name, string at, int levels, List<string> problems)
    {
        if (p[name] == null) return [];
        var list = new List<int>();
        if (p[name] is JsonArray a)
            foreach (var n in a)
                if (TryInt(n, out var k) && k >= 1 && k <= levels) list.Add(k);
                else { problems.Add($"{at}.{name} must list positions from 1 to the theme's {levels} levels"); return []; }
        else problems.Add($"{at}.{name} must be a list of level positions");
        return list.ToArray();
    }

    private static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }
}
