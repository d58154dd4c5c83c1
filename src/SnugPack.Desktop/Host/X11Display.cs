using System.Runtime.InteropServices;

namespace SnugPack.Desktop;

/// <summary>
/// Whether the X server DISPLAY names answers. raylib goes on drawing after its window system fails to start, and
/// that crashes the process, so the window is opened only once the display is known to answer.
/// </summary>
internal static partial class X11Display
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>False only when libX11 is there and cannot open the display; elsewhere (no libX11, not Linux) true.</summary>
    public static bool Answers()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
}
