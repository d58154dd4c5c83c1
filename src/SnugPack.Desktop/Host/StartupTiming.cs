using System.Diagnostics;
using System.Globalization;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Measures the start: the longest frame while a scene loads, and the time from the process's start to the first
/// frame of the game scene with the start-up screen gone (the first frame whose menu takes presses). Logged once as
/// "Startup: ..." so runs can be compared.
/// </summary>
internal sealed class StartupTiming
{
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    private double _longestLoadingMs;
    private int _loadingFrames, _longestFrame;
    private bool _reported;

    /// <summary>Whether the first interactive menu frame has come.</summary>
    public bool Reported => _reported;

    public void FrameDone(Runtime runtime, double frameMs, int frameNumber)
    {
        if (_reported) return;
        if (runtime.Scenes.IsLoading)
        {
            _loadingFrames++;
            if (frameMs > _longestLoadingMs) (_longestLoadingMs, _longestFrame) = (frameMs, _loadingFrames);
            return;
        }
        if (runtime.Scenes.ActiveScene != GameScene.Name || runtime.Find(StartupScene.ScreenRoot) != null) return;
        _reported = true;
        var sinceStart = (DateTime.Now - _processStart).TotalMilliseconds;
        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Startup: first interactive menu frame {sinceStart:0} ms after the process started (frame {frameNumber}); the load ran over {_loadingFrames} frames, the longest {_longestLoadingMs:0.0} ms (its frame {_longestFrame})"));
    }
}
