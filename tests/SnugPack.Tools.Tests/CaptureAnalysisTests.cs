namespace SnugPack.Tools.Tests;

/// <summary>
/// The capture's analysis on recordings made here the way the device mixes: the music looped at the pan's gain, the
/// effects laid over it at the same gain, with drop-outs and extra copies put in on purpose.
/// </summary>
[RunsLong]
public class CaptureAnalysisTests
{
    private const int Rate = Sounds.SampleRate;
    private const float Pan = 0.6875f;
    private static readonly float[] Music = MusicLoop.Make().Samples;
    private static readonly float[] Hint = Sounds.Make(Sounds.Hint).Samples;
    private static readonly float[] Start = Sounds.Make(Sounds.LevelStart).Samples;

    /// <summary>
    /// A session: effects every 0.6 s from 2 s on (the drops' sounds and level starts), a hint at 20 s. With
    /// <paramref name="musicFrom"/> the music begins that late, after a click at 0 (a press heard before the music).
    /// </summary>
    internal static (float[] Left, float[] Right) Session(double seconds, (double At, double Ms)[] musicGaps, double[] hintCopiesAt, double musicFrom = 0)
    {
        int n = (int)(seconds * Rate);
        var mix = new float[n];
        int m = 0, gap = 0;
        for (int i = (int)(musicFrom * Rate); i < n; i++)
        {
            // A starved stream: silence, then the music goes on where it stopped.
            if (gap < musicGaps.Length && i >= (int)(musicGaps[gap].At * Rate) && i < (int)(musicGaps[gap].At * Rate + musicGaps[gap].Ms * Rate / 1000))
                continue;
            if (gap < musicGaps.Length && i >= (int)(musicGaps[gap].At * Rate + musicGaps[gap].Ms * Rate / 1000)) gap++;
            float fade = Math.Min(1f, m / (0.03f * Rate));
            mix[i] = Pan * fade * Music[m++ % Music.Length];
        }
        var effects = new[] { Sounds.PickUp, Sounds.ItemPlaced, Sounds.WrongPlacement, Sounds.Click, Sounds.Win }.Select(Sounds.Make).ToArray();
        int k = 0;
        for (double t = 2; t < seconds - 2; t += 0.6, k++) Add(mix, k % 7 == 0 ? Start : effects[k % effects.Length].Samples, t);
        foreach (var t in hintCopiesAt) Add(mix, Hint, t);
        if (musicFrom > 0) Add(mix, Sounds.Make(Sounds.Click).Samples, 0);
        return (mix, (float[])mix.Clone());
    }

    private static void Add(float[] mix, float[] clip, double at)
    {
        int start = (int)(at * Rate);
        for (int i = 0; i < clip.Length && start + i < mix.Length; i++) mix[start + i] += Pan * clip[i];
    }

    internal static CaptureAnalysis Analyse((float[] Left, float[] Right) s) => CaptureAnalysis.Run(s.Left, s.Right, Rate, Music, Hint, Start);

    [Theory]
    [InlineData(0.0)]   // music alone: the gap is a silence too
    [InlineData(0.05)]  // under an effect that began just before: only the music's place shows it
    public void A_starved_music_stream_is_found_where_it_stopped(double afterEffect)
    {
        // Effects start every 0.6 s from 2 s; 8.6 + afterEffect is at or just after one.
        var a = Analyse(Session(30, [(8.6 + afterEffect, 20), (15.2 + afterEffect, 4)], [20.0]));
        Assert.Equal(2, a.DropOuts.Count);
        Assert.InRange(a.DropOuts[0].At, 8.3, 8.9 + afterEffect);
        Assert.InRange(a.DropOuts[1].At, 14.9, 15.5 + afterEffect);
    }
}

// The analysis of a session takes seconds: the cases are classes of their own so they run side by side.

public class CaptureAnalysisWholeSessionTests
{
    [Fact]
    public void A_whole_session_has_no_drop_out_and_one_hint_copy()
    {
        var a = CaptureAnalysisTests.Analyse(CaptureAnalysisTests.Session(30, [], [20.0]));
        Assert.Empty(a.DropOuts);
        Assert.Equal(1, a.CopyCount);
        Assert.InRange(a.MusicFollowed, 0.95, 1);
        Assert.InRange(a.EffectsLufs - a.MusicLufs, 4, 12);
    }
}

[RunsLong]
public class CaptureAnalysisMusicStartTests
{
    [Theory]
    [InlineData(0.16, 0)]
    [InlineData(0.33, 0)]
    [InlineData(1.2, 0)]
    [InlineData(0.33, 1)]
    public void Music_that_begins_after_a_first_effect_is_followed_from_its_own_start(double musicFrom, int gaps)
    {
        // The click at 0 is the first sound; before the music was found where it begins, its late start read as a jump.
        var a = CaptureAnalysisTests.Analyse(CaptureAnalysisTests.Session(30, gaps == 0 ? [] : [(9.1, 40)], [20.0], musicFrom));
        Assert.InRange(a.MusicFrom, musicFrom - 0.005, musicFrom + 0.005);
        Assert.Equal(gaps, a.DropOuts.Count);
        if (gaps > 0) Assert.InRange(a.DropOuts[0].At, 8.8, 9.4);
        Assert.InRange(a.MusicFollowed, 0.9, 1);
        Assert.Equal(1, a.CopyCount);
    }
}

public class CaptureAnalysisCopiesTests
{
    [Fact]
    public void Copies_of_the_hint_on_the_same_sample_and_later_are_each_counted()
    {
        var a = CaptureAnalysisTests.Analyse(CaptureAnalysisTests.Session(30, [], [20.0, 20.0, 20.15]));
        Assert.Equal(3, a.CopyCount);
        Assert.Equal(2, a.Found.Count);
    }
}
