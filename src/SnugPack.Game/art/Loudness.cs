namespace SnugPack;

/// <summary>
/// Loudness of mono samples as the ear weighs it: K-weighted (a high shelf of +4 dB above ~1.5 kHz and a high-pass
/// at ~38 Hz, the broadcast loudness filter) and gated over 400 ms blocks with 75 % overlap (−70 LUFS absolute,
/// −10 LU relative). A clip shorter than a block is one block of its own length. Also a high-pass at a given
/// frequency, to see what a small speaker keeps.
/// </summary>
public static class Loudness
{
    /// <summary>Integrated loudness in LUFS; −∞ for silence.</summary>
    public static double Lufs(ReadOnlySpan<float> samples, int rate) =>
        samples.Length == 0 ? double.NegativeInfinity : Gated([KWeighted(samples, rate)], rate);

    /// <summary>Integrated loudness of a stereo signal: the channels' powers summed, as a listener hears both.</summary>
    public static double Lufs(ReadOnlySpan<float> left, ReadOnlySpan<float> right, int rate)
    {
        if (left.Length != right.Length) throw new ArgumentException("the channels differ in length", nameof(right));
        return left.Length == 0 ? double.NegativeInfinity : Gated([KWeighted(left, rate), KWeighted(right, rate)], rate);
    }

    private static double Gated(double[][] channels, int rate)
    {
        int length = channels[0].Length;
        int block = Math.Min(length, (int)(0.4 * rate));
        int hop = Math.Max(1, block / 4);
        var powers = new List<double>();
        for (int start = 0; start + block <= length; start += hop)
        {
            double sum = 0;
            foreach (var k in channels)
                for (int i = start; i < start + block; i++) sum += k[i] * k[i];
            powers.Add(sum / block);
        }
        var gated = powers.Where(p => ToLufs(p) > -70).ToList();
        if (gated.Count == 0) return double.NegativeInfinity;
        var relative = ToLufs(gated.Average()) - 10;
        var kept = gated.Where(p => ToLufs(p) > relative).ToList();
        return ToLufs(kept.Average());
    }

    /// <summary>The largest absolute sample.</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float max = 0;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    /// <summary>The samples through a second-order (Butterworth) high-pass at <paramref name="hz"/>.</summary>
    public static float[] HighPass(ReadOnlySpan<float> samples, int rate, double hz)
    {
        var w = Math.Tan(Math.PI * hz / rate);
        var q = Math.Sqrt(0.5);
        var n = 1 / (1 + w / q + w * w);
        var f = new Biquad(n, -2 * n, n, 2 * (w * w - 1) * n, (1 - w / q + w * w) * n);
        var o = new float[samples.Length];
        for (int i = 0; i < o.Length; i++) o[i] = (float)f.Step(samples[i]);
        return o;
    }

    private static double ToLufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    private static double[] KWeighted(ReadOnlySpan<float> x, int rate)
    {
        // The filter's two stages, designed for any rate from their analogue prototypes.
        var shelf = Shelf(rate, 1681.974450955533, 3.999843853973347, 0.7071752369554196);
        var hp = Hp(rate, 38.13547087602444, 0.5003270373238773);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = hp.Step(shelf.Step(x[i]));
        return y;
    }

    private static Biquad Shelf(int rate, double f0, double gainDb, double q)
    {
        var k = Math.Tan(Math.PI * f0 / rate);
        var vh = Math.Pow(10, gainDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad Hp(int rate, double f0, double q)
    {
        var k = Math.Tan(Math.PI * f0 / rate);
        var a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Step(double x)
        {
            var y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }
}
