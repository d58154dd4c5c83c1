namespace SnugPack.Desktop.Tests;

/// <summary>The limiter on the device's mixed output, fed blocks as the device's thread hands them over.</summary>
public class OutputLimiterTests
{
    private const int Rate = 44100;
    private static readonly float MinusOneDb = MathF.Pow(10f, -1f / 20f);

    // Interleaved stereo: a tone on both channels, the right a little quieter, as a centred mix is not exactly.
    private static float[] Tone(int frames, float amplitude, float hz = 660f, int from = 0)
    {
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float v = amplitude * MathF.Sin(2f * MathF.PI * hz * (from + i) / Rate);
            s[2 * i] = v;
            s[2 * i + 1] = 0.9f * v;
        }
        return s;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    private static void Feed(OutputLimiter l, float[] s, int block)
    {
        for (int at = 0; at < s.Length; at += block * 2) l.Process(s.AsSpan(at, Math.Min(block * 2, s.Length - at)));
    }

    [Theory]
    // (the mix's peak, the device's block in frames): the win's three sounds over the music, a block of a device
    // period, a short one, and one longer than the limiter's pass.
    [InlineData(1.12f, 3304)]
    [InlineData(1.7f, 3304)]
    [InlineData(1.7f, 256)]
    [InlineData(4f, 20000)]
    public void A_mix_over_full_scale_comes_out_under_minus_one_dbfs(float peak, int block)
    {
        var l = new OutputLimiter(Rate);
        var quiet = Tone(Rate / 2, 0.3f);
        var loud = Tone(Rate / 2, peak, from: Rate / 2);
        var s = quiet.Concat(loud).ToArray();
        Feed(l, s, block);
        Assert.True(Peak(s) <= MinusOneDb, $"peak {20 * Math.Log10(Peak(s)):0.00} dBFS");
        // Limited, not muted: the loud part keeps most of the ceiling.
        Assert.True(Peak(s.AsSpan(quiet.Length)) > 0.8f * OutputLimiter.Ceiling);
        Assert.True(l.Held.Blocks > 0);
    }

    [Fact]
    public void A_block_under_the_ceiling_passes_unchanged_before_and_after_a_loud_one()
    {
        var l = new OutputLimiter(Rate);
        var quiet = Tone(3304, 0.8f);
        var block = (float[])quiet.Clone();
        l.Process(block);
        Assert.Equal(quiet, block);
        Assert.Equal((0, 1f), l.Held);

        l.Process(Tone(3304, 1.6f));
        // Still releasing just after it: that block begins lower, and is never louder.
        var releasing = (float[])quiet.Clone();
        l.Process(releasing);
        Assert.True(Peak(releasing.AsSpan(0, 400)) < 0.9f * Peak(quiet.AsSpan(0, 400)));
        Assert.True(Peak(releasing) <= Peak(quiet));
        // Once the release time has passed, the same block passes bit for bit again.
        for (int i = 0; i < (int)(OutputLimiter.ReleaseSeconds * Rate / 3304) + 1; i++) l.Process(Tone(3304, 0.1f));
        var after = (float[])quiet.Clone();
        l.Process(after);
        Assert.Equal(quiet, after);
    }

    [Fact]
    public void The_gain_glides_down_ahead_of_a_peak_inside_a_block_instead_of_cutting_into_it()
    {
        // A steady level with one loud click in the middle of the block: the frames before it are turned down
        // gradually (no step larger than the attack's), and the click itself lands under the ceiling.
        var l = new OutputLimiter(Rate);
        var s = Enumerable.Repeat(0.5f, 2 * 3304).ToArray();
        int at = 1652;
        s[2 * at] = 2f;
        s[2 * at + 1] = -2f;
        l.Process(s);
        Assert.True(Peak(s) <= OutputLimiter.Ceiling * 1.0001f);
        var gains = Enumerable.Range(0, at).Select(i => s[2 * i] / 0.5f).ToArray();
        float attackStep = 1f / (OutputLimiter.AttackSeconds * Rate);
        Assert.True(gains.Zip(gains.Skip(1), (a, b) => a - b).Max() <= attackStep * 1.001f, "the gain drops in a step");
        Assert.True(gains[at - 1] < 0.5f, "the gain did not come down before the click");
        // Frames more than the attack time before it are untouched.
        Assert.All(gains[..(at - (int)(OutputLimiter.AttackSeconds * Rate) - 1)], g => Assert.Equal(1f, g));
    }
}
