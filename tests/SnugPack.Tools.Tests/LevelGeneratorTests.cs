using SnugPack.Engine;

namespace SnugPack.Tools.Tests;

public class LevelGeneratorTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData(33)] // a mid-theme level with tilted items
    [InlineData(27)] // a second box
    [InlineData(30)] // a forgotten item
    public void A_generated_level_passes_the_validator_and_is_the_same_every_time(int level)
    {
        using var dir = new TempDir();
        var first = dir.File("a");
        var second = dir.File("b");
        Assert.Equal(0, GenerateCommand.Run(new Args(["--levels", $"{level}-{level}", "--out", first]), new StringWriter()));
        Assert.Equal(0, GenerateCommand.Run(new Args(["--levels", $"{level}-{level}", "--out", second]), new StringWriter()));
        var file = LevelFile.FileName(level);
        var text = File.ReadAllText(Path.Combine(first, file));
        Assert.Equal(text, File.ReadAllText(Path.Combine(second, file)));
        // The file holds only the level's own: what the theme table implies is the reader's to derive.
        foreach (var derived in new[] { "currentLevelInTheme", "maxLevels", "themeFinal", "nextThemeBox" })
            Assert.DoesNotContain($"\"{derived}\"", text);

        var catalogue = ItemCatalogue.Load(Content, new Log { WriteToConsole = false });
        var problems = new List<string>();
        var data = LevelFile.Parse(text, level, catalogue, problems);
        Assert.Empty(problems);
        Assert.Empty(LevelValidator.Check(data!, catalogue));
        var plan = LevelGenerator.PlanFor(level);
        Assert.Equal(plan.Special == LevelGenerator.Mechanic.SecondBox ? 2 : 1, data!.Containers.Count);
        Assert.Equal(plan.Special == LevelGenerator.Mechanic.Forgotten, data.ThereIsOneMore != null);
        Assert.Equal(plan.Count, data.Items.Count);
        Assert.InRange(LevelMeasure.Of(data, catalogue).Fill, plan.Fill - 0.05f, plan.Fill + 0.02f);
    }
}
