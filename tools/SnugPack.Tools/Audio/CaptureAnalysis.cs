namespace SnugPack.Tools;

/// <summary>
/// What a recording of the game's real output shows: drop-outs, the music's and the effects' loudness and how many
/// copies of one effect sounded together. The music is known sample for sample, so it is followed through the
/// recording by correlation: a stretch where it stopped and went on where it left off (a starved stream) shows as a
/// jump of its place, even under an effect that hides the silence. Once followed it is taken out, which leaves the
/// effects alone, where a copy of a clip is found by its matched filter and counted by its gain.
/// </summary>
internal sealed class CaptureAnalysis
{
    /// <summary>A silence this long, or a jump of the music this long, is a drop-out.</summary>
    public const double GapMs = 3.0;

    /// <summary>|sample| at or below this counts as silence (two steps of 16-bit).</summary>
    public const float Quiet = 2f / 32768f;

    private const int Window = 8192, Hop = 4096, Back = 8, Confirm = 3;
    private int Ahead => Rate / 2;

    public sealed record Event(double At, double Ms);

    public sealed record Copies(double At, double Gain);

    public required int Rate { get; init; }
    public double Seconds { get; private set; }
    public double SoundFrom { get; private set; }
    public double SoundTo { get; private set; }
    /// <summary>Where the music's first sample sits in the recording (an effect may sound before it).</summary>
    public double MusicFrom { get; private set; }
    public double PeakDbfs { get; private set; }
    public List<Event> Silences { get; } = new();
    public List<Event> MusicGaps { get; } = new();
    /// <summary>The part of the windows from the music's start to the end of the sound where the music was found.</summary>
    public double MusicFollowed { get; private set; }
    /// <summary>The music's gain in the recording (1 = as the clip is).</summary>
    public double MusicGain { get; private set; }
    public double MixLufs { get; private set; }
    public double MusicLufs { get; private set; }
    public double EffectsLufs { get; private set; }
    /// <summary>The gain of one copy of an effect in the recording, from the reference clip's loudest place.</summary>
    public double EffectGain { get; private set; }
    public List<Copies> Found { get; } = new();

    /// <summary>Copies of the searched clip, each place counted by its gain against one copy.</summary>
    public int CopyCount => Found.Sum(c => Math.Max(1, (int)Math.Round(c.Gain / EffectGain)));

    /// <summary>Silences and music gaps, one event where both show the same drop-out.</summary>
    public List<Event> DropOuts
    {
        get
        {
            var all = Silences.Concat(MusicGaps).OrderBy(e => e.At).ToList();
            var merged = new List<Event>();
            foreach (var e in all)
            {
                if (merged.Count > 0 && e.At - merged[^1].At < 0.25) merged[^1] = merged[^1] with { Ms = Math.Max(merged[^1].Ms, e.Ms) };
                else merged.Add(e);
            }
            return merged;
        }
    }

    /// <summary>
    /// Analyses stereo samples in which <paramref name="music"/> loops from its first sample on; counts the copies of
    /// <paramref name="searched"/>, against one copy of <paramref name="reference"/> (an effect played whole, once).
    /// </summary>
    public static CaptureAnalysis Run(float[] left, float[] right, int rate, float[] music, float[] searched, float[] reference)
    {
        var a = new CaptureAnalysis { Rate = rate };
        a.Analyse(left, right, music, searched, reference);
        return a;
    }

    private void Analyse(float[] left, float[] right, float[] music, float[] searched, float[] reference)
    {
        int n = left.Length;
        Seconds = n / (double)Rate;
        int first = 0, last = n - 1;
        while (first < n && IsQuiet(left, right, first)) first++;
        while (last > first && IsQuiet(left, right, last)) last--;
        if (first >= n) return;
        SoundFrom = first / (double)Rate;
        SoundTo = last / (double)Rate;
        float peak = 0;
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        PeakDbfs = 20 * Math.Log10(Math.Max(peak, 1e-9));
        var mono = new float[n];
        for (int i = 0; i < n; i++) mono[i] = (left[i] + right[i]) / 2;
        int start = MusicStart(mono, music, first, last);
        MusicFrom = start / (double)Rate;
        FindSilences(left, right, start, last);
        // Every sound plays at full volume through the same pan, so one copy of an effect shows the music's gain too.
        var gain = Peaks(mono, reference, 0).Select(p => p.Gain).DefaultIfEmpty(0).Max();
        var residual = FollowMusic(mono, music, start, last, gain);
        MixLufs = Loudness.Lufs(left.AsSpan(first, last - first + 1), right.AsSpan(first, last - first + 1), Rate);
        // Both channels carry the mono mix: a stereo listener hears it 3 dB louder than one channel.
        double stereo = 10 * Math.Log10(2);
        var effects = residual.AsSpan(first, last - first + 1);
        EffectsLufs = Loudness.Lufs(effects, Rate) + stereo;
        var musicOnly = new float[last - first + 1];
        for (int i = 0; i < musicOnly.Length; i++) musicOnly[i] = mono[first + i] - effects[i];
        MusicLufs = Loudness.Lufs(musicOnly, Rate) + stereo;
        Count(residual, searched, reference);
    }

