using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

public class LevelFileTests
{
    [Fact]
    public void The_hundred_levels_load_and_count_within_their_themes()
    {
        var catalogue = ShippedContent.Catalogue();
        Assert.Equal(Themes.LastLevel, LevelFile.CountLevels(ShippedContent.Root));
        foreach (var theme in Themes.All)
            for (int n = theme.FirstLevel; n <= theme.LastLevel; n++)
            {
                var load = LevelFile.Load(ShippedContent.Root, n, catalogue);
                Assert.True(load.Ok, $"level {n}: {string.Join("; ", load.Problems)}");
                var l = load.Data!;
                Assert.Equal((n, n - theme.FirstLevel + 1, theme.LevelCount), (l.Level, l.CurrentLevelInTheme, l.MaxLevels));
                Assert.Equal(n == theme.LastLevel, l.ThemeFinal);
                Assert.All(l.Containers, c => Assert.Equal(theme.ContainerStyle, c.Style));
                // The last level shows the next theme's box; after the last theme, the first one's, as play wraps.
                Assert.Equal(n == theme.LastLevel ? (Themes.After(theme) ?? Themes.All[0]).ContainerStyle : null, l.NextThemeBox);
            }
    }

    [Fact]
    public void The_levels_bring_the_features_in_order_and_grow_gently()
    {
        var levels = Enumerable.Range(1, 10).Select(ShippedContent.Level).ToList();
        Assert.InRange(levels[0].Items.Count, 2, 3);
        Assert.Single(levels[0].Items, i => i.TutorialHand);
        Assert.Single(levels[3].Items, i => i.HintGroup == HintGroup.None);
        Assert.Contains(levels, l => l.PrePackedItem);
        Assert.Contains(levels, l => l.Containers.Count == 2);
        Assert.Contains(levels, l => l.ThereIsOneMore != null);
        Assert.Equal(ContainerStyles.Backpack, levels[9].NextThemeBox);
        var counts = levels.Select(l => l.Items.Count + (l.ThereIsOneMore != null ? 1 : 0)).ToList();
        for (int i = 1; i < counts.Count; i++) Assert.True(counts[i] >= counts[i - 1] - 1, $"item counts {string.Join(", ", counts)}");
        Assert.True(counts[^1] > counts[0] + 3, $"item counts {string.Join(", ", counts)}");
    }

    private const string Valid = """
        {
          "level": 3, "currentLevelInTheme": 3, "maxLevels": 10,
          "containers": [ { "name": "Basket", "style": "basket", "position": [0, -2], "inner": [[-1.7, -1.15], [1.7, -1.15], [2, 1.15], [-2, 1.15]] } ],
          "items": [ { "name": "Apple", "item": "apple", "start": [0, 2], "hint": [0, -2] } ]
        }
        """;

    [Fact]
    public void A_minimal_level_loads_with_the_defaults()
    {
        var problems = new List<string>();
        var level = LevelFile.Parse(Valid, 3, ShippedContent.Catalogue(), problems);
        Assert.Empty(problems);
        var item = Assert.Single(level!.Items);
        Assert.Equal((1f, 0f, HintGroup.First, false), (item.Scale, item.Rotation, item.HintGroup, item.PrePacked));
        Assert.Equal((Sounds.ItemPlaced, Sounds.WrongPlacement), (level.ItemSound, level.WrongSound));
        Assert.Null(level.ThereIsOneMore);
    }

