using Poporun.Engine.Headless;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// Where a frame's elapsed seconds and the device clock come from. In real time both follow
/// the wall clock. In a fixed-step run every frame is exactly one step of the frame rate, and
/// the device clock (starting from the real now at launch) moves by that same step, so that
/// a seeded run draws the same frames every time, as fast as the machine can draw them.
/// </summary>
public sealed class FrameTiming
{
    /// <summary>A stall longer than this (a dragged window, a debugger) counts as this long.</summary>
    public const float LongestFrame = 1f / 3;

    private const int DefaultFps = 60;
    private readonly ManualClock? _steppedClock;
    private readonly DateTimeOffset _start;
    private double _stepped;
    private long _frames;

    private FrameTiming(TimeProvider deviceClock, ManualClock? stepped)
    {
        DeviceClock = deviceClock;
        _steppedClock = stepped;
        _start = deviceClock.GetUtcNow();
    }

    /// <summary>Frame times from the wall clock; the device clock is the system's.</summary>
    public static FrameTiming RealTime() => new(TimeProvider.System, null);

    /// <summary>Fixed steps; the device clock starts at <paramref name="start"/> and moves only with the frames.</summary>
    public static FrameTiming FixedStep(DateTimeOffset start, TimeZoneInfo zone)
    {
        var clock = new ManualClock(start, zone);
        return new FrameTiming(clock, clock);
    }

    public bool IsFixedStep => _steppedClock is not null;

    /// <summary>The clock the game reads for "now".</summary>
    public TimeProvider DeviceClock { get; }

    /// <summary>
    /// The elapsed seconds of the next frame at <paramref name="fps"/> frames a second, given the
    /// wall time since the previous frame began; in a fixed-step run this also moves the device clock.
    /// </summary>
    public float NextFrame(int fps, TimeSpan sincePrevious)
    {
        var first = _frames++ == 0;
        if (_steppedClock is not null)
        {
            var step = 1f / (fps > 0 ? fps : DefaultFps);
            // Summed as the frame clock sums its game time, and only then turned into clock ticks,
            // so that the two never drift apart by the ticks' rounding.
            _stepped += step;
            _steppedClock.SetUtcNow(_start + TimeSpan.FromTicks((long)Math.Round(_stepped * TimeSpan.TicksPerSecond)));
            return step;
        }
        var dt = (float)Math.Min(sincePrevious.TotalSeconds, LongestFrame);
        return first || dt <= 0 ? 1f / DefaultFps : dt;
    }
}
