using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>The effects and the music measured as a listener hears them: loudness, small speakers, attacks, tails.</summary>
public class SoundLevelTests
{
    private static readonly Dictionary<string, AudioClip> Clips = Sounds.MakeAll();

    private static double Lufs(AudioClip c) => Loudness.Lufs(c.Samples, c.SampleRate);

    [Theory]
    [InlineData(997.0, 1.0, -3.01)]  // the loudness filter's reference: a full-scale 1 kHz tone
    [InlineData(997.0, 0.1, -23.01)]
    [InlineData(4000.0, 1.0, 0.2)]   // and the presence range a little more
    public void The_loudness_measure_reads_reference_tones_as_the_broadcast_filter_does(double hz, double amplitude, double lufs)
    {
        var s = new float[Sounds.SampleRate * 2];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Sounds.SampleRate));
        Assert.InRange(Loudness.Lufs(s, Sounds.SampleRate), lufs - 0.3, lufs + 0.3);
        Assert.Equal(double.NegativeInfinity, Loudness.Lufs(new float[4410], Sounds.SampleRate));
    }

    [Fact]
    public void Each_effect_sits_at_its_loudness_target_or_at_the_peak_limit()
    {
        foreach (var (name, clip) in Clips)
        {
            var lufs = Lufs(clip);
            var peak = Loudness.Peak(clip.Samples);
            Assert.True(peak <= Sounds.PeakLimit + 1e-4f, $"{name}: peak {peak}");
            // Held back by the peak limit it may only be quieter than its target, never louder.
            var atLimit = peak >= Sounds.PeakLimit - 1e-3f;
            Assert.True(Math.Abs(lufs - Sounds.TargetLufs(name)) < 0.5 || (atLimit && lufs < Sounds.TargetLufs(name)),
                $"{name}: {lufs:0.0} LUFS, target {Sounds.TargetLufs(name)}, peak {peak:0.00}");
        }
        // The hint used to be ~10 LU above the pick-up.
        Assert.InRange(Lufs(Clips[Sounds.Hint]) - Lufs(Clips[Sounds.PickUp]), -1.5, 1.5);
    }

    [Fact]
    public void The_wrong_drop_bonk_keeps_its_loudness_through_a_small_speakers_300_Hz_high_pass()
    {
        var bonk = Clips[Sounds.WrongPlacement];
        var through = Loudness.Lufs(Loudness.HighPass(bonk.Samples, bonk.SampleRate, 300), bonk.SampleRate);
        Assert.True(Lufs(bonk) - through < 6.0, $"the bonk loses {Lufs(bonk) - through:0.0} dB through 300 Hz");
    }

    [Fact]
    public void Every_effect_ramps_in_and_rings_out_before_it_ends()
    {
        foreach (var (name, clip) in Clips)
        {
            var s = clip.Samples;
            var peak = Loudness.Peak(s);
            var first = Loudness.Peak(s.AsSpan(0, clip.SampleRate / 2000)); // 0.5 ms
            Assert.True(first < 0.35f * peak, $"{name} starts with a step: {first / peak:0.00} of its peak in 0.5 ms");
            // Just before the final 5 ms fade the tail is already quiet: a fade over a ringing note is heard as a cut.
            int end = s.Length - clip.SampleRate / 200;
            var tail = Loudness.Peak(s.AsSpan(end - clip.SampleRate / 100, clip.SampleRate / 100));
            Assert.True(20 * Math.Log10(tail / peak + 1e-9) < -40, $"{name} is cut while ringing: {20 * Math.Log10(tail / peak):0} dB");
        }
    }

    [Fact]
    public void The_music_plays_at_40_percent_of_the_effects_and_is_scaled_once()
    {
        var music = MusicLoop.Make();
        var effects = Sounds.EffectsLufs;
        Assert.InRange(Lufs(music) - effects, 20 * Math.Log10(0.4) - 0.5, 20 * Math.Log10(0.4) + 0.5);
        Assert.True(Loudness.Peak(music.Samples) < 1f);
    }
}
