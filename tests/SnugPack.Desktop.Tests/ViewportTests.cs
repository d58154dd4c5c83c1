/*
 * Checks the window geometry as pure arithmetic, with no window opened. Viewport.Fit turns a
 * window size into the rectangle the game draws in, and ToGame and Contains work from that
 * rectangle, so the pointer tests build on the fit tests. WorkArea.Fit is separate: it picks the
 * size of the window itself.
 */
using System.Numerics;

namespace SnugPack.Desktop.Tests;

public class ViewportTests
{
    /// <summary>
    /// Landscape row: the widest shape is 3:4, so 1080 high gives 810 wide, and the 1110 left over
    /// is split into 555 on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // 9:16 phone: the whole window
    [InlineData(450, 1050, 0, 0, 450, 1050)]    // 9:21, the tallest phone: still the whole window
    [InlineData(720, 960, 0, 0, 720, 960)]      // 3:4, the widest: still the whole window
    [InlineData(1920, 1080, 555, 0, 810, 1080)] // landscape monitor: bars left and right
    [InlineData(400, 1200, 0, 133, 400, 933)]   // taller than 9:21: bars above and below
    public void The_game_fills_the_window_within_the_phone_range_and_is_letterboxed_beyond(
        float ww, float wh, float x, float y, float w, float h)
    {
        var v = Viewport.Fit(ww, wh);
        Assert.Equal(new Viewport(x, y, w, h), v);
        // The tolerance is for rounding to whole pixels: 400/933 is not exactly 9/21.
        Assert.InRange(v.Aspect, Viewport.MinAspect - 0.01f, Viewport.MaxAspect + 0.01f);
        Assert.True(v.X + v.Width <= ww && v.Y + v.Height <= wh, "the viewport stays inside the window");
    }

    [Fact]
    public void Window_points_map_to_game_points_from_the_viewport_corner()
    {
        var v = Viewport.Fit(1920, 1080);
        Assert.Equal(new Vector2(0, 0), v.ToGame(new Vector2(555, 0)));
        // The middle of the window is the middle of the game: 960 - 555 = 405, half of 810.
        Assert.Equal(new Vector2(405, 540), v.ToGame(new Vector2(960, 540)));
        Assert.True(v.Contains(new Vector2(960, 540)));
        Assert.False(v.Contains(new Vector2(100, 540)), "a press on the bar is outside the game");
    }

    [Fact]
    public void A_zero_sized_window_gives_a_usable_viewport()
    {
        var v = Viewport.Fit(0, 0);
        Assert.True(v.Width >= 1 && v.Height >= 1);
    }

    /// <summary>
    /// The tighter side sets one scale for both: 720/960 = 0.75 turns 540 into 405, and 1000/1280
    /// turns 720 into 562.5, cut to 562. A window that already fits, or a work area of 0×0, leaves
    /// the size as asked.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1366, 720, 405, 720)]
    [InlineData(540, 960, 1366, 768, 432, 768)]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(1080, 1920, 3840, 2112, 1080, 1920)]
    [InlineData(1280, 720, 1000, 2000, 1000, 562)]
    [InlineData(540, 960, 0, 0, 540, 960)]
    public void A_window_larger_than_the_work_area_shrinks_into_it_keeping_its_shape(int w, int h, int areaW, int areaH, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), WorkArea.Fit(w, h, areaW, areaH));
}
