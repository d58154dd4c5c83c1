using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>The demo's sounds, synthesised: a pick-up pop, a drop thock, a chime, and a quiet pentatonic loop.</summary>
internal static class DemoSounds
{
    public const int Rate = 44100;

    public static AudioClip Pop() => Make("demo-pop", 0.09f, t => Env(t, 0.005f, 0.08f) * Sine(t, 520f + 900f * t / 0.09f) * 0.5f);

    public static AudioClip Thock() => Make("demo-thock", 0.12f, t => Env(t, 0.002f, 0.1f) * (Sine(t, 180f) * 0.6f + Sine(t, 95f) * 0.3f));

    public static AudioClip Chime() => Make("demo-chime", 0.6f, t =>
        Env(t, 0.004f, 0.55f) * (Sine(t, 1318.5f) * 0.35f + Sine(t, 1975.5f) * 0.15f) + Env(t - 0.08f, 0.004f, 0.45f) * Sine(t, 1760f) * 0.3f);

    /// <summary>Two bars at 90 bpm of soft marimba-like notes; the length is whole beats, so the loop is seamless.</summary>
    public static AudioClip Loop()
    {
        float[] notes = [392.0f, 440.0f, 523.3f, 587.3f, 659.3f, 587.3f, 523.3f, 440.0f];
        const float beat = 60f / 90f;
        var len = notes.Length * beat;
        return Make("demo-loop", len, t =>
        {
            int i = (int)(t / beat) % notes.Length;
            float local = t - i * beat;
            return Env(local, 0.003f, beat * 0.9f) * (Sine(local, notes[i]) * 0.25f + Sine(local, notes[i] * 4f) * 0.04f);
        });
    }

    private static float Sine(float t, float hz) => MathF.Sin(MathF.Tau * hz * t);

    /// <summary>A short attack then an exponential decay; silent before 0.</summary>
    private static float Env(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / (decay / 4f));
    }

    private static AudioClip Make(string name, float seconds, Func<float, float> wave)
    {
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        for (int i = 0; i < n; i++) samples[i] = Math.Clamp(wave(i / (float)Rate), -1f, 1f);
        return new AudioClip(name, samples, Rate);
    }
}
