using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>The window could not be opened; the message says why and what to do.</summary>
internal sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The native window: portrait by default, resizable, vsync-capped at 60 fps, HiDPI aware, F11 toggles borderless
/// fullscreen. Escape is left to the game (the back key), so only the close button ends the loop. Holds the
/// viewport the game draws in, refitted whenever the window's real size changes. Opens no larger than the work area
/// of its monitor, keeping the shape asked for. Opens where the last run left it (when
/// that place is on a monitor now) and, on closing, remembers its place and size (not while fullscreen or minimised).
/// </summary>
internal sealed class WindowHost : IDisposable
{
    /// <summary>The window's title: the game and its version, so a screenshot or a report says which build it was.</summary>
    public static readonly string Title = $"SnugPack {Pocketplay.AppVersion.Current}";

    /// <summary>The window's class name, the menu entry's StartupWMClass.</summary>
    public const string ClassName = "SnugPack";

    private readonly Log _log;
    private readonly string? _placementFile;
    private bool _open;

    /// <summary>Why no window can be opened here, or null. raylib crashes the process without a display.</summary>
    public static string? DisplayProblem(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY"))) return null;
        return "no display: DISPLAY is not set (on a machine without a screen run under Xvfb, e.g. xvfb-run -s \"-screen 0 1280x1024x24\" ...)";
    }

