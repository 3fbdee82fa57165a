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
        var (room, _) = InnerRoom();
        return (room.Width, room.Height);
    }

    /// <summary>
    /// Where the window's inner area may lie on its current monitor, in screen pixels: the work
    /// area, less the window manager's frame on each side; and that frame.
    /// </summary>
    public static ((int X, int Y, int Width, int Height) Room, (int Left, int Right, int Top, int Bottom) Frame) InnerRoom()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var screen = new Rect(at.X, at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var room = screen;
        var frame = (Left: 0, Right: 0, Top: 0, Bottom: 0);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (X11.ReadWorkArea() is { } work && Intersect(screen, work) is { } inside) room = inside;
                frame = X11.ReadFrameExtents(Environment.ProcessId);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not an X11 session: the monitor is all there is to go by.
            }
        }
        return (((int)room.X + frame.Left, (int)room.Y + frame.Top,
            Math.Max(1, (int)room.Width - frame.Left - frame.Right), Math.Max(1, (int)room.Height - frame.Top - frame.Bottom)), frame);
    }

    /// <summary>
    /// Where a window of <paramref name="size"/> at <paramref name="at"/> goes so that it lies in
    /// <paramref name="room"/>: moved back in by as little as it sticks out (a window larger than
    /// the room keeps its top-left corner in it).
    /// </summary>
    public static (int X, int Y) Inside((int X, int Y, int Width, int Height) room, (int X, int Y) at, (int Width, int Height) size)
    {
        var x = Math.Max(room.X, Math.Min(at.X, room.X + room.Width - size.Width));
        var y = Math.Max(room.Y, Math.Min(at.Y, room.Y + room.Height - size.Height));
        return (x, y);
    }

    /// <summary>Moves the window, of inner size <paramref name="width"/> × <paramref name="height"/>, back onto its monitor's work area where it sticks out.</summary>
    public static void KeepInside(int width, int height)
    {
        // raylib places and reports the window by its frame's outer corner under a window
        // manager that frames it, so the window is kept inside with its frame.
        var now = Raylib.GetWindowPosition();
        var at = ((int)now.X, (int)now.Y);
        var (room, frame) = InnerRoom();
        var work = (room.X - frame.Left, room.Y - frame.Top, room.Width + frame.Left + frame.Right, room.Height + frame.Top + frame.Bottom);
        var moved = Inside(work, at, (width + frame.Left + frame.Right, height + frame.Top + frame.Bottom));
        if (moved != at) Raylib.SetWindowPosition(moved.X, moved.Y);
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
                var values = ReadCardinals(display, XDefaultRootWindow(display), "_NET_WORKAREA", 4, 4);
                // One rectangle per virtual desktop; the first is the one in use on every usual desktop.
                return values is { Length: >= 4 } v && v[2] > 0 && v[3] > 0 ? new Rect(v[0], v[1], v[2], v[3]) : null;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        /// <summary>
        /// The frame the window manager draws round this process's window: the window is found
        /// in the manager's client list by its process id (raylib does not hand out its X11 id).
        /// </summary>
        public static (int Left, int Right, int Top, int Bottom) ReadFrameExtents(int pid)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return default;
            // Xlib's own error handler ends the process; a window that goes away between the
            // list and the look at it must only be skipped.
            var previous = XSetErrorHandler(&IgnoreError);
            try
            {
                var clients = ReadCardinals(display, XDefaultRootWindow(display), "_NET_CLIENT_LIST", 1, 4096);
                if (clients is null) return default;
                foreach (var client in clients)
                {
                    var owner = ReadCardinals(display, (nuint)client, "_NET_WM_PID", 1, 1);
                    if (owner is not [var p] || p != pid) continue;
                    var v = ReadCardinals(display, (nuint)client, "_NET_FRAME_EXTENTS", 4, 4);
                    return v is { Length: >= 4 } ? ((int)v[0], (int)v[1], (int)v[2], (int)v[3]) : default;
                }
                return default;
            }
            finally
            {
                XSync(display, 0);
                XSetErrorHandler(previous);
                XCloseDisplay(display);
            }
        }

        [UnmanagedCallersOnly]
        private static int IgnoreError(IntPtr display, IntPtr error) => 0;

        /// <summary>A property of 32-bit items with at least <paramref name="least"/> of them (at most <paramref name="most"/> are read); null when there is none such.</summary>
        private static long[]? ReadCardinals(IntPtr display, nuint window, string name, int least, int most)
        {
            var atom = XInternAtom(display, name, 1);
            if (atom == 0) return null;
            var status = XGetWindowProperty(display, window, atom, 0, most, 0, 0, out _, out var format, out var items, out _, out var data);
            if (status != 0 || data == IntPtr.Zero) return null;
            try
            {
                if (format != 32 || items < (nuint)least) return null;
                // Format 32 comes as C longs, whatever their size.
                var count = (int)Math.Min(items, (nuint)most);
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

        [LibraryImport(Lib)]
        private static partial int XSync(IntPtr display, int discard);

        [LibraryImport(Lib)]
        private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    }
}
