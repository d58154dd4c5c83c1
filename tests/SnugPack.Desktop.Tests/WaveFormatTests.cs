/*
 * Checks that WaveFormat turns float samples into 16-bit PCM and wraps them in a WAV file, both as
 * a new array from ToWav and in a caller's buffer through WriteWav.
 */
using System.Buffers.Binary;

namespace SnugPack.Desktop.Tests;

public class WaveFormatTests
{
    [Fact]
    public void Samples_become_16_bit_values_clipped_to_full_scale()
    {
        // The scale is 32767 on both sides, so -1 gives -32767 rather than -32768; 0.5 gives
        // 16383.5, rounded to 16384, and NaN becomes silence.
        var pcm = WaveFormat.ToPcm16([0f, 1f, -1f, 0.5f, 2f, -3f, float.NaN]);
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0 }, pcm);
    }

    [Fact]
    public void The_wav_file_has_a_mono_16_bit_header_and_the_samples()
    {
        var wav = WaveFormat.ToWav([0f, 0.25f, -0.25f], 22050);
        var b = wav.AsSpan();
        Assert.Equal("RIFF"u8.ToArray(), b[..4].ToArray());
        // The RIFF size leaves out its own first 8 bytes: 44 of header plus 6 of samples is 50, so
        // 42 is stored.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
        Assert.Equal("WAVE"u8.ToArray(), b[8..12].ToArray());
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));  // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));  // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b[28..])); // bytes per second
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
        // Samples start at byte 44, so this is the second one: 0.25 × 32767 = 8191.75, rounded to
        // 8192.
        Assert.Equal(8192, BinaryPrimitives.ReadInt16LittleEndian(b[46..]));
        Assert.Equal(-8192, BinaryPrimitives.ReadInt16LittleEndian(b[48..]));
    }

    [Fact]
    public void Writing_in_place_gives_the_same_file_and_refuses_a_short_buffer()
    {
        float[] samples = [0.1f, -1.5f, float.NaN, 0.75f];
        // Three spare bytes show that a larger buffer is accepted and its tail stays untouched.
        var into = new byte[WaveFormat.WavLength(samples.Length) + 3];
        WaveFormat.WriteWav(samples, 44100, into);
        Assert.Equal(WaveFormat.ToWav(samples, 44100), into[..^3]);
        Assert.Equal(new byte[3], into[^3..]);
        Assert.Throws<ArgumentException>(() => WaveFormat.WriteWav(samples, 44100, new byte[WaveFormat.WavLength(samples.Length) - 1]));
    }
}
