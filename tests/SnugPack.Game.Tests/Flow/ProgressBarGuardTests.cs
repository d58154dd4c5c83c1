/*
 * Wins a level whose pack has a maxLevels of 0 and checks that the progress bar still ends at a
 * finite share, with one warning logged.
 */
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>A level that gives no number of levels for its theme.</summary>
public sealed class ProgressBarGuardTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_level_without_a_theme_size_keeps_the_last_one_with_a_warning_and_the_bar_stays_a_number()
    {
        var levels = FlowLevels.Make(2, wonAtOnce: 1);
        levels[0].Pack.currentLevelInTheme = 3;
        levels[0].Pack.maxLevels = 0;
        var scene = FlowLevels.Scene(levels).Start(_world);
        scene.Flow.Play();
        _world.Harness.StepSeconds(2.2f);

        var fill = scene.Progress.bar_fill!.FillAmount;
        Assert.False(float.IsNaN(fill));
        // The size kept is 10, so level 3 of the theme gives 3 / 10 = 0.3.
        Assert.Equal(0.3f, fill, 5);
        // One line over about two seconds of frames: the warning must not repeat.
        Assert.Equal(1, _world.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("levelProgress: level 'Level1' gives maxLevels 0", StringComparison.Ordinal)));
    }
}
