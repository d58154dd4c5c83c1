using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The background music, synthesised at start-up: a calm marimba-like tune at 90 beats per minute in the major
/// pentatonic scale over a soft bass, eight bars long. Notes that ring past the end are folded back onto the start,
/// so the loop point is seamless. Quiet: 40 % of the effects' level (8 LU below their loudness), set here once;
/// the player mixes it at full volume.
/// </summary>
public static class MusicLoop
{
    public const string Name = "music";
    public const float Bpm = 90f;
    public const int Bars = 8;
    /// <summary>The music's loudness: 40 % of the effects' in amplitude.</summary>
    public static readonly double Lufs = Sounds.EffectsLufs + 20 * Math.Log10(0.4);

    /// <summary>Length of the loop in seconds.</summary>
    public static float Seconds => Bars * 4 * 60f / Bpm;

    // Melody in eighth notes, as steps of the C major pentatonic scale from C5 (−1 = rest); two bars a line.
    private static readonly int[] Melody =
    [
        0, 2, 4, 2, 3, -1, 2, 1,   0, -1, 1, 2, 4, -1, -1, -1,
        5, 4, 3, 2, 3, -1, 4, -1,  2, 1, 0, 1, 2, -1, -1, -1,
        0, 2, 4, 5, 7, -1, 5, 4,   3, -1, 2, 3, 4, -1, 2, -1,
        5, -1, 4, 3, 2, -1, 1, 2,  0, -1, -1, -1, -1, -1, -1, -1,
    ];

    // One bass note per bar: C, A, F, G, C, A, F, G (midi).
    private static readonly int[] Bass = [48, 45, 41, 43, 48, 45, 41, 43];

    private static readonly int[] Scale = [0, 2, 4, 7, 9];

    /// <summary>The loop, <paramref name="transpose"/> semitones above the first theme's key.</summary>
    public static AudioClip Make(int transpose = 0)
    {
        int length = (int)(Seconds * Sounds.SampleRate);
        var s = new float[length];
        float eighth = 60f / Bpm / 2f;
        for (int i = 0; i < Melody.Length; i++)
        {
            if (Melody[i] < 0) continue;
            var step = Melody[i];
            var midi = 72 + Scale[step % 5] + 12 * (step / 5);
            Strike(s, Midi(midi + transpose), i * eighth, 0.5f, decay: 3.2f);
        }
        for (int bar = 0; bar < Bars; bar++)
        {
            float at = bar * 4 * 60f / Bpm;
            Strike(s, Midi(Bass[bar] + transpose), at, 0.55f, decay: 1.6f);
            Strike(s, Midi(Bass[bar] + 7 + transpose), at + 2 * 60f / Bpm, 0.3f, decay: 2f);
        }
        // No end fade: the loop is seamless, so its last sample runs on into its first.
        var now = Loudness.Lufs(s, Sounds.SampleRate);
        if (!double.IsNegativeInfinity(now))
        {
            var k = (float)Math.Pow(10, (Lufs - now) / 20);
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return new AudioClip(transpose == 0 ? Name : $"{Name}{transpose:+0;-0}", s, Sounds.SampleRate);
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A marimba-like note: a sine with a fast-fading fourth partial; its tail wraps round the loop.</summary>
    private static void Strike(float[] s, float f, float at, float gain, float decay)
    {
        int start = (int)(at * Sounds.SampleRate);
        int ring = Math.Min(s.Length, (int)(Sounds.SampleRate * 6f / decay));
        // Each partial is a damped rotation: one complex multiply a sample instead of a sine and an exponential.
        var body = Phasor(f, decay);
        var strike = Phasor(4f * f, 30f);
        double bRe = 1, bIm = 0, sRe = 0.3, sIm = 0;
        int attack = (int)(0.004f * Sounds.SampleRate);
        for (int k = 0; k < ring; k++)
        {
            float ramp = k < attack ? k / (float)attack : 1f;
            s[(start + k) % s.Length] += gain * ramp * (float)(bIm + sIm);
            (bRe, bIm) = (bRe * body.Re - bIm * body.Im, bRe * body.Im + bIm * body.Re);
            (sRe, sIm) = (sRe * strike.Re - sIm * strike.Im, sRe * strike.Im + sIm * strike.Re);
        }
    }

    private static (double Re, double Im) Phasor(float frequency, float decay)
    {
        double w = 2 * Math.PI * frequency / Sounds.SampleRate, r = Math.Exp(-decay / (double)Sounds.SampleRate);
        return (r * Math.Cos(w), r * Math.Sin(w));
    }
}
