namespace SnugPack.Desktop;

/// <summary>
/// Holds the device's final mix under <see cref="Ceiling"/> (−1 dBFS): effects that land together on the music can
/// add up past full scale, each within its own limit. The gain drops at once on a peak that would pass the ceiling and
/// comes back smoothly over <see cref="ReleaseSeconds"/>, so what never reaches the ceiling is left exactly as it is.
/// Runs on the audio device's thread.
/// </summary>
internal sealed class PeakLimiter
{
    public const float Ceiling = 0.89f;
    public const float ReleaseSeconds = 0.08f;

    // In double: near 1 a float's step is larger than the release's, and the gain would stop short of it.
    private readonly double _release;
    private double _gain = 1;

    public PeakLimiter(int sampleRate) => _release = 1 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate));

    /// <summary>The gain applied to the last frame (1: untouched).</summary>
    public float Gain => (float)_gain;

    /// <summary>Limits interleaved frames of <paramref name="channels"/> samples in place, all channels by one gain.</summary>
    public void Process(Span<float> interleaved, int channels)
    {
        for (int f = 0; f + channels <= interleaved.Length; f += channels)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(interleaved[f + c]));
            _gain += (1 - _gain) * _release;
            if (peak * _gain > Ceiling) _gain = Ceiling / peak;
            if (_gain >= 0.99999) _gain = 1;
            if (_gain == 1) continue;
            for (int c = 0; c < channels; c++) interleaved[f + c] = (float)(interleaved[f + c] * _gain);
        }
    }
}
