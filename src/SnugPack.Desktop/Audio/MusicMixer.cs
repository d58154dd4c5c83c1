namespace SnugPack.Desktop;

/// <summary>
/// Mixes the looped music (mono float samples) for the audio device's own thread, which pulls it as it plays: no
/// frame of the game has to run for the music to go on, so a stalled frame loop cannot starve it. The frame loop only
/// asks for changes: a start fades in, a stop fades out, a new clip for the same key fades the old one out under
/// it, and volume changes glide, each over <see cref="FadeSeconds"/>, so no change is heard as a click.
/// </summary>
internal sealed class MusicMixer
{
    /// <summary>Length of every fade: long enough not to click, short enough to feel immediate.</summary>
    public const float FadeSeconds = 0.03f;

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

    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();
    private readonly int _fadeFrames;
    private long _framesRendered;
    private long _quietSince;
    private long _calls, _lastCall, _longestWait;
    private int _largestRequest;

    public MusicMixer(int sampleRate)
    {
        SampleRate = sampleRate;
        _fadeFrames = Math.Max(1, (int)(FadeSeconds * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>Frames rendered so far (read by any thread).</summary>
    public long FramesRendered
    {
        get { lock (_gate) return _framesRendered; }
    }

    /// <summary>Frames rendered since the last voice fell silent; 0 while any voice sounds.</summary>
    public long QuietFrames
    {
        get { lock (_gate) return _voices.Count == 0 ? _framesRendered - _quietSince : 0; }
    }

    /// <summary>How the device asked for the music: calls, the most frames asked at once, the longest wait between calls.</summary>
    public (long Calls, int LargestRequest, double LongestWaitMs) Requests
    {
        get
        {
            lock (_gate) return (_calls, _largestRequest, _longestWait * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        }
    }

    /// <summary>Starts <paramref name="samples"/> looping for <paramref name="key"/>, fading in; what the key played fades out.</summary>
    public void Start(object key, float[] samples, float volume)
    {
        if (samples.Length == 0) return;
        lock (_gate)
        {
            foreach (var v in _voices) if (v.Key == key) FadeTo(v, 0f, stopping: true);
            var voice = new Voice(key, samples);
            FadeTo(voice, volume, stopping: false);
            _voices.Add(voice);
        }
    }

    /// <summary>Glides the key's volume to <paramref name="volume"/>.</summary>
    public void SetVolume(object key, float volume)
    {
        lock (_gate)
        {
            foreach (var v in _voices)
                if (v.Key == key && !v.Stopping && v.Target != volume) FadeTo(v, volume, stopping: false);
        }
    }

    /// <summary>Fades the key's music out; it is dropped once silent.</summary>
    public void Stop(object key)
    {
        lock (_gate)
        {
            foreach (var v in _voices) if (v.Key == key) FadeTo(v, 0f, stopping: true);
        }
    }

    /// <summary>Fades everything out, as on quit.</summary>
    public void StopAll()
    {
        lock (_gate)
        {
            foreach (var v in _voices) FadeTo(v, 0f, stopping: true);
        }
    }

    /// <summary>True while the key has music that is not fading out.</summary>
    public bool IsPlaying(object key)
    {
        lock (_gate)
        {
            foreach (var v in _voices) if (v.Key == key && !v.Stopping) return true;
            return false;
        }
    }

    private void FadeTo(Voice v, float target, bool stopping)
    {
        v.Target = Math.Clamp(target, 0f, 1f);
        v.Stopping = stopping;
        // The same time for any distance, so a quiet voice fades as long as a loud one.
        v.Step = Math.Max(MathF.Abs(v.Target - v.Gain), 1e-6f) / _fadeFrames;
    }

    /// <summary>Fills <paramref name="output"/> (mono) with the next frames of every voice; called by the audio thread.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (_calls++ > 0) _longestWait = Math.Max(_longestWait, now - _lastCall);
            _lastCall = now;
            _largestRequest = Math.Max(_largestRequest, output.Length);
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
            _framesRendered += output.Length;
            if (sounding) _quietSince = _framesRendered;
        }
    }
}
