using System.Buffers.Binary;

namespace SnugPack.Desktop;

/// <summary>The engine's float samples as 16-bit PCM and as an in-memory mono WAV file.</summary>
internal static class WaveFormat
{
    /// <summary>Samples in -1..1 (clipped beyond) as signed 16-bit values; NaN becomes silence.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = Pcm16(samples[i]);
        return pcm;
    }

    public static byte[] ToWav(ReadOnlySpan<float> samples, int sampleRate)
    {
        var bytes = new byte[WavLength(samples.Length)];
        WriteWav(samples, sampleRate, bytes);
        return bytes;
    }

    /// <summary>Bytes of the mono 16-bit WAV file of <paramref name="sampleCount"/> samples.</summary>
    public static int WavLength(int sampleCount) => 44 + sampleCount * 2;

    /// <summary>
    /// Writes the WAV file of <paramref name="samples"/> into <paramref name="b"/> (<see cref="WavLength"/> bytes),
    /// converting sample by sample: the music's file goes straight into the stream's memory with no copy between.
    /// </summary>
    public static void WriteWav(ReadOnlySpan<float> samples, int sampleRate, Span<byte> b)
    {
        int n = samples.Length;
        if (b.Length < WavLength(n)) throw new ArgumentException($"a WAV of {n} samples needs {WavLength(n)} bytes", nameof(b));
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + n * 2);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], n * 2);
        for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], Pcm16(samples[i]));
    }

    private static short Pcm16(float s) => float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
}
