using System.Runtime.InteropServices;
using Raylib_cs;

namespace SnugPack.Desktop;

/// <summary>
/// The window's left-button messages on Windows, seen before raylib's own handling: raylib keeps only each button's
/// state at the frame's poll, so a click whose press and release both fall within one frame (a quick click, a
/// touchpad tap) would leave no trace. The window procedure is wrapped once; every message still goes on to
/// raylib's. The Windows counterpart of <see cref="X11RawButtons"/>; null from <see cref="TryOpen"/> elsewhere.
/// </summary>
internal sealed unsafe partial class Win32Buttons : IDisposable
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201, WmLButtonUp = 0x0202, WmLButtonDblClk = 0x0203;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate nint WndProc(nint hwnd, uint msg, nint wParam, nint lParam);

    private readonly nint _hwnd;
    private readonly nint _previous;
    private readonly WndProc _proc; // held here so the collector leaves the callback alive
    private readonly List<bool> _events = new();
    private bool _disposed;

    private Win32Buttons(nint hwnd)
    {
        _hwnd = hwnd;
        _proc = Proc;
        _previous = SetWindowLongPtrW(hwnd, GwlpWndProc, Marshal.GetFunctionPointerForDelegate(_proc));
        if (_previous == 0) throw new InvalidOperationException("SetWindowLongPtrW failed");
    }

    /// <summary>Wraps the open window's procedure; null off Windows or when it cannot.</summary>
    public static Win32Buttons? TryOpen()
    {
        if (!OperatingSystem.IsWindows()) return null;
        var hwnd = (nint)Raylib.GetWindowHandle();
        if (hwnd == 0) return null;
        try { return new Win32Buttons(hwnd); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    // Called on the main thread while raylib polls the window's messages.
    private nint Proc(nint hwnd, uint msg, nint wParam, nint lParam)
    {
        if (msg is WmLButtonDown or WmLButtonDblClk) _events.Add(true);
        else if (msg == WmLButtonUp) _events.Add(false);
        return CallWindowProcW(_previous, hwnd, msg, wParam, lParam);
    }

    /// <summary>Appends the left button's presses (true) and releases (false) since the last call, in order.</summary>
    public void ReadLeftButton(List<bool> into)
    {
        into.AddRange(_events);
        _events.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SetWindowLongPtrW(_hwnd, GwlpWndProc, _previous);
    }

    [LibraryImport("user32.dll")] private static partial nint SetWindowLongPtrW(nint hwnd, int index, nint value);
    [LibraryImport("user32.dll")] private static partial nint CallWindowProcW(nint previous, nint hwnd, uint msg, nint wParam, nint lParam);
}
