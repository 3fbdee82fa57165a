/*
 * Checks the pieces of the host's frame loop one by one: pacing, frame time, scheduled captures,
 * memory lines, when to show a picture, and script commands. No test really waits. The pacer reads
 * SteppedWall, which its injected sleep moves on, while the other pieces are handed their times as
 * arguments. Those pieces remember earlier calls, so each test drives one instance through rising
 * times and compares the whole sequence of answers.
 */
using Poporun.Desktop.Hosting;
using Poporun.Desktop.Input;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

/// <summary>A wall clock that moves only when the code under test sleeps (or a test moves it).</summary>
internal sealed class SteppedWall : TimeProvider
{
    private long _ticks = TimeSpan.TicksPerHour;

    /// <summary>
    /// Must match the unit of _ticks, because TimeProvider divides by it to get elapsed time:
    /// 10,000 ticks read as 1 ms.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public TimeSpan Now => TimeSpan.FromTicks(_ticks);

    public void Advance(TimeSpan by) => _ticks += by.Ticks;
}

public sealed class FramePacerTests
{
    private readonly SteppedWall _wall = new();
    /// <summary>
    /// Holds the wall time of each callback, so that gaps between calls can be measured. xUnit
    /// builds a new instance for each case, so both lists start empty.
    /// </summary>
    private readonly List<TimeSpan> _calls = [];
    private readonly List<TimeSpan> _sleeps = [];

    /// <summary>
    /// Wires the pacer to the stepped clock. The sleep must move that clock itself: otherwise a
    /// wait that loops until the frame is over would never end.
    /// </summary>
    private FramePacer Pacer(bool paced = true) => new(_wall, () => _calls.Add(_wall.Now), paced, d =>
    {
        _sleeps.Add(d);
        // A sleep of zero only yields: a little time passes all the same.
        _wall.Advance(d > TimeSpan.Zero ? d : TimeSpan.FromMicroseconds(30));
    });

    [Theory]
    [InlineData(60, 0.0)]
    [InlineData(60, 5.3)]
    [InlineData(30, 12.0)]
    public void A_foreground_wait_reads_between_frames_at_least_every_millisecond_until_the_frame_is_over(int fps, double busyMs)
    {
        var pacer = Pacer();
        pacer.BeginFrame();
        var start = _wall.Now;
        // Stands for the frame's own work: 5.3 ms out of 16.7 ms at 60 fps leaves about 11.4 ms to
        // wait.
        _wall.Advance(TimeSpan.FromMilliseconds(busyMs));

        pacer.WaitForNextFrame(fps, background: false);

        var frame = TimeSpan.FromSeconds(1.0 / fps);
        // The wait may not end early. The extra 0.1 ms leaves room for a few 30 µs yields running
        // past the end of the frame.
        Assert.InRange(_wall.Now - start, frame, frame + TimeSpan.FromMilliseconds(0.1));
        // From the end of the frame's work to the end of the wait, no gap without a call is longer than a slice.
        var marks = _calls.Prepend(start + TimeSpan.FromMilliseconds(busyMs)).Append(_wall.Now).ToList();
        for (var i = 1; i < marks.Count; i++) Assert.True(marks[i] - marks[i - 1] <= FramePacer.Slice, $"a gap of {(marks[i] - marks[i - 1]).TotalMilliseconds} ms");
        Assert.All(_sleeps, s => Assert.True(s <= FramePacer.Slice));
    }

    [Fact]
    public void A_frame_that_overran_does_not_wait_but_still_reads_once()
    {
        var pacer = Pacer();
        pacer.BeginFrame();
        // 40 ms is more than the 16.7 ms of a frame at 60 fps, so nothing is left to sleep, yet
        // one callback is still due.
        _wall.Advance(TimeSpan.FromMilliseconds(40));

        pacer.WaitForNextFrame(60, background: false);

        Assert.Single(_calls);
        Assert.Empty(_sleeps);
    }

