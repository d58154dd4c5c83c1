/*
 * Converts float samples to 16-bit PCM and compares them with exact values.
 */
namespace SnugPack.Desktop.Tests;

public class WaveFormatTests
{
    [Fact]
    public void Samples_become_16_bit_values_clipped_to_full_scale()
    {
        // Half scale is 16383.5 and rounds to 16384; NaN becomes silence.
        var pcm = WaveFormat.ToPcm16([0f, 1f, -1f, 0.5f, 2f, -3f, float.NaN]);
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0 }, pcm);
    }
}
