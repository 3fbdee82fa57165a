using Poporun.Testing;
using System.Globalization;
using Poporun.Desktop.Tests.Playthrough;

namespace Poporun.Desktop.Tests;

/// <summary>A private screen of a known size, without a window manager: the whole screen is the work area.</summary>
public sealed class KnownScreenWindowFixture() : WindowFixture("1280x1024x24");

/// <summary>The window's zoom keys in the real window: the sizes they give, clamped to the screen, and kept for the next start.</summary>
public sealed class ZoomWindowTests(KnownScreenWindowFixture window) : IClassFixture<KnownScreenWindowFixture>
{
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 1024;

    [Fact]
    public void Zoom_keys_step_the_window_through_the_sizes_clamped_to_the_screen_and_the_zoom_is_kept()
    {
        using var data = new TempDir();
        var script = data.File("zoom.txt");
        // Each step, then a picture of the window as it shows the step.
        (string Key, int Percent, int Width, int Height)[] steps =
        [
            ("ctrl+Minus", 75, 405, 720),
            ("ctrl+Minus", 50, 270, 480),
            // Already the smallest step.
            ("ctrl+Minus", 50, 270, 480),
            ("ctrl+0", 100, 540, 960),
            // 675x1200 does not fit under 1024 rows: shrunk to fit, keeping 9:16.
            ("ctrl+Equal", 125, 576, 1024),
        ];
        var lines = new List<string> { "at 0.5 capture-window " + data.File("start.png") };
        for (var i = 0; i < steps.Length; i++)
        {
            var at = 1.0 + i * 0.6;
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"at {at:0.0} key {steps[i].Key}"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"at {at + 0.4:0.0} capture-window {data.File($"step{i}.png")}"));
        }
        File.WriteAllLines(script, lines);

        var run = window.Run("--data-dir", data.Path, "--script", script, "--quit-after", "4.5");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal((540, 960), Size(data.File("start.png")));
        for (var i = 0; i < steps.Length; i++)
        {
            Assert.True((steps[i].Width, steps[i].Height) == Size(data.File($"step{i}.png")), $"after step {i} ({steps[i].Key}) the window is {Size(data.File($"step{i}.png"))}");
        }
        var log = File.ReadAllLines(data.File("game.log"));
        Assert.Equal(
            steps.Select(s => $"window: zoom {s.Percent} %, {s.Width}x{s.Height}"),
            log.Where(l => l.StartsWith("window: zoom", StringComparison.Ordinal)));
        // The picture is drawn at the window's own size, not stretched from the game's.
        Assert.Contains("desktop: drawing at 576x1024", log);
        Assert.Equal(125, System.Text.Json.JsonDocument.Parse(File.ReadAllText(data.File("window.json"))).RootElement.GetProperty("zoomPercent").GetInt32());

        // The next start comes back at the zoom kept, still fitted to the screen.
        var again = data.File("again.txt");
        File.WriteAllText(again, "at 0.5 capture-window " + data.File("again.png"));
        var second = window.Run("--data-dir", data.Path, "--script", again, "--quit-after", "1");
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Equal((576, 1024), Size(data.File("again.png")));
        Assert.True(576 <= ScreenWidth && 1024 <= ScreenHeight);
    }

    [Fact]
    public void A_size_on_the_command_line_wins_over_the_kept_zoom_and_a_damaged_window_file_is_100_percent()
    {
        using var data = new TempDir();
        File.WriteAllText(data.File("window.json"), """{"zoomPercent":75}""");
        var script = data.File("shot.txt");
        File.WriteAllText(script, "at 0.5 capture-window " + data.File("sized.png"));

        var sized = window.Run("--data-dir", data.Path, "--size", "600x800", "--script", script, "--quit-after", "1");

        Assert.True(sized.ExitCode == 0, sized.Output);
        Assert.Equal((600, 800), Size(data.File("sized.png")));

        File.WriteAllText(data.File("window.json"), "{\"zoomPercent\":\"big");
        File.WriteAllText(script, "at 0.5 capture-window " + data.File("damaged.png"));
        var damaged = window.Run("--data-dir", data.Path, "--script", script, "--quit-after", "1");
        Assert.True(damaged.ExitCode == 0, damaged.Output);
        Assert.Equal((540, 960), Size(data.File("damaged.png")));
        Assert.Contains(File.ReadAllLines(data.File("game.log")), l => l.Contains("could not read window.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Under_a_window_manager_the_zoomed_window_fits_the_work_area_with_its_frame()
    {
        using var wm = new WindowManager(window.Display);
        using var data = new TempDir();
        var script = data.File("zoom.txt");
        var shot = data.File("zoomed.png");
        File.WriteAllLines(script, ["at 1.0 key ctrl+Equal", "at 1.2 key ctrl+Equal", "at 1.4 key ctrl+Equal", "at 1.6 key ctrl+Equal", "at 2.5 capture-window " + shot]);
        var output = new System.Text.StringBuilder();
        using var process = WindowFixture.StartCapturing(window.GameStartInfo(["--data-dir", data.Path, "--script", script, "--quit-after", "6"]), output);
        try
        {
            var id = wm.WindowOf(process.Id, TimeSpan.FromSeconds(30)) ?? throw new Xunit.Sdk.XunitException("the game's window did not appear\n" + output);
            Assert.True(WindowManager.WaitFor(() => File.Exists(shot), TimeSpan.FromSeconds(20)), "no picture of the zoomed window\n" + output);
            var work = Cardinals(WindowManager.RunTool(window.Display, "xprop", "-root", "_NET_WORKAREA").Output);
            var frame = Cardinals(WindowManager.RunTool(window.Display, "xprop", "-id", id, "_NET_FRAME_EXTENTS").Output);
            Assert.True(work.Length >= 4 && frame.Length == 4, "the window manager sets no work area or frame");
            // The frame's sides come off the work area: the window with its frame must fit.
            var room = (work[2] - frame[0] - frame[1], work[3] - frame[2] - frame[3]);
            var expected = Poporun.Desktop.Hosting.WorkArea.Fit(540, 960, 200, room);
            Assert.True(expected.Height < 1024, $"the frame ({string.Join(",", frame)}) took nothing off the screen's height");
            Assert.Equal(expected, Size(shot));
            var geometry = WindowManager.RunTool(window.Display, "xdotool", "getwindowgeometry", Convert.ToInt64(id, 16).ToString(CultureInfo.InvariantCulture)).Output;
            var position = System.Text.RegularExpressions.Regex.Match(geometry, @"Position: (-?\d+),(-?\d+)");
            Assert.True(position.Success, geometry);
            var (x, y) = (int.Parse(position.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(position.Groups[2].Value, CultureInfo.InvariantCulture));
            // The inner area's corner, as xdotool gives it: with its frame round it, the window lies in the work area.
            var inside = x - frame[0] >= work[0] && y - frame[2] >= work[1]
                && x + expected.Width + frame[1] <= work[0] + work[2] && y + expected.Height + frame[3] <= work[1] + work[3];
            Assert.True(inside, $"the window at {x},{y} with its frame {string.Join(",", frame)} sticks out of the work area {string.Join(",", work)}");
        }
        finally
        {
            if (!process.WaitForExit(20_000)) process.Kill(entireProcessTree: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_frame_after_a_zoom_step_shows_the_whole_picture_at_the_new_size(bool underWindowManager)
    {
        using var wm = underWindowManager ? new WindowManager(window.Display) : null;
        using var data = new TempDir();
        var script = data.File("zoom.txt");
        // Each step's own frame, and one taken once the window has settled at the step's size.
        (string Key, double At, int Width, int Height)[] steps = [("ctrl+Minus", 1.0, 405, 720), ("ctrl+0", 2.0, 540, 960)];
        var lines = new List<string>();
        foreach (var (key, at, _, _) in steps)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"at {at:0.0} key {key}"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"at {at:0.0} capture-window {data.File($"first-{at:0}.png")}"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"at {at + 0.6:0.0} capture-window {data.File($"settled-{at:0}.png")}"));
        }
        File.WriteAllLines(script, lines);

        var run = window.Run("--data-dir", data.Path, "--script", script, "--quit-after", "3");

        Assert.True(run.ExitCode == 0, run.Output);
        foreach (var (key, at, width, height) in steps)
        {
            var first = Shot.Decode(data.File(string.Create(CultureInfo.InvariantCulture, $"first-{at:0}.png")));
            var settled = Shot.Decode(data.File(string.Create(CultureInfo.InvariantCulture, $"settled-{at:0}.png")));
            Assert.Equal((width, height), (first.Width, first.Height));
            Assert.Equal((width, height), (settled.Width, settled.Height));
            // Above the banner (which fills in as its ad loads), the step's own frame already
            // shows what the settled window shows, not the old size's picture in a corner.
            var above = new Box(0, 0, width, height * 9 / 10);
            var difference = first.BlockDifference(settled, above);
            Assert.True(difference < 8, $"{key}: the step's first frame differs from the settled window (mean block difference {difference:0.0})");
        }
    }

    /// <summary>The numbers of an xprop line such as "_NET_WORKAREA(CARDINAL) = 0, 0, 1280, 1024".</summary>
    private static int[] Cardinals(string xprop)
    {
        var at = xprop.IndexOf('=', StringComparison.Ordinal);
        if (at < 0) return [];
        return [.. xprop[(at + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Take(4).Select(v => int.Parse(v, CultureInfo.InvariantCulture))];
    }

    private static (int Width, int Height) Size(string png)
    {
        var shot = Shot.Decode(png);
        return (shot.Width, shot.Height);
    }
}

/// <summary>A display tall enough for the game at 200 %.</summary>
public sealed class TallWindowFixture() : WindowFixture("1400x2000x24");

/// <summary>
/// A zoomed window is drawn at its own size: its texts and pictures have the detail of that
/// size, not the game's picture stretched. Pictures of the window at 200 % are compared with
/// ones at 100 % scaled up, as the window used to show them.
/// </summary>
public sealed class ZoomSharpnessTests(TallWindowFixture window) : IClassFixture<TallWindowFixture>
{
    private const string Start = "2026-04-01T09:00:00Z";

    // Regions of the first start's picture, in game pixels: the welcome dialog's text, the
    // icons of three buttons (the feed icon is also drawn small in the heading), and a
    // stretch of the pool's deck and water.
    private static readonly Box DialogText = new(70, 420, 400, 90);
    private static readonly Box FeedIcon = new(45, 765, 60, 60);
    private static readonly Box CameraIcon = new(305, 770, 55, 50);
    private static readonly Box MenuIcon = new(437, 772, 50, 48);
    private static readonly Box Pool = new(0, 0, 540, 150);

    [Fact]
    public void At_200_percent_texts_and_sprites_are_sharper_than_the_100_percent_picture_scaled_up()
    {
        using var data = new TempDir();
        var normal = Capture(data, "normal", zoom: null, resources: null);
        var zoomed = Capture(data, "zoomed", zoom: 200, resources: null);
        Assert.Equal((540, 960), (normal.Width, normal.Height));
        Assert.Equal((1080, 1920), (zoomed.Width, zoomed.Height));
        var scaledUp = normal.ScaledUp(2);

        foreach (var (name, box) in new[] { ("text", DialogText), ("feed icon", FeedIcon), ("camera icon", CameraIcon), ("pool", Pool) })
        {
            var big = box.Times(2);
            // The same picture: seen in blocks, the zoomed one is close to the normal one.
            var difference = zoomed.BlockDifference(scaledUp, big);
            Assert.True(difference < 8, $"{name}: the zoomed picture shows something else (mean difference {difference:0.0})");
            var sharp = zoomed.EdgeEnergy(big);
            var soft = scaledUp.EdgeEnergy(big);
            Assert.True(sharp > soft * 1.3, $"{name}: edge energy {sharp:0.00} at 200 % against {soft:0.00} scaled up");
        }
    }

    [Fact]
    public void At_200_percent_the_sprites_come_from_their_double_size_copies()
    {
        using var data = new TempDir();
        // The same resources without the double-size pictures: the sprites are then stretched.
        var resources = Path.Combine(data.Path, "resources");
        CopyTree(Path.Combine(Path.GetDirectoryName(window.GameDll)!, "resources"), resources, skip: f => f.EndsWith("@2x.png", StringComparison.Ordinal));
        var withCopies = Capture(data, "with", zoom: 200, resources: null);
        var without = Capture(data, "without", zoom: 200, resources: resources);

        // The pool's soft water and deck gain little from the larger copy; the icons' crisp outlines a lot.
        foreach (var (name, box) in new[] { ("feed icon", FeedIcon), ("camera icon", CameraIcon), ("menu icon", MenuIcon) })
        {
            var big = box.Times(2);
            var sharp = withCopies.EdgeEnergy(big);
            var stretched = without.EdgeEnergy(big);
            Assert.True(sharp > stretched * 1.2, $"{name}: edge energy {sharp:0.00} from the double-size copy against {stretched:0.00} stretched");
            Assert.True(withCopies.BlockDifference(without, big) < 8, $"{name}: the two pictures show different things");
        }
        // Texts are rasterised at the drawn size either way.
        Assert.True(Math.Abs(withCopies.EdgeEnergy(DialogText.Times(2)) - without.EdgeEnergy(DialogText.Times(2))) < 0.05 * withCopies.EdgeEnergy(DialogText.Times(2)));
    }

    /// <summary>A picture of the window 1.5 s into a first start, at the zoom kept in the data folder.</summary>
    private Shot Capture(TempDir data, string name, int? zoom, string? resources)
    {
        var dir = Path.Combine(data.Path, name);
        Directory.CreateDirectory(dir);
        if (zoom is { } z) File.WriteAllText(Path.Combine(dir, "window.json"), $$"""{"zoomPercent":{{z}}}""");
        var script = Path.Combine(dir, "shot.txt");
        var png = Path.Combine(dir, "window.png");
        File.WriteAllText(script, "at 1.5 capture-window " + png);
        List<string> args = ["--data-dir", dir, "--fixed-step", "--seed", "7", "--start-time", Start, "--lang", "en", "--script", script, "--quit-after", "1.6"];
        if (resources is not null) args.AddRange(["--resources", resources]);
        var run = window.Run([.. args]);
        Assert.True(run.ExitCode == 0, run.Output);
        return Shot.Decode(png);
    }

    private static void CopyTree(string from, string to, Func<string, bool> skip)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (skip(file)) continue;
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
