/*
 * Starts the built game through WindowFixture.Run, steers it with command-line options and timed
 * scripts, and judges it after it has ended by its exit code, output, game.log, settings.json and
 * captured pictures. Runs that need files get a TempDir of their own, which is deleted when the
 * test returns, so everything is read before then. The window-check scene shows known colours at
 * known places, which AssertColour and CountDifferingPixels rely on. Run kills a game that is
 * still going after 60 seconds and gives -1, so runs that open a window pass --quit-after.
 */
using System.Globalization;
using System.Text.Json;
using Poporun.Desktop.Tests.Playthrough;

namespace Poporun.Desktop.Tests;

/// <summary>The real executable in a real window: what it leaves behind after a few seconds of play.</summary>
public sealed class WindowTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    [Fact]
    public void Game_starts_plays_and_quits_cleanly()
    {
        using var data = new TempDir();
        var shot = data.File("shot.png");

        var run = window.Run("--data-dir", data.Path, "--quit-after", "3", "--capture", shot);

        // Assert.True is used for the exit code so that a failure shows the game's own output.
        Assert.True(run.ExitCode == 0, run.Output);
        var picture = Shot.Load(shot);
        // One colour may cover up to 99.5% of the pixels; from there on the picture counts as
        // blank.
        Assert.True(picture.ShareOfMostCommonColour() < 0.995, "the picture is one flat colour");
        var log = File.ReadAllLines(data.File("game.log"));
        Assert.Contains(log, l => l.StartsWith("scene: ", StringComparison.Ordinal));
        Assert.Contains("desktop: quit", log);
        Assert.DoesNotContain(log, l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
        using var settings = JsonDocument.Parse(File.ReadAllBytes(data.File("settings.json")));
        Assert.Equal(JsonValueKind.Object, settings.RootElement.ValueKind);
    }

    [Fact]
    public void Test_card_draws_takes_scripted_input_and_captures_in_a_letterboxed_window()
    {
        using var data = new TempDir();
        var script = data.File("play.txt");
        var windowShot = data.File("window.png");
        // Clicks are given in the game's own picture coordinates, not the window's: y 860 would
        // lie outside an 800x600 window. The last action, at 2.1, has to come before the quit at
        // 2.2 or window.png is never written.
        File.WriteAllText(script, $$"""
            # press the button, then edit the field
            at 1.0 click 270 860
            at 1.2 click 270 660
            at 1.4 type abc
            at 1.5 key Backspace
            at 1.6 type 日本
            at 1.7 key Enter
            at 1.8 key F5
            at 1.9 key ctrl+s
            at 2.0 background
            at 2.05 foreground
            at 2.1 capture-window {{windowShot}}
            """);
        var shot = data.File("shot.png");
        var shots = data.File("every");

        // Quitting at 2.2 leaves time for the two periodic pictures that are loaded at the end.
        var run = window.Run("--data-dir", data.Path, "--scene", "window-check", "--size", "800x600", "--script", script,
            "--quit-after", "2.2", "--capture", shot, "--capture-every", "1", shots);

        Assert.True(run.ExitCode == 0, run.Output);
        // Only the scene's own lines are kept, so other logging cannot disturb the comparison,
        // which covers the whole list in order.
        var log = File.ReadAllLines(data.File("game.log")).Where(l => l.StartsWith("check: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                "check: pixel 120,680 = ff0000",
                "check: clicked check_ok",
                "check: text abc",
                "check: text ab",
                "check: key Backspace",
                "check: text ab日本",
                "check: end edit ab日本",
                // Enter ends the edit and goes on to the rest of the game (a panel's "ok").
                "check: key Enter",
                "check: key F5",
                "check: key ctrl+S",
                "check: background",
                "check: foreground",
                // Quitting passes through the background first.
                "check: background",
                "check: quit",
            ],
            log);

        // The capture is the game's own picture, not the 800x600 window (Load checks its size).
        var picture = Shot.Load(shot);
        AssertColour(picture, 120, 280, 255, 0, 0);     // red square, world (-1.5, 2)
        AssertColour(picture, 20, 20, 255, 0, 255);     // immediate-mode fill
        AssertColour(picture, 340, 280, 255, 255, 0);   // mirrored sprite: its right half now on the left
        AssertColour(picture, 500, 280, 0, 255, 0);
        AssertColour(picture, 270, 580, 255, 255, 255); // the Foreground layer over the Background layer
        AssertColour(picture, 500, 450, 26, 51, 115);   // camera background
        AssertColour(picture, 170, 860, 40, 200, 90);   // the button after its click
        // Text is checked by counting pixels, not by exact place: more than 30 dark ones, with
        // channels adding up to less than 200, must lie in the field. The title is counted the
        // same way with bright ones.
        Assert.True(picture.Count(new Box(125, 640, 180, 40), c => c.R + c.G + c.B < 200) > 30, "no typed text in the field");
        Assert.True(picture.Count(new Box(170, 70, 200, 60), c => c.R + c.G + c.B > 600) > 200, "no title text");

        // The window shows it scaled to 337.5x600, centred between black bars.
        var shown = Shot.Decode(windowShot);
        Assert.Equal((800, 600), (shown.Width, shown.Height));
        // The picture covers about x 231 to 569, so 100 and 700 fall in the left and right bars.
        AssertColour(shown, 100, 300, 0, 0, 0);
        AssertColour(shown, 700, 300, 0, 0, 0);
        // The scale is 600/960 = 0.625 and the left bar is (800 - 337.5) / 2, about 231 wide. The
        // red square's point 120,280 therefore lands at 231 + 75,175, and the button's 170,860 at
        // about 231 + 106,538.
        AssertColour(shown, 231 + 75, 175, 255, 0, 0);        // red square
        AssertColour(shown, 231 + 106, 538, 40, 200, 90);     // the button

        foreach (var name in (string[])["frame-0001.png", "frame-0002.png"])
        {
            // Written, readable and at the game's own size.
            Shot.Load(Path.Combine(shots, name));
        }
    }

    [Fact]
    public void A_still_picture_is_drawn_once_and_a_change_is_drawn_when_it_happens()
    {
        using var data = new TempDir();
        var script = data.File("play.txt");
        // The first capture comes before the click and shows the button's old colour. The last two
        // share the time 1.6 so that picture and window can be compared pixel for pixel.
        File.WriteAllText(script, $"""
            at 1.0 capture {data.File("before.png")}
            at 1.5 click 270 860
            at 1.6 capture {data.File("after.png")}
            at 1.6 capture-window {data.File("window.png")}
            """);

        var run = window.Run("--data-dir", data.Path, "--scene", "window-check", "--script", script, "--quit-after", "3");

        Assert.True(run.ExitCode == 0, run.Output);
        // Single also requires that the summary is logged exactly once. Split at spaces, word 2
        // counted from zero is the number of frames drawn and word 4 the number of frames in all.
        var drew = File.ReadAllLines(data.File("game.log")).Single(l => l.StartsWith("desktop: drew ", StringComparison.Ordinal)).Split(' ');
        var (drawn, frames) = (int.Parse(drew[2], CultureInfo.InvariantCulture), int.Parse(drew[4], CultureInfo.InvariantCulture));
        // Still but for the button's click and its sparks (under a second of them at 60 fps).
        Assert.True(frames > 120, $"only {frames} frames in 3 s");
        // The division drops the remainder: of 181 frames at most 89 may be drawn. The check
        // before it makes sure that a low count does not come from a game that hardly ran.
        Assert.True(drawn < frames / 2, $"{drawn} of {frames} frames drawn");
        AssertColour(Shot.Load(data.File("before.png")), 170, 860, 240, 150, 40);
        var after = Shot.Load(data.File("after.png"));
        AssertColour(after, 170, 860, 40, 200, 90);
        // A window of the game's own size shows the picture as it is, pixel for pixel.
        Assert.Equal(0, CountDifferingPixels(after, Shot.Load(data.File("window.png"))));
    }

    [Fact]
    public void A_frame_drawn_only_where_it_changed_ends_as_the_same_picture_as_one_drawn_whole()
    {
        // Sparks fly over the card and die out, the button changes colour, a typed letter is
        // taken back and the caret stops blinking: drawn in patches, every pixel they touched
        // must be drawn again, and nothing else disturbed.
        var pictures = new List<Shot>();
        // The order matters: the patched run goes first and the whole one second, and the pictures
        // are told apart by index afterwards.
        foreach (var whole in (bool[])[false, true])
        {
            using var data = new TempDir();
            var script = data.File("play.txt");
            // The last input is at 1.9 and the picture is taken at the end, 2.5. By then the
            // sparks of the click at 1.0 have died out, so two separately timed runs can match
            // exactly.
            File.WriteAllText(script, """
                at 1.0 click 270 860
                at 1.2 click 270 660
                at 1.3 type abcW
                at 1.6 key Backspace
                at 1.9 key Enter
                """);
            var shot = data.File("end.png");
            string[] args = ["--data-dir", data.Path, "--scene", "window-check", "--script", script, "--quit-after", "2.5", "--capture", shot];
            var run = window.Run(whole ? [.. args, "--draw-whole"] : args);
            Assert.True(run.ExitCode == 0, run.Output);
            var drew = File.ReadAllLines(data.File("game.log")).Single(l => l.StartsWith("desktop: drew ", StringComparison.Ordinal));
            // The log must say "all whole" with --draw-whole and must not say it without.
            // Otherwise both runs could have drawn the same way and the comparison would prove
            // nothing.
            Assert.True(whole == drew.EndsWith(" frames, all whole", StringComparison.Ordinal), drew);
            pictures.Add(Shot.Load(shot));
        }

        var (patched, redrawn) = (pictures[0], pictures[1]);
        Assert.Equal(0, CountDifferingPixels(patched, redrawn));
        // Two equal pictures could both have missed the click, so the button's new colour is
        // checked too.
        AssertColour(patched, 170, 860, 40, 200, 90);
    }

    [Theory]
    [InlineData("--size nope", 2, "not a size")]
    [InlineData("--bogus", 2, "unknown option --bogus")]
    [InlineData("--help", 0, "--quit-after SECONDS")]
    public void Command_line_mistakes_and_help_end_before_a_window_opens(string args, int exitCode, string expected)
    {
        // The arguments are split at every space, so a value in the data above cannot contain one.
        var run = window.Run(args.Split(' '));

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(expected, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_script_stops_the_start_with_its_line()
    {
        using var data = new TempDir();
        var script = data.File("bad.txt");
        File.WriteAllText(script, "at 1 click 10 10\nat 2 dance\n");

        var run = window.Run("--data-dir", data.Path, "--script", script, "--quit-after", "1");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("script line 2: unknown action \"dance\"", File.ReadAllText(data.File("game.log")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("scene", 2, "desktop: unknown scene \"nope\"")]
    [InlineData("capture", 1, "capture: could not write")]
    public void A_run_that_cannot_do_what_its_command_line_asks_ends_with_an_error_code(string what, int exitCode, string logged)
    {
        using var data = new TempDir();
        // A file where the picture's folder should be.
        File.WriteAllText(data.File("not-a-folder"), "");
        // The unknown scene is refused with code 2, while the capture run plays for half a second
        // and ends with 1 because its picture cannot be written.
        string[] args = what == "scene"
            ? ["--data-dir", data.Path, "--scene", "nope", "--quit-after", "1"]
            : ["--data-dir", data.Path, "--scene", "window-check", "--quit-after", "0.5", "--capture", Path.Combine(data.File("not-a-folder"), "end.png")];

        var run = window.Run(args);

        Assert.True(run.ExitCode == exitCode, run.Output);
        var log = File.ReadAllText(data.File("game.log"));
        Assert.Contains(logged, log, StringComparison.Ordinal);
        // .NET adds "(Parameter 'name')" to the message of an argument exception, so finding it
        // would mean that raw exception text had reached the log.
        Assert.DoesNotContain("(Parameter", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts pixels whose red, green or blue differ at all, with no tolerance. The loops follow
    /// the size of a, so b must be at least as large; callers pass pictures from Shot.Load, which
    /// checks the size.
    /// </summary>
    private static int CountDifferingPixels(Shot a, Shot b)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                if ((p.R, p.G, p.B) != (q.R, q.G, q.B)) n++;
            }
        }
        return n;
    }

    private static void AssertColour(Shot p, int x, int y, int r, int g, int b)
    {
        var c = p.At(x, y);
        // Each channel may be off by up to 3 either way, so an expected 40 accepts 37 to 43.
        Assert.True(Math.Abs(c.R - r) <= 3 && Math.Abs(c.G - g) <= 3 && Math.Abs(c.B - b) <= 3,
            $"pixel {x},{y} is {c.R},{c.G},{c.B}, expected {r},{g},{b}");
    }
}
