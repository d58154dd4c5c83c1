/*
 * Damages one kind of content in a private copy, runs the real game on it until the menu takes
 * input, and checks the error output. Each row names the damage, which the switch turns into a
 * file change, and two fragments the error line must hold.
 */
namespace SnugPack.Desktop.Tests;

/// <summary>Content that is cut short or cannot be read, in the real window on its own X server.</summary>
[Collection(ContentCollection.Name)]
public class DamagedContentTests(XvfbServer x)
{
    [WindowTheory]
    [InlineData("a font cut to 1000 bytes", "Font: ", "cut short")]
    [InlineData("an unreadable picture", "Art: cannot read ", "denied")]
    [InlineData("unreadable credits", "Credits: cannot read ", "denied")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")] // Xvfb, file modes
    public void Damaged_or_unreadable_content_gives_one_error_line_and_the_game_plays_on(string damage, string line, string reason)
    {
        using var dir = new TempDir();
        var content = dir.CopyOfContent();
        // Ordinal order picks the same picture on every run and machine.
        var picture = Directory.GetFiles(Path.Combine(content, "art"), "*.webp").Order(StringComparer.Ordinal).First();
        switch (damage)
        {
            case "a font cut to 1000 bytes":
                // Each font in the folder is cut, so no intact one there can stand in and the
                // system font has to be used.
                foreach (var font in Directory.GetFiles(Path.Combine(content, "fonts"), "*.ttf"))
                    using (var f = new FileStream(font, FileMode.Open)) f.SetLength(1000);
                break;
            case "an unreadable picture": File.SetUnixFileMode(picture, UnixFileMode.None); break;
            default: File.SetUnixFileMode(Path.Combine(content, "credits.txt"), UnixFileMode.None); break;
        }
        GameProcess.StoreConsent(dir.Path);

        // The launcher matters for root, which could otherwise read the files despite their mode,
        // and no error would appear.
        var run = GameProcess.Run(dir.Path, x.Display, ["--content-dir", content, "--skip-logo", "--ads", "off", "--frames", "100000"], RealInputTests.NullSound(dir),
            until: log => log.Contains("Startup: first interactive menu frame"), launcher: GameProcess.WithoutReadOverride());

        Assert.True(run.Ok, run.ToString());
        // Exactly one line: a repeated error fails as well as a missing one.
        var error = Assert.Single(run.ErrorLines);
        Assert.Contains(line, error);
        Assert.Contains(reason, error);
        if (damage.Contains("font")) Assert.Contains("using " + FontCache.SystemFont, run.Stdout);
    }
}
