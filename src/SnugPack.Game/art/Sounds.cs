using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The game's sound effects, synthesised at start-up (mono, 44.1 kHz): short, soft and warm, marimba-like tones
/// over small noise transients. Deterministic, so every run sounds the same. Levels are set by loudness, not by peak
/// (<see cref="TargetLufs"/>), every attack is ramped and every tail rings out before the clip ends.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 44100;

    public const string LevelStart = "level-start";
    public const string PickUp = "pick-up";
    public const string ItemPlaced = "item-placed";
    public const string WrongPlacement = "wrong-placement";
    public const string Win = "win";
    public const string BoxOut = "box-out";
    public const string Click = "click";
    public const string Hint = "hint";

    private static readonly string[] All = [LevelStart, PickUp, ItemPlaced, WrongPlacement, Win, BoxOut, Click, Hint];

    /// <summary>
    /// Loudness of the effects, where a casual game's mix sits (the device's centre pan takes 3 dB from each
    /// channel, which the two channels together give back); the click and the whoosh sit below them on purpose.
    /// </summary>
    public const double EffectsLufs = -15, ClickLufs = -23, BoxOutLufs = -19;

    /// <summary>
    /// No clip's peak goes above this (−1.5 dBFS), whatever its loudness target asks: two effects that land together
    /// on the music stay under −1 dBFS after the device's centre pan.
    /// </summary>
    public const float PeakLimit = 0.84f;

    /// <summary>Where a tail has rung out: this far below the clip's peak.</summary>
    public const float TailDb = 54f;

    public static double TargetLufs(string name) => name == Click ? ClickLufs : name == BoxOut ? BoxOutLufs : EffectsLufs;

    public static string Names => string.Join(", ", All.Select(n => $"\"{n}\""));

    public static bool IsKnown(string name) => Array.IndexOf(All, name) >= 0;

    /// <summary>Makes every clip once.</summary>
    public static Dictionary<string, AudioClip> MakeAll()
    {
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var n in All) d[n] = Make(n);
        return d;
    }

    public static AudioClip Make(string name)
    {
        var s = name switch
        {
            LevelStart => Notes([(72, 0f, 0.5f), (79, 0.11f, 0.6f)]),
            PickUp => PopUp(),
            ItemPlaced => Mix(Thock(), Notes([(91, 0.025f, 0.5f), (98, 0.025f, 0.25f)])),
            WrongPlacement => Bonk(),
            Win => Notes([(72, 0f, 0.6f), (76, 0.09f, 0.6f), (79, 0.18f, 0.65f), (84, 0.27f, 0.9f), (88, 0.27f, 0.35f)]),
            BoxOut => Whoosh(0.5f),
            Click => Tick(),
            Hint => Sparkle(),
            _ => throw new ArgumentException($"Sounds: no sound named \"{name}\"; known: {Names}", nameof(name)),
        };
        ToLoudness(s, TargetLufs(name));
        return new AudioClip(name, s, SampleRate);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Seconds for an exp(−decay·t) envelope to fall <see cref="TailDb"/>.</summary>
    private static float Ring(float decay) => TailDb / 20f * MathF.Log(10f) / decay;

    /// <summary>Marimba-like notes: (midi note, start seconds, loudness), each a sine with a fast-fading fourth partial.</summary>
    private static float[] Notes((int Note, float At, float Gain)[] notes)
    {
        var s = Buffer(notes.Max(n => n.At) + Ring(6f));
        foreach (var (note, at, gain) in notes)
        {
            var f = Midi(note);
            int start = (int)(at * SampleRate);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float attack = MathF.Min(1f, t / 0.003f);
                float body = MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 6f);
                float strike = 0.35f * MathF.Sin(2 * MathF.PI * f * 4f * t) * MathF.Exp(-t * 40f);
                s[i] += gain * attack * (body + strike);
            }
        }
        return s;
    }

    /// <summary>A soft wooden knock: a low tone falling in pitch, with a short filtered noise transient.</summary>
    private static float[] Thock()
    {
        var s = Buffer(Ring(28f));
        var noise = new Noise(7);
        float phase = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 120f + 110f * MathF.Exp(-t * 40f);
            phase += 2 * MathF.PI * f / SampleRate;
            lp += (noise.Next() - lp) * 0.25f;
            // Both the tone and the noise ramp in over 2 ms: a step at the start is heard as a click.
            s[i] = (MathF.Sin(phase) * MathF.Exp(-t * 28f) + lp * 0.45f * MathF.Exp(-t * 120f)) * MathF.Min(1f, t / 0.002f);
        }
        return s;
    }

    /// <summary>
    /// A muted knock with a slightly sour second tone, so it reads as "no": its pitch falls from 330 to 200 Hz, where
    /// a small speaker still plays it, with upper partials that carry it further.
    /// </summary>
    private static float[] Bonk()
    {
        var s = Buffer(Ring(14f));
        float p1 = 0, p2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 200f + 130f * MathF.Exp(-t * 25f);
            p1 += 2 * MathF.PI * f / SampleRate;
            p2 += 2 * MathF.PI * f * 1.41f / SampleRate;
            float env = MathF.Exp(-t * 14f) * MathF.Min(1f, t / 0.004f);
            float upper = MathF.Exp(-t * 30f);
            s[i] = env * (MathF.Sin(p1) + 0.3f * MathF.Sin(p2) + upper * (0.4f * MathF.Sin(2 * p1) + 0.2f * MathF.Sin(3 * p1)));
        }
        return s;
    }

    /// <summary>A short rising "pop".</summary>
    private static float[] PopUp()
    {
        var s = Buffer(Ring(35f));
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 320f + 900f * MathF.Min(1f, t / 0.09f);
            phase += 2 * MathF.PI * f / SampleRate;
            s[i] = MathF.Sin(phase) * MathF.Exp(-t * 35f) * MathF.Min(1f, t / 0.002f);
        }
        return s;
    }

    /// <summary>Noise through a low-pass whose cut-off sweeps up and down: air moving past.</summary>
    private static float[] Whoosh(float seconds)
    {
        var s = Buffer(seconds);
        var noise = new Noise(11);
        float lp1 = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float x = i / (float)s.Length;
            float env = MathF.Sin(MathF.PI * x);
            env *= env;
            float k = 0.02f + 0.25f * env;
            lp1 += (noise.Next() - lp1) * k;
            lp2 += (lp1 - lp2) * k;
            s[i] = lp2 * env;
        }
        return s;
    }

    /// <summary>A soft tick: a very short high tone over a click of noise.</summary>
    private static float[] Tick()
    {
        var s = Buffer(Ring(120f) + 0.015f);
        var noise = new Noise(3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = (MathF.Sin(2 * MathF.PI * 2200f * t) * MathF.Exp(-t * 120f) + noise.Next() * 0.3f * MathF.Exp(-t * 400f)) * MathF.Min(1f, t / 0.002f);
        }
        return s;
    }

    /// <summary>A handful of bright blips rising in pitch.</summary>
    private static float[] Sparkle()
    {
        int[] notes = [88, 93, 96, 100, 103];
        var s = Buffer((notes.Length - 1) * 0.06f + Ring(12f));
        for (int n = 0; n < notes.Length; n++)
        {
            var f = Midi(notes[n]);
            int start = (int)(n * 0.06f * SampleRate);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                s[i] += 0.5f * MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 12f) * MathF.Min(1f, t / 0.002f);
            }
        }
        return s;
    }

    private static float[] Mix(float[] a, float[] b)
    {
        var s = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < a.Length; i++) s[i] += a[i];
        for (int i = 0; i < b.Length; i++) s[i] += b[i];
        return s;
    }

    /// <summary>
    /// Scales to the loudness target and fades the last 5 ms out, so no clip ends in a click. A clip whose peaks would
    /// pass <see cref="PeakLimit"/> there has only those peaks rounded off (a soft knee from 60 % of the limit), so a
    /// knock with a sharp first transient is as loud as the rest; a clip that would need more than 3 dB of that is
    /// scaled down instead.
    /// </summary>
    internal static void ToLoudness(float[] s, double lufs)
    {
        var now = Loudness.Lufs(s, SampleRate);
        var max = Loudness.Peak(s);
        if (max <= 0 || double.IsNegativeInfinity(now)) return;
        float k = MathF.Min((float)Math.Pow(10, (lufs - now) / 20), PeakLimit * 1.41f / max);
        float knee = 0.6f * PeakLimit, room = PeakLimit - knee;
        int fade = Math.Min(s.Length, SampleRate / 200);
        for (int i = 0; i < s.Length; i++)
        {
            float tail = Math.Min(1f, (s.Length - 1 - i) / (float)fade);
            float v = s[i] * k, a = MathF.Abs(v);
            if (a > knee) v = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), v);
            s[i] = v * tail;
        }
    }

    /// <summary>A small deterministic white-noise source in −1..1.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed * 2654435761u + 1;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
