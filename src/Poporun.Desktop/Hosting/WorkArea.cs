using System.Runtime.InteropServices;
using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// The room a window of the game can have on its monitor: the monitor less the panels and
/// docks the desktop keeps for itself (the window manager's work area), less the frame the
/// window manager draws round the window. raylib tells only the monitor's size; on X11 the
/// rest comes from the root window's and the game window's properties. Where those are not
/// there (no window manager, another platform) the whole monitor is the room.
/// </summary>
public static unsafe partial class WorkArea
{
    /// <summary>The largest inner size the window can take on its current monitor.</summary>
    public static (int Width, int Height) Available()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var screen = new Rect(at.X, at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var room = screen;
        var frame = (Width: 0, Height: 0);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (X11.ReadWorkArea() is { } work && Intersect(screen, work) is { } inside) room = inside;
                frame = X11.ReadFrameExtents((IntPtr)Raylib.GetWindowHandle());
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not an X11 session: the monitor is all there is to go by.
            }
        }
        return (Math.Max(1, (int)room.Width - frame.Width), Math.Max(1, (int)room.Height - frame.Height));
    }

    /// <summary>
    /// The window's inner size for a zoom of <paramref name="percent"/> of a
    /// <paramref name="gameWidth"/> × <paramref name="gameHeight"/> picture: shrunk, keeping its
    /// proportions, to fit <paramref name="room"/>.
    /// </summary>
    public static (int Width, int Height) Fit(int gameWidth, int gameHeight, int percent, (int Width, int Height) room)
    {
        var w = gameWidth * percent / 100.0;
        var h = gameHeight * percent / 100.0;
        var k = Math.Min(1, Math.Min(room.Width / w, room.Height / h));
        return (Math.Max(1, (int)Math.Floor(w * k + 1e-9)), Math.Max(1, (int)Math.Floor(h * k + 1e-9)));
    }

    private static Rect? Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.XMax, b.XMax);
        var t = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return r > x && t > y ? new Rect(x, y, r - x, t - y) : null;
    }

    private static partial class X11
    {
        private const string Lib = "libX11.so.6";

        public static Rect? ReadWorkArea()
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                var values = ReadCardinals(display, XDefaultRootWindow(display), "_NET_WORKAREA", 4);
                // One rectangle per virtual desktop; the first is the one in use on every usual desktop.
                return values is { Length: >= 4 } v && v[2] > 0 && v[3] > 0 ? new Rect(v[0], v[1], v[2], v[3]) : null;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        public static (int Width, int Height) ReadFrameExtents(IntPtr window)
        {
            if (window == IntPtr.Zero) return (0, 0);
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return (0, 0);
            try
            {
                // left, right, top, bottom
                var v = ReadCardinals(display, (nuint)window, "_NET_FRAME_EXTENTS", 4);
                return v is { Length: >= 4 } ? ((int)(v[0] + v[1]), (int)(v[2] + v[3])) : (0, 0);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        private static long[]? ReadCardinals(IntPtr display, nuint window, string name, int count)
        {
            var atom = XInternAtom(display, name, 1);
            if (atom == 0) return null;
            var status = XGetWindowProperty(display, window, atom, 0, count, 0, 0, out _, out var format, out var items, out _, out var data);
            if (status != 0 || data == IntPtr.Zero) return null;
            try
            {
                if (format != 32 || items < (nuint)count) return null;
                // Format 32 comes as C longs, whatever their size.
                var values = new long[count];
                for (var i = 0; i < count; i++) values[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size);
                return values;
            }
            finally
            {
                XFree(data);
            }
        }

        [LibraryImport(Lib)]
        private static partial IntPtr XOpenDisplay(IntPtr name);

        [LibraryImport(Lib)]
        private static partial int XCloseDisplay(IntPtr display);

        [LibraryImport(Lib)]
        private static partial nuint XDefaultRootWindow(IntPtr display);

        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
        private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

        [LibraryImport(Lib)]
        private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
            out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

        [LibraryImport(Lib)]
        private static partial int XFree(IntPtr data);
    }
}
