using System.Collections.Concurrent;

namespace SnugPack.Desktop;

/// <summary>
/// Mixes the looped music (mono float samples) for the thread that feeds the audio device (<see cref="MusicFeeder"/>):
/// no frame of the game has to run for the music to go on, so a stalled frame loop cannot starve it. The frame loop only
/// asks for changes: a start fades in, a stop fades out, a new clip for the same key fades the old one out under
/// it, and volume changes glide, each over <see cref="FadeSeconds"/>, so no change is heard as a click. The two
/// threads share no lock: the requests go through a queue the feeder empties before it mixes, so a frame loop that
/// is held up (or descheduled on a busy machine) never holds the feeder up. Requests wait for <see cref="Commit"/>,
/// which the frame loop calls once a frame, after whatever the frame does that stops every thread (a full garbage
/// collection): music started just before such a pause would find the feeder stopped with it.
/// </summary>
internal sealed class MusicMixer
{
    /// <summary>Length of every fade: long enough not to click, short enough to feel immediate.</summary>
    public const float FadeSeconds = 0.03f;

    private enum Kind { Start, Volume, Stop, StopAll }

    private readonly record struct Request(Kind Kind, object? Key, float[]? Samples, float Volume);

    private sealed class Voice(object key, float[] samples)
    {
        public readonly object Key = key;
        public readonly float[] Samples = samples;
        public int Position;
        public float Gain;
        public float Target;
        public float Step;
        public bool Stopping;
    }

    private readonly ConcurrentQueue<Request> _requests = new();
    private readonly List<Request> _staged = new();
    private readonly int _fadeFrames;

    // The caller's side: what it has asked for, so it needs nothing back from the device's thread.
    private readonly Dictionary<object, float> _asked = new(ReferenceEqualityComparer.Instance);

    // The feeder's side.
    private readonly List<Voice> _voices = new();
    private long _framesRendered;
    private long _quietSince;

    public MusicMixer(int sampleRate)
    {
        SampleRate = sampleRate;
        _fadeFrames = Math.Max(1, (int)(FadeSeconds * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>Frames rendered so far (read by any thread).</summary>
    public long FramesRendered => Interlocked.Read(ref _framesRendered);

    /// <summary>Frames rendered since the last voice fell silent; 0 while any voice sounds (read by any thread).</summary>
    public long QuietFrames
    {
        get
        {
            var quiet = Interlocked.Read(ref _quietSince);
            return Math.Max(0, Interlocked.Read(ref _framesRendered) - quiet);
        }
    }

    /// <summary>Starts <paramref name="samples"/> looping for <paramref name="key"/>, fading in; what the key played fades out.</summary>
    public void Start(object key, float[] samples, float volume)
    {
        if (samples.Length == 0) return;
        _asked[key] = volume;
        _staged.Add(new Request(Kind.Start, key, samples, volume));
    }

    /// <summary>Glides the key's volume to <paramref name="volume"/>.</summary>
    public void SetVolume(object key, float volume)
    {
        if (!_asked.TryGetValue(key, out var now) || now == volume) return;
        _asked[key] = volume;
        _staged.Add(new Request(Kind.Volume, key, null, volume));
    }

    /// <summary>Fades the key's music out; it is dropped once silent.</summary>
    public void Stop(object key)
    {
        if (!_asked.Remove(key)) return;
        _staged.Add(new Request(Kind.Stop, key, null, 0));
    }

    /// <summary>Fades everything out, as on quit.</summary>
    public void StopAll()
    {
        _asked.Clear();
        _staged.Add(new Request(Kind.StopAll, null, null, 0));
    }

    /// <summary>Hands the requests made since the last commit to the feeder, in order.</summary>
    public void Commit()
    {
        foreach (var r in _staged) _requests.Enqueue(r);
        _staged.Clear();
    }

    /// <summary>True while the key has music that has not been asked to stop.</summary>
    public bool IsPlaying(object key) => _asked.ContainsKey(key);

    private void Apply(Request r)
    {
        switch (r.Kind)
        {
            case Kind.Start:
                foreach (var v in _voices) if (v.Key == r.Key) FadeTo(v, 0f, stopping: true);
                var voice = new Voice(r.Key!, r.Samples!);
                FadeTo(voice, r.Volume, stopping: false);
                _voices.Add(voice);
                break;
            case Kind.Volume:
                foreach (var v in _voices) if (v.Key == r.Key && !v.Stopping) FadeTo(v, r.Volume, stopping: false);
                break;
            case Kind.Stop:
                foreach (var v in _voices) if (v.Key == r.Key) FadeTo(v, 0f, stopping: true);
                break;
            case Kind.StopAll:
                foreach (var v in _voices) FadeTo(v, 0f, stopping: true);
                break;
        }
    }

    private void FadeTo(Voice v, float target, bool stopping)
    {
        v.Target = Math.Clamp(target, 0f, 1f);
        v.Stopping = stopping;
        // The same time for any distance, so a quiet voice fades as long as a loud one.
        v.Step = Math.Max(MathF.Abs(v.Target - v.Gain), 1e-6f) / _fadeFrames;
    }

    /// <summary>Fills <paramref name="output"/> (mono) with the next frames of every voice; called by the feeder's thread.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        while (_requests.TryDequeue(out var r)) Apply(r);
        bool sounding = _voices.Count > 0;
        for (int n = _voices.Count - 1; n >= 0; n--)
        {
            var v = _voices[n];
            var s = v.Samples;
            int pos = v.Position;
            float gain = v.Gain, target = v.Target, step = v.Step;
            for (int i = 0; i < output.Length; i++)
            {
                if (gain < target) gain = MathF.Min(target, gain + step);
                else if (gain > target) gain = MathF.Max(target, gain - step);
                output[i] += s[pos] * gain;
                if (++pos == s.Length) pos = 0;
            }
            v.Position = pos;
            v.Gain = gain;
            if (v.Stopping && gain <= 0f) _voices.RemoveAt(n);
        }
        var rendered = _framesRendered + output.Length;
        if (sounding) Interlocked.Exchange(ref _quietSince, rendered);
        Interlocked.Exchange(ref _framesRendered, rendered);
    }
}
