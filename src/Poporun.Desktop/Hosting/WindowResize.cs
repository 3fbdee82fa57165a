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
    /// <summary>
    /// How long a frame waits for the window system; one that is slower (or a window manager
    /// that keeps the window as it is) gets the frame anyway. A zoom step is a deliberate act,
    /// so a frame that long is not missed.
    /// </summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromMilliseconds(300);

    // The framebuffer's and the window's sizes when a new size was first asked for, until the
    // framebuffer has changed.
    private (int Width, int Height)? _framebufferBefore;
    private (int Width, int Height) _windowBefore;

    /// <summary>Asks for a window of <paramref name="width"/> x <paramref name="height"/> (window units).</summary>
    public void To(int width, int height)
    {
        if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height) return;
        if (_framebufferBefore is null)
        {
            _framebufferBefore = Framebuffer();
            _windowBefore = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        Raylib.SetWindowSize(width, height);
        // Asked back to where it was within the frame (two steps that undo each other): the
        // framebuffer has nothing to change to.
        if ((width, height) == _windowBefore) _framebufferBefore = null;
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
