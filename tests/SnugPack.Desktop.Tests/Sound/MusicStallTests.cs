/*
 * Checks that music keeps sounding while the game's main thread is held up. The game runs as a
 * separate process against a private sound server, whose output is recorded from before the launch
 * until after the exit. The log proves that stalls fell within the music, and Silences then
 * searches the recording for gaps.
 */
namespace SnugPack.Desktop.Tests;

/// <summary>The real executable's sound, recorded from a private PulseAudio null sink while its main thread stalls.</summary>
[Collection(WindowCollection.Name)]
public class MusicStallTests(XvfbServer x)
{
    /// <summary>Silences of this many frames (3 ms) or more, between the first and the last sound.</summary>
    private static List<(double At, double Ms)> Silences(float[] s, int rate)
    {
        // Two steps of a 16-bit sample still count as silence.
        const float quiet = 2f / 32768f;
        // With no sound at all both are -1, so the loop does not run and the list stays empty.
        int first = Array.FindIndex(s, v => MathF.Abs(v) > quiet), last = Array.FindLastIndex(s, v => MathF.Abs(v) > quiet);
        var found = new List<(double, double)>();
        int start = -1;
        for (int i = Math.Max(first, 0); i <= last; i++)
        {
            if (MathF.Abs(s[i]) <= quiet) { if (start < 0) start = i; continue; }
            // At 44100 Hz the threshold is 132 frames, by integer division.
            if (start >= 0 && i - start >= rate * 3 / 1000) found.Add((start / (double)rate, (i - start) * 1000.0 / rate));
            start = -1;
        }
        return found;
    }

    [SoundFact]
    public void The_music_plays_on_whole_while_the_main_thread_stalls_250_ms_once_a_second()
    {
        using var dir = new TempDir();
        GameProcess.StoreConsent(dir.Path);
        using var sink = new PulseSink(dir.File("pulse"));
        sink.StartRecording();
        var run = GameProcess.Run(dir.Path, x.Display,
            ["--ads", "off", "--skip-logo", "--stall", "250", "--screenshot", dir.File("shot.png"), "--frames", "300"], sink.ClientEnv, timeoutSeconds: 180);
        var recorded = sink.StopRecording();

        Assert.True(run.Ok, run.ToString());
        var log = GameProcess.LogOf(dir.Path);
        var music = log.IndexOf("Audio: music \"music\" starts", StringComparison.Ordinal);
        Assert.True(music >= 0, "the music never started:\n" + log);
        var stalls = log[music..].Split('\n').Count(l => l.Contains("Stall: frame ", StringComparison.Ordinal) && l.Contains("250 ms"));
        Assert.True(stalls >= 3, $"only {stalls} stalls while the music played:\n{log}");
        // Guards the next check, which a silent recording would pass.
        Assert.True(recorded.Count(v => v != 0) > PulseSink.Rate * 2, "less than 2 s of sound were recorded");
        Assert.Empty(Silences(recorded, PulseSink.Rate));
    }
}