    /// <summary>How long after the first sound the music may begin (an effect pressed before it is heard).</summary>
    public const double MusicLeadSeconds = 3.0;

    /// <summary>
    /// The recording index of the music's first sample: the place within <see cref="MusicLeadSeconds"/> of the first
    /// sound that holds most of the music's opening two seconds. The first sound is not always the music: the
    /// device plays a press's effect at once, while music asked for in the same moment comes through the stream's
    /// buffer later.
    /// </summary>
    private int MusicStart(float[] x, float[] music, int first, int last)
    {
        var head = music.AsSpan(0, Math.Min(music.Length, 2 * Rate));
        int from = Math.Max(0, first - 64);
        int to = Math.Min(last + 1, first + (int)(MusicLeadSeconds * Rate) + head.Length);
        if (head.Length == 0 || to - from < head.Length) return first;
        var c = Fft.Correlate(x.AsSpan(from, to - from), head);
        int best = 0;
        for (int k = 1; k < c.Length; k++) if (c[k] > c[best]) best = k;
        return c[best] > 0 ? from + best : first;
    }

    private static bool IsQuiet(float[] l, float[] r, int i) => MathF.Abs(l[i]) <= Quiet && MathF.Abs(r[i]) <= Quiet;

    private void FindSilences(float[] l, float[] r, int first, int last)
    {
        int start = -1;
        for (int i = first; i <= last; i++)
        {
            if (IsQuiet(l, r, i))
            {
                if (start < 0) start = i;
                continue;
            }
            if (start >= 0 && (i - start) * 1000.0 / Rate >= GapMs) Silences.Add(new Event(start / (double)Rate, (i - start) * 1000.0 / Rate));
            start = -1;
        }
    }

    /// <summary>
    /// Follows the music window by window (its lag: recording index minus music index) and returns the recording with
    /// the music taken out where it was found. The music rings in long tones, so its waveform nearly repeats at other
    /// lags: the lag kept is the one whose music, at the music's known gain, leaves the least behind, and a jump is
    /// taken only when it removes at least half a window of the music's energy more than staying does, in three
    /// windows running (an effect can match the music somewhere by chance, but not in the same place three times).
    /// </summary>
    private float[] FollowMusic(float[] x, float[] music, int first, int last, double gain)
    {
        var residual = (float[])x.Clone();
        int t0 = first + Rate / 10;
        MusicGain = gain;
        if (music.Length == 0 || t0 + Window > last || gain <= 0) return residual;
        // The music's first sample is at first, to within the few ms its fade-in hides. Its exact
        // place is the one that leaves least behind over the first seconds together: an effect there, which may match
        // the music somewhere by chance, does not move it.
        var left = new double[129];
        for (int t = t0, n = 0; t + Window <= last && n < 40; t += Hop, n++)
        {
            var fit = Fit(x, music, t, first - 64, first + 64);
            for (int k = 0; k < left.Length; k++) left[k] += fit.Left(k, gain);
        }
        int lag = first + 64 - Array.IndexOf(left, left.Min());

        int windows = 0, followed = 0;
        int? pending = null;
        int pendingAt = 0, agreed = 0;
        int gapFrames = (int)Math.Ceiling(GapMs * Rate / 1000);
        Subtract(residual, music, first, t0, lag);
        for (int t = t0; t + Window <= last; t += Hop)
        {
            windows++;
            var fit = Fit(x, music, t, lag - Back, lag + Ahead);
            int here = fit.IndexOf(lag);
            int best = fit.LeastLeft(MusicGain);
            double musicEnergy = MusicGain * MusicGain * fit.Energy(here);
            int found = fit.Lag(best);
            // The music went elsewhere when its place no longer explains the window (a loud effect cannot hide it all)
            // and another place does, the same one in Confirm windows running.
            bool gone = fit.Left(here, MusicGain) > 0;
            bool better = gone && Math.Abs(found - lag) > 4 && fit.Left(best, MusicGain) < -0.5 * musicEnergy;
            if (better && pending is { } p && Math.Abs(found - p) <= 4) agreed++;
            else if (better)
            {
                pending = found;
                pendingAt = t;
                agreed = 1;
            }
            else pending = null;
            if (pending != null && agreed >= Confirm)
            {
                if (found - lag >= gapFrames) MusicGaps.Add(new Event(pendingAt / (double)Rate, (found - lag) * 1000.0 / Rate));
                lag = found;
                here = best;
                pending = null;
            }
            if (fit.Left(here, MusicGain) >= -0.25 * musicEnergy) continue;
            followed++;
            Subtract(residual, music, t, Math.Min(t + Hop, last + 1), lag);
        }
        MusicFollowed = windows == 0 ? 0 : followed / (double)windows;
        return residual;
    }

