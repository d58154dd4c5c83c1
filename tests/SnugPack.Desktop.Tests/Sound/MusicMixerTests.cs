/*
 * Drives the mixer from a single thread, playing both of its callers: the game's frame loop, which
 * requests starts, stops and volumes, and the audio feeder, which renders. Requests take effect in
 * rendered sound only after Commit, so the Render helper commits first and then pulls samples in
 * blocks. Most signals are constant levels, which makes a fade or glide show up as a plain slope
 * whose largest step can be bounded in terms of Fade.
 */
namespace SnugPack.Desktop.Tests;

/// <summary>The music's mixer as the device's thread pulls it: loops, fades, glides.</summary>
public class MusicMixerTests
{
    private const int Rate = 44100;
    private static readonly int Fade = (int)(MusicMixer.FadeSeconds * Rate);
    private static readonly object Key = new(), Other = new();

    private static float[] Render(MusicMixer m, int frames)
    {
        // The frame loop's commit, then the feeder's renders.
        m.Commit();
        var o = new float[frames];
        // In pieces, as the stream's halves are refilled.
        for (int at = 0; at < frames; at += 512) m.Render(o.AsSpan(at, Math.Min(512, frames - at)));
        return o;
    }

    private static float LargestStep(float[] s) => s.Zip(s.Skip(1), (a, b) => MathF.Abs(b - a)).Max();

    [Fact]
    public void A_loop_fades_in_then_plays_its_samples_round_and_round()
    {
        var m = new MusicMixer(Rate);
        m.Start(Key, [0.1f, 0.2f, 0.3f, 0.4f], 1f);
        var o = Render(m, Fade + 400);
        Assert.True(o[0] < 0.001f, $"starts at {o[0]}");
        // The loop's own largest step is 0.3, from 0.4 back to 0.1, so a bigger one would come
        // from the fade.
        Assert.True(LargestStep(o[..Fade]) < 0.31f);
        // Starts at the first multiple of 4 past the fade, where the four-sample loop is back at
        // its first sample. With a fade of 10 frames, the range would be 12 to 20.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.1f, 0.2f, 0.3f, 0.4f], o[(Fade + 4 - Fade % 4)..(Fade + 12 - Fade % 4)]);
        Assert.True(m.IsPlaying(Key));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void A_stop_fades_out_in_the_fade_time_whatever_the_level_then_renders_silence(float volume)
    {
        var m = new MusicMixer(Rate);
        m.Start(Key, Enumerable.Repeat(0.8f, 1000).ToArray(), volume);
        Render(m, Fade * 2);
        m.Stop(Key);
        Assert.False(m.IsPlaying(Key));
        var o = Render(m, Fade * 3);
        int silentFrom = Array.FindIndex(o, v => v == 0f);
        Assert.InRange(silentFrom / (double)Rate, 0.020, 0.050);
        Assert.True(o[..silentFrom].All(v => v > 0), "the fade has a hole");
        Assert.True(LargestStep(o) <= 0.8f * volume / Fade * 1.01f, "a step inside the fade");
        Assert.True(o[silentFrom..].All(v => v == 0f));
        // The lower bound allows one block of 512 frames, because the silence may begin partway
        // through a block.
        Assert.InRange(m.QuietFrames, Fade * 3 - silentFrom - 512, Fade * 3 - silentFrom);
    }

    [Fact]
    public void Requests_reach_the_feeder_only_when_committed_and_then_in_order()
    {
        var m = new MusicMixer(Rate);
        m.Start(Key, Enumerable.Repeat(0.5f, 100).ToArray(), 1f);
        var early = new float[Fade * 2];
        m.Render(early);
        Assert.All(early, v => Assert.Equal(0f, v));
        // IsPlaying already answers from the request, although nothing has been committed.
        Assert.True(m.IsPlaying(Key));
        m.Stop(Key);
        m.Start(Key, Enumerable.Repeat(0.25f, 100).ToArray(), 1f);
        var o = Render(m, Fade * 2);
        // Ending on the second clip's level shows the stop was applied before the later start; the
        // other way round would end in silence.
        Assert.Equal(0.25f, o[^1], 5);
    }

    [Fact]
    public void A_new_clip_for_the_same_key_crosses_over_without_a_jump_and_other_keys_play_on()
    {
        var m = new MusicMixer(Rate);
        m.Start(Key, Enumerable.Repeat(0.5f, 100).ToArray(), 1f);
        m.Start(Other, Enumerable.Repeat(0.1f, 100).ToArray(), 1f);
        Render(m, Fade * 2);
        m.Start(Key, Enumerable.Repeat(-0.5f, 100).ToArray(), 1f);
        var o = Render(m, Fade * 3);
        Assert.True(LargestStep(o) < 2f / Fade, "the change jumps");
        // The new clip's -0.5 plus the other key's 0.1.
        Assert.Equal(-0.4f, o[^1], 4);
        Assert.True(m.IsPlaying(Key) && m.IsPlaying(Other));
    }

    [Fact]
    public void A_volume_change_glides_and_a_mute_comes_back_to_the_same_place_in_the_loop()
    {
        var m = new MusicMixer(Rate);
        // Neighbouring samples differ, so an output value tells the position in the loop.
        var ramp = Enumerable.Range(0, 50_000).Select(i => i / 50_000f).ToArray();
        m.Start(Key, ramp, 1f);
        Render(m, Fade * 2);
        m.SetVolume(Key, 0f);
        var muted = Render(m, Fade * 2);
        Assert.Equal(0f, muted[^1]);
        Assert.True(LargestStep(muted) < 1.5f / Fade);
        m.SetVolume(Key, 1f);
        var back = Render(m, Fade * 2);
        // Three renders of two fades each end at frame Fade * 6 - 1, so matching that sample shows
        // the position moved on during the mute.
        Assert.Equal(ramp[Fade * 6 - 1], back[^1], 5);
        Assert.True(m.IsPlaying(Key));
    }
}
