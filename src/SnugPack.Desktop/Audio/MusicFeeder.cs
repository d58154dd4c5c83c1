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
            if (Raylib.IsAudioStreamProcessed(_stream)) Refill();
            else Thread.Sleep(5);
        }
    }

    private void Refill()
    {
        _mixer.Render(_block);
        fixed (float* p = _block) Raylib.UpdateAudioStream(_stream, p, HalfFrames);
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Interlocked.Increment(ref _refills) > 2) Interlocked.Exchange(ref _longestGap, Math.Max(Interlocked.Read(ref _longestGap), now - _last));
        _last = now;
    }

    public void Dispose()
    {
        _stop = true;
        _thread?.Join(TimeSpan.FromSeconds(1));
        if (!IsOpen) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