    private void Subtract(float[] residual, float[] music, int from, int to, int lag)
    {
        float g = (float)MusicGain;
        for (int i = from; i < to; i++) residual[i] -= g * music[Wrap(i - lag, music.Length)];
    }

    private static int Wrap(int i, int length) => ((i % length) + length) % length;

    /// <summary>The window at t against the music at every lag from lo to hi: their products and the music's energy.</summary>
    private sealed class LagFit(double[] corr, double[] energy, int hi)
    {
        public int Lag(int k) => hi - k;
        public int IndexOf(int lag) => hi - lag;
        public double Energy(int k) => energy[k];
        public double Gain(int k) => energy[k] <= 1e-12 ? 0 : corr[k] / energy[k];

        /// <summary>What taking the music out at gain g leaves, less the window's own energy (negative: it helps).</summary>
        public double Left(int k, double g) => g * g * energy[k] - 2 * g * corr[k];

        public int LeastLeft(double g)
        {
            int best = 0;
            for (int k = 1; k < corr.Length; k++) if (Left(k, g) < Left(best, g)) best = k;
            return best;
        }

        /// <summary>The matched filter's output, for when the gain is not known yet.</summary>
        public double Score(int k) => energy[k] <= 1e-12 ? 0 : corr[k] / Math.Sqrt(energy[k]);
    }

    private static LagFit Fit(float[] x, float[] music, int t, int lo, int hi)
    {
        // Music index of recording index t + j at lag L is t + j − L; the segment starts at the highest lag's index.
        int span = hi - lo;
        var segment = new float[Window + span];
        for (int i = 0; i < segment.Length; i++) segment[i] = music[Wrap(t - hi + i, music.Length)];
        var corr = Fft.Correlate(segment, x.AsSpan(t, Window));
        var prefix = new double[segment.Length + 1];
        for (int i = 0; i < segment.Length; i++) prefix[i + 1] = prefix[i] + segment[i] * (double)segment[i];
        var energy = new double[corr.Length];
        for (int k = 0; k < energy.Length; k++) energy[k] = prefix[k + Window] - prefix[k];
        return new LagFit(corr, energy, hi);
    }

    private void Count(float[] residual, float[] searched, float[] reference)
    {
        EffectGain = Peaks(residual, reference, 0).Select(p => p.Gain).DefaultIfEmpty(0).Max();
        if (EffectGain <= 0 || searched.Length == 0) return;
        Found.AddRange(Peaks(residual, searched, 0.4 * EffectGain));
    }

    /// <summary>Places where the signal holds the clip with at least <paramref name="min"/> gain, one per 30 ms.</summary>
    private List<Copies> Peaks(float[] signal, float[] clip, double min)
    {
        var found = new List<Copies>();
        double energy = 0;
        foreach (var v in clip) energy += v * (double)v;
        if (energy <= 0 || clip.Length > signal.Length) return found;
        var c = Fft.Correlate(signal, clip);
        int near = Rate * 30 / 1000;
        double best = 0;
        int at = -1;
        for (int k = 0; k < c.Length; k++)
        {
            var g = c[k] / energy;
            if (g > best) { best = g; at = k; }
        }
        if (min <= 0) return at < 0 ? found : [new Copies(at / (double)Rate, best)];
        for (int k = 0; k < c.Length; k++)
        {
            var g = c[k] / energy;
            if (g < min) continue;
            bool top = true;
            for (int j = Math.Max(0, k - near); j <= Math.Min(c.Length - 1, k + near) && top; j++) top = c[j] <= c[k] && (c[j] < c[k] || j >= k);
            if (top) found.Add(new Copies(k / (double)Rate, g));
        }
        return found;
    }
}
