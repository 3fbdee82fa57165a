using System.Diagnostics;
using Raylib_cs;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// The sizes the game gives its own window (a zoom step, the pet window and back). raylib
/// takes the new size as the window's at once, but its framebuffer keeps the old one until
/// the window system has answered, a moment later; a frame shown in between puts the old
/// picture in a corner of the larger window. So a frame about to be shown first waits for
/// that answer, briefly, reading input meanwhile.
/// </summary>
public sealed class WindowResize
{
    /// <summary>How long a frame waits for the window system; one that is slower gets the frame anyway.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromMilliseconds(150);

    // The framebuffer's size when a new size was asked for, until it has changed.
    private (int Width, int Height)? _framebufferBefore;

    /// <summary>True from a size asked for until the framebuffer has taken it (or the wait is over).</summary>
    public bool Pending => _framebufferBefore is not null;

    /// <summary>Asks for a window of <paramref name="width"/> x <paramref name="height"/> (window units).</summary>
    public void To(int width, int height)
    {
        if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height) return;
        _framebufferBefore ??= Framebuffer();
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>
    /// Waits until the framebuffer has a size other than the one it had when a size was asked
    /// for, calling <paramref name="poll"/> (which reads the window's events) about every
    /// millisecond. Returns at once when no size is pending; gives up after <see cref="MaxWait"/>,
    /// as a window manager may keep the window as it is (a maximised window, say).
    /// </summary>
    public void Await(Action poll)
    {
        if (_framebufferBefore is not { } before) return;
        var waited = Stopwatch.StartNew();
        while (Framebuffer() == before && waited.Elapsed < MaxWait)
        {
            Thread.Sleep(1);
            poll();
        }
        _framebufferBefore = null;
    }

    private static (int, int) Framebuffer() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
}
