/*
 * Checks the rule that decides which catalogue icon names may become file names:
 * IconFileName.Problem returns null for an accepted name and a reason for a refused one, and
 * IconFileName.Stem gives the name without its picture endings.
 */
using Pocketplay;

namespace SnugPack.Game.Tests.CrossPromoTests;

/// <summary>Which icon names from a catalogue may name a file in the data directory, and the shipped picture's stem.</summary>
public sealed class IconFileNameTests
{
    /// <summary>
    /// Stacked picture endings are all dropped, so "a.png.jpg" gives "a", while the inner ".v2" of
    /// "icon.v2.png" stays.
    /// </summary>
    [Theory]
    [InlineData("pebble_garden.png", "pebble_garden")]
    [InlineData("Kite Harbour-2.jpg", "Kite Harbour-2")]
    [InlineData("icon.v2.png", "icon.v2")]
    [InlineData("a.png.jpg", "a")]
    public void Plain_picture_names_are_taken_with_their_stem(string name, string stem)
    {
        Assert.Null(IconFileName.Problem(name));
        Assert.Equal(stem, IconFileName.Stem(name));
    }

    /// <summary>
    /// Several names break more than one rule and so pin which reason wins: "../x.png" reports its
    /// directory parts, "..png" its "..", and ".png" its leading dot.
    /// </summary>
    [Theory]
    [InlineData("", "no file name")]
    [InlineData("../x.png", "directory parts")]
    [InlineData("a\\b.png", "directory parts")]
    [InlineData("C:x.png", "directory parts")]
    [InlineData("..png", "\"..\"")]
    [InlineData(".hidden.png", "a leading dot or surrounding spaces")]
    [InlineData(" x.png", "a leading dot or surrounding spaces")]
    [InlineData("x.PNG", "not a .png or .jpg name")]
    [InlineData("x.png.exe", "not a .png or .jpg name")]
    [InlineData("x.jpeg", "not a .png or .jpg name")]
    [InlineData(".png", "a leading dot or surrounding spaces")]
    [InlineData("x\n.png", "a control character")]
    public void Other_names_are_refused_with_the_reason(string name, string why) => Assert.Equal(why, IconFileName.Problem(name));

    [Fact]
    public void A_name_of_one_hundred_characters_is_the_longest()
    {
        // 96 letters plus the four characters of ".png" make exactly 100; one letter more is
        // refused.
        Assert.Null(IconFileName.Problem(new string('a', 96) + ".png"));
        Assert.Equal("longer than 100 characters", IconFileName.Problem(new string('a', 97) + ".png"));
    }
}