    [Theory]
    [InlineData("\"level\": 3", "\"level\": 4", "\"level\" is 4 but the file is 003.json")]
    [InlineData("\"maxLevels\": 10", "\"maxLevels\": 2", "exceeds \"maxLevels\"")]
    [InlineData("\"item\": \"apple\"", "\"item\": \"anvil\"", "items[0].item \"anvil\" is not in the item catalogue")]
    [InlineData("\"hint\": [0, -2]", "\"hint\": [0]", "items[0].hint is not [x, y]")]
    [InlineData("\"start\": [0, 2]", "\"start\": [0, 2], \"hintList\": \"third\"", "items[0].hintList")]
    [InlineData("\"start\": [0, 2]", "\"start\": [0, -2], \"prePacked\": true", "\"prePackedItem\" is not set")]
    [InlineData("\"start\": [0, 2]", "\"start\": [0, 2], \"prePacked\": true", "its start must be its hint place")]
    [InlineData("\"style\": \"basket\"", "\"style\": \"crate\"", "containers[0].style \"crate\"")]
    [InlineData("[2, 1.15], [-2, 1.15]", "[-2, 1.15], [2, 1.15]", "containers[0].inner must be a counter-clockwise outline that does not cross itself")]
    [InlineData("\"maxLevels\": 10,", "\"maxLevels\": 10, \"themeFinal\": true,", "needs \"nextThemeBox\"")]
    [InlineData("\"maxLevels\": 10,", "\"maxLevels\": 10, \"sounds\": { \"item\": \"moo\" },", "\"sounds.item\"")]
    [InlineData("\"maxLevels\": 10,", "\"maxLevels\": 10, \"thereIsOneMore\": { \"item\": \"cheese\" },", "thereIsOneMore.hint")]
    [InlineData("\"currentLevelInTheme\": 3", "\"currentLevelInTheme\": 4", "\"currentLevelInTheme\" is 4 but level 3 is level 3 of theme 1")]
    [InlineData("\"maxLevels\": 10", "\"maxLevels\": 20", "\"maxLevels\" is 20 but theme 1 has 10 levels")]
    [InlineData("\"maxLevels\": 10,", "\"maxLevels\": 10, \"themeFinal\": true, \"nextThemeBox\": \"backpack\",", "\"themeFinal\" is set but theme 1 ends at level 10")]
    [InlineData("\"level\": 3,", "\"level\": 3, \"level\": 3,", "not JSON")]
    [InlineData("[[-1.7, -1.15], [1.7, -1.15], [2, 1.15], [-2, 1.15]]", "[[-1e20, -1e20], [1e20, -1e20], [1e20, 1e20], [-1e20, 1e20]]", "containers[0].inner has a point farther than")]
    [InlineData("[[-1.7, -1.15], [1.7, -1.15], [2, 1.15], [-2, 1.15]]", "[[0, 0], [1, 0], [1, 0.000001]]", "containers[0].inner encloses less than")]
    [InlineData("\"position\": [0, -2]", "\"position\": [0, -2e20]", "containers[0].position lies farther than")]
    [InlineData("\"start\": [0, 2]", "\"start\": [1e6, 2]", "items[0].start lies farther than")]
    [InlineData("\"hint\": [0, -2]", "\"hint\": [0, -1e30]", "items[0].hint lies farther than")]
    public void A_faulty_member_keeps_the_level_from_loading_and_is_named(string find, string replace, string problem)
    {
        var problems = new List<string>();
        var level = LevelFile.Parse(Valid.Replace(find, replace), 3, ShippedContent.Catalogue(), problems);
        Assert.Null(level);
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(10, 10, 10, "false", null, "level 10 ends theme 1, so \"themeFinal\" must be set")]
    [InlineData(10, 10, 10, "true", "basket", "\"nextThemeBox\" is \"basket\" but the next theme packs into \"backpack\"")]
    [InlineData(11, 11, 10, "false", null, "\"currentLevelInTheme\" is 11 but level 11 is level 1 of theme 2")]
    [InlineData(100, 20, 20, "true", "backpack", "the next theme packs into \"basket\"")]
    [InlineData(101, 1, 20, "false", null, "level 101 belongs to no theme")]
    public void The_theme_fields_must_match_the_theme_table(int level, int inTheme, int maxLevels, string final, string? next, string problem)
    {
        var head = $"\"level\": {level}, \"currentLevelInTheme\": {inTheme}, \"maxLevels\": {maxLevels}, \"themeFinal\": {final},"
            + (next == null ? "" : $" \"nextThemeBox\": \"{next}\",");
        var json = Valid.Replace("\"level\": 3, \"currentLevelInTheme\": 3, \"maxLevels\": 10,", head);
        var problems = new List<string>();
        Assert.Null(LevelFile.Parse(json, level, ShippedContent.Catalogue(), problems));
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));

        // The same file with the table's values loads.
        var theme = Themes.Of(Math.Min(level, Themes.LastLevel))!;
        if (level > Themes.LastLevel) return;
        var last = level == theme.LastLevel;
        var fixedHead = $"\"level\": {level}, \"currentLevelInTheme\": {theme.LevelInTheme(level)}, \"maxLevels\": {theme.LevelCount}, \"themeFinal\": {(last ? "true" : "false")},"
            + (last ? $" \"nextThemeBox\": \"{(Themes.After(theme) ?? Themes.All[0]).ContainerStyle}\"," : "");
        problems.Clear();
        Assert.NotNull(LevelFile.Parse(Valid.Replace("\"level\": 3, \"currentLevelInTheme\": 3, \"maxLevels\": 10,", fixedHead), level, ShippedContent.Catalogue(), problems));
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData(0)]    // won the moment it starts
    [InlineData(1000)] // would stall the start
    public void A_level_with_no_items_or_too_many_does_not_load(int count)
    {
        var item = """{ "name": "Apple", "item": "apple", "start": [0, 2], "hint": [0, -2] }""";
        var items = string.Join(", ", Enumerable.Range(0, count).Select(i => item.Replace("Apple", "Apple" + i)));
        var json = Valid.Replace("[ " + item + " ]", "[" + items + "]");
        Assert.NotEqual(Valid, json);
        var problems = new List<string>();
        Assert.Null(LevelFile.Parse(json, 3, ShippedContent.Catalogue(), problems));
        Assert.Contains(problems, p => p.Contains($"\"items\" must list 1 to {LevelFile.MaxItems} items", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_file_that_is_not_json_reports_so()
    {
        var problems = new List<string>();
        Assert.Null(LevelFile.Parse("{ not json", 1, ShippedContent.Catalogue(), problems));
        Assert.StartsWith("not JSON", Assert.Single(problems));
    }

    [Theory]
    [InlineData("a stray 999.json", "Levels: 004.json to 998.json are missing below the highest level file, 999.json; they are played as empty baskets")]
    [InlineData("a broken items.json", "Levels: none of the 3 levels can be built without the item catalogue")]
    [InlineData("a refused catalogue entry", "items the catalogue does not have (\"")]
    public void Each_cause_of_levels_that_do_not_load_is_one_line(string fault, string line)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        var items = File.ReadAllText(Path.Combine(ShippedContent.Root, ItemCatalogue.FileName));
        for (int n = 1; n <= 3; n++)
            File.Copy(Path.Combine(ShippedContent.Root, "levels", LevelFile.FileName(n)), dir.File("levels/" + LevelFile.FileName(n)));
        var first = ShippedContent.Level(1).Items[0].ItemId;
        switch (fault)
        {
            case "a stray 999.json": File.Copy(dir.File("levels/003.json"), dir.File("levels/999.json")); break;
            case "a broken items.json": items = items[..(items.Length / 2)]; break;
            case "a refused catalogue entry":
                var catalogue = System.Text.Json.Nodes.JsonNode.Parse(items)!.AsObject();
                foreach (var entry in catalogue["items"]!.AsArray())
                    if ((string)entry!["id"]! == first) entry["size"] = 99;
                items = catalogue.ToJsonString();
                break;
        }
        File.WriteAllText(dir.File(ItemCatalogue.FileName), items);
        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = dir.Path, Log = log });
        GameContent.Load(rt, null);

        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Single(errors, l => l.Contains(line, StringComparison.Ordinal));
        // Two causes at most (the stray file itself and the gap it makes; the catalogue and the levels it breaks),
        // whatever the number of levels.
        Assert.True(errors.Count <= 2, string.Join("\n", errors));
    }

    [Fact]
    public void A_missing_or_broken_level_loads_as_problems_and_the_scene_still_has_every_level()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        File.Copy(Path.Combine(ShippedContent.Root, ItemCatalogue.FileName), dir.File(ItemCatalogue.FileName));
        File.Copy(Path.Combine(ShippedContent.Root, "levels", "001.json"), dir.File("levels/001.json"));
        File.WriteAllText(dir.File("levels/002.json"), "{}");
        File.Copy(Path.Combine(ShippedContent.Root, "levels", "003.json"), dir.File("levels/003.json"));

        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = dir.Path, Log = log });
        var content = GameContent.Load(rt, null);
        Assert.Equal([true, false, true], content.Levels.Select(l => l.Ok));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("002.json does not load") && l.Text.Contains("empty basket"));

        var build = new SceneObject[3];
        var builder = new LevelBuilder(content.Art);
        build[1] = builder.Empty(2);
        Assert.Empty(build[1].GetComponent<PackScript>()!.itemsToPack);
        Assert.NotNull(build[1].GetComponent<PackScript>()!.box);
    }

    [Fact]
    public async Task Named_pipes_in_place_of_a_level_file_and_the_catalogue_are_refused_without_blocking()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        SpecialFiles.MakeFifo(dir.File("levels/003.json"));
        SpecialFiles.MakeFifo(dir.File(ItemCatalogue.FileName));
        var log = new Log { WriteToConsole = false };
        var (load, catalogue) = await Task.Run(() => (LevelFile.Load(dir.Path, 3, ShippedContent.Catalogue()), ItemCatalogue.Load(dir.Path, log)))
            .WaitAsync(TimeSpan.FromSeconds(60));
        Assert.False(load.Ok);
        Assert.Contains("not a regular file", Assert.Single(load.Problems));
        Assert.Empty(catalogue.Items);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not a regular file"));
    }

    [Theory]
    [InlineData(new[] { "001.json", "999.json", "1000.json" }, 1000)]
    [InlineData(new[] { "001.json", "0002.json", "01000.json", "12345.json", "1000.txt" }, 1)] // not names a number gives
    [InlineData(new[] { "9999.json" }, 9999)]
    public void The_level_count_is_the_highest_level_file_of_three_or_more_digits(string[] files, int count)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        foreach (var f in files) File.WriteAllText(dir.File("levels/" + f), "{}");
        Assert.Equal(count, LevelFile.CountLevels(dir.Path));
        Assert.Equal("1000.json", LevelFile.FileName(1000));
    }

    [Fact]
    public void A_level_file_over_the_size_limit_is_not_read()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        var padded = Valid.Replace("\"level\": 3,", "\"level\": 3," + new string(' ', (int)LevelFile.MaxFileBytes));
        File.WriteAllText(dir.File("levels/003.json"), padded);
        var load = LevelFile.Load(dir.Path, 3, ShippedContent.Catalogue());
        Assert.False(load.Ok);
        Assert.Contains("more than the", Assert.Single(load.Problems));
    }

    [Fact]
    public void A_missing_level_file_in_the_middle_is_an_error_and_the_later_levels_keep_their_numbers()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        File.Copy(Path.Combine(ShippedContent.Root, ItemCatalogue.FileName), dir.File(ItemCatalogue.FileName));
        foreach (var n in new[] { 1, 2, 4 })
            File.Copy(Path.Combine(ShippedContent.Root, "levels", LevelFile.FileName(n)), dir.File("levels/" + LevelFile.FileName(n)));

        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = dir.Path, Log = log });
        var content = GameContent.Load(rt, null);
        Assert.Equal([true, true, false, true], content.Levels.Select(l => l.Ok));
        Assert.Equal(4, content.Levels[3].Data!.Level);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("003.json is missing"));
        Assert.Contains(log.Lines, l => l.Text.Contains("Levels: 3 of 4 loaded"));
    }
}
