using Raylib_cs;

namespace SnugPack.Desktop;

/// <summary>
/// Keeps raylib's music stream full from a thread of its own. The stream holds two halves of
/// <see cref="HalfFrames"/> frames; whenever the device has played one, the feeder renders the next from the
/// <see cref="MusicMixer"/>. The device's thread only reads that native memory and never waits for managed code, so
/// neither a stalled frame loop nor a garbage collection holds it up; the feeder has a half's length (279 ms) less
/// the device's period (75 ms) to come back each time, which main-thread stalls and collections stay well under. A
/// change to the music (a fade) is heard within two halves.
/// </summary>
internal sealed unsafe class MusicFeeder : IDisposable
{
    public const int HalfFrames = 12288;

    private readonly MusicMixer _mixer;
    private readonly float[] _block = new float[HalfFrames];
    private readonly Thread? _thread;
    private AudioStream _stream;
    private volatile bool _stop;
    private long _refills, _last, _longestGap;
    private long _windowStart, _windowRefills;
    private int _unpaced;

    public MusicFeeder(MusicMixer mixer)
    {
        _mixer = mixer;
        Raylib.SetAudioStreamBufferSizeDefault(HalfFrames);
        _stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        IsOpen = Raylib.IsAudioStreamValid(_stream);
        if (!IsOpen) return;
        Raylib.PlayAudioStream(_stream);
        _thread = new Thread(Run) { IsBackground = true, Name = "Music feeder", Priority = ThreadPriority.Highest };
        _thread.Start();
    }

    public bool IsOpen { get; }

    /// <summary>
    /// Called once, on the feeder's thread, when the device takes the music much faster than it plays (a null output
    /// that drops what it gets): its thread then spins, and must not do so ahead of everything else.
    /// </summary>
    public Action? Unpaced { get; init; }

    /// <summary>False once the device was seen taking the music faster than it plays (the priorities are then ordinary).</summary>
    public bool PlaysInRealTime => Volatile.Read(ref _unpaced) == 0;

    /// <summary>How far the feeder's thread could raise its priority.</summary>
    public AudioThreadPriority.Outcome Priority { get; private set; }

    /// <summary>Halves rendered, and the longest time between two.</summary>
    public (long Refills, double LongestGapMs) Refills => (Interlocked.Read(ref _refills),
        Interlocked.Read(ref _longestGap) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);

    private void Run()
    {
        Priority = AudioThreadPriority.RaiseCurrentThread();
        while (!_stop)
        {
            bool due = Raylib.IsAudioStreamProcessed(_stream);
            if (due) Refill();
            // Where nothing plays in real time, the feeder keeps a real-time pace itself instead of spinning.
            if (!due || Volatile.Read(ref _unpaced) != 0) Thread.Sleep(5);
        }
    }

    private void Refill()
    {
        _mixer.Render(_block);
        fixed (float* p = _block) Raylib.UpdateAudioStream(_stream, p, HalfFrames);
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Interlocked.Increment(ref _refills) > 2) Interlocked.Exchange(ref _longestGap, Math.Max(Interlocked.Read(ref _longestGap), now - _last));
        _last = now;
        WatchPace(now);
    }

    // A real device takes one half per half's length; four times as many in one second is no device that plays.
    private void WatchPace(long now)
    {
        if (_windowStart == 0) _windowStart = now;
        _windowRefills++;
        if (now - _windowStart < System.Diagnostics.Stopwatch.Frequency) return;
        double expected = (now - _windowStart) / (double)System.Diagnostics.Stopwatch.Frequency * _mixer.SampleRate / HalfFrames;
        if (_windowRefills > 4 * expected + 2 && Interlocked.Exchange(ref _unpaced, 1) == 0)
        {
            AudioThreadPriority.Lower([0]);
            Unpaced?.Invoke();
        }
        _windowStart = now;
        _windowRefills = 0;
    }

    /// <summary>
    /// Stops the feeder's thread, then the stream. True when the stream is gone; false when the thread did not end in
    /// time (a machine stalled for seconds): the stream is then left to the process's exit, since freeing it under a
    /// thread still writing into it crashes.
    /// </summary>
    public bool Close()
    {
        _stop = true;
        // The loop looks at the flag every few milliseconds; only a stalled machine keeps it longer.
        if (_thread != null && !_thread.Join(TimeSpan.FromSeconds(10))) return false;
        if (!IsOpen) return true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        return true;
    }

    public void Dispose() => Close();
}