    /// <param name="firstColour">When given, the window's first frame, drawn in it as soon as it is open (before its
    /// title, limits and placement are set), at <see cref="FirstFrameAt"/>.</param>
    public WindowHost(int width, int height, bool vsync, Log log, WindowPlacement? placement = null, string? placementFile = null, Engine.Color? firstColour = null)
    {
        _log = log;
        _placementFile = placementFile;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        Multisampled = Multisampling.Wanted(out var software);
        if (Multisampled) flags |= ConfigFlags.Msaa4xHint;
        else log.Info($"Window: drawn without multisampling: {software}, so OpenGL draws on the CPU");
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // Held until the window's own connection is up (see X11Display).
        X11Display? connection = null;
        try
        {
            if (!X11Display.TryOpen(out connection))
                throw new WindowUnavailableException($"the X server of display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" does not answer (is it running, and may this user connect to it?)");
            // raylib scales its drawing down for good when asked for a window larger than the screen: ask for one that fits.
            if (WorkArea.BeforeOpening(connection) is { } room)
            {
                var (fw, fh) = WorkArea.Fit(width, height, room.Width, room.Height);
                if ((fw, fh) != (width, height)) log.Info($"Window: {width}×{height} does not fit the screen's work area {room.Width}×{room.Height}; opened at {fw}×{fh}");
                (width, height) = (fw, fh);
            }
            // The window system's class (X11's WM_CLASS, which desktops match with the menu entry) is taken from the
            // title at creation, so the window opens as plain "SnugPack" and is given its versioned title after.
            Raylib.InitWindow(width, height, ClassName);
        }
        finally { connection?.Dispose(); }
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException($"the window could not be opened on display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" (is the X server running and OpenGL 3.3 available?)");
        _open = true;
        if (firstColour is { } colour)
        {
            ClearFrame(colour);
            FirstFrameAt = DateTime.UtcNow;
        }
        Raylib.SetWindowTitle(Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(CommandLine.MinSide, CommandLine.MinSide);
        Raylib.SetTargetFPS(vsync ? 60 : 0);
        var placed = false;
        if (placement is { } p)
        {
            if (OnAMonitor(p.X, p.Y)) { Raylib.SetWindowPosition(p.X, p.Y); placed = true; }
            else log.Info($"Window: the last position ({p.X}, {p.Y}) is on no monitor now; the window opens where the system puts it");
        }
        FitWorkArea(width, height, placed);
        Refit();
        var at = Raylib.GetWindowPosition();
        log.Info($"Window: {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()} at ({(int)at.X}, {(int)at.Y}) (render {Raylib.GetRenderWidth()}×{Raylib.GetRenderHeight()}, DPI scale {DpiScale:0.##})");
    }

    public Viewport Viewport { get; private set; }

    /// <summary>Whether the window asked for multisampling: not where OpenGL draws on the CPU.</summary>
    public bool Multisampled { get; }

    /// <summary>When the first frame the constructor was asked for was shown.</summary>
    public DateTime? FirstFrameAt { get; private set; }

    /// <summary>Shows one frame of a plain colour: the window's first picture while the game sets itself up.</summary>
    public void ClearFrame(Engine.Color colour)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255), (byte)255));
        Raylib.EndDrawing();
    }

    public float DpiScale => Math.Max(1f, Raylib.GetWindowScaleDPI().X);

    public bool IsMinimized => Raylib.IsWindowMinimized();

    /// <summary>Restores the window if minimised and asks the window manager to raise and focus it.</summary>
    public void BringForward()
    {
        if (!_open) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        _log.Info("Window: a later launch on this data folder handed over; the window was brought to the front");
    }

    /// <summary>Once per frame, before input: the fullscreen key (F11, read by the input mapper) and size changes.</summary>
    public void Update(bool toggleFullscreen)
    {
        var toggle = toggleFullscreen;
        if (toggle)
        {
            Raylib.ToggleBorderlessWindowed();
            _log.Info($"Window: fullscreen {(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "on" : "off")}");
        }
        if (toggle || Raylib.IsWindowResized() || SizeChanged) Refit();
    }

    // The size the window really has: its framebuffer in pixels over the DPI scale. raylib's screen size can keep the
    // size asked for when a window manager shrinks the window while it opens, and then no resize is reported.
    private (float Width, float Height) RealSize => (Raylib.GetRenderWidth() / DpiScale, Raylib.GetRenderHeight() / DpiScale);

    private void Refit()
    {
        var (w, h) = RealSize;
        Viewport = Viewport.Fit(w, h);
        if (_fitted != (w, h)) _log.Debug($"Window: the game draws in {Viewport.Width}×{Viewport.Height} of {w}×{h} (screen {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, render {Raylib.GetRenderWidth()}×{Raylib.GetRenderHeight()})");
        _fitted = (w, h);
    }

    private (float, float) _fitted;

    /// <summary>The window's size changed since the last fit, whether or not raylib reported a resize.</summary>
    private bool SizeChanged => RealSize != _fitted;

    // A window larger than the work area of its monitor (less a title bar under a window manager) shrinks into it,
    // keeping its shape, and is centred there unless it has a remembered place.
    private void FitWorkArea(int width, int height, bool placed)
    {
        var m = Raylib.GetCurrentMonitor();
        var monitorAt = Raylib.GetMonitorPosition(m);
        (int X, int Y, int Width, int Height) monitor = ((int)monitorAt.X, (int)monitorAt.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (monitor.Width <= 0 || monitor.Height <= 0) return;
        var desktop = WorkArea.Desktop();
        var area = desktop is { } d ? WorkArea.Intersect(monitor, d) : monitor;
        var frame = desktop != null ? WorkArea.FrameAllowance : 0;
        var (w, h) = WorkArea.Fit(width, height, area.Width, area.Height - frame);
        if (w == width && h == height) return;
        Raylib.SetWindowSize(w, h);
        if (!placed) Raylib.SetWindowPosition(area.X + (area.Width - w) / 2, area.Y + frame + (area.Height - frame - h) / 2);
        _log.Info($"Window: {width}×{height} does not fit the work area {area.Width}×{area.Height}; opened at {w}×{h}");
    }

    // The window's top-left corner (its title bar beside it) lies on one of the monitors.
    private static bool OnAMonitor(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (x + 40 >= at.X && x + 40 < at.X + w && y >= at.Y && y < at.Y + h) return true;
        }
        return false;
    }

    private void Remember()
    {
        if (_placementFile == null || Raylib.IsWindowMinimized() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var at = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < CommandLine.MinSide || h < CommandLine.MinSide || w > CommandLine.MaxSide || h > CommandLine.MaxSide) return;
        new WindowPlacement((int)at.X, (int)at.Y, w, h).Save(_placementFile, _log);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Remember();
        Raylib.CloseWindow();
    }
}
