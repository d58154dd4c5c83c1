/*
 * Runs FontCheck.Problem, which returns null for a usable font and a reason otherwise, over whole,
 * shortened and fake files. The packaged font is both the good sample and the source of the cut
 * ones.
 */
namespace SnugPack.Desktop.Tests;

/// <summary>The check a font passes before raylib's loader, which crashes the process on a damaged file, gets it.</summary>
public class FontCheckTests
{
    private static string PackagedFont => Path.Combine(AppContext.BaseDirectory, "content", FontCache.PackagedFont);

    [Fact]
    public void The_packaged_and_the_system_font_pass()
    {
        Assert.Null(FontCheck.Problem(PackagedFont));
        if (File.Exists(FontCache.SystemFont)) Assert.Null(FontCheck.Problem(FontCache.SystemFont));
    }

    [Fact]
    public void A_font_cut_anywhere_or_that_is_no_font_is_refused()
    {
        using var dir = new TempDir();
        var whole = File.ReadAllBytes(PackagedFont);
        var path = dir.File("font.ttf");
        // Runs from an empty file to one lacking only its last byte, which a look at the header
        // alone would not catch.
        foreach (var length in new[] { 0, 11, 100, 1000, whole.Length / 2, whole.Length - 1 })
        {
            File.WriteAllBytes(path, whole[..length]);
            Assert.True(FontCheck.Problem(path) != null, $"a font cut to {length} bytes passed");
        }
        File.WriteAllText(path, "not a font at all, but long enough to hold a table directory");
        Assert.NotNull(FontCheck.Problem(path));
        // A missing file must give a message, not an exception.
        Assert.Contains("cannot be read", FontCheck.Problem(dir.File("missing.ttf")));
    }
}
