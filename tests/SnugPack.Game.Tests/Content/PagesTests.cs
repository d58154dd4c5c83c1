using System.Text.RegularExpressions;

namespace SnugPack.Game.Tests.Content;

/// <summary>The shipped privacy and terms pages say only what the game does.</summary>
public class PagesTests
{
    // What the settings screen holds: its two switches and its three pages.
    private static readonly string[] SettingsControls = ["sound", "music", "privacy", "terms", "credits"];

    [Theory]
    [InlineData("privacy.txt")]
    [InlineData("terms.txt")]
    public void A_page_that_sends_the_player_to_the_settings_names_a_control_they_have(string page)
    {
        var text = File.ReadAllText(Path.Combine(ShippedContent.Root, "pages", page));
        var sentences = Regex.Split(text, @"(?<=[.!?])\s+|\n").Where(s => s.Contains("setting", StringComparison.OrdinalIgnoreCase));
        foreach (var sentence in sentences)
            Assert.True(SettingsControls.Any(c => sentence.Contains(c, StringComparison.OrdinalIgnoreCase)),
                $"{page} promises something the settings do not have: \"{sentence.Trim()}\"");
        Assert.DoesNotContain("ad-free", text, StringComparison.OrdinalIgnoreCase);
    }
}
