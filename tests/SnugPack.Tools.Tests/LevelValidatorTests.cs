/*
 * Checks level validation in two ways: some tests pass level records altered in memory straight to
 * LevelValidator.Check, others run ValidateCommand on a content folder and read its exit code and
 * printed lines. The shipped content and one catalogue are shared by the tests, so whatever needs
 * a broken file on disk first copies the content into a TempDir and edits the copy. The last tests
 * judge the shipped levels as a whole, for the mechanics a theme must bring and for the difficulty
 * measured by the solvers.
 */
using System.Text.Json.Nodes;
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Tools.Tests;

[RunsLong]
public class LevelValidatorTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Must stay below Content: static fields are initialised in the order they are written, and
    /// Load would otherwise be given a null path.
    /// </summary>
    private static readonly ItemCatalogue Catalogue = ItemCatalogue.Load(Content, new Log { WriteToConsole = false });

    /// <summary>
    /// Reads the file again on each call. A level that yields no data is not reported here; it
    /// shows up as a null at its first use in the calling test.
    /// </summary>
    private static LevelData Level(int n) => LevelFile.Load(Content, n, Catalogue).Data!;

    [Fact]
    public void Every_shipped_level_is_won_by_its_hint_places_and_starts_cleanly()
    {
        // The upper bound is counted from the folder itself; the difficulty test further down
        // asserts that this count equals the theme table's last level.
        for (int n = 1; n <= LevelFile.CountLevels(Content); n++)
            Assert.Empty(ValidateCommand.Validate(Content, n, Catalogue));
    }

    /// <summary>
    /// Builds a new list and a new level record, so the level passed in keeps its items. An index
    /// beyond the list changes nothing.
    /// </summary>
    private static LevelData WithItem(LevelData level, int index, Func<LevelItemData, LevelItemData> change) =>
        level with { Items = level.Items.Select((it, i) => i == index ? change(it) : it).ToList() };

    /// <summary>
    /// The first string selects an arm of the switch in the test below, and the second is a
    /// fragment of the problem text expected. A new row needs an arm of the same name, or the test
    /// throws ArgumentException. The quoted names come from shipped level 1, so renaming its items
    /// or container breaks these rows.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "hint outside", "\"Apple\" at its hint place is not inside a container" },
        { "hint on the rim", "\"Apple\" at its hint place touches the rim of \"Basket\"" },
        { "two hints together", "\"Apple\" and \"Sandwich\" overlap at their hint places" },
        { "start above the screen", "\"Apple\" starts off the play field" },
        { "start under the top bar", "\"Apple\" starts off the play field" },
        { "starts together", "\"Apple\" and \"Sandwich\" overlap at their start places" },
        { "start in the basket", "\"Apple\" starts on container \"Basket\" or its inside" },
        { "start on the handle", "\"Apple\" starts on container \"Basket\" or its walls or handle" },
        { "start under the hint button", "\"Apple\" starts under a corner button" },
        { "hint where the trash takes items", "\"Apple\" at its hint place lies where the trash button takes items" },
        { "one picture three times", "item \"apple\" is used 3 times; at most 2" },
        { "an item of another theme", "item \"hammer\" is not in the item set of theme 1 (Picnic)" },
        { "forgotten on an item", "overlap at their hint places" },
        { "baskets overlap", "containers \"Basket\" and \"Second\" overlap" },
        { "all pre-packed", "every item is pre-packed: the player has nothing to pack" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_level_that_cannot_be_won_or_starts_badly_fails_with_the_reason(string fault, string reason)
    {
        // Level 1 must list the apple first, the sandwich second and the basket as its first
        // container, since the expected texts name them by those positions.
        var level = Level(1);
        var apple = level.Items[0];
        var sandwich = level.Items[1];
        var basket = level.Containers[0];
        // Each arm starts from the valid level and brings in one fault. Where it can, it works
        // relative to the shipped places, such as 0.2 to the right of the sandwich's hint, so it
        // survives a moved layout; the arms with fixed coordinates depend on where the basket and
        // the buttons are. Turning all items into apples gives the expected "3 times" only as long
        // as level 1 keeps its number of items.
        level = fault switch
        {
            "hint outside" => WithItem(level, 0, i => i with { Hint = new Vector2(0, 2) }),
            "hint on the rim" => WithItem(level, 0, i => i with { Hint = new Vector2(0.1f, -2.46f) }),
            "two hints together" => WithItem(level, 0, i => i with { Hint = sandwich.Hint + new Vector2(0.2f, 0) }),
            "start above the screen" => WithItem(level, 0, i => i with { Start = new Vector2(0, 6) }),
            "start under the top bar" => WithItem(level, 0, i => i with { Start = new Vector2(0, 3.6f) }),
            "starts together" => WithItem(level, 0, i => i with { Start = sandwich.Start + new Vector2(0.1f, 0) }),
            "start in the basket" => WithItem(level, 0, i => i with { Start = basket.Position }),
            "start on the handle" => WithItem(level, 0, i => i with { Start = basket.Position + new Vector2(0, 2.1f) }),
            "start under the hint button" => WithItem(level, 0, i => i with { Start = new Vector2(2.05f, -3.05f) }),
            // A container as wide as the later themes' reaches the corner of the risen trash button.
            "hint where the trash takes items" => WithItem(level with { Containers = [basket with { Inner = [new(-2.1f, -1.2f), new(2.1f, -1.2f), new(2.1f, 1.2f), new(-2.1f, 1.2f)] }] },
                0, i => i with { Hint = new Vector2(-1.5f, -2.6f) }),
            "one picture three times" => level with { Items = [.. level.Items.Select(i => i with { ItemId = "apple" })] },
            "an item of another theme" => WithItem(level, 0, i => i with { ItemId = "hammer" }),
            "forgotten on an item" => level with { ThereIsOneMore = new ForgottenItemData("cheese", 1f, 0f, apple.Hint) },
            "all pre-packed" => level with { Items = [.. level.Items.Select(i => i with { PrePacked = true })] },
            "baskets overlap" => level with { Containers = [basket, basket with { Name = "Second", Position = basket.Position + new Vector2(1f, 0) }] },
            _ => throw new ArgumentException(fault),
        };
        // One change can break several rules at once, so the expected reason only has to be among
        // the problems, not the only one.
        var problems = LevelValidator.Check(level, Catalogue);
        Assert.Contains(problems, p => p.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void The_command_prints_one_line_per_failing_level_and_exits_non_zero()
    {
        using var dir = new TempDir();
        var content = dir.CopyOfContent();
        var path = Path.Combine(content, "levels", "002.json");
        // The file name still says level 2 while the content says 7. The replacement is plain
        // text: if the spacing in the file changed, nothing would be replaced and the count of two
        // failures below would not be met.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"level\": 2", "\"level\": 7"));
        var three = Path.Combine(content, "levels", "003.json");
        // Renaming the key leaves the level without its required container list, while the file
        // stays well-formed JSON.
        File.WriteAllText(three, File.ReadAllText(three).Replace("\"containers\"", "\"oops\""));

        var output = new StringWriter();
        var code = ValidateCommand.Run(new Args(["--content", content]), output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        // The space after "level" matters: it keeps a summary that begins with "levels" out of the
        // count.
        Assert.Equal(2, lines.Count(l => l.StartsWith("level ", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("level 2: \"level\" is 7", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("level 3: \"containers\" must list", StringComparison.Ordinal));
        // The last two lines have a fixed order, first the count of failures and then the
        // difficulty figures, which are printed even when levels fail.
        Assert.Contains($"2 of {ThemeTable.Shipped.LastLevel} failed", lines[^2]);
        Assert.StartsWith("difficulty: late-greedy=", lines[^1]);
    }

    [Fact]
    public void An_item_whose_art_leads_out_of_the_art_folder_fails_the_command()
    {
        using var dir = new TempDir();
        var content = dir.CopyOfContent();
        var items = Path.Combine(content, "items.json");
        var catalogue = JsonNode.Parse(File.ReadAllText(items))!.AsObject();
        var first = catalogue["items"]![0]!.AsObject();
        // The path still ends in the item's own id, so it is the folders in front of it that make
        // the name unacceptable.
        first["art"] = "../../../etc/" + (string)first["id"]!;
        File.WriteAllText(items, catalogue.ToJsonString());

        var output = new StringWriter();
        // The fault sits in the catalogue, not in a level, so a part of the levels is enough to
        // bring it out and saves measuring the rest.
        var code = ValidateCommand.Run(new Args(["--content", content, "--levels", "1-10"]), output);
        Assert.Equal(1, code);
        Assert.Contains("\"art\" must be a plain picture name", output.ToString());
    }

    [Theory]
    [InlineData("a gap", "level 2: 002.json is missing")]
    [InlineData("no items", "level 2: \"items\" must list 1 to")]
    [InlineData("a flat basket", "level 2: containers[0].inner encloses less than")]
    [InlineData("a speck of an item", "level 2: items[0].item")]
    public void A_level_the_player_could_not_play_fails_the_command(string fault, string line)
    {
        using var dir = new TempDir();
        var content = dir.CopyOfContent();
        var two = Path.Combine(content, "levels", "002.json");
        // Read before the switch, because the "a gap" case deletes the file.
        var level = JsonNode.Parse(File.ReadAllText(two))!.AsObject();
        switch (fault)
        {
            case "a gap": File.Delete(two); break;
            case "no items": level["items"] = new JsonArray(); break;
            // A triangle with a base of 4 and a height of 0.0001 encloses only 0.0002: it has
            // three distinct corners but next to no area.
            case "a flat basket": level["containers"]![0]!["inner"] = JsonNode.Parse("[[-2, 0], [2, 0], [2, 0.0001]]"); break;
            case "a speck of an item":
                // This fault lies in the catalogue: the level file stays as it is, and the item
                // its first entry refers to shrinks to almost nothing.
                var id = (string)level["items"]![0]!["item"]!;
                var catalogue = Path.Combine(content, ItemCatalogue.FileName);
                var items = JsonNode.Parse(File.ReadAllText(catalogue))!;
                foreach (var entry in items["items"]!.AsArray())
                    if ((string)entry!["id"]! == id) entry["size"] = 1e-30;
                File.WriteAllText(catalogue, items.ToJsonString());
                break;
        }
        // Without the check, the "a gap" case would write the deleted file back and undo its own
        // fault.
        if (File.Exists(two)) File.WriteAllText(two, level.ToJsonString());

        // Levels 1-3 pass as shipped (the range test below runs a clean range): the fault alone fails them, and the
        // solvers measure three levels rather than the whole game.
        var output = new StringWriter();
        Assert.Equal(1, ValidateCommand.Run(new Args(["--content", content, "--levels", "1-3"]), output));
        // Other levels may fail too, for instance if they use the shrunken item; what counts is
        // that level 2 is reported with this reason.
        Assert.Contains(output.ToString().Split('\n'), l => l.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void The_command_passes_the_shipped_levels_and_a_range_of_them_with_their_curve()
    {
        var first = new StringWriter();
        Assert.True(ValidateCommand.Run(new Args(["--levels", "1-3", "--content", Content]), first) == 0, first.ToString());
        var output = new StringWriter();
        // The range crosses a theme border on purpose: 39 and 40 end theme 3 and 41 opens theme 4,
        // so the output must split its figures by theme.
        Assert.Equal(0, ValidateCommand.Run(new Args(["--levels", "39-41", "--content", Content]), output));
        var lines = output.ToString().Trim().Split('\n');
        Assert.Equal("levels 39-41: all 3 valid", lines[^2]);
        Assert.Matches(@"^difficulty: late-greedy=\d+\.\d finale-greedy=\d+\.\d concave=0\.\d\d span=\d+\.\d$", lines[^1].TrimEnd());
        // Each level of the range has exactly one row in the table: number, theme name, a whole
        // number, then figures with two and three decimals.
        foreach (var n in new[] { 39, 40, 41 })
            Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, $"^\\s*{n}  (Toy box|Holiday)\\s+\\d+  0\\.\\d\\d\\s+0\\.\\d{{3}}"));
        // The theme lines name only the levels inside the range, so theme 4 shows as 41-41.
        Assert.Contains(lines, l => l.StartsWith("theme 3 (39-40): items", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("theme 4 (41-41): items", StringComparison.Ordinal));
    }

    [Fact]
    public void A_theme_that_never_brings_a_mechanic_fails_the_command()
    {
        // Levels 11 to 20, the whole of theme 2; ThemeProblems judges a theme only when all of it
        // is given.
        var school = Enumerable.Range(11, 10).Select(Level).ToList();
        Assert.Empty(ValidateCommand.ThemeProblems(school));
        // Cutting each level down to its first container takes away the theme's second boxes and
        // leaves everything else alone, so exactly one problem is expected.
        var flattened = school.Select(l => l.Containers.Count > 1 ? l with { Containers = [l.Containers[0]] } : l).ToList();
        Assert.Equal(["theme 2 (School): no level with a second box"], ValidateCommand.ThemeProblems(flattened));
        // A theme only partly in the range is not judged.
        Assert.Empty(ValidateCommand.ThemeProblems(flattened.Take(9).ToList()));
    }

    [Fact]
    public void The_shipped_levels_meet_the_difficulty_goals_measured_by_the_solvers()
    {
        var themes = ThemeTable.Shipped;
        // The levels are measured in parallel, but AsOrdered keeps the results in level order. The
        // Take and Skip calls below rely on level n being at index n - 1.
        var measures = Enumerable.Range(1, LevelFile.CountLevels(Content)).AsParallel().AsOrdered().Select(n => PuzzleMeasure.Of(Level(n), Catalogue)).ToList();
        Assert.Equal(themes.LastLevel, measures.Count);
        Assert.Empty(DifficultyGoals.Problems(measures, themes));
        var (late, finale, concave, span) = DifficultyGoals.Figures(measures, Catalogue, themes);
        var summary = DifficultyGoals.Summary(measures, Catalogue, themes);
        // Figures gives the greedy win rates in percent while the limits are fractions, hence the
        // factor of 100.
        Assert.True(late <= DifficultyGoals.MaxLateGreedy * 100 && finale <= DifficultyGoals.MaxFinaleGreedy * 100, summary);
        Assert.True(concave >= DifficultyGoals.MinConcave && span >= DifficultyGoals.MinSpan, summary);
        // The tutorials stay gentle: thoughtless tidy packing wins them.
        Assert.All(measures.Take(3), m => Assert.True(m.GreedyWin >= 0.95f, $"level {m.Level}: greedy {m.GreedyWin}"));
        foreach (var theme in themes.All)
        {
            // Level numbers start at 1 and the list at 0: a theme of ten levels starting at 11
            // skips 10 entries and takes levels 11 to 20.
            var own = measures.Skip(theme.FirstLevel - 1).Take(theme.LevelCount).ToList();
            // The comparison is strict and looks only at the first and last level, so the number
            // may go up and down in between.
            Assert.True(LevelMeasure.Of(Level(theme.LastLevel), Catalogue).Items > LevelMeasure.Of(Level(theme.FirstLevel), Catalogue).Items, $"theme {theme.Number}: no more items at its end");
            // Averages over three levels keep a single odd level from deciding the result, and
            // equal averages pass.
            Assert.True(own.TakeLast(3).Average(m => m.RandomWin) <= own.Take(3).Average(m => m.RandomWin), $"theme {theme.Number}: random drops win more at its end");
            // A forgotten item from the theme's middle on leaves no room after a tidy pack most of the time: it forces a repack.
            foreach (var m in own.Skip(theme.LevelCount / 2).Where(m => !float.IsNaN(m.ForgottenFits)))
                Assert.True(m.ForgottenFits < 0.5f, $"level {m.Level}: the forgotten item still fits after {m.ForgottenFits:P0} of tidy packs");
        }
    }
}
