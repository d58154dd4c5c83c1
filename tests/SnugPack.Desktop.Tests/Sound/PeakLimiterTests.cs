namespace SnugPack.Desktop.Tests;

public class PeakLimiterTests
{
    private const int Rate = 44100;

    private static float[] Stereo(int frames, Func<int, float> f)
    {
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = f(i);
        return s;
    }

    [Fact]
    public void A_mix_under_the_ceiling_is_left_exactly_as_it_is()
    {
        var l = new PeakLimiter(Rate);
        var s = Stereo(Rate, i => 0.85f * MathF.Sin(i * 0.05f));
        var before = (float[])s.Clone();
        l.Process(s, 2);
        Assert.Equal(before, s);
    }

    [Fact]
    public void Peaks_over_the_ceiling_are_held_at_it_and_the_gain_comes_back_after_them()
    {
        var l = new PeakLimiter(Rate);
        // Two effects landing together on the music: 1.6 at their peak, on one channel only.
        var s = Stereo(Rate, i => 0.3f * MathF.Sin(i * 0.05f));
        for (int i = 1000; i < 5000; i++) s[2 * i] += 1.3f * MathF.Sin(i * 0.2f) * MathF.Exp(-(i - 1000) / 2000f);
        l.Process(s, 2);
        Assert.True(s.Max(MathF.Abs) <= PeakLimiter.Ceiling + 1e-6f, $"peak {s.Max(MathF.Abs)}");
        // Both channels share one gain, so the quiet one dips with the loud one and the picture stays where it was.
        int frame = Enumerable.Range(1000, 4000).First(i => MathF.Abs(s[2 * i]) >= PeakLimiter.Ceiling - 1e-6f);
        Assert.True(MathF.Abs(s[2 * frame + 1]) < 0.3f * MathF.Abs(MathF.Sin(frame * 0.05f)) + 1e-6f);
        int after = 5000 + (int)(PeakLimiter.ReleaseSeconds * 6 * Rate);
        Assert.InRange(s[2 * after + 1] / (0.3f * MathF.Sin(after * 0.05f)), 0.99f, 1.0001f);
        Assert.Equal(1f, l.Gain);
    }
}
