using System.Globalization;

namespace SnugPack.Desktop;

/// <summary>
/// Start-up figures of one run, for <c>tools bench startup</c>: the wall-clock time of the first drawn frame, of the
/// frame loop's first frame, of the first frame that takes input and of the first that does so fully visible (no
/// cover over it), then the peak resident memory after <see cref="MenuFrames"/> more frames.
/// Times are microseconds since the Unix epoch, so the launching process can subtract its own start.
/// </summary>
internal sealed class StartupProbe
{
    public const string Prefix = "startup-probe:";
    public const int MenuFrames = 600;

    /// <summary>A run that never takes input ends here, reporting no interactive time.</summary>
    public const int MaxFrames = 3000;

    private long _firstFrame, _loopFrame, _interactive, _visible;

    /// <summary>A frame drawn before the frame loop starts (the window's first colour), now or at <paramref name="at"/>.</summary>
    public void FrameShown(DateTime? at = null)
    {
        if (_firstFrame == 0) _firstFrame = at is { } t ? (t - DateTime.UnixEpoch).Ticks / 10 : Now();
    }
    private int _frames, _since;

    /// <summary>Frames seen by <see cref="AfterFrame"/>.</summary>
    public int Frames => _frames;

    /// <summary>Called after each drawn frame; true when the run is complete.</summary>
    public bool AfterFrame(Func<bool> takesInput, Func<bool> fullyVisible)
    {
        _frames++;
        if (_loopFrame == 0) _loopFrame = Now();
        if (_firstFrame == 0) _firstFrame = _loopFrame;
        if (_interactive == 0 && takesInput()) _interactive = Now();
        if (_interactive != 0 && _visible == 0 && fullyVisible() && takesInput()) _visible = Now();
        if (_visible != 0) _since++;
        return _since >= MenuFrames || _frames >= MaxFrames;
    }

    /// <summary>The probe line; with SNUGPACK_PROBE_TRACE=1 first a line of the managed heap and the process's memory.</summary>
    public string Report() => Environment.GetEnvironmentVariable("SNUGPACK_PROBE_TRACE") == "1" ? Trace() + "\n" + Line() : Line();

    private static string Trace()
    {
        var info = GC.GetGCMemoryInfo();
        var status = string.Join(" ", File.ReadLines("/proc/self/status").Where(l => l.StartsWith("Vm") || l.StartsWith("Rss")).Select(l => l.Replace("\t", "").Replace(" ", "")));
        return $"trace: heap={info.HeapSizeBytes >> 20}MiB committed={info.TotalCommittedBytes >> 20}MiB gen0={GC.CollectionCount(0)} gen2={GC.CollectionCount(2)} {status}";
    }

    private string Line() => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix} first-frame={_firstFrame} loop-frame={_loopFrame} interactive={(_interactive == 0 ? -1 : _interactive)} visible-interactive={(_visible == 0 ? -1 : _visible)} rss={PeakRss()} frames={_frames}");

    public static long Now() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;

    /// <summary>The process's peak resident set in bytes (VmHWM), or -1 where the system does not tell.</summary>
    public static long PeakRss() => ProcessMemory.Status("VmHWM:");
}
