using System.Runtime.InteropServices;

namespace SnugPack.Desktop;

/// <summary>
/// The part of the screen a window may take: the monitor the window opens on, less what the desktop keeps for its
/// panels (the window manager's "_NET_WORKAREA" on X11) and, when a window manager frames the window, room for its
/// title bar. <see cref="Fit"/> shrinks a requested size into it, keeping the requested shape.
/// </summary>
internal static unsafe partial class WorkArea
{
    /// <summary>Height kept for a window manager's title bar and frame.</summary>
    public const int FrameAllowance = 48;

    /// <summary>The largest size of <paramref name="width"/> : <paramref name="height"/>'s shape inside the area (never larger than asked).</summary>
    public static (int Width, int Height) Fit(int width, int height, int areaWidth, int areaHeight)
    {
        if (areaWidth <= 0 || areaHeight <= 0 || (width <= areaWidth && height <= areaHeight)) return (width, height);
        var k = Math.Min((double)areaWidth / width, (double)areaHeight / height);
        return (Math.Max(CommandLine.MinSide, (int)Math.Floor(width * k)), Math.Max(CommandLine.MinSide, (int)Math.Floor(height * k)));
    }

    /// <summary>
    /// The area a window may take before one is open (a window library asked for more than the screen scales its
    /// drawing down for good): the window manager's work area less a title bar, else the whole X screen. Null
    /// without X11.
    /// </summary>
    public static (int Width, int Height)? BeforeOpening(X11Display? connection)
    {
        if (connection == null) return null;
        if (Desktop(connection.Handle) is { } d) return (d.Width, d.Height - FrameAllowance);
        var screen = XDefaultScreen(connection.Handle);
        int w = XDisplayWidth(connection.Handle, screen), h = XDisplayHeight(connection.Handle, screen);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>
    /// The desktop's work area (x, y, width, height) from the window manager; null without X11 or without a window
    /// manager that publishes it.
    /// </summary>
    public static (int X, int Y, int Width, int Height)? Desktop() => Open(Desktop);

    private static (int X, int Y, int Width, int Height)? Desktop(IntPtr display)
    {
        var atom = XInternAtom(display, "_NET_WORKAREA", 1);
        if (atom == 0) return null;
        nuint actualType;
        int format;
        nuint items, after;
        byte* data = null;
        // 4 longs: the first desktop's area; XA_CARDINAL is atom 6.
        if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, 6, &actualType, &format, &items, &after, &data) != 0 || data == null)
            return null;
        try
        {
            if (format != 32 || items < 4) return null;
            var v = (nint*)data;
            int x = (int)v[0], y = (int)v[1], w = (int)v[2], h = (int)v[3];
            return w > 0 && h > 0 ? (x, y, w, h) : null;
        }
        finally { XFree(data); }
    }

    private static T? Open<T>(Func<IntPtr, T?> query) where T : struct
    {
        if (!X11Display.TryOpen(out var display) || display == null) return null;
        using (display) return query(display.Handle);
    }

    /// <summary>Intersects two areas (x, y, width, height); an empty overlap gives the first.</summary>
    public static (int X, int Y, int Width, int Height) Intersect((int X, int Y, int Width, int Height) a, (int X, int Y, int Width, int Height) b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? (x0, y0, x1 - x0, y1 - y0) : a;
    }

    private const string LibX11 = "libX11.so.6";
    [LibraryImport(LibX11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(LibX11)] private static partial int XFree(void* data);
    [LibraryImport(LibX11)] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XDisplayWidth(IntPtr display, int screen);
    [LibraryImport(LibX11)] private static partial int XDisplayHeight(IntPtr display, int screen);
    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint reqType,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
}