    [Fact]
    public void A_background_wait_is_one_sleep_of_the_rest_and_reads_nothing()
    {
        var pacer = Pacer();
        pacer.BeginFrame();
        _wall.Advance(TimeSpan.FromMilliseconds(3));

        pacer.WaitForNextFrame(10, background: true);

        // A frame at 10 fps lasts 100 ms; less the 3 ms already spent, 97 ms remain, slept in one
        // piece and not in slices.
        Assert.Equal([TimeSpan.FromMilliseconds(97)], _sleeps);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Unpaced_frames_follow_at_once_with_one_read_between_them()
    {
        var pacer = Pacer(paced: false);
        pacer.BeginFrame();

        pacer.WaitForNextFrame(60, background: false);
        pacer.WaitForNextFrame(10, background: true);

        // Two waits give one call in total, in line with the background wait above, which reads
        // nothing.
        Assert.Single(_calls);
        Assert.Empty(_sleeps);
    }

    [Fact]
    public void BeginFrame_gives_the_wall_time_since_the_previous_frame_began()
    {
        var pacer = Pacer();
        pacer.BeginFrame();
        _wall.Advance(TimeSpan.FromMilliseconds(17));

        Assert.Equal(TimeSpan.FromMilliseconds(17), pacer.BeginFrame());
        // Each call also starts a new frame, so with the clock standing still the second one
        // measures nothing.
        Assert.Equal(TimeSpan.Zero, pacer.BeginFrame());
    }
}

public sealed class FrameTimingTests
{
    /// <summary>
    /// The second frame's time passes through at 20 ms, is cut to LongestFrame at 5 s, and becomes
    /// one sixtieth when no time has passed.
    /// </summary>
    [Theory]
    [InlineData(0.020, 0.020f)]
    [InlineData(5.0, FrameTiming.LongestFrame)]
    [InlineData(0.0, 1f / 60)]
    public void Real_time_frames_take_the_wall_time_capped_after_a_first_frame_of_one_sixtieth(double since, float expected)
    {
        var timing = FrameTiming.RealTime();

        // The 3 seconds given here are ignored, so a slow start does not become a long first step.
        Assert.Equal(1f / 60, timing.NextFrame(60, TimeSpan.FromSeconds(3)));
        Assert.Equal(expected, timing.NextFrame(60, TimeSpan.FromSeconds(since)), 6);
        Assert.False(timing.IsFixedStep);
        Assert.Same(TimeProvider.System, timing.DeviceClock);
    }

    [Fact]
    public void Fixed_steps_move_game_time_and_the_device_clock_by_one_step_a_frame_whatever_the_wall_does()
    {
        var start = new DateTimeOffset(2026, 12, 24, 23, 59, 59, TimeSpan.Zero);
        var timing = FrameTiming.FixedStep(start, TimeZoneInfo.Utc);
        var game = 0.0;

        foreach (var wall in (double[])[0, 0.5, 0.001, 9])
        {
            var dt = timing.NextFrame(60, TimeSpan.FromSeconds(wall));
            Assert.Equal(1f / 60, dt);
            game += dt;
        }
        // The step follows the frame rate asked for, so 10 fps gives 0.1 s although the wall moved
        // by 2 s.
        var background = timing.NextFrame(10, TimeSpan.FromSeconds(2));
        game += background;

        Assert.True(timing.IsFixedStep);
        Assert.Equal(0.1f, background);
        // Four steps of 1/60 s and one of 0.1 s make about 0.167 s on both clocks. Six decimals
        // absorb the rounding of float steps.
        Assert.Equal(game, (timing.DeviceClock.GetUtcNow() - start).TotalSeconds, 6);
        Assert.Equal(TimeZoneInfo.Utc, timing.DeviceClock.LocalTimeZone);
    }
}

public sealed class CaptureScheduleTests
{
    [Fact]
    public void Pictures_fall_due_every_interval_of_game_time_numbered_from_one_and_a_frame_just_short_counts()
    {
        var schedule = new CaptureSchedule(0.5, "shots", "last.png");
        var due = new List<(double, string?)>();
        // With marks at 0.5, 1.0 and 1.5, the time 0.4999999999 counts as the first, 0.6 and 0.9
        // fall between marks, and 1.7 picks up the third late.
        foreach (var t in (double[])[0.1, 0.4999999999, 0.6, 0.9, 1.0, 1.7])
        {
            if (schedule.Due(t) is { } f) due.Add((t, Path.GetFileName(f)));
        }

        Assert.Equal([(0.4999999999, "frame-0001.png"), (1.0, "frame-0002.png"), (1.7, "frame-0003.png")], due);
        Assert.Equal("last.png", schedule.LastFrameFile);
    }

