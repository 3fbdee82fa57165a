using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Poporun.Desktop.Tests.Playthrough;
using Poporun.Testing;

namespace Poporun.Desktop.Tests;

/// <summary>
/// The pet window under a real window manager: above the others, without a frame, of the chosen
/// size, clicked, typed into and dragged as a player does it, lending the normal window to the
/// game's dialogs, and opened again the same way at the next start.
/// </summary>
public sealed class PetWindowWindowTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(20);

    [Fact]
    public void The_pet_window_floats_without_a_frame_takes_clicks_keys_and_drags_lends_the_window_to_dialogs_and_comes_back_after_a_restart()
    {
        using var wm = new WindowManager(window.Display);
        using var game = new GameSession(window, "pet-window");
        game.WriteSettings(SavedGame.Healthy(hungry: 50));
        var log = game.DataFile("game.log");
        var shotFile = Path.Combine(GameSession.CaptureDir, "pet-window-1-window.png");
        File.Delete(shotFile);
        // A picture of the window, as it shows the frame, once the pet window has had time to come.
        File.WriteAllText(game.DataFile("shot.txt"), $"at 6 capture-window {shotFile}\n");

        using (var run = Start(game, ["--pet-window", "--script", game.DataFile("shot.txt")]))
        {
            var id = wm.WindowOf(run.Process.Id, TimeSpan.FromSeconds(30)) ?? throw run.Fail("the game's window did not appear");
            // The start's growth dialog comes in the normal window.
            Assert.True(WaitForLines(log, "dialog 1: open", 1), run.Why("no growth dialog"));
            Assert.False(wm.IsAbove(id));
            Assert.False(wm.IsUndecorated(id));
            Assert.Equal(0, Count(log, "window: pet window"));
            var normal = wm.Geometry(id);
            Assert.Equal((540, 960), (normal.Width, normal.Height));

            wm.Key(id, "Return");
            Assert.True(WaitForLines(log, "window: pet window 270x480", 1), run.Why("the pet window did not come after the dialog"));
            Assert.True(WindowManager.WaitFor(() => wm.IsAbove(id) && wm.IsUndecorated(id), TimeSpan.FromSeconds(5)),
                $"the pet window is not above the others without a frame: {wm.Property(id, "_NET_WM_STATE")} {wm.Property(id, "_MOTIF_WM_HINTS")} {wm.Property(id, "_NET_FRAME_EXTENTS")}");
            Assert.True(WindowManager.WaitFor(() => wm.Geometry(id) is { Width: 270, Height: 480 }, TimeSpan.FromSeconds(5)), $"the pet window is {wm.Geometry(id)}");

            // The pet window shows the pool and the pet, the strip over it, and no button row.
            Assert.True(WindowManager.WaitFor(() => File.Exists(shotFile), Soon), run.Why("no picture of the window"));
            var shot = Shot.Decode(shotFile);
            Assert.Equal((270, 480), (shot.Width, shot.Height));
            var strip = new Box(10, 4, 250, 20);
            var buttonRow = new Box(10, 385, 250, 40);
            var pool = new Box(20, 60, 230, 300);
            Assert.True(shot.Brightness(strip) > 170 && shot.Blueness(strip) < 30, $"no strip at the top ({shot.Brightness(strip):0}, blueness {shot.Blueness(strip):0})");
            Assert.True(shot.Blueness(buttonRow) > 20, $"the button row is still there (blueness {shot.Blueness(buttonRow):0})");
            Assert.True(shot.Blueness(pool) > 20 && shot.Spread(pool) > 10, "no pool with a pet in it");
            Assert.True(shot.DarkPixels(strip) > 30, "the strip has no text");

            // A click on the water reaches the pet (it swims there, or reacts when the click hits it).
            // A pet asleep or rolled up lets a click pass without a reaction: the seed starts it
            // awake, and a few clicks a moment apart are given the chance.
            var reactions = Reactions(log);
            var reacted = false;
            for (var i = 0; i < 4 && !reacted; i++)
            {
                wm.ClickAt(id, 135 - 30 * i, 300);
                reacted = WindowManager.WaitFor(() => Reactions(log) > reactions, TimeSpan.FromSeconds(2));
            }
            Assert.True(reacted, run.Why("the clicks did not reach the pet"));

            // F drops a pellet, and the pet eats it.
            wm.Key(id, "f");
            Assert.True(WaitForLines(log, "SetPlayerAnimation:Eat", 1), run.Why("the pellet was not eaten"));

            // Dragged by its strip.
            var before = wm.Geometry(id);
            wm.Drag(id, 200, 12, -120, 80);
            Assert.True(WindowManager.WaitFor(() => wm.Geometry(id) is var g && g.X == before.X - 120 && g.Y == before.Y + 80, TimeSpan.FromSeconds(5)),
                $"dragging the strip moved the window from {before} to {wm.Geometry(id)}");
            Assert.Equal(1, Count(log, "window: pet window"));

            // W changes the water; its end dialog borrows the normal window, and the pet window comes back once it is answered.
            wm.Key(id, "w");
            Assert.True(WaitForLines(log, "dialog 2: open", 1), run.Why("the water change did not end in its dialog"));
            Assert.True(WaitForLines(log, "window: normal window 540x960", 1), run.Why("the dialog did not get the normal window"));
            Assert.True(WindowManager.WaitFor(() => !wm.IsAbove(id) && !wm.IsUndecorated(id) && wm.Geometry(id) is { Width: 540, Height: 960 }, TimeSpan.FromSeconds(5)), $"not the normal window: {wm.Geometry(id)}");
            wm.Key(id, "Return");
            Assert.True(WaitForLines(log, "window: pet window 270x480", 2), run.Why("the pet window did not come back after the dialog"));
            Assert.True(WindowManager.WaitFor(() => wm.IsAbove(id) && wm.Geometry(id) is { Width: 270, Height: 480 } g && (g.X, g.Y) == (before.X - 120, before.Y + 80), TimeSpan.FromSeconds(5)),
                $"the pet window came back at {wm.Geometry(id)}");
            var placed = wm.Geometry(id);

            // The window manager's close quits, as from the normal window.
            wm.Close(id);
            run.AssertQuits();
            var memory = ReadMemory(game);
            Assert.Equal("pet", memory.GetProperty("mode").GetString());
            Assert.Equal((placed.X, placed.Y), (memory.GetProperty("petX").GetInt32(), memory.GetProperty("petY").GetInt32()));
            Assert.True(game.ReadSettings().Int("hungryParam") >= 60, "the eaten pellet was not counted");
        }

        // Started again without the option: the pet window, its size and its place come back,
        // and the normal window its own place.
        var normalAt = ReadMemory(game) is var m ? (m.GetProperty("x").GetInt32(), m.GetProperty("y").GetInt32()) : default;
        var expected = (ReadMemory(game).GetProperty("petX").GetInt32(), ReadMemory(game).GetProperty("petY").GetInt32());
        using (var again = Start(game, []))
        {
            var id = wm.WindowOf(again.Process.Id, TimeSpan.FromSeconds(30)) ?? throw again.Fail("the game's window did not appear");
            // Each run starts its own log.
            Assert.True(WaitForLines(log, "dialog 1: open", 1), again.Why("no growth dialog"));
            Assert.False(wm.IsAbove(id));
            Assert.True(WindowManager.WaitFor(() => wm.Geometry(id) is var g && (g.X, g.Y) == normalAt, TimeSpan.FromSeconds(5)), $"the normal window opened at {wm.Geometry(id)}, not at {normalAt}");
            wm.Key(id, "Return");
            Assert.True(WaitForLines(log, "window: pet window 270x480", 1), again.Why("the pet window did not come back"));
            Assert.True(WindowManager.WaitFor(() => wm.IsAbove(id) && wm.Geometry(id) is { Width: 270, Height: 480 } g && (g.X, g.Y) == expected, TimeSpan.FromSeconds(5)),
                $"after the restart the pet window is at {wm.Geometry(id)}, not at {expected}");

            // J (the strip's size button) makes it the next size, in the same place.
            wm.Key(id, "j");
            Assert.True(WaitForLines(log, "window: pet window 405x720", 1), again.Why("J did not change the size"));
            Assert.True(WindowManager.WaitFor(() => wm.Geometry(id) is { Width: 405, Height: 720 } g && (g.X, g.Y) == expected, TimeSpan.FromSeconds(5)), $"the bigger pet window is {wm.Geometry(id)}");

            // K goes back to the normal window, where it was, and comes back to the pet window.
            wm.Key(id, "k");
            Assert.True(WaitForLines(log, "window: normal window", 1), again.Why("K did not leave the pet window"));
            Assert.True(WindowManager.WaitFor(() => !wm.IsAbove(id) && !wm.IsUndecorated(id) && wm.Geometry(id) is { Width: 540, Height: 960 } g && (g.X, g.Y) == normalAt, TimeSpan.FromSeconds(5)), $"not the normal window where it was: {wm.Geometry(id)}");
            wm.Key(id, "k");
            Assert.True(WaitForLines(log, "window: pet window 405x720", 2), again.Why("K did not bring the pet window back"));
            Assert.True(WindowManager.WaitFor(() => wm.IsAbove(id) && wm.Geometry(id) is { Width: 405, Height: 720 }, TimeSpan.FromSeconds(5)), $"the pet window is {wm.Geometry(id)}");

            // A double-click on the strip leaves it too.
            wm.DoubleClickAt(id, 100, 12);
            Assert.True(WaitForLines(log, "window: normal window", 2), again.Why("the double-click on the strip did not leave the pet window"));
            Assert.True(WindowManager.WaitFor(() => !wm.IsAbove(id) && wm.Geometry(id) is { Width: 540, Height: 960 } g && (g.X, g.Y) == normalAt, TimeSpan.FromSeconds(5)), $"not the normal window where it was: {wm.Geometry(id)}");
            wm.Close(id);
            again.AssertQuits();
            var memory = ReadMemory(game);
            Assert.Equal("normal", memory.GetProperty("mode").GetString());
            Assert.Equal(150, memory.GetProperty("petSizePercent").GetInt32());
        }
    }

    [Fact]
    public void The_water_change_end_its_advert_and_the_advert_s_close_keep_the_normal_window_until_the_last_is_done()
    {
        using var wm = new WindowManager(window.Display);
        using var game = new GameSession(window, "pet-window-advert");
        game.WriteSettings(SavedGame.Healthy());
        var log = game.DataFile("game.log");
        using var run = Start(game, ["--pet-window"], adverts: true);
        var id = wm.WindowOf(run.Process.Id, TimeSpan.FromSeconds(30)) ?? throw run.Fail("the game's window did not appear");
        Assert.True(WaitForLines(log, "dialog 1: open", 1), run.Why("no growth dialog"));
        wm.Key(id, "Return");
        Assert.True(WaitForLines(log, "window: pet window", 1), run.Why("the pet window did not come"));

        wm.Key(id, "w");
        Assert.True(WaitForLines(log, "dialog 2: open", 1), run.Why("the water change did not end in its dialog"));
        Assert.True(WaitForLines(log, "window: normal window", 1), run.Why("the dialog did not get the normal window"));
        wm.Key(id, "Return");
        // The answer brings the loading overlay and then the advert, in the normal window all along.
        Assert.True(WaitForLines(log, "ShowInst:", 1), run.Why("no advert after the dialog"));
        Thread.Sleep(1500);
        Assert.Equal(1, Count(log, "window: pet window"));
        Assert.True(WindowManager.WaitFor(() => wm.Geometry(id) is { Width: 540, Height: 960 }, TimeSpan.FromSeconds(2)), $"the advert is not in the normal window: {wm.Geometry(id)}");
        wm.ClickAt(id, Spot.AdvertClose.X, Spot.AdvertClose.Y);
        Assert.True(WaitForLines(log, "window: pet window", 2), run.Why("the pet window did not come back after the advert"));
        Assert.Equal(1, Count(log, "window: normal window"));
        wm.Close(id);
        run.AssertQuits();
    }

    public static TheoryData<string, int, int, int, int, bool> SavedWindows => new()
    {
        // mode, x, y, pet window size in percent, expected window width; whether it stays where it was saved
        { "normal", 200, 40, 100, 400, true },
        { "normal", 5000, 4000, 100, 400, false },
        { "normal", -3000, 20, 100, 400, false },
        { "pet", 900, 300, 75, 202, true },
        { "pet", 900, 3000, 50, 135, false },
    };

    [Theory]
    [MemberData(nameof(SavedWindows))]
    public void A_saved_window_opens_where_it_was_and_one_off_every_monitor_on_the_primary_one(string mode, int x, int y, int petSize, int width, bool stays)
    {
        using var wm = new WindowManager(window.Display);
        using var game = new GameSession(window, "window-memory");
        game.WriteSettings(SavedGame.Healthy());
        var log = game.DataFile("game.log");
        var pet = mode == "pet";
        // The normal window of 400×711 at the saved place; the pet window's own place is the same.
        File.WriteAllText(game.DataFile("window.json"), $$"""
            { "mode": "{{mode}}", "x": {{x}}, "y": {{y}}, "width": 400, "height": 711, "petX": {{x}}, "petY": {{y}}, "petSizePercent": {{petSize}}, "zoomPercent": 100 }
            """);
        using var run = Start(game, []);
        var id = wm.WindowOf(run.Process.Id, TimeSpan.FromSeconds(30)) ?? throw run.Fail("the game's window did not appear");
        Assert.True(WaitForLines(log, "dialog 1: open", 1), run.Why("no growth dialog"));
        if (pet)
        {
            wm.Key(id, "Return");
            Assert.True(WaitForLines(log, "window: pet window", 1), run.Why("the pet window did not come"));
        }
        var height = pet ? 480 * petSize / 100 : 711;
        Assert.True(WindowManager.WaitFor(() => wm.Geometry(id) is var g && g.Width == width && g.Height == height && (!pet || wm.IsAbove(id)), TimeSpan.FromSeconds(5)), $"the window is {wm.Geometry(id)}");
        if (stays)
        {
            Assert.True(WindowManager.WaitFor(() => wm.Geometry(id) is var g && (g.X, g.Y) == (x, y), TimeSpan.FromSeconds(5)), $"the window is at {wm.Geometry(id)}, not at ({x}, {y})");
        }
        var at = wm.Geometry(id);
        if (!stays)
        {
            // Centred on the only monitor of the test display (1280×1024), whole.
            Assert.InRange(at.X, 0, 1280 - width);
            Assert.InRange(at.Y, 0, 1024 - height);
            Assert.InRange(at.X + width / 2, 640 - 30, 640 + 30);
        }
        wm.Close(id);
        run.AssertQuits();
    }

    private static JsonElement ReadMemory(GameSession game)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(game.DataFile("window.json")));
        return doc.RootElement.Clone();
    }

    private static int Reactions(string log)
    {
        var lines = MinimiseWindowTests.Read(log).Split('\n');
        return lines.Count(l => l.StartsWith("SetPlayerAnimation:Dash", StringComparison.Ordinal) || l.StartsWith("SetPlayerAnimation:Amae", StringComparison.Ordinal) || l.StartsWith("SetPlayerAnimation:Hikkomi", StringComparison.Ordinal));
    }

    private static int Count(string log, string start) => MinimiseWindowTests.Read(log).Split('\n').Count(l => l.StartsWith(start, StringComparison.Ordinal));

    private static bool WaitForLines(string log, string line, int count) => MinimiseWindowTests.WaitForLines(log, line, count, Soon);

    private GameRun Start(GameSession game, string[] more, bool adverts = false)
    {
        var info = window.GameStartInfo(["--data-dir", game.DataDir, "--lang", "en", "--seed", "1", .. more]);
        info.Environment["POPORUN_HTTP_TIMEOUT_SECONDS"] = "1";
        // No advert comes between the window's changes (the dialog ad at the start, the interstitial after the water).
        info.Environment["POPORUN_AD_LOAD_FAILURE_RATE"] = adverts ? "0" : "1";
        info.Environment["POPORUN_AD_LOAD_DELAY_SECONDS"] = "0.5";
        var output = new StringBuilder();
        return new GameRun(WindowFixture.StartCapturing(info, output), output, game.DataFile("game.log"));
    }

    /// <summary>One run of the game as a child process, ended when the test is done with it.</summary>
    private sealed class GameRun(Process process, StringBuilder output, string log) : IDisposable
    {
        public Process Process { get; } = process;

        public string Why(string what)
        {
            lock (output) return what + "\n" + MinimiseWindowTests.Read(log) + "\n" + output;
        }

        public Xunit.Sdk.XunitException Fail(string what) => new(Why(what));

        public void AssertQuits()
        {
            Assert.True(Process.WaitForExit(TimeSpan.FromSeconds(10)), Why("closing the window did not quit the game"));
            Process.WaitForExit();
            Assert.Equal(0, Process.ExitCode);
            var lines = File.ReadAllLines(log);
            Assert.Contains("desktop: quit", lines);
            Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
            }
            Process.Dispose();
        }
    }
}
