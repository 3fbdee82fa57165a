using System.Numerics;
using System.Runtime.InteropServices;

namespace Poporun.Desktop.Input;

/// <summary>
/// Where the pointer is on the whole screen, asked of the X server at the moment of asking.
/// raylib knows the pointer only relative to the window and only as of the last motion event:
/// a window being dragged moves under a pointer that did not move, and the stale position
/// would make each frame's move add to the last. Null where there is no X server to ask.
/// </summary>
public static partial class ScreenPointer
{
    private static IntPtr s_display;
    private static bool s_unavailable;

    /// <summary>The pointer's screen position and whether the left button is held; null when it cannot be asked.</summary>
    public static (Vector2 At, bool LeftHeld)? Query()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return null;
        try
        {
            if (s_display == IntPtr.Zero)
            {
                s_display = XOpenDisplay(IntPtr.Zero);
                if (s_display == IntPtr.Zero)
                {
                    s_unavailable = true;
                    return null;
                }
            }
            var root = XDefaultRootWindow(s_display);
            if (XQueryPointer(s_display, root, out _, out _, out var x, out var y, out _, out _, out var mask) == 0) return null;
            return (new Vector2(x, y), (mask & Button1Mask) != 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            return null;
        }
    }

    private const uint Button1Mask = 1 << 8;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
}
