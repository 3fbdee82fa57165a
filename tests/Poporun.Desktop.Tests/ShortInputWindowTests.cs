using System.Diagnostics;
using System.Globalization;
using System.Text;
using Poporun.Testing;

namespace Poporun.Desktop.Tests;

/// <summary>
/// Quick clicks and key presses sent to the real window by the X server's own input
/// (xdotool), the way a mouse and a keyboard reach it, and scripted presses that fall into one
/// frame: every one reaches the game.
/// </summary>
[Collection(QuietWindowCollection.Name)]
public sealed class ShortInputWindowTests(WindowFixture window)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void Clicks_held_from_two_milliseconds_to_a_frame_and_quick_keys_all_reach_the_game()
    {
        using var data = new TempDir();
        using var card = StartTestCard(data);
        var id = FindWindow(card.Game.Id);

        // Four clicks each held 2 ms, 5 ms and one frame, on the test card's button, with a
        // different letter key after each so that every click is a log line of its own.
        // The first click starts sparks, so most clicks land while frames are being drawn.
        double[] holds = [0.002, 0.005, 1 / 60.0];
        var expected = new List<string>();
        var letter = 'A';
        foreach (var hold in holds)
        {
            for (var i = 0; i < 4; i++, letter++)
            {
                Xdotool("mousemove", "--window", id, "270", "860", "mousedown", "1", "sleep", hold.ToString("0.000", CultureInfo.InvariantCulture), "mouseup", "1");
                Thread.Sleep(150);
                Xdotool("key", char.ToLowerInvariant(letter).ToString());
                Thread.Sleep(150);
                expected.Add("check: clicked check_ok");
                expected.Add($"check: key {letter}");
            }
        }
        var last = expected[^1];
        WaitForLine(card.Log, last, card.Game);

        var seen = LiveFile.ReadLines(card.Log).Where(l => l.StartsWith("check: clicked", StringComparison.Ordinal) || l.StartsWith("check: key", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Two_presses_of_one_key_in_one_frame_of_a_script_both_count()
    {
        using var data = new TempDir();
        var script = data.File("play.txt");
        File.WriteAllText(script, """
            at 1.0 click 270 660
            at 1.2 type abc
            at 1.4 key Backspace
            at 1.4 key Backspace
            """);

        var run = window.Run("--data-dir", data.Path, "--scene", "window-check", "--script", script, "--quit-after", "2");

        Assert.True(run.ExitCode == 0, run.Output);
        var log = File.ReadAllLines(data.File("game.log")).Where(l => l.StartsWith("check: text", StringComparison.Ordinal) || l.StartsWith("check: key", StringComparison.Ordinal));
        Assert.Equal(["check: text abc", "check: text ab", "check: key Backspace", "check: text a", "check: key Backspace"], log);
    }

    [Fact]
    public void Closing_the_window_quits_although_input_is_looked_at_many_times_a_frame()
    {
        // raylib forgets a close request at its next look at the window; the game looks every
        // millisecond, so the request must be kept until the frame sees it. Only a window
        // manager sends the close request a player's close button does.
        using var manager = new WindowManager(window.Display);
        using var data = new TempDir();
        using var card = StartTestCard(data);
        var id = manager.WindowOf(card.Game.Id, Patience) ?? throw new Xunit.Sdk.XunitException($"the window manager has no window of process {card.Game.Id}");

        manager.Close(id);

        Assert.True(card.Game.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not quit after its window was closed");
        var lines = LiveFile.ReadLines(card.Log);
        Assert.Contains("desktop: window closed", lines);
        Assert.Contains("desktop: quit", lines);
    }

    /// <summary>Starts the game's test card on <paramref name="data"/> and waits until it is drawn.</summary>
    private TestCard StartTestCard(TempDir data)
    {
        var output = new StringBuilder();
        // A generous limit only so that a hung game ends; the test stops it once it has seen enough.
        var card = new TestCard(WindowFixture.StartCapturing(window.GameStartInfo(["--data-dir", data.Path, "--scene", "window-check", "--quit-after", "120"]), output), data.File("game.log"));
        try
        {
            Assert.True(WaitForLine(card.Log, "check: pixel", card.Game), "the test card did not come up\n" + Output(output));
            return card;
        }
        catch
        {
            card.Dispose();
            throw;
        }
    }

    /// <summary>Waits until a line of the log starts with <paramref name="start"/>; false when none does before the game ends or patience runs out.</summary>
    private static bool WaitForLine(string path, string start, Process game)
    {
        bool Seen() => LiveFile.ReadLines(path).Any(l => l.StartsWith(start, StringComparison.Ordinal));
        WindowManager.WaitFor(() => game.HasExited || Seen(), Patience);
        return Seen();
    }

    private string FindWindow(int pid)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // The game's window carries its process id; raylib's helper windows are never shown.
            var (code, text) = Run("xdotool", "search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture));
            var id = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id is not null) return id;
            Assert.True(clock.Elapsed < Patience, $"no window of process {pid}: {text}");
            Thread.Sleep(100);
        }
    }

    private void Xdotool(params string[] args) => Tool("xdotool", args);

    private void Tool(string tool, params string[] args)
    {
        var (code, text) = Run(tool, args);
        Assert.True(code == 0, $"{tool} {string.Join(' ', args)}: {text}");
    }

    private (int Code, string Output) Run(string tool, params string[] args) => WindowManager.RunTool(window.Display, tool, args);

    private static string Output(StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    /// <summary>The running test card and its log; the game is stopped, not left running, when the test ends.</summary>
    private sealed class TestCard(Process game, string log) : IDisposable
    {
        public Process Game { get; } = game;

        public string Log { get; } = log;

        public void Dispose()
        {
            if (!Game.HasExited) Game.Kill(entireProcessTree: true);
            Game.WaitForExit();
            Game.Dispose();
        }
    }
}