    [Fact]
    public void Without_an_interval_nothing_falls_due()
    {
        var schedule = new CaptureSchedule(null, null, null);

        Assert.Null(schedule.Due(100));
        Assert.Null(schedule.LastFrameFile);
    }
}

public sealed class MemoryReportTests
{
    [Fact]
    public void A_line_is_written_each_interval_and_once_only_after_a_stall()
    {
        var sink = new MemoryLogSink();
        var report = new MemoryReport(new Log(sink), TimeSpan.FromSeconds(10));

        // After 20 the next line is due at 30. The call at 75 writes one line for all the missed
        // intervals, and the next comes at 85, ten seconds later, so 76 and 80 write nothing.
        // ToList runs the calls before the sink is inspected.
        var written = ((double[])[5, 10, 15, 20, 75, 76, 80, 85, 90]).Where(t => report.Tick(TimeSpan.FromSeconds(t))).ToList();

        Assert.Equal([10, 20, 75, 85], written);
        Assert.All(sink.Lines, l => Assert.StartsWith("memory: working set ", l));
        Assert.Equal(4, sink.Lines.Count);
    }
}

public sealed class PresentPolicyTests
{
    public static TheoryData<bool, bool, bool, bool, bool> Reasons => new()
    {
        // new picture, returned from the background, resized, window picture asked for → shown
        { true, false, false, false, true },
        { false, true, false, false, true },
        { false, false, true, false, true },
        { false, false, false, true, true },
        { false, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void An_unchanged_picture_is_shown_again_only_for_a_reason(bool newPicture, bool returned, bool resized, bool shotAsked, bool shown)
    {
        var policy = new PresentPolicy();
        // Sets the last showing to 10 s. The next call comes half a second later, inside the
        // one-second repeat, so only the flag under test can make it true.
        Assert.True(policy.ShouldShow(TimeSpan.FromSeconds(10), true, false, false, false));

        Assert.Equal(shown, policy.ShouldShow(TimeSpan.FromSeconds(10.5), newPicture, returned, resized, shotAsked));
    }

    [Fact]
    public void An_unchanged_picture_is_shown_again_every_second_counted_from_the_last_showing()
    {
        var policy = new PresentPolicy();
        // No flag is set, so time alone decides. After the showing at 1.0 the next is at 2.2, and
        // counting restarts there: 3.1 is only 0.9 s later and stays unshown.
        var shown = ((double[])[0, 0.5, 0.99, 1.0, 1.5, 2.2, 2.5, 3.1]).Where(t => policy.ShouldShow(TimeSpan.FromSeconds(t), false, false, false, false)).ToList();

        Assert.Equal([0, 1.0, 2.2], shown);
    }
}

public sealed class ScriptCommandsTests
{
    /// <summary>
    /// Records the paths asked for instead of writing pictures, and answers ReadPixels with a black
    /// image of three bytes a pixel.
    /// </summary>
    private sealed class Captures : IScreenCapture
    {
        public List<string> Asked { get; } = [];
        public void CaptureScreenshot(string path) => Asked.Add(path);
        public RgbImage ReadPixels(int x, int y, int width, int height) => new(width, height, new byte[width * height * 3]);
    }

    [Fact]
    public void Script_commands_set_the_host_flags_on_the_frame_they_fall_due_and_a_window_picture_is_handed_out_once()
    {
        var capture = new Captures();
        var events = InputScript.Parse("""
            at 0.1 capture a.png
            at 0.2 background
            at 0.3 capture-window w.png
            at 0.4 foreground
            at 0.5 quit
            """);
        var commands = new ScriptCommands(new ScriptPlayer(events), capture);
        var input = new InputState();
        var seen = new List<string>();
        foreach (var t in (double[])[0.1, 0.2, 0.3, 0.4, 0.5])
        {
            // Apply comes before the flags are read, so a command shows its effect on the very
            // frame it falls due.
            commands.Apply(t, input, 960);
            // TakeWindowShot gives the path once and then null, which is why w.png appears at 0.3
            // and a dash at 0.4.
            seen.Add($"{t}: bg={commands.InBackground} shot={commands.TakeWindowShot() ?? "-"} quit={commands.QuitRequested}");
        }

        Assert.Equal(
            [
                "0.1: bg=False shot=- quit=False",
                "0.2: bg=True shot=- quit=False",
                "0.3: bg=True shot=w.png quit=False",
                "0.4: bg=False shot=- quit=False",
                "0.5: bg=False shot=- quit=True",
            ], seen);
        // A plain capture goes straight to the screen capture, while w.png is absent because a
        // window picture is only handed to the host.
        Assert.Equal(["a.png"], capture.Asked);
        Assert.False(commands.OwnsPointer);
    }

    [Fact]
    public void Without_a_script_nothing_is_asked_of_the_host()
    {
        // A null player is allowed: Apply then changes none of the flags, even at a late time.
        var commands = new ScriptCommands(null, new Captures());

        commands.Apply(100, new InputState(), 960);

        Assert.False(commands.QuitRequested || commands.InBackground || commands.OwnsPointer);
        Assert.Null(commands.TakeWindowShot());
    }
}
