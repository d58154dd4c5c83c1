/*
 * Checks the generated placeholder pictures by reading single pixels out of their raw RGBA bytes.
 * The sampled coordinates belong to a 128-pixel tile and to the shape of the drawn letter, so a
 * change of layout or font moves them.
 */
namespace SnugPack.Engine.Tests;

public class FlatPictureTests
{
    private static (int R, int G, int B, int A) At(Texture t, int x, int y)
    {
        // Rows are stored one after another with four bytes per pixel: (22, 64) in a 128-wide
        // picture starts at (64 × 128 + 22) × 4 = 32856.
        int i = (y * t.Width + x) * 4;
        return (t.Rgba![i], t.Rgba[i + 1], t.Rgba[i + 2], t.Rgba[i + 3]);
    }

    [Fact]
    public void It_is_a_tile_of_the_colour_with_clear_corners_and_a_white_letter()
    {
        var t = FlatPicture.Make("apple", Color.FromHex("#E8413B"), 128);
        Assert.Equal(("apple", 128, 128), (t.Name, t.Width, t.Height));
        Assert.NotNull(t.Rgba);
        Assert.Null(t.Encoded);
        Assert.Equal(0, At(t, 0, 0).A);       // corners are transparent
        Assert.Equal(0, At(t, 127, 127).A);
        var side = At(t, 22, 64);             // inside the tile, left of the letter: reddish, opaque
        Assert.Equal(255, side.A);
        Assert.True(side.R > side.G + 60 && side.R > side.B + 60, $"expected red, got {side}");
        var letter = At(t, 64, 31);           // the top bar of the "A" is white
        Assert.True(letter.R > 230 && letter.G > 230 && letter.B > 230, $"expected the white letter, got {letter}");
    }

    [Fact]
    public void Different_names_draw_different_letters()
    {
        var a = FlatPicture.Make("apple", Color.White with { R = 0.2f }, 64);
        var b = FlatPicture.Make("ball", Color.White with { R = 0.2f }, 64);
        // Colour and size are equal, and the arrays are compared by content, so only the letter
        // can make them differ.
        Assert.NotEqual(a.Rgba, b.Rgba);
    }

    [Fact]
    public void A_light_tile_gets_a_dark_letter()
    {
        var t = FlatPicture.Make("ball", Color.FromHex("#EDEDED"), 128);
        var letter = At(t, 46, 31); // the "B"'s top-left stroke
        // The alpha check matters, as a transparent pixel with zero colour would also pass for
        // dark.
        Assert.True(letter.R < 120 && letter.A == 255, $"expected a dark letter, got {letter}");
    }

    /// <summary>
    /// Covers the smallest size, an odd one and a large one.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(33)]
    [InlineData(256)]
    public void Any_size_from_8_up_is_made(int size)
    {
        var t = FlatPicture.Make("x", Color.Black, size);
        Assert.Equal(size * size * 4, t.Rgba!.Length);
    }

    [Fact]
    public void A_size_below_8_is_refused_naming_the_picture()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => FlatPicture.Make("tiny", Color.Black, 4));
        Assert.Contains("tiny", e.Message);
    }
}
