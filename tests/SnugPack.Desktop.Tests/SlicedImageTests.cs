using System.Numerics;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop.Tests;

/// <summary>How the interface pass cuts a stretchable picture (a panel) into the nine pieces it draws.</summary>
public sealed class SlicedImageTests
{
    // A 40×30 picture drawn at half resolution (50 pixels per 100 canvas units), borders 10 / 6 / 12 / 8 pixels.
    private static readonly Sprite Picture = new(new Engine.Texture("panel", 40, 30), pixelsPerUnit: 50f, slice: new SpriteSlice(10, 6, 12, 8));

    private static (Rectangle Source, Rectangle Dest)[] Pieces(UiRect rect, Vector2 pixelScale)
    {
        var pieces = new (Rectangle, Rectangle)[9];
        int n = UiPass.SlicePieces(Picture, Picture.Slice!.Value, rect, pixelScale, pieces);
        return pieces[..n];
    }

    [Theory]
    // window pixels per canvas unit: the corners keep their canvas size (texture pixels × 2 canvas units × scale).
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void The_corners_keep_their_size_and_the_edges_and_middle_stretch_to_fill_the_rectangle(float scale)
    {
        var rect = new UiRect(100, 50, 300, 200);
        var pieces = Pieces(rect, new Vector2(scale));
        Assert.Equal(9, pieces.Length);
        float k = 2f * scale;
        // Sources tile the picture; destinations tile the rectangle, in rows from the top left.
        Assert.Equal(40f * 30f, pieces.Sum(p => p.Source.Width * p.Source.Height), 3);
        Assert.Equal(300f * 200f, pieces.Sum(p => p.Dest.Width * p.Dest.Height), 1);
        var (topLeft, bottomRight) = (pieces[0], pieces[8]);
        Assert.Equal(new Rectangle(0, 0, 10, 6), topLeft.Source);
        Assert.Equal(new Rectangle(100, 50, 10 * k, 6 * k), topLeft.Dest);
        Assert.Equal(new Rectangle(28, 22, 12, 8), bottomRight.Source);
        Assert.Equal(new Rectangle(400 - 12 * k, 250 - 8 * k, 12 * k, 8 * k), bottomRight.Dest);
        var middle = pieces[4];
        Assert.Equal(new Rectangle(10, 6, 18, 16), middle.Source);
        Assert.Equal(300 - 22 * k, middle.Dest.Width, 3);
        Assert.Equal(200 - 14 * k, middle.Dest.Height, 3);
    }

    [Fact]
    public void Borders_wider_than_the_rectangle_shrink_to_fit_it_and_leave_no_middle()
    {
        // Borders of 44 × 28 window pixels at scale 2 in a 22 × 14 rectangle: each border halves, nothing between.
        var pieces = Pieces(new UiRect(0, 0, 22, 14), new Vector2(1f));
        Assert.Equal(4, pieces.Length);
        Assert.Equal(22f * 14f, pieces.Sum(p => p.Dest.Width * p.Dest.Height), 2);
        Assert.Equal(new Rectangle(0, 0, 10 * 2 * 0.5f, 6 * 2 * 0.5f), pieces[0].Dest);
    }
}
