/*
 * Turns a WAV recording into a printed report in three stages. ReadWav checks the file and splits
 * it into two float channels, Run synthesises the clips that the recording is compared with, and
 * CaptureAnalysis does all the measuring. Run then only formats the results, so nothing is printed
 * until the input has been accepted and analysed. Input that cannot be used ends in an exception,
 * not in a return code.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace SnugPack.Tools;

/// <summary>
/// audio capture-report: reads a recording of the game's real output (a 16-bit stereo WAV, as tools/audio/capture.py
/// writes it) and reports its drop-outs, loudness and the copies of the hint sound (<see cref="CaptureAnalysis"/>),
/// ending with one line of figures.
/// </summary>
internal static class CaptureReportCommand
{
    public const string Usage = """
          audio capture-report WAV [--theme N]
                                  a recording of the game's output (16-bit stereo WAV, the music of theme N, default
                                  1, from its start): silences of 3 ms or more after the music starts, gaps in the
                                  music under the effects, the loudness of the mix, the music and the effects, the
                                  peak, and the copies of the hint sound; last "drop-outs=N hint-copies=K mix-lufs=L"
        """;

    /// <summary>Recordings longer than this are refused: the session it is made for lasts under a minute.</summary>
    public const int MaxSeconds = 600;

    public static int Run(Args args, TextWriter output)
    {
        // The words include the two command words, so the path is the third, Words[2].
        if (args.Words.Count != 3) throw new UsageException("audio capture-report needs the recording: audio capture-report WAV");
        var theme = args.Int("--theme", 1, 1, ThemeTable.Shipped.Count);
        args.RejectUnknown();
        var (left, right, rate) = ReadWav(args.Words[2]);
        // The analysis subtracts this loop from the recording sample by sample, so the theme has
        // to be the one that was playing. Theme numbers start at 1, hence the - 1.
        var music = MusicLoop.Make(ThemeTable.Shipped[theme - 1].MusicTranspose);
        // The hint is the clip to be counted; the level-start effect is the yardstick whose gain
        // stands for one copy. A silent recording makes the analysis return early with SoundFrom
        // and SoundTo both 0.
        var a = CaptureAnalysis.Run(left, right, rate, music.Samples, Sounds.Make(Sounds.Hint).Samples, Sounds.Make(Sounds.LevelStart).Samples);
        // A silent recording has no drop-out to find: it says nothing, and must not read as a clean run.
        if (a.SoundTo <= a.SoundFrom) throw new ToolException($"{args.Words[2]} holds no sound: the game played nothing the sink received");
        var ci = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(ci, "recorded {0:0.0} s; sound from {1:0.00} s to {2:0.00} s, the music from {3:0.00} s; peak {4:0.0} dBFS",
            a.Seconds, a.SoundFrom, a.SoundTo, a.MusicFrom, a.PeakDbfs));
        output.WriteLine(string.Format(ci, "loudness: mix {0:0.0} LUFS, effects {1:0.0}, music {2:0.0} ({3:0.0} LU under the effects); music followed in {4:0} % of the windows at gain {5:0.000}",
            a.MixLufs, a.EffectsLufs, a.MusicLufs, a.EffectsLufs - a.MusicLufs, 100 * a.MusicFollowed, a.MusicGain));
        output.WriteLine($"silences of {CaptureAnalysis.GapMs:0} ms or more after the music began: {a.Silences.Count}");
        foreach (var e in a.Silences) output.WriteLine(string.Format(ci, "  at {0:0.000} s: {1:0.0} ms", e.At, e.Ms));
        output.WriteLine($"gaps in the music (its place jumped): {a.MusicGaps.Count}");
        foreach (var e in a.MusicGaps) output.WriteLine(string.Format(ci, "  at {0:0.000} s: {1:0.0} ms", e.At, e.Ms));
        output.WriteLine(string.Format(ci, "hint sound: {0} copies, one effect's gain {1:0.000}", a.CopyCount, a.EffectGain));
        // Found is filled only when EffectGain is above 0, so this division is defined. With an
        // effect gain of 0.10, a place of gain 0.19 prints as 1.90 copies and adds 2 to CopyCount.
        foreach (var c in a.Found) output.WriteLine(string.Format(ci, "  at {0:0.000} s: {1:0.00} copies", c.At, c.Gain / a.EffectGain));
        // DropOuts joins a silence and a music gap that start less than 0.25 s apart, so this
        // figure can be smaller than the two counts above added up.
        output.WriteLine(string.Format(ci, "drop-outs={0} hint-copies={1} mix-lufs={2:0.0}", a.DropOuts.Count, a.CopyCount, a.MixLufs));
        return 0;
    }

    /// <summary>A 16-bit PCM stereo WAV as two channels in −1..1; anything else is refused with the reason.</summary>
    public static (float[] Left, float[] Right, int Rate) ReadWav(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ToolException($"no recording at {path}");
            // The limit is on bytes, checked before anything is loaded: a 44-byte header plus 600
            // s of 4-byte frames at 192000 Hz, 460,800,044 bytes, which also keeps the offsets
            // below within an int.
            if (info.Length > 44 + (long)MaxSeconds * 192000 * 4) throw new ToolException($"{path} is longer than {MaxSeconds} s");
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            throw new ToolException($"{path} cannot be read: {e.Message}");
        }
        var b = bytes.AsSpan();
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8)) throw new ToolException($"{path} is not a WAV file");
        int rate = 0, channels = 0, bits = 0;
        var data = ReadOnlySpan<byte>.Empty;
        // Walks the RIFF chunks in whatever order they come, skipping unknown ones; each step
        // moves at least the 8 header bytes, so the loop ends.
        for (int at = 12; at + 8 <= b.Length;)
        {
            var id = b.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            int body = at + 8;
            // A chunk that claims more than the file holds is cut to what is there. The size is
            // held as a long so that values above int.MaxValue do not turn negative.
            int length = (int)Math.Min(size, b.Length - body);
            if (id.SequenceEqual("fmt "u8) && length >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(b[body..]) != 1) throw new ToolException($"{path} is not PCM");
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8)) data = b.Slice(body, length);
            // Chunks are padded to an even length: a body of 5 bytes is followed by one pad byte.
            at = body + length + (length & 1);
        }
        // Without a usable fmt chunk these values are still 0, so that case is refused here too.
        if (channels != 2 || bits != 16 || rate is < 8000 or > 192000)
            throw new ToolException($"{path}: {channels} channels of {bits} bits at {rate} Hz; a 16-bit stereo recording is needed");
        // An incomplete last frame is dropped: 10 bytes give 2 frames.
        int frames = data.Length / 4;
        var left = new float[frames];
        var right = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            left[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 4)..]) / 32768f;
            right[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 4 + 2)..]) / 32768f;
        }
        return (left, right, rate);
    }
}
