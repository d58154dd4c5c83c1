using System.Runtime.InteropServices;

namespace SnugPack.Desktop;

/// <summary>
/// A connection to the X server DISPLAY names, opened before the window. raylib goes on drawing after its window
/// system fails to start, and that crashes the process, so the window is opened only once the display is known to
/// answer. The same connection answers the questions asked before the window exists (the work area), and is held
/// until the window's own connection is up: an X server whose last client leaves resets itself (Xvfb does, for
/// tens of milliseconds), and each connection opened and closed before the window would cost one reset.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private const string LibX11 = "libX11.so.6";

    private X11Display(IntPtr handle) => Handle = handle;

    /// <summary>The Xlib display pointer, valid until disposed.</summary>
    public IntPtr Handle { get; private set; }

    /// <summary>
    /// False only when libX11 is there and cannot open the display. Elsewhere (no libX11, not Linux) true with no
    /// connection (<paramref name="display"/> null).
    /// </summary>
    public static bool TryOpen(out X11Display? display)
    {
        display = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        IntPtr handle;
        try { handle = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
        if (handle == IntPtr.Zero) return false;
        display = new X11Display(handle);
        return true;
    }

    public void Dispose()
    {
        if (Handle == IntPtr.Zero) return;
        XCloseDisplay(Handle);
        Handle = IntPtr.Zero;
    }

    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
}
