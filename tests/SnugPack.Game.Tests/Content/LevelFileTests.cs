/*
 * Loads level files in two ways, through LevelFile.Parse on JSON text and through LevelFile.Load
 * or GameContent.Load on folders, and checks the data, problems, notes and log lines that come
 * back. The Parse tests share one small level, Valid, and turn it into each case by replacing
 * pieces of its text. The folder tests build a content root in a TempDir from shipped files, spoil
 * or leave out one part, then load the whole with a Runtime whose Log stays off the console, so
 * that its lines can be read afterwards. The files must all be in place before GameContent.Load is
 * called.
 */
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>
/// The tests share no changing state: each makes its own problem list, folder and log, so they can
/// run in whatever order the runner picks.
/// </summary>
public class LevelFileTests
{
    [Fact]
    public void The_shipped_levels_load_and_take_their_place_in_their_theme_from_the_table()
    {
        var catalogue = ShippedContent.Catalogue();
        // The count comes from the files and LastLevel from the table, so a level file added
        // without a place in a theme fails here, before the loop could pass it by.
        Assert.Equal(ThemeTable.Shipped.LastLevel, LevelFile.CountLevels(ShippedContent.Root));
        foreach (var theme in ThemeTable.Shipped.All)
            for (int n = theme.FirstLevel; n <= theme.LastLevel; n++)
            {
                // The problems are put in the failure message, so a level that does not load tells
                // its own reason.
                var load = LevelFile.Load(ShippedContent.Root, n, catalogue);
                Assert.True(load.Ok, $"level {n}: {string.Join("; ", load.Problems)}");
                var l = load.Data!;
                // The place is counted from 1 within the theme: in a theme of ten that starts at
                // level 11, level 11 gives 11 - 11 + 1 = 1 of 10, and level 20 gives 10 of 10.
                Assert.Equal((n, n - theme.FirstLevel + 1, theme.LevelCount), (l.Level, l.CurrentLevelInTheme, l.MaxLevels));
                Assert.Equal(n == theme.LastLevel, l.ThemeFinal);
                Assert.All(l.Containers, c => Assert.Equal(theme.ContainerStyle, c.Style));
                // The last level shows the next theme's box; after the last theme, the first one's, as play wraps.
                Assert.Equal(n == theme.LastLevel ? ThemeTable.Shipped.Following(theme).ContainerStyle : null, l.NextThemeBox);
            }
    }

    [Fact]
    public void The_levels_bring_the_features_in_order_and_grow_gently()
    {
        // The list counts from 0 and levels from 1, so levels[0] is level 1, levels[3] is level 4
        // and levels[9] is level 10.
        var levels = Enumerable.Range(1, 10).Select(ShippedContent.Level).ToList();
        Assert.InRange(levels[0].Items.Count, 2, 3);
        Assert.Single(levels[0].Items, i => i.TutorialHand);
        // Level 4 must have exactly one item that no hint group holds; a second one fails as
        // surely as none.
        Assert.Single(levels[3].Items, i => i.HintGroup == HintGroup.None);
        Assert.Contains(levels, l => l.PrePackedItem);
        Assert.Contains(levels, l => l.Containers.Count == 2);
        Assert.Contains(levels, l => l.ThereIsOneMore != null);
        Assert.Equal(ContainerStyles.Backpack, levels[9].NextThemeBox);
        // The forgotten item is kept apart from Items in the data, so it is added here: five items
        // and a forgotten one count as six.
        var counts = levels.Select(l => l.Items.Count + (l.ThereIsOneMore != null ? 1 : 0)).ToList();
        // A level may have one item fewer than the level before it, but not two: 6 then 5 passes,
        // 6 then 4 fails.
        for (int i = 1; i < counts.Count; i++) Assert.True(counts[i] >= counts[i - 1] - 1, $"item counts {string.Join(", ", counts)}");
        // Small steps down are allowed above, so this asks for real growth over the ten: from 2
        // items at the start, the tenth level needs at least 6.
        Assert.True(counts[^1] > counts[0] + 3, $"item counts {string.Join(", ", counts)}");
    }

    /// <summary>
    /// The other tests edit this text with string.Replace, which leaves it unchanged when the piece
    /// is not found. The spacing and the order of the members therefore matter: change them here
    /// and the pieces in the tests below must follow.
    /// </summary>
    private const string Valid = """
        {
          "level": 3,
          "containers": [ { "name": "Basket", "style": "basket", "position": [0, -2], "inner": [[-1.7, -1.15], [1.7, -1.15], [2, 1.15], [-2, 1.15]] } ],
          "items": [ { "name": "Apple", "item": "apple", "start": [0, 2], "hint": [0, -2] } ]
        }
        """;

