namespace SnugPack.Game.Tests.Scene;

/// <summary>The synthesised music loop.</summary>
public sealed class MusicLoopTests
{
    [Fact]
    public void The_loop_is_eight_bars_at_90_bpm_quieter_than_the_effects_and_has_no_jump_at_its_seam()
    {
        var clip = MusicLoop.Make();
        var s = clip.Samples;
        Assert.Equal(MusicLoop.Seconds * Sounds.SampleRate, s.Length, 1f);
        Assert.Equal(8 * 4 * 60f / 90f, MusicLoop.Seconds, 3);
        var peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, Sounds.PeakLimit); // its level is set by loudness: see SoundLevelTests

        // Every note rings on across the loop point, so the step from the last sample to the first is no larger
        // than the steps inside the loop.
        float largest = 0;
        for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        var seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= largest, $"seam step {seam} above the largest inner step {largest}");
        Assert.True(MathF.Abs(s[^1]) > 1e-3f, "the loop ends in silence; nothing rings across the seam");
    }
}
