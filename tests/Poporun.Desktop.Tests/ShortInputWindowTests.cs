using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Poporun.Desktop.Tests;

/// <summary>
/// Quick clicks and key presses sent to the real window by the X server's own input
/// (xdotool), the way a mouse and a keyboard reach it, and scripted presses that fall into one
/// frame: every one reaches the game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShortInputWindowTests(WindowFixture window)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void Clicks_held_from_two_milliseconds_to_a_frame_and_quick_keys_all_reach_the_game()
    {
        using var data = new TempDir();
        var output = new StringBuilder();
        // A generous limit only so that a hung game ends; the test stops it once it has seen enough.
        using var game = WindowFixture.StartCapturing(window.GameStartInfo(["--data-dir", data.Path, "--scene", "window-check", "--quit-after", "120"]), output);
        try
        {
            var log = data.File("game.log");
            Assert.True(WaitForLine(log, "check: pixel", game), "the test card did not come up\n" + Output(output));
            var id = FindWindow(game.Id);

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
            WaitForLine(log, last, game);

            var seen = ReadLines(log).Where(l => l.StartsWith("check: clicked", StringComparison.Ordinal) || l.StartsWith("check: key", StringComparison.Ordinal)).ToList();
            Assert.Equal(expected, seen);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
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
        using var manager = StartWindowManager();
        using var data = new TempDir();
        var output = new StringBuilder();
        using var game = WindowFixture.StartCapturing(window.GameStartInfo(["--data-dir", data.Path, "--scene", "window-check", "--quit-after", "120"]), output);
        try
        {
            var log = data.File("game.log");
            Assert.True(WaitForLine(log, "check: pixel", game), "the test card did not come up\n" + Output(output));
            var id = FindWindow(game.Id);

            Tool("wmctrl", "-i", "-c", id);

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not quit after its window was closed");
            var lines = ReadLines(log);
            Assert.Contains("desktop: window closed", lines);
            Assert.Contains("desktop: quit", lines);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    /// <summary>Runs openbox on the test display until disposed.</summary>
    private RunningTool StartWindowManager()
    {
        var info = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("--sm-disable");
        info.Environment["DISPLAY"] = window.Display;
        Process manager;
        try
        {
            manager = Process.Start(info) ?? throw new InvalidOperationException("openbox did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("openbox is missing: install the Debian package openbox", ex);
        }
        manager.OutputDataReceived += (_, _) => { };
        manager.ErrorDataReceived += (_, _) => { };
        manager.BeginOutputReadLine();
        manager.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        // Up once it answers for the display.
        while (Run("wmctrl", "-m").Code != 0)
        {
            Assert.True(clock.Elapsed < Patience && !manager.HasExited, "openbox did not come up");
            Thread.Sleep(100);
        }
        return new RunningTool(manager);
    }

    private static bool WaitForLine(string path, string start, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience && !game.HasExited)
        {
            if (ReadLines(path).Any(l => l.StartsWith(start, StringComparison.Ordinal))) return true;
            Thread.Sleep(50);
        }
        return ReadLines(path).Any(l => l.StartsWith(start, StringComparison.Ordinal));
    }

    private static List<string> ReadLines(string path)
    {
        if (!File.Exists(path)) return [];
        // The game still has the file open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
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

    private (int Code, string Output) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = window.Display;
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"{tool} is missing: install its Debian package", ex);
        }
        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, stdout.Result + stderr);
        }
    }

    private static string Output(StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    /// <summary>A helper process that is stopped, not left running, when the test ends.</summary>
    private sealed class RunningTool(Process process) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // It has already gone.
            }
            process.Dispose();
        }
    }
}
