namespace Poporun.Desktop.Hosting;

/// <summary>
/// Paces frames to the wall clock. In the foreground the wait before the next frame is cut into
/// short slices, and between them the between-frames callback runs (the window's input is read
/// there, so that a press and release shorter than a frame are still seen). In the background
/// the wait is one plain sleep: nothing needs reading quickly and a sleep costs nothing.
/// Unpaced (a fixed-step run) there is no wait at all, only one call between frames.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The longest stretch of a foreground wait without a call between frames.</summary>
    public static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(1);

    private readonly TimeProvider _wall;
    private readonly Action _betweenFrames;
    private readonly Action<TimeSpan> _sleep;
    private long _frameStart;

    /// <param name="wall">The wall clock (its timestamps).</param>
    /// <param name="betweenFrames">Runs at least every <see cref="Slice"/> while waiting in the foreground.</param>
    /// <param name="paced">False: frames follow each other at once.</param>
    /// <param name="sleep">How to sleep; tests pass one that moves their clock.</param>
    public FramePacer(TimeProvider wall, Action betweenFrames, bool paced = true, Action<TimeSpan>? sleep = null)
    {
        _wall = wall;
        _betweenFrames = betweenFrames;
        Paced = paced;
        _sleep = sleep ?? Thread.Sleep;
        _frameStart = wall.GetTimestamp();
    }

    public bool Paced { get; }

    /// <summary>Marks the start of a frame and returns the wall time since the previous one began.</summary>
    public TimeSpan BeginFrame()
    {
        var now = _wall.GetTimestamp();
        var since = _wall.GetElapsedTime(_frameStart, now);
        _frameStart = now;
        return since;
    }

    /// <summary>Waits out the rest of the frame begun last at <paramref name="fps"/> frames a second.</summary>
    public void WaitForNextFrame(int fps, bool background)
    {
        if (!Paced || fps <= 0)
        {
            if (!background) _betweenFrames();
            return;
        }
        var length = TimeSpan.FromSeconds(1.0 / fps);
        if (background)
        {
            var rest = length - _wall.GetElapsedTime(_frameStart);
            if (rest > TimeSpan.Zero) _sleep(rest);
            return;
        }
        while (true)
        {
            _betweenFrames();
            var rest = length - _wall.GetElapsedTime(_frameStart);
            if (rest <= TimeSpan.Zero) return;
            if (rest >= Slice)
            {
                _sleep(Slice);
                continue;
            }
            // The last part, shorter than a slice, is spent yielding (a sleep that short only
            // yields anyway) without looking at the window each time, which would cost far more
            // than the wait; it is looked at once more at the end.
            while (_wall.GetElapsedTime(_frameStart) < length) _sleep(TimeSpan.Zero);
            _betweenFrames();
            return;
        }
    }
}
