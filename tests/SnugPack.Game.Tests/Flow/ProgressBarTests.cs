/*
 * Wins a level at once and samples the progress bar near the start, the middle and the end of its
 * fill.
 */
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

public sealed class ProgressBarTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The share is inTheme / maxLevels: 3 / 10 = 0.3 from 0.2, and 5 / 20 = 0.25 from 0.15.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 0.2f, 0.3f)]
    [InlineData(5, 20, 0.15f, 0.25f)]
    public void A_win_fills_the_bar_from_one_tenth_below_the_theme_share_to_the_share_in_two_seconds(int inTheme, int maxLevels, float from, float to)
    {
        var levels = FlowLevels.Make(2, wonAtOnce: 1);
        levels[0].Pack.currentLevelInTheme = inTheme;
        levels[0].Pack.maxLevels = maxLevels;
        var scene = FlowLevels.Scene(levels).Start(_world);
        scene.Flow.Play();
        var bar = scene.Progress.bar_fill!;

        _world.Harness.Step(2);
        Assert.True(scene.Progress.isActive);
        Assert.InRange(bar.FillAmount, from, from + 0.01f);
        _world.Harness.StepSeconds(1f);
        Assert.InRange(bar.FillAmount, (from + to) / 2 - 0.01f, (from + to) / 2 + 0.01f);
        // Together with the steps above this passes two seconds, so the bar must have stopped on
        // the share itself.
        _world.Harness.StepSeconds(1.1f);

        Assert.False(scene.Progress.isActive);
        Assert.Equal(to, bar.FillAmount, 5);
        Assert.True(scene.Progress.levelCompleted);
    }
}
