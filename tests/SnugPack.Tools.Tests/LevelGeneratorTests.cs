using SnugPack.Engine;

namespace SnugPack.Tools.Tests;

/// <summary>
/// One generated level, made twice side by side. Each level is a class of its own, so the levels run side by side
/// too (xunit runs the tests of one class one after another).
/// </summary>
[RunsLong]
public abstract class LevelGeneratorTests(int level)
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void A_generated_level_passes_the_validator_and_is_the_same_every_time()
    {
        using var dir = new TempDir();
        var first = dir.File("a");
        var second = dir.File("b");
        // Two runs at once: neither may depend on the other's timing or on anything shared between them.
        var codes = new int[2];
        Parallel.Invoke(
            () => codes[0] = GenerateCommand.Run(new Args(["--levels", $"{level}-{level}", "--out", first]), new StringWriter()),
            () => codes[1] = GenerateCommand.Run(new Args(["--levels", $"{level}-{level}", "--out", second]), new StringWriter()));
        Assert.Equal([0, 0], codes);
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
        // Designed to the plan's target win rate of the greedy packer, measured as the validator measures it.
        var measure = PuzzleMeasure.Of(data, catalogue);
        Assert.InRange(measure.GreedyWin, plan.Target - 0.15f, plan.Target + 0.15f);
        Assert.True(measure.AreaSpan >= DifficultyGoals.MinSpan, $"span {measure.AreaSpan}");
    }
}

/// <summary>A mid-theme level with a pre-packed item and tilted items.</summary>
public sealed class LevelGeneratorLevel33Tests() : LevelGeneratorTests(33);

/// <summary>A second box.</summary>
public sealed class LevelGeneratorLevel27Tests() : LevelGeneratorTests(27);

/// <summary>A forgotten item.</summary>
public sealed class LevelGeneratorLevel30Tests() : LevelGeneratorTests(30);

/// <summary>A box with steps.</summary>
public sealed class LevelGeneratorLevel29Tests() : LevelGeneratorTests(29);

public class LevelGeneratorShapeTests
{
    [Theory]
    [InlineData("Plain")]
    [InlineData("CutCorners")]
    [InlineData("LShape")]
    [InlineData("Steps")]
    [InlineData("Divider")]
    [InlineData("Notched")]
    [InlineData("NarrowTall")]
    public void Every_container_shape_is_a_simple_counter_clockwise_outline_in_both_mirrors(string name)
    {
        var shape = Enum.Parse<LevelGenerator.Shape>(name);
        foreach (var style in ThemeTable.Shipped.All.Select(t => t.Style))
            foreach (var mirror in new[] { false, true })
            {
                var inner = LevelGenerator.InnerOf(style, shape, 3.4f, 2f, mirror);
                Assert.True(Geometry.IsSimple(inner) && Geometry.SignedArea(inner) > 0, $"{shape} {style} mirror {mirror}");
                var (min, max) = Geometry.Bounds(inner);
                Assert.InRange(max.X - min.X, 3.3f, 4f);
                Assert.InRange(max.Y - min.Y, 1.95f, 2.05f);
                var convex = shape is LevelGenerator.Shape.Plain or LevelGenerator.Shape.CutCorners or LevelGenerator.Shape.NarrowTall;
                Assert.True(convex == Geometry.IsConvex(inner), $"{shape} {style.Name}: convex {Geometry.IsConvex(inner)}");
            }
    }
}
