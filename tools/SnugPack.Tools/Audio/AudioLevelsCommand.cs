using System.Globalization;

namespace SnugPack.Tools;

/// <summary>
/// audio levels: the synthesised effects and music measured offline, as a listener hears them: loudness (K-weighted,
/// gated), peak, what a small speaker's 300 Hz high-pass takes away, the attack (the first 0.5 ms against the peak)
/// and the tail just before the final fade.
/// </summary>
internal static class AudioLevelsCommand
{
    public const string Usage = """
          audio levels            print each sound effect's loudness (LUFS), peak, loss through a 300 Hz high-pass,
                                  attack and tail, and the music's loudness against the effects'
        """;

    public static int Run(Args args, TextWriter output)
    {
        args.RejectUnknown();
        var ci = CultureInfo.InvariantCulture;
        output.WriteLine("clip              LUFS   target  peak   HP300 loss  attack  tail");
        foreach (var (name, clip) in Sounds.MakeAll())
        {
            var s = clip.Samples;
            var lufs = Loudness.Lufs(s, clip.SampleRate);
            var peak = Loudness.Peak(s);
            var hp = lufs - Loudness.Lufs(Loudness.HighPass(s, clip.SampleRate, 300), clip.SampleRate);
            var attack = Loudness.Peak(s.AsSpan(0, clip.SampleRate / 2000)) / peak;
            int end = s.Length - clip.SampleRate / 200;
            var tail = 20 * Math.Log10(Loudness.Peak(s.AsSpan(end - clip.SampleRate / 100, clip.SampleRate / 100)) / peak + 1e-9);
            output.WriteLine(string.Format(ci, "{0,-16} {1,6:0.0} {2,7:0.0} {3,6:0.00} {4,8:0.0} dB {5,7:0.00} {6,5:0} dB",
                name, lufs, Sounds.TargetLufs(name), peak, hp, attack, tail));
        }
        var music = MusicLoop.Make();
        var m = Loudness.Lufs(music.Samples, music.SampleRate);
        output.WriteLine(string.Format(ci, "music: {0:0.0} LUFS, {1:+0.0;-0.0} LU against the effects ({2:0} % of their level)",
            m, m - Sounds.EffectsLufs, 100 * Math.Pow(10, (m - Sounds.EffectsLufs) / 20)));
        return 0;
    }
}
