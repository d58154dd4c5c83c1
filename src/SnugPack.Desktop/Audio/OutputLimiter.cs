namespace SnugPack.Desktop;

/// <summary>
/// A peak limiter on the device's mixed output (interleaved stereo floats, the block the device is about to play):
/// no sample leaves above <see cref="Ceiling"/> (−1.5 dBFS, under −1 dBFS with room for the conversion to the
/// device's format). Each clip is limited on its own already; this catches the moments when several land together on
/// the music (a win: the last item's sound, the win's and the music). Within a block the gain glides down into a peak
/// over <see cref="AttackSeconds"/> (the block is its own look-ahead) and back up over <see cref="ReleaseSeconds"/>;
/// only a peak in a block's first samples is met at once. A block under the ceiling, with no reduction still
/// releasing, passes untouched. Runs on the device's thread, inside its lock: it allocates nothing, locks nothing and
/// waits on nothing; its counters are read elsewhere without a lock (a torn read is only a figure in a log line).
/// </summary>
internal sealed class OutputLimiter
{
    public static readonly float Ceiling = MathF.Pow(10f, -1.5f / 20f);
    public const float AttackSeconds = 0.0015f;
    public const float ReleaseSeconds = 0.08f;

    /// <summary>Frames processed in one pass; a longer block is processed in parts.</summary>
    public const int ChunkFrames = 8192;

    private readonly float[] _gain = new float[ChunkFrames];
    private readonly float _attackStep;
    private readonly float _releaseStep;
    private float _current = 1f;
    private int _limitedBlocks;
    private float _deepest = 1f;

    public OutputLimiter(int sampleRate)
    {
        _attackStep = 1f / MathF.Max(1f, AttackSeconds * sampleRate);
        _releaseStep = 1f / MathF.Max(1f, ReleaseSeconds * sampleRate);
    }

    /// <summary>Blocks in which the limiter reduced the gain, and the lowest gain it used (1 when none).</summary>
    public (int Blocks, float LowestGain) Held => (_limitedBlocks, _deepest);

    /// <summary>Limits one block of interleaved stereo in place.</summary>
    public void Process(Span<float> stereo)
    {
        bool limited = false;
        for (int at = 0; at < stereo.Length; at += ChunkFrames * 2)
            limited |= Chunk(stereo.Slice(at, Math.Min(ChunkFrames * 2, stereo.Length - at) & ~1));
        if (limited) _limitedBlocks++;
    }

    private bool Chunk(Span<float> s)
    {
        int frames = s.Length / 2;
        var gain = _gain.AsSpan(0, frames);
        // The gain each frame may have at most: the ceiling over its louder channel.
        bool over = false;
        for (int i = 0; i < frames; i++)
        {
            float peak = MathF.Max(MathF.Abs(s[2 * i]), MathF.Abs(s[2 * i + 1]));
            // A NaN fails the comparison and passes as it came: the device's conversion clamps it.
            if (peak > Ceiling)
            {
                gain[i] = Ceiling / peak;
                over = true;
            }
            else gain[i] = 1f;
        }
        if (!over && _current >= 1f) return false;

        if (over)
        {
            // Backwards: the gain falls at most one attack step a frame into each peak, so it glides down ahead of it.
            float next = 1f;
            for (int i = frames - 1; i >= 0; i--)
            {
                next = MathF.Min(gain[i], next + _attackStep);
                gain[i] = next;
            }
        }
        // Forwards: it rises at most one release step a frame, and never above what the frame allows.
        float g = _current;
        for (int i = 0; i < frames; i++)
        {
            g = MathF.Min(gain[i], g + _releaseStep);
            if (g < _deepest) _deepest = g;
            if (g >= 1f) continue;
            s[2 * i] *= g;
            s[2 * i + 1] *= g;
        }
        _current = MathF.Min(1f, g);
        return over;
    }
}
