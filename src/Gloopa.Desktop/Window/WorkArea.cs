using System.Runtime.InteropServices;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The part of the desktop that windows may cover (the screen less its panels and docks), as the window
/// manager publishes it in the root window's _NET_WORKAREA property. Raylib does not tell it; a desktop
/// without a window manager (a virtual screen) has none, and the monitor's own rectangle is used instead.
/// </summary>
internal static class WorkArea
{
    private const string X11 = "libX11.so.6";
    private const ulong XaCardinal = 6;

    /// <summary>The work area on the monitor <paramref name="monitor"/>: their intersection, or the monitor when there is no work area or they do not meet.</summary>
    public static (int X, int Y, int Width, int Height) On((int X, int Y, int Width, int Height) monitor)
    {
        if (Read() is not { } area)
        {
            return monitor;
        }
        var x0 = Math.Max(monitor.X, area.X);
        var y0 = Math.Max(monitor.Y, area.Y);
        var x1 = Math.Min(monitor.X + monitor.Width, area.X + area.Width);
        var y1 = Math.Min(monitor.Y + monitor.Height, area.Y + area.Height);
        return x1 - x0 >= 100 && y1 - y0 >= 100 ? (x0, y0, x1 - x0, y1 - y0) : monitor;
    }

    /// <summary>The first desktop's work area, or null when there is none to read.</summary>
    private static (int X, int Y, int Width, int Height)? Read()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            try
            {
                var atom = XInternAtom(display, "_NET_WORKAREA", true);
                if (atom == 0)
                {
                    return null;
                }
                var status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, false, XaCardinal,
                    out _, out var format, out var items, out _, out var data);
                if (data == IntPtr.Zero)
                {
                    return null;
                }
                try
                {
                    if (status != 0 || format != 32 || items < 4)
                    {
                        return null;
                    }
                    // Items of format 32 arrive as C longs.
                    var x = Marshal.ReadIntPtr(data, 0).ToInt64();
                    var y = Marshal.ReadIntPtr(data, IntPtr.Size).ToInt64();
                    var w = Marshal.ReadIntPtr(data, 2 * IntPtr.Size).ToInt64();
                    var h = Marshal.ReadIntPtr(data, 3 * IntPtr.Size).ToInt64();
                    return w > 0 && h > 0 ? ((int)x, (int)y, (int)w, (int)h) : null;
                }
                finally
                {
                    XFree(data);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
        ulong requestedType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);
}