    [Fact]
    public void A_minimal_level_loads_with_the_defaults()
    {
        var problems = new List<string>();
        // The second argument is the number the level is expected to have, and the text must agree
        // with it; the file name takes no part when Parse is called directly.
        var level = LevelFile.Parse(Valid, 3, ShippedContent.Catalogue(), problems);
        Assert.Empty(problems);
        var item = Assert.Single(level!.Items);
        // Valid sets none of these four, so they are the values of an item that gives only its
        // name, picture, start and hint: full scale, no turn, first hint group, not pre-packed.
        Assert.Equal((1f, 0f, HintGroup.First, false), (item.Scale, item.Rotation, item.HintGroup, item.PrePacked));
        Assert.Equal((Sounds.ItemPlaced, Sounds.WrongPlacement), (level.ItemSound, level.WrongSound));
        Assert.Null(level.ThereIsOneMore);
    }

    /// <summary>
    /// Each row swaps one piece of Valid for a faulty one and gives part of the message expected.
    /// Swapping the last two corners of the outline makes its sides cross like a bow tie, and the
    /// thin triangle encloses only 0.0000005. Of the two pre-packed rows, the first starts the item
    /// at its hint [0, -2], so only the level's own flag is missing, while the second leaves the
    /// start at [0, 2]. A member given twice counts as not JSON.
    /// </summary>
    [Theory]
    [InlineData("\"level\": 3", "\"level\": 4", "\"level\" is 4 but the file is 003.json")]
    [InlineData("\"item\": \"apple\"", "\"item\": \"anvil\"", "items[0].item \"anvil\" is not in the item catalogue")]
    [InlineData("\"hint\": [0, -2]", "\"hint\": [0]", "items[0].hint is not [x, y]")]
    [InlineData("\"start\": [0, 2]", "\"start\": [0, 2], \"hintList\": \"third\"", "items[0].hintList")]
    [InlineData("\"start\": [0, 2]", "\"start\": [0, -2], \"prePacked\": true", "\"prePackedItem\" is not set")]
    [InlineData("\"start\": [0, 2]", "\"start\": [0, 2], \"prePacked\": true", "its start must be its hint place")]
    [InlineData("\"style\": \"basket\"", "\"style\": \"crate\"", "containers[0].style \"crate\"")]
    [InlineData("[2, 1.15], [-2, 1.15]", "[-2, 1.15], [2, 1.15]", "containers[0].inner must be a counter-clockwise outline that does not cross itself")]
    [InlineData("\"level\": 3,", "\"level\": 3, \"sounds\": { \"item\": \"moo\" },", "\"sounds.item\"")]
    [InlineData("\"level\": 3,", "\"level\": 3, \"thereIsOneMore\": { \"item\": \"cheese\" },", "thereIsOneMore.hint")]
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
        // One problem is enough to give no level at all; a caller never gets a half-read one from
        // these faults.
        Assert.Null(level);
        // Looks for the message among the problems and not as the only one, since a single fault
        // may break several rules, as the pre-packed item that starts away from its hint does.
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Theory]
    // An older file stores what the table implies: it loads with the table's values, noting only what disagrees.
    [InlineData(3, "\"currentLevelInTheme\": 3, \"maxLevels\": 10, \"themeFinal\": false,", new string[0])]
    [InlineData(10, "\"currentLevelInTheme\": 10, \"maxLevels\": 10, \"themeFinal\": true, \"nextThemeBox\": \"backpack\",", new string[0])]
    [InlineData(10, "\"themeFinal\": false,", new[] { "\"themeFinal\" is false, the table says true" })]
    [InlineData(10, "\"themeFinal\": true, \"nextThemeBox\": \"basket\",", new[] { "\"nextThemeBox\" is \"basket\", the table says \"backpack\"" })]
    [InlineData(11, "\"currentLevelInTheme\": 11, \"maxLevels\": 20,", new[] { "\"currentLevelInTheme\" is 11, the table says 1", "\"maxLevels\" is 20, the table says 10" })]
    [InlineData(12, "\"nextThemeBox\": \"toybox\",", new[] { "\"nextThemeBox\" is \"toybox\", the table says null" })]
    public void A_level_that_still_stores_theme_fields_loads_with_the_tables_values_noting_what_disagrees(int level, string stored, string[] stale)
    {
        var problems = new List<string>();
        var notes = new List<string>();
        // The level number and the stored fields go in together, so the text and the expected
        // number agree. The container remains a basket even for levels 11 and 12, whose theme has
        // backpacks: Parse does not hold a container's style against the theme, and only the test
        // of the shipped levels does.
        var data = LevelFile.Parse(Valid.Replace("\"level\": 3,", $"\"level\": {level}, {stored}"), level, ShippedContent.Catalogue(), problems, ThemeTable.Shipped, notes);
        // A stored field that disagrees with the table goes to the notes. As a problem it would
        // keep the level from loading.
        Assert.Empty(problems);
        // The whole list is compared, so fields that agree must leave no note, and several notes
        // must come in this order.
        Assert.Equal(stale, notes);
        var theme = ThemeTable.Shipped.Of(level)!;
        // The data must carry the table's values whatever was stored: level 11 comes out as 1 of
        // 10 although its row stores 11 of 20.
        Assert.Equal((theme.LevelInTheme(level), theme.LevelCount, level == theme.LastLevel), (data!.CurrentLevelInTheme, data.MaxLevels, data.ThemeFinal));
        Assert.Equal(level == theme.LastLevel ? ThemeTable.Shipped.Following(theme).ContainerStyle : null, data.NextThemeBox);
    }

    [Fact]
    public void A_level_beyond_the_last_theme_does_not_load()
    {
        var problems = new List<string>();
        var last = ThemeTable.Shipped.LastLevel;
        // Both the text and the expected number say last + 1, so the two agree and the missing
        // theme is what stops the level. No table is passed here, and the message shows that Parse
        // then goes by one that ends where the shipped table does.
        Assert.Null(LevelFile.Parse(Valid.Replace("\"level\": 3,", $"\"level\": {last + 1},"), last + 1, ShippedContent.Catalogue(), problems));
        Assert.Contains($"level {last + 1} belongs to no theme (the themes end at level {last})", problems);
    }

    [Fact]
    public void Older_files_whose_stored_theme_fields_disagree_are_named_in_one_warning_line_and_play_as_the_table_says()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        // The levels need both: the catalogue to find their items and the theme table to find
        // their place.
        foreach (var file in new[] { ItemCatalogue.FileName, ThemeTable.FileName })
            File.Copy(Path.Combine(ShippedContent.Root, file), dir.File(file));
        for (int n = 1; n <= 3; n++) File.Copy(Path.Combine(ShippedContent.Root, "levels", LevelFile.FileName(n)), dir.File("levels/" + LevelFile.FileName(n)));
        // Puts the fields straight after the level number in the copied file. It relies on the
        // shipped files writing that member with exactly this spacing; otherwise the file would
        // stay as it was.
        void Store(int n, string fields)
        {
            var path = dir.File("levels/" + LevelFile.FileName(n));
            File.WriteAllText(path, File.ReadAllText(path).Replace($"\"level\": {n},", $"\"level\": {n}, {fields}"));
        }
        // Level 1 stores just what the table says and must not be named below. Levels 2 and 3
        // disagree, in one field and in two.
        Store(1, "\"currentLevelInTheme\": 1, \"maxLevels\": 10,");
        Store(2, "\"maxLevels\": 12,");
        Store(3, "\"themeFinal\": true, \"currentLevelInTheme\": 9,");

        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = dir.Path, Log = log });
        var content = GameContent.Load(rt, null);

        Assert.All(content.Levels, l => Assert.True(l.Ok));
        // Level 3 stores 9 but is the third of its theme, and the table wins.
        Assert.Equal([1, 2, 3], content.Levels.Select(l => l.Data!.CurrentLevelInTheme));
        // Exactly one line may speak of theme fields, however many files disagree; the parts of
        // that line are checked next.
        var warning = Assert.Single(log.Lines, l => l.Text.Contains("theme fields"));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("2 level file(s)", warning.Text);
        Assert.Contains("002.json: \"maxLevels\" is 12, the table says 10", warning.Text);
        // The fields are named in the loader's own order: themeFinal was stored first in this
        // file, yet currentLevelInTheme comes first here.
        Assert.Contains("003.json: \"currentLevelInTheme\" is 9, the table says 3, \"themeFinal\" is true, the table says false", warning.Text);
        Assert.DoesNotContain("001.json", warning.Text);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0)]    // won the moment it starts
    [InlineData(1000)] // would stall the start
    public void A_level_with_no_items_or_too_many_does_not_load(int count)
    {
        // Must match the item in Valid letter for letter, because the replacement below searches
        // for it.
        var item = """{ "name": "Apple", "item": "apple", "start": [0, 2], "hint": [0, -2] }""";
        // Gives the items the names Apple0, Apple1 and so on. Replace minds upper and lower case,
        // so the catalogue id "apple" stays as it is and each item remains valid by itself.
        var items = string.Join(", ", Enumerable.Range(0, count).Select(i => item.Replace("Apple", "Apple" + i)));
        // The brackets are replaced along with the item, so a count of 0 leaves an empty list and
        // not a list with a hole in it.
        var json = Valid.Replace("[ " + item + " ]", "[" + items + "]");
        // Guards the replacement: had it found nothing, the text would still be Valid and the test
        // would examine the wrong level.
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
        // The text breaks off as JSON before any member can be judged, so this is the only problem
        // and no complaints about missing members follow it.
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
        File.Copy(Path.Combine(ShippedContent.Root, ThemeTable.FileName), dir.File(ThemeTable.FileName));
        for (int n = 1; n <= 3; n++)
            File.Copy(Path.Combine(ShippedContent.Root, "levels", LevelFile.FileName(n)), dir.File("levels/" + LevelFile.FileName(n)));
        // The entry to be spoiled is one that level 1 uses, so at least one of the copied levels
        // is sure to miss it.
        var first = ShippedContent.Level(1).Items[0].ItemId;
        switch (fault)
        {
            // The copy still says it is level 3, so 999.json does not load itself, and as the
            // highest file it also opens the gap from 4 to 998.
            case "a stray 999.json": File.Copy(dir.File("levels/003.json"), dir.File("levels/999.json")); break;
            // Half of the text is no longer complete JSON, so the whole catalogue is lost and not
            // just some of its entries.
            case "a broken items.json": items = items[..(items.Length / 2)]; break;
            case "a refused catalogue entry":
                var catalogue = System.Text.Json.Nodes.JsonNode.Parse(items)!.AsObject();
                // Only the one entry is given a size the catalogue refuses. The file stays
                // readable and the other entries stay usable, unlike in the case above.
                foreach (var entry in catalogue["items"]!.AsArray())
                    if ((string)entry!["id"]! == first) entry["size"] = 99;
                items = catalogue.ToJsonString();
                break;
        }
        // Written after the switch for every case; with the stray level file the catalogue goes in
        // unchanged.
        File.WriteAllText(dir.File(ItemCatalogue.FileName), items);
        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = dir.Path, Log = log });
        GameContent.Load(rt, null);

        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // Exactly one error may hold this text. A line for each level would fail here, as would a
        // gap reported file by file, which would come to 995 lines.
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
        File.Copy(Path.Combine(ShippedContent.Root, ThemeTable.FileName), dir.File(ThemeTable.FileName));
        File.Copy(Path.Combine(ShippedContent.Root, "levels", "001.json"), dir.File("levels/001.json"));
        // This is proper JSON that lacks every member, so level 2 is there but broken, which is
        // another case than a missing file.
        File.WriteAllText(dir.File("levels/002.json"), "{}");
        File.Copy(Path.Combine(ShippedContent.Root, "levels", "003.json"), dir.File("levels/003.json"));

        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = dir.Path, Log = log });
        var content = GameContent.Load(rt, null);
        // The broken level keeps its place in the list, with level 3 still behind it.
        Assert.Equal([true, false, true], content.Levels.Select(l => l.Ok));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("002.json does not load") && l.Text.Contains("empty basket"));

        var build = new SceneObject[3];
        var builder = new LevelBuilder(content.Art);
        // Empty takes the level number, 2, while the array counts from 0.
        build[1] = builder.Empty(2);
        Assert.Empty(build[1].GetComponent<PackScript>()!.itemsToPack);
        Assert.NotNull(build[1].GetComponent<PackScript>()!.box);
    }

    [Fact]
    public async Task Named_pipes_in_place_of_a_level_file_and_the_catalogue_are_refused_without_blocking()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        // Opening a pipe for reading normally waits until someone opens it for writing, and here
        // nobody does. The loaders have to see what kind of file it is before they open it.
        SpecialFiles.MakeFifo(dir.File("levels/003.json"));
        SpecialFiles.MakeFifo(dir.File(ItemCatalogue.FileName));
        var log = new Log { WriteToConsole = false };
        // The loads run on another thread with a time limit, so one that blocks ends as a failed
        // test after a minute and does not hang the run.
        var (load, catalogue) = await Task.Run(() => (LevelFile.Load(dir.Path, 3, ShippedContent.Catalogue()), ItemCatalogue.Load(dir.Path, log)))
            .WaitAsync(TimeSpan.FromSeconds(60));
        Assert.False(load.Ok);
        // The level gives its refusal back as a problem, while the catalogue comes back empty and
        // writes its refusal to the log, so the two are checked in different places.
        Assert.Contains("not a regular file", Assert.Single(load.Problems));
        Assert.Empty(catalogue.Items);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not a regular file"));
    }

    [Fact]
    public void A_content_of_a_thousand_levels_and_ten_themes_loads_whole()
    {
        using var dir = new TempDir();
        var root = LargeContent.Make(dir, 1000);
        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = root, Log = log });
        var content = GameContent.Load(rt, null);

        // Warnings are ruled out as well as errors, so a limit that merely complained about this
        // much content would show.
        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
        Assert.Equal(1000, content.Levels.Count);
        Assert.All(content.Levels, l => Assert.True(l.Ok, $"level {l.Number}: {string.Join("; ", l.Problems)}"));
        Assert.Equal(10, content.Themes.Count);
        Assert.Equal(1000, content.Themes.LastLevel);
        // Index 999 is level 1000, the first whose file name has four digits.
        var last = content.Levels[999].Data!;
        Assert.Equal((1000, 10), (last.Level, content.Themes.Of(1000)!.Number));
        Assert.True(last.ThemeFinal);
    }

    /// <summary>
    /// In the first row the highest number wins and not the last name in text order, where 999
    /// would come after 1000. In the second, 0002 and 01000 have a zero too many, 12345 is not
    /// counted either and 1000.txt has the wrong extension, so 001.json alone is left.
    /// </summary>
    [Theory]
    [InlineData(new[] { "001.json", "999.json", "1000.json" }, 1000)]
    [InlineData(new[] { "001.json", "0002.json", "01000.json", "12345.json", "1000.txt" }, 1)] // not names a number gives
    [InlineData(new[] { "9999.json" }, 9999)]
    public void The_level_count_is_the_highest_level_file_of_three_or_more_digits(string[] files, int count)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        // The files all hold the same empty object, so the count can come only from their names.
        foreach (var f in files) File.WriteAllText(dir.File("levels/" + f), "{}");
        Assert.Equal(count, LevelFile.CountLevels(dir.Path));
        Assert.Equal("1000.json", LevelFile.FileName(1000));
    }

    [Fact]
    public void A_level_file_over_the_size_limit_is_not_read()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        // Spaces between members are allowed in JSON, so the level stays valid and its size is its
        // one fault: the padding alone fills the limit, and the rest of the text goes over it.
        var padded = Valid.Replace("\"level\": 3,", "\"level\": 3," + new string(' ', (int)LevelFile.MaxFileBytes));
        File.WriteAllText(dir.File("levels/003.json"), padded);
        var load = LevelFile.Load(dir.Path, 3, ShippedContent.Catalogue());
        Assert.False(load.Ok);
        // A single problem, the size; nothing about the contents is reported beside it.
        Assert.Contains("more than the", Assert.Single(load.Problems));
    }

    [Fact]
    public void A_missing_level_file_in_the_middle_is_an_error_and_the_later_levels_keep_their_numbers()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        File.Copy(Path.Combine(ShippedContent.Root, ItemCatalogue.FileName), dir.File(ItemCatalogue.FileName));
        File.Copy(Path.Combine(ShippedContent.Root, ThemeTable.FileName), dir.File(ThemeTable.FileName));
        foreach (var n in new[] { 1, 2, 4 })
            File.Copy(Path.Combine(ShippedContent.Root, "levels", LevelFile.FileName(n)), dir.File("levels/" + LevelFile.FileName(n)));

        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = dir.Path, Log = log });
        var content = GameContent.Load(rt, null);
        // Four entries for three files: the missing level has an entry of its own that did not
        // load.
        Assert.Equal([true, true, false, true], content.Levels.Select(l => l.Ok));
        // Level 4 stays at index 3. If the gap were closed up, it would move to index 2 and be
        // played as level 3.
        Assert.Equal(4, content.Levels[3].Data!.Level);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("003.json is missing"));
        Assert.Contains(log.Lines, l => l.Text.Contains("Levels: 3 of 4 loaded"));
    }
}
