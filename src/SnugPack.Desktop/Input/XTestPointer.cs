using System.Runtime.InteropServices;

namespace SnugPack.Desktop;

/// <summary>
/// Moves and presses the X server's own pointer (the XTest extension), so a benchmark plays through the same path
/// as a player's mouse: X server → window system → raylib → <see cref="InputMapper"/>. Coordinates are the root
/// window's. Null from <see cref="TryOpen"/> without X11 or the extension.
/// </summary>
internal sealed partial class XTestPointer : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXtst = "libXtst.so.6";

    private IntPtr _display;

    private XTestPointer(IntPtr display) => _display = display;

    public static XTestPointer? TryOpen()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            return new XTestPointer(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void MoveTo(int rootX, int rootY)
    {
        XTestFakeMotionEvent(_display, -1, rootX, rootY, 0);
        XFlush(_display);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LibXtst)]
    private static partial int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport(LibXtst)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport(LibXtst)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
