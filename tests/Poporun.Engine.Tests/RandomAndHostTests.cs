/*
 * Checks the random sources and the headless host that steps the engine frame by frame. The random
 * tests draw straight from a seeded SystemRandomSource or a ScriptedRandom and need no host. The
 * host tests build a HeadlessHost, give it input, time or a dialog, advance it with Run, RunUntil
 * or Step, and read the outcome back through the host or its Runtime. Input and answers take
 * effect when a frame runs, so the order of those calls and the steps decides what is seen.
 */
using Poporun.Engine.Headless;

namespace Poporun.Engine.Tests;

public sealed class RandomSourceTests
{
    [Theory]
    [InlineData(0, 20)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(0, 2)]
    public void Int_ranges_cover_every_value_from_the_lower_end_up_to_but_not_including_the_upper_end(int min, int max)
    {
        // The fixed seed makes the run repeatable. With at most 20 values and 20,000 draws,
        // missing one by chance is practically impossible, so a gap means the range is wrong.
        var random = new SystemRandomSource(42);
        var seen = new HashSet<int>();

        for (var i = 0; i < 20_000; i++) seen.Add(random.Range(min, max));

        // Enumerable.Range takes a count as its second argument: for (-3, 3) the count is 6 and
        // the values are -3 to 2. The set has no order of its own, hence the sort.
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Theory]
    [InlineData(7, 7)]
    [InlineData(7, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void An_empty_int_range_gives_its_lower_end(int min, int max)
    {
        // A reversed range counts as empty, so (7, 3) gives 7. The last row catches a test for
        // emptiness by subtraction, since int.MinValue - int.MaxValue wraps round to 1 and looks
        // like a range of one value.
        var random = new SystemRandomSource(1);

        for (var i = 0; i < 100; i++) Assert.Equal(min, random.Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(0f, 0.0001f)]
    public void Float_ranges_stay_within_both_ends_and_spread_over_the_range(float min, float max)
    {
        var random = new SystemRandomSource(7);
        // Both start at the opposite extreme, so the first draw replaces them.
        var lo = float.MaxValue;
        var hi = float.MinValue;

        for (var i = 0; i < 20_000; i++)
        {
            var v = random.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }

        var span = max - min;
        // The extremes must come within one percent of the ends. For -2.5 to 2.5 the span is 5, so
        // the lowest draw must be under -2.45 and the highest over 2.45.
        Assert.True(lo < min + span * 0.01f && hi > max - span * 0.01f, $"{lo}..{hi}");
    }

    [Fact]
    public void A_float_range_with_equal_ends_gives_that_value()
    {
        Assert.Equal(3.25f, new SystemRandomSource(3).Range(3.25f, 3.25f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_identifiers_are_version_4()
    {
        var a = new SystemRandomSource(99);
        var b = new SystemRandomSource(99);

        // Each side takes 50 draws from its own source, which leaves both in the same state. The
        // identifiers compared next match only because of that.
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        var id = a.NewGuid();
        Assert.Equal(id, b.NewGuid());
        // In the "D" format the third group starts at index 14 with the version digit, and the
        // fourth at index 19 with the variant digit, which is 8, 9, a or b.
        Assert.Equal('4', id.ToString("D")[14]);
        Assert.Contains(id.ToString("D")[19], "89ab");
        Assert.NotEqual(id, a.NewGuid());
    }

    [Fact]
    public void The_scripted_source_returns_its_queued_values_then_its_fallbacks_and_records_each_request()
    {
        var random = new ScriptedRandom().QueueInts(4, 9).QueueFloats(0.75f);

        Assert.Equal(4, random.Range(0, 10));
        Assert.Equal(9, random.Range(0, 10));
        // The int queue is used up here, so the lower end comes back. Floats have a queue of their
        // own, and their fallback for 2 to 4 is 3, the midpoint.
        Assert.Equal(2, random.Range(2, 10));
        Assert.Equal(0.75f, random.Range(0f, 1f));
        Assert.Equal(3f, random.Range(2f, 4f));
        Assert.Equal([(0, 10), (0, 10), (2, 10)], random.IntRequests);
        Assert.Equal([(0f, 1f), (2f, 4f)], random.FloatRequests);
        Assert.NotEqual(random.NewGuid(), random.NewGuid());
    }
}

public sealed class HeadlessHostTests
{
    [Fact]
    public void The_device_clock_follows_the_frames_in_the_zone_it_was_given()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+9", TimeSpan.FromHours(9), "Test+9", "Test+9");
        var start = new DateTimeOffset(2026, 4, 1, 23, 59, 0, TimeSpan.Zero);
        using var host = new HeadlessHost(new HeadlessOptions { StartTime = start, TimeZone = zone });

        // 90 seconds at 0.5 a frame make 180 frames.
        host.Run(90, dt: 0.5f);

        Assert.Equal(start.AddSeconds(90), host.Clock.GetUtcNow());
        var local = host.Runtime.Clock.GetLocalNow();
        Assert.Equal(TimeSpan.FromHours(9), local.Offset);
        // 23:59:00 UTC plus 90 seconds is 00:00:30 on 2 April, and nine hours on that is 09:00:30,
        // so both the date change and the offset are covered.
        Assert.Equal(new DateTime(2026, 4, 2, 9, 0, 30), local.DateTime);
        Assert.Equal(180, host.Runtime.Time.FrameCount);
        Assert.Equal(90, host.Runtime.Time.TimeAsDouble, 6);
    }

    [Fact]
    public void A_fixed_device_clock_stays_put_while_the_frame_clock_runs()
    {
        var start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.FromHours(2));
        using var host = new HeadlessHost(new HeadlessOptions { StartTime = start, ClockFollowsFrames = false });

        host.Run(3);
        // The zone is replaced after the host was built, which shows that local time is worked out
        // from the current zone when asked for.
        host.Clock.Zone = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");
        host.Clock.Advance(TimeSpan.FromHours(1));

        Assert.Equal(start.AddHours(1), host.Clock.GetUtcNow());
        // Midnight at +2 is 22:00 UTC the day before. The manual hour makes it 23:00, and the -5
        // zone turns that into 18:00 on 31 December. The three seconds run above leave no trace.
        Assert.Equal(new DateTime(2025, 12, 31, 18, 0, 0), host.Clock.GetLocalNow().DateTime);
        Assert.Equal(3, host.Runtime.Time.TimeAsDouble, 3);
    }

    [Theory]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(0.1f, 1f / 60, 6)]
    [InlineData(1f, 1f / 60, 60)]
    [InlineData(0.3f, 0.25f, 2)]
    public void Run_steps_enough_frames_to_cover_the_time(float seconds, float dt, int frames)
    {
        using var host = new HeadlessHost();

        // A part frame rounds up to a whole one: 0.3 seconds at 0.25 takes 2 frames. The rows at
        // 1/60 make sure float rounding does not add a frame to an exact fit.
        host.Run(seconds, dt);

        Assert.Equal(frames, host.Runtime.Time.FrameCount);
        // The last frame is not shortened to fit, so the delta stays exactly dt.
        Assert.Equal(dt, host.Runtime.Time.DeltaTime);
    }

    [Fact]
    public void RunUntil_stops_at_the_first_frame_the_condition_holds_or_reports_that_it_never_did()
    {
        using var host = new HeadlessHost();

        Assert.True(host.RunUntil(() => host.Runtime.Time.FrameCount == 5));
        Assert.Equal(5, host.Runtime.Time.FrameCount);
        // A condition that stays false uses up the full second, 4 frames of 0.25, which takes the
        // count from 5 to 9.
        Assert.False(host.RunUntil(() => false, maxSeconds: 1, dt: 0.25f));
        Assert.Equal(9, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void Keys_and_typed_text_last_one_frame()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var probe = host.Runtime.CreateObject("reader").AddComponent(new Probe([]));
        probe.OnUpdateDo = p =>
        {
            var input = p.Runtime.Input;
            seen.Add($"{input.WasPressed(Key.Space)}/{input.Control}/{input.TypedText}");
        };

        host.PressKey(Key.Space, control: true);
        host.Type("あb");
        host.Step();

        // Three updates are recorded although Step is called once, because PressKey and Type each
        // run a frame themselves. The last entry shows that key and text are both gone by the
        // following frame.
        Assert.Equal(["True/True/", "False/False/あb", "False/False/"], seen);
    }

    [Fact]
    public void A_dialog_answer_reaches_the_game_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var answers = new List<bool>();
        host.Dialogs.ShowSelectDialog("t", "m", answers.Add);

        // Answer closes the dialog and returns it, but the callback is held back until a frame
        // runs, so the list is still empty right after.
        var answered = host.Dialogs.Answer(false);
        Assert.Empty(answers);
        host.Step();

        Assert.Equal([false], answers);
        Assert.Equal("m", answered.Message);
        Assert.Empty(host.Dialogs.Open);
        Assert.Throws<InvalidOperationException>(() => host.Dialogs.Answer(true));
    }

    [Fact]
    public void Clicking_a_button_by_name_presses_it_through_the_real_hit_testing()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt);
        var (_, _, clicks) = UiKit.Button(rt, canvas.Transform, "ok", 100, 100, 80, 40);
        var (_, _, coveredClicks) = UiKit.Button(rt, canvas.Transform, "covered", 300, 300, 80, 40);
        // The image spans 290 to 390 by 290 to 350 and so encloses the second button. Being
        // created later under the same canvas, it lies on top and takes the click.
        UiKit.Image(rt, canvas.Transform, "cover", 290, 290, 100, 60);

        host.ClickButton("ok");
        // A covered button is no error for the caller; the click simply fails to reach it. An
        // unknown name throws.
        host.ClickButton("covered");

        Assert.Equal(1, clicks());
        Assert.Equal(0, coveredClicks());
        Assert.Throws<InvalidOperationException>(() => host.ClickButton("missing"));
    }

    [Fact]
    public void Disposing_the_host_removes_its_data_folder()
    {
        // Not a using declaration, because disposal is the step under test. The file written below
        // makes sure a folder that is not empty is removed too.
        var host = new HeadlessHost();
        var folder = host.Device.PersistentDataPath;
        File.WriteAllText(Path.Combine(folder, "left.txt"), "x");
        Assert.True(Directory.Exists(folder));

        host.Dispose();

        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void The_generated_screen_capture_writes_a_png_of_the_screen_size()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Device = new DeviceInfo { ScreenWidth = 30, ScreenHeight = 20 } });
        var path = Path.Combine(host.Device.PersistentDataPath, "shot.png");

        host.Capture.CaptureScreenshot(path);

        // Reading the file back proves that it decodes as an image, not merely that something was
        // written.
        var texture = Texture.FromFile(path);
        Assert.NotNull(texture);
        Assert.Equal((30, 20), (texture.Width, texture.Height));
        Assert.Equal([path], host.Capture.Written);
    }
}
