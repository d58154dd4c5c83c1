namespace SnugPack.Tools;

/// <summary>A radix-2 complex FFT, and the cross-correlation of real signals built on it.</summary>
internal static class Fft
{
    /// <summary>In place; the length must be a power of two. <paramref name="inverse"/> also divides by the length.</summary>
    public static void Transform(double[] re, double[] im, bool inverse)
    {
        int n = re.Length;
        if (n != im.Length || (n & (n - 1)) != 0) throw new ArgumentException("the length must be a power of two", nameof(re));
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
        if (!inverse) return;
        for (int i = 0; i < n; i++)
        {
            re[i] /= n;
            im[i] /= n;
        }
    }

    /// <summary>
    /// c[k] = Σ_j signal[k + j] · pattern[j] for k in 0 .. signal.Length − pattern.Length: how much of the pattern
    /// each place of the signal holds.
    /// </summary>
    public static double[] Correlate(ReadOnlySpan<float> signal, ReadOnlySpan<float> pattern)
    {
        int count = signal.Length - pattern.Length + 1;
        if (count <= 0) return [];
        int n = 1;
        while (n < signal.Length + pattern.Length) n <<= 1;
        var sr = new double[n];
        var si = new double[n];
        var pr = new double[n];
        var pi = new double[n];
        for (int i = 0; i < signal.Length; i++) sr[i] = signal[i];
        for (int i = 0; i < pattern.Length; i++) pr[i] = pattern[i];
        Transform(sr, si, inverse: false);
        Transform(pr, pi, inverse: false);
        for (int i = 0; i < n; i++)
        {
            // signal times the conjugate of the pattern: correlation, not convolution.
            double r = sr[i] * pr[i] + si[i] * pi[i], m = si[i] * pr[i] - sr[i] * pi[i];
            sr[i] = r;
            si[i] = m;
        }
        Transform(sr, si, inverse: true);
        return sr.AsSpan(0, count).ToArray();
    }
}
