namespace SnugPack.Engine;

/// <summary>One play of a clip, as recorded for tests and handed to the host's backend.</summary>
public readonly record struct AudioPlay(AudioSource Source, AudioClip Clip, bool OneShot, bool Loop, float Volume, float At);

/// <summary>What a host implements to make the plays audible.</summary>
public interface IAudioBackend : IDisposable
{
    void Play(in AudioPlay play);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
}

/// <summary>
/// The sound model. Every play is recorded (tests read <see cref="Plays"/>); a host backend, when set, plays it.
/// Without one, a looped or own clip counts as playing for its length.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioPlay> _plays = new();
    private readonly Dictionary<AudioSource, float> _playingUntil = new(ReferenceEqualityComparer.Instance);

    public IAudioBackend? Backend { get; set; }

    /// <summary>Seconds since start, for the recorded plays; set by the runtime's clock.</summary>
    internal Func<float> Clock { get; set; } = () => 0f;

    /// <summary>How many plays to keep in <see cref="Plays"/>.</summary>
    public int KeepPlays { get; set; } = 1000;

    public IReadOnlyList<AudioPlay> Plays => _plays;

    public int CountPlays(AudioClip clip)
    {
        int n = 0;
        foreach (var p in _plays) if (p.Clip == clip) n++;
        return n;
    }

    internal void Play(AudioSource source, AudioClip clip, bool oneShot)
    {
        var now = Clock();
        var play = new AudioPlay(source, clip, oneShot, !oneShot && source.Loop, source.Volume, now);
        if (_plays.Count >= KeepPlays) _plays.RemoveAt(0);
        _plays.Add(play);
        if (!oneShot) _playingUntil[source] = play.Loop ? float.PositiveInfinity : now + clip.Length;
        Backend?.Play(play);
    }

    internal void Stop(AudioSource source)
    {
        _playingUntil.Remove(source);
        Backend?.Stop(source);
    }

    internal bool IsPlaying(AudioSource source)
    {
        if (Backend != null) return Backend.IsPlaying(source);
        return _playingUntil.TryGetValue(source, out var until) && until > Clock();
    }

    public void Dispose() => Backend?.Dispose();
}
