/*
 * Loads theme tables from disk and checks both the shipped one and what happens when the file is
 * broken or missing. Faults builds the broken files, mostly by changing the first row of the
 * shipped JSON through Row, and the theory writes each to a temporary folder and loads it. Problem
 * then ties the fault's label to the wording expected in the log. A broken or missing file must
 * give one error line and a table with a single theme.
 */
using System.Text.Json.Nodes;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>The theme table as read from content/themes.json: checked member by member, with a safe table when broken.</summary>
public sealed class ThemeTableTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(ShippedContent.Root, ThemeTable.FileName));

    [Fact]
    public void The_shipped_table_puts_the_themes_one_after_another_from_level_one_and_covers_every_level_file()
    {
        var t = ThemeTable.Shipped;
        Assert.Equal(1, t[0].FirstLevel);
        for (int i = 1; i < t.Count; i++) Assert.Equal(t[i - 1].LastLevel + 1, t[i].FirstLevel);
        // The last theme must end exactly at the number of level files, so adding levels means
        // extending the table as well.
        Assert.Equal(LevelFile.CountLevels(ShippedContent.Root), t.LastLevel);
        Assert.Equal(t.Count, t.All.Select(x => x.ContainerStyle).Distinct().Count());
        Assert.All(t.All, x => Assert.Same(x.Style, t.Style(x.ContainerStyle)));
        // Following wraps round: after the last theme comes the first again.
        Assert.Same(t[0], t.Following(t[^1]));
        Assert.Null(t.Of(0));
        Assert.Null(t.Of(t.LastLevel + 1));
    }

    /// <summary>
    /// The label is also the key into Problem, so a new row needs an arm there. The values sit just
    /// past a limit where there is one: a title of 41 characters against 40, position 11 in a theme
    /// of 10 levels. The file that is too large is the valid table behind leading spaces, which
    /// JSON allows, so only the size check can refuse it.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "not JSON", "{ \"themes\": [" },
        { "a file too large", new string(' ', (int)ThemeTable.MaxFileBytes) + Shipped },
        { "no themes", "{ \"themes\": [] }" },
        { "a title too long", Row(r => r["title"] = new string('x', 41)) },
        { "no levels", Row(r => r["levels"] = 0) },
        { "a tint that is no colour", Row(r => r["tint"] = "yellow") },
        { "an unknown picture", Row(r => r["container"]!["picture"] = "barrel") },
        { "a style of two themes", Row(r => r["container"]!["style"] = "backpack") },
        { "a style that is no plain name", Row(r => r["container"]!["style"] = "../basket") },
        { "a clockwise outline", Row(r => r["container"]!["outline"] = JsonNode.Parse("[[-2, 1], [2, 1], [2, -1], [-2, -1]]")) },
        { "a reach far off", Row(r => r["container"]!["reach"]!["above"] = 40) },
        { "an item that is no id", Row(r => r["items"]!.AsArray().Add(3)) },
        { "a special beyond the theme", Row(r => r["plan"]!["secondBox"] = JsonNode.Parse("[11]")) },
        { "more items first than last", Row(r => r["plan"]!["items"] = JsonNode.Parse("[8, 5]")) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_table_is_one_error_line_naming_the_problem_and_every_level_plays_in_one_safe_theme(string fault, string json)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(ThemeTable.FileName), json);
        var log = new Log { WriteToConsole = false };
        var table = ThemeTable.Load(dir.Path, log);

        // Assert.Single demands exactly one error, so the loader may not add further error lines
        // for the same broken file.
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Themes: ", line.Text);
        Assert.True(Problem(fault, line.Text), $"{fault}: {line.Text}");
        Assert.Equal(1, table.Count);
        Assert.Equal(1, table[0].FirstLevel);
        // The safe theme may reach beyond the shipped levels but not stop short of them, or a
        // later level would have no theme.
        Assert.True(table.LastLevel >= ThemeTable.Shipped.LastLevel, "the safe theme must cover the shipped levels");
        Assert.True(table.HasStyle(ContainerStyles.Basket));
    }

    [Fact]
    public void A_missing_table_is_said_and_the_safe_theme_is_used()
    {
        // The folder stays empty, which makes the table missing rather than broken.
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        var table = ThemeTable.Load(dir.Path, log);
        Assert.Contains("themes.json not found", Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text);
        Assert.Equal(1, table.Count);
    }

    /// <summary>
    /// An unknown label gives false and so fails the theory. The duplicate style may be reported on
    /// row 0 or row 1, because either one can be seen as repeating the other.
    /// </summary>
    private static bool Problem(string fault, string text) => fault switch
    {
        "not JSON" => text.Contains("not JSON"),
        "a file too large" => text.Contains($"more than the {ThemeTable.MaxFileBytes} bytes"),
        "no themes" => text.Contains("\"themes\" must list 1 to"),
        "a title too long" => text.Contains("themes[0].title must be 1 to 40"),
        "no levels" => text.Contains("themes[0].levels must be a whole number from 1"),
        "a tint that is no colour" => text.Contains("themes[0].tint must be a colour"),
        "an unknown picture" => text.Contains("themes[0].container.picture must be one of"),
        "a style of two themes" => text.Contains("themes[0].container.style \"backpack\" is another theme's") || text.Contains("themes[1].container.style \"backpack\" is another theme's"),
        "a style that is no plain name" => text.Contains("themes[0].container.style must be"),
        "a clockwise outline" => text.Contains("themes[0].container.outline must be convex"),
        "a reach far off" => text.Contains("themes[0].container.reach.above must be a number from 0 to 3"),
        "an item that is no id" => text.Contains("themes[0].items holds something that is not an item id"),
        "a special beyond the theme" => text.Contains("themes[0].plan.secondBox must list positions from 1 to the theme's 10 levels"),
        "more items first than last" => text.Contains("themes[0].plan.items must be [fewest, most]"),
        _ => false,
    };

    // The shipped table with its first row changed.
    private static string Row(Action<JsonObject> change)
    {
        // The JSON is parsed anew on each call, so a change made for one fault cannot leak into
        // another.
        var table = JsonNode.Parse(Shipped)!.AsObject();
        change(table["themes"]![0]!.AsObject());
        return table.ToJsonString();
    }
}
