/*
 * Checks the form of the built-in version and how the credits text shows it.
 */
using Pocketplay;

namespace SnugPack.Game.Tests.Platform;

public class AppVersionTests
{
    [Fact]
    public void The_build_stamps_a_version_with_its_number_first()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+([-+].+)?$", AppVersion.Current);
        Assert.Equal(AppVersion.Current, new DesktopAppInfo(Path.GetTempPath()).Version);
    }

    /// <summary>
    /// Only a first line that is exactly the game's name gets the version appended. Otherwise, as
    /// with "SnugPack Deluxe", a new title line and a blank line go in front.
    /// </summary>
    [Theory]
    [InlineData("SnugPack\n\nItem pictures: …", "SnugPack 1.2.0\n\nItem pictures: …")]
    [InlineData("SnugPack", "SnugPack 1.2.0")]
    [InlineData("Thanks to everyone", "SnugPack 1.2.0\n\nThanks to everyone")]
    [InlineData("SnugPack Deluxe\nmore", "SnugPack 1.2.0\n\nSnugPack Deluxe\nmore")]
    public void The_credits_name_the_version_on_their_first_line(string credits, string expected) =>
        Assert.Equal(expected, GameArt.WithVersion(credits, "1.2.0"));
}
