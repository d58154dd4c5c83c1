using System.Runtime.InteropServices;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// The host's loop: window events → input → <see cref="Runtime.Step"/> → sound → draw → swap, once per frame until
/// the window closes or the frame budget is spent. A minimised window pauses the game (as a phone app in the
/// background). On the way out the game is told it pauses, so it can save; the store writes atomically. A
/// termination signal (a logout, a plain kill) ends the loop as closing the window does, so that path saves and
/// fades the music out too.
/// </summary>
internal sealed class FrameLoop : IDisposable
{
    private readonly WindowHost _window;
    private readonly Runtime _runtime;
    private readonly Renderer _renderer;
    private readonly RaylibAudioBackend? _audio;
    private readonly InputMapper _input;
    private readonly StartupTiming _timing = new();
    private readonly LongestFrame _longest = new();
    private readonly HeapNudge _heap = new();
    private readonly System.Diagnostics.Stopwatch _frameClock = new();
    private bool _paused;
    private volatile bool _terminated;
    private long _lastStall;

    public FrameLoop(WindowHost window, Runtime runtime, Renderer renderer, RaylibAudioBackend? audio)
    {
        _window = window;
        _runtime = runtime;
        _renderer = renderer;
        _audio = audio;
        _input = new InputMapper(runtime.Log);
        // A save during play (a level won, a switch) must not hold the frame on the disk.
        runtime.Store.WriteBehind = true;
    }

    public int FramesRun { get; private set; }

    /// <summary>The last frame's length in milliseconds, from its input to its buffer swap.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>The last frame's parts: its game step, its drawing (uploads included), and its texture uploads.</summary>
    public (double StepMs, double DrawMs, int Uploads, double UploadMs) LastFrameParts { get; private set; }

    /// <summary>Whether the first interactive menu frame has come.</summary>
    public bool MenuReached => _timing.Reported;

    /// <summary>Milliseconds to sleep in a frame once a second, on purpose (<c>--stall</c>).</summary>
    public int? StallMs { get; set; }

    /// <summary>Called after every frame; returning true ends the loop.</summary>
    public Func<bool>? AfterFrame { get; set; }

    public void Dispose() => _input.Dispose();

    /// <summary>
    /// Runs frames; with <paramref name="screenshotPath"/> the last frame is saved there as PNG, or the frame in
    /// which F9 is pressed, if that comes first (a script that drives the window picks its moment exactly; F12 is
    /// raylib's own screenshot key, which writes into the working folder).
    /// </summary>
    public void Run(int? maxFrames, string? screenshotPath)
    {
        using var terminate = OnTermination();
        while (!Raylib.WindowShouldClose() && !_runtime.QuitRequested && !_terminated)
        {
            var saved = RunFrame(maxFrames.HasValue && FramesRun + 1 == maxFrames.Value ? screenshotPath : null, screenshotPath);
            if (saved || (maxFrames.HasValue && FramesRun >= maxFrames.Value)) break;
            if (AfterFrame?.Invoke() == true) break;
        }
        _longest.Report(_runtime.Log);
        _input.Cancel(_runtime.Input);
        _runtime.SetPaused(true);
        if (_runtime.Store.IsDirty) _runtime.Store.Save();
        if (!_runtime.Store.Flush()) _runtime.Log.Error("Store: the last save did not reach the file in 10 s");
    }

    private PosixSignalRegistration? OnTermination()
    {
        try
        {
            return PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                _terminated = true;
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    private void Stall()
    {
        if (StallMs is not { } ms) return;
        var now = Environment.TickCount64;
        if (now - _lastStall < 1000) return;
        _lastStall = now;
        _runtime.Log.Info($"Stall: frame {FramesRun + 1} holds the main thread {ms} ms on purpose");
        Thread.Sleep(ms);
        _lastStall = Environment.TickCount64;
    }

    /// <summary>One whole frame; public for the benchmark. True when it saved a screenshot.</summary>
    public bool RunFrame(string? screenshotPath = null, string? onKeyPath = null)
    {
        _frameClock.Restart();
        _input.PollKeys();
        if (onKeyPath != null && _input.WasPressed(KeyboardKey.F9)) screenshotPath = onKeyPath;
        _window.Update(_input.WasPressed(KeyboardKey.F11));
        var viewport = _window.Viewport;
        if (_runtime.Camera.ScreenSize != viewport.Size) _runtime.Camera.ScreenSize = viewport.Size;

        var minimized = _window.IsMinimized;
        if (minimized != _paused)
        {
            _paused = minimized;
            if (minimized) _input.Cancel(_runtime.Input);
            _runtime.SetPaused(minimized);
        }

        _input.Poll(_runtime.Input, viewport);
        _input.PollActions(_runtime.Actions, Raylib.GetFrameTime());
        var loading = _runtime.Scenes.IsLoading;
        var stepStart = _frameClock.Elapsed.TotalMilliseconds;
        _runtime.Step(Raylib.GetFrameTime());
        var stepMs = _frameClock.Elapsed.TotalMilliseconds - stepStart;
        // A scene load leaves the garbage of its files and building behind: one compacting collection that gives the
        // memory back, at the frame the new scene goes live (behind its cover), instead of a heap kept at its peak.
        // Before the sound's update: the music the new scene starts reaches the feeder after this pause, not before.
        if (loading && !_runtime.Scenes.IsLoading) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _audio?.Update();
        Stall();

        var drawStart = _frameClock.Elapsed.TotalMilliseconds;
        _renderer.UploadAhead(_runtime);
        Raylib.BeginDrawing();
        _renderer.Draw(_runtime, viewport);
        FramesRun++;
        if (screenshotPath != null)
        {
            var (w, h) = Screenshot.Capture(screenshotPath);
            _runtime.Log.Info($"Screenshot: {w}×{h} saved to {screenshotPath} after {FramesRun} frames");
        }
        Raylib.EndDrawing();
        var drawMs = _frameClock.Elapsed.TotalMilliseconds - drawStart;
        var textures = _renderer.Textures;
        var counting = _timing.Reported;
        LastFrameMs = _frameClock.Elapsed.TotalMilliseconds;
        LastFrameParts = (stepMs, drawMs, textures.FrameUploads, textures.FrameUploadMs);
        _longest.FrameDone(_runtime.Log, counting, FramesRun, LastFrameMs, stepMs, drawMs, textures.FrameUploads, textures.FrameUploadBytes, textures.FrameUploadMs,
            textures.FramePrepared, loading || _runtime.Scenes.IsLoading);
        _heap.AheadDone(_runtime.Prefetch.Pending, textures.FramePreparedBytes, stepMs);
        _renderer.EndFrame();
        _heap.FrameDone();
        _timing.FrameDone(_runtime, LastFrameMs, FramesRun);
        // The start's frames, until the menu is in: what each spent (the trace's marks before the loop say the rest).
        if (Pocketplay.BootTrace.Enabled && FramesRun <= 40)
            _runtime.Log.Info(FormattableString.Invariant($"Boot trace: frame {FramesRun} {LastFrameMs:0.0} ms (step {stepMs:0.0}, draw {drawMs:0.0}, {LastFrameParts.Uploads} uploads {LastFrameParts.UploadMs:0.0} ms)"));
        return screenshotPath != null;
    }
}
