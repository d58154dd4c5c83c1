namespace SnugPack.Desktop;

/// <summary>The engine's float samples as 16-bit PCM, the form raylib's sounds load from.</summary>
internal static class WaveFormat
{
    /// <summary>Samples in -1..1 (clipped beyond) as signed 16-bit values; NaN becomes silence.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = Pcm16(samples[i]);
        return pcm;
    }

    private static short Pcm16(float s) => float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
}
