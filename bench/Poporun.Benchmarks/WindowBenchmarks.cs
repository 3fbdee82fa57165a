using System.Globalization;
using System.Text.RegularExpressions;
using Poporun.Testing;

namespace Poporun.Benchmarks;

/// <summary>
/// The real game in a real window (a child process, as a player starts it) against an empty
/// Raylib window of the same size drawing 60 frames a second, started the same way by this
/// program. Everything is read from outside the process: CPU time, resident memory, and the
/// moment the first-frame line reaches its output.
/// </summary>
public sealed partial class WindowBenchmarks : IDisposable
{
    private const string Size = "540x960";
    private const string GameFirstFrame = "desktop: first frame drawn";
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);

    private const string ZoomedSize = "1080x1920";

    /// <summary>A private Xvfb screen with room for the game at 200 %.</summary>
    public const string TallScreen = "1400x2000x24";

    private readonly VirtualDisplay _display;
    private readonly string _work = Path.Combine(Path.GetTempPath(), "poporun-bench-" + Guid.NewGuid().ToString("N"));
    private string? _seeded;
    private Samples? _emptyCpu;

    /// <summary>The share of each measured program's CPU spent outside the GL driver's worker threads.</summary>
    private static readonly Dictionary<string, double> s_ownShare = new(StringComparer.Ordinal);

    /// <param name="screen">A private Xvfb screen of this size ("WxHxDEPTH"); null: the usual display.</param>
    public WindowBenchmarks(string? screen = null)
    {
        _display = new VirtualDisplay(screen);
        Directory.CreateDirectory(_work);
        Report.Header($"window benchmarks: display {_display.Name} ({(_display.IsXvfb ? "a private Xvfb, drawn by Mesa in software" : "the session's display")}), {Environment.ProcessorCount} cores");
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after start")]
    private static partial Regex LoggedFirstFrame();

    /// <summary>CPU over 20 s of normal play against the empty window.</summary>
    public void Cpu()
    {
        Report.Header("window CPU: the game at 540x960 for 20 s against an empty 60 fps window (per-second CPU, % of one core)");
        var dataDir = SeededCopy();
        var game = CpuOver("game", StartGame(dataDir, 20 + Settle.TotalSeconds + 3), TimeSpan.FromSeconds(20));
        var empty = EmptyCpu();
        // The game draws only the frames whose picture changed, so its seconds differ a lot
        // (a resting pet against a swimming one): the judged figure is the CPU time over the
        // whole 20 s, the mean of the seconds; the seconds' spread is shown with it.
        Report.Ratio("game, per second", game, empty, "% of a core", format: "0.0");
        var ratio = game.Mean / empty.Mean;
        Report.Line($"  CPU time over the 20 s: game {Samples.Fmt(game.Mean, "0.0")}% of a core, empty {Samples.Fmt(empty.Mean, "0.0")}%, ratio {Samples.Fmt(ratio)}x  target <= 1.3x  [{(ratio <= 1.3 ? "within target" : "OVER target")}]");
        var drew = File.ReadLines(Path.Combine(dataDir, "game.log")).LastOrDefault(l => l.Contains("desktop: drew ", StringComparison.Ordinal));
        if (drew is not null) Report.Line($"  the game's log: {drew[(drew.IndexOf("desktop: ", StringComparison.Ordinal) + 9)..]}");
        var gameOwn = game.Mean * s_ownShare.GetValueOrDefault("game", 1);
        var emptyOwn = empty.Mean * s_ownShare.GetValueOrDefault("empty window", 1);
        Report.Line($"  without the software GL driver's threads (llvmpipe): game {Samples.Fmt(gameOwn, "0.0")}%, empty {Samples.Fmt(emptyOwn, "0.0")}%, ratio {Samples.Fmt(gameOwn / emptyOwn)}x");
    }

    /// <summary>The seed with which the pet falls asleep on the first frame and sleeps through the measurement.</summary>
    private const string RestingSeed = "14";

    /// <summary>
    /// CPU over 20 s of normal play while the pet rests (asleep, left alone), in the pet window
    /// against the normal window, in turns: the same data folder, seed and script for both (the
    /// growth dialog answered at once), so that only the window differs.
    /// </summary>
    public void PetWindowCpu(int rounds = 2)
    {
        Report.Header($"pet window CPU: 20 s of play while the pet sleeps, the pet window (270x480) against the normal window (540x960), {rounds} rounds in turns (per-second CPU, % of one core)");
        var script = Path.Combine(_work, "answer.txt");
        File.WriteAllText(script, "at 1 key Enter\n");
        var normal = new Samples();
        var pet = new Samples();
        var drew = new List<string>();
        for (var i = 0; i < rounds; i++)
        {
            foreach (var inPet in new[] { false, true })
            {
                var dataDir = SeededCopy();
                string[] extra = ["--script", script, "--seed", RestingSeed, .. inPet ? ["--pet-window"] : Array.Empty<string>()];
                var what = inPet ? "pet window" : "normal window";
                var seconds = CpuOver(what, StartGame(dataDir, 20 + Settle.TotalSeconds + 3, extra), TimeSpan.FromSeconds(20));
                var log = File.ReadAllLines(Path.Combine(dataDir, "game.log"));
                if (inPet != log.Any(l => l.StartsWith("window: pet window", StringComparison.Ordinal))) throw new InvalidOperationException($"the {what} run did not show the {what}");
                foreach (var s in seconds.Values) (inPet ? pet : normal).Add(s);
                // The pet must have slept all along: anything else it did would be measured too.
                var moves = log.Where(l => l.StartsWith("SetPlayerAnimation:", StringComparison.Ordinal)).Select(l => l[19..]).ToList();
                var rested = moves.Count == 1 && moves[0] == "Sleep" ? "the pet slept throughout" : "the pet did not rest: " + string.Join(", ", moves);
                if (log.LastOrDefault(l => l.StartsWith("desktop: drew ", StringComparison.Ordinal)) is { } line) drew.Add($"{what}: {line[9..]}; {rested}");
            }
        }
        Report.Ratio("pet window, per second", pet, normal, "% of a core", format: "0.0");
        var ratio = pet.Mean / normal.Mean;
        Report.Line($"  CPU time over the runs: pet window {Samples.Fmt(pet.Mean, "0.0")}% of a core, normal window {Samples.Fmt(normal.Mean, "0.0")}%, ratio {Samples.Fmt(ratio)}x  target <= 1.0x  [{(ratio <= 1.0 ? "within target" : "OVER target")}]");
        foreach (var line in drew) Report.Line($"  the game's log, {line}");
    }

    /// <summary>
    /// CPU over 20 s of normal play with the window zoomed to 200 % (the zoom kept from the
    /// last run), drawn at the window's own size, against an empty window of that size. Needs a
    /// screen taller than 1920 rows.
    /// </summary>
    public void ZoomedCpu()
    {
        Report.Header($"window CPU at 200 %: the game zoomed to {ZoomedSize} for 20 s against an empty 60 fps window of that size (per-second CPU, % of one core)");
        var dataDir = SeededCopy();
        File.WriteAllText(Path.Combine(dataDir, "window.json"), "{\"zoomPercent\":200}");
        var game = CpuOver("game at 200 %", StartGame(dataDir, 20 + Settle.TotalSeconds + 3, size: null), TimeSpan.FromSeconds(20));
        var empty = CpuOver("empty window", StartEmpty(20 + Settle.TotalSeconds + 3, ZoomedSize), TimeSpan.FromSeconds(20));
        var log = File.ReadAllLines(Path.Combine(dataDir, "game.log"));
        if (!log.Any(l => l.Contains($"desktop: drawing at {ZoomedSize}", StringComparison.Ordinal))) throw new InvalidOperationException($"the game was not drawn at {ZoomedSize} (is the screen tall enough?)");
        Report.Ratio("game at 200 %, per second", game, empty, "% of a core", format: "0.0");
        var ratio = game.Mean / empty.Mean;
        Report.Line($"  CPU time over the 20 s: game {Samples.Fmt(game.Mean, "0.0")}% of a core, empty {Samples.Fmt(empty.Mean, "0.0")}%, ratio {Samples.Fmt(ratio)}x  target <= 1.3x  [{(ratio <= 1.3 ? "within target" : "OVER target")}]");
        var drew = log.LastOrDefault(l => l.Contains("desktop: drew ", StringComparison.Ordinal));
        if (drew is not null) Report.Line($"  the game's log: {drew[(drew.IndexOf("desktop: ", StringComparison.Ordinal) + 9)..]}");
        var gameOwn = game.Mean * s_ownShare.GetValueOrDefault("game at 200 %", 1);
        var emptyOwn = empty.Mean * s_ownShare.GetValueOrDefault("empty window", 1);
        Report.Line($"  without the software GL driver's threads (llvmpipe): game {Samples.Fmt(gameOwn, "0.0")}%, empty {Samples.Fmt(emptyOwn, "0.0")}%, ratio {Samples.Fmt(gameOwn / emptyOwn)}x");
    }

    /// <summary>
    /// Process start to the first drawn frame, and the peak working set, against the empty
    /// window; five runs of each. The JIT build runs against the empty window on the JIT, the
    /// native game against the empty window compiled natively the same way, taken in turns.
    /// </summary>
    public void Startup(int runs = 5)
    {
        Report.Header($"startup: process start to the first drawn frame, and peak resident memory (VmHWM), {runs} runs each");
        var native = PublishNative();
        var jit = (First: new Samples(), Logged: new Samples(), Peak: new Samples());
        var jitEmpty = (First: new Samples(), Peak: new Samples());
        var aot = (First: new Samples(), Logged: new Samples(), Peak: new Samples());
        var aotEmpty = (First: new Samples(), Peak: new Samples());
        for (var i = 0; i < runs; i++)
        {
            MeasureGame((dir, quitAfter) => StartGame(dir, quitAfter), jit);
            MeasureEmpty(StartEmpty(3), jitEmpty);
            MeasureGame((dir, quitAfter) => StartNativeGame(native.Game, dir, quitAfter), aot);
            MeasureEmpty(ChildProcess.StartNative(native.Empty, ["--size", Size, "--quit-after", "3"], ChildEnvironment(), EmptyWindow.FirstFrameLine), aotEmpty);
        }
        Report.Line("JIT (dotnet poporun.dll) against the empty window on the JIT:");
        Report.Ratio("first frame (seen from outside)", jit.First, jitEmpty.First, "ms", "<= 2x", 2, "0");
        Report.Figure("  the game's own log line (from the host's start, after the .NET runtime is up)", jit.Logged, "ms", format: "0");
        Report.Ratio("peak resident memory", jit.Peak, jitEmpty.Peak, "MiB", "<= 1.5x", 1.5, "0.0");
        Report.Line("native (dotnet publish -r linux-x64) against the empty window compiled natively:");
        Report.Ratio("first frame (seen from outside)", aot.First, aotEmpty.First, "ms", "<= 1.3x", 1.3, "0");
        Report.Figure("  the game's own log line", aot.Logged, "ms", format: "0");
        Report.Ratio("peak resident memory", aot.Peak, aotEmpty.Peak, "MiB", "<= 1.4x", 1.4, "0.0");
        Report.Line("native against JIT, the game:");
        Report.Ratio("first frame", aot.First, jit.First, "ms", format: "0");
        Report.Ratio("peak resident memory", aot.Peak, jit.Peak, "MiB", format: "0.0");
    }

    private void MeasureGame(Func<string, double, ChildProcess> start, (Samples First, Samples Logged, Samples Peak) into)
    {
        // Long enough to reach the main scene, so the peak covers the scene a player sees.
        var dataDir = SeededCopy();
        using var game = start(dataDir, 6);
        // The host writes its information lines to game.log only; the file is watched.
        var log = Path.Combine(dataDir, "game.log");
        var seen = WhenLogged(game, log, GameFirstFrame, TimeSpan.FromSeconds(60));
        Finish(game, "game");
        if (seen is { } s) into.First.Add(s.TotalMilliseconds);
        if (LoggedFirstFrame().Match(File.ReadAllText(log)) is { Success: true } m) into.Logged.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        into.Peak.Add(game.PeakKb / 1024.0);
    }

    private static void MeasureEmpty(ChildProcess empty, (Samples First, Samples Peak) into)
    {
        using (empty)
        {
            var seen = empty.WhenSeen(EmptyWindow.FirstFrameLine, TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            Finish(empty, "empty window");
            if (seen is { } s) into.First.Add(s.TotalMilliseconds);
            into.Peak.Add(empty.PeakKb / 1024.0);
        }
    }

    /// <summary>The game and the empty window, each published natively as a player's build is (`dotnet publish -c Release -r linux-x64`).</summary>
    private (string Game, string Empty) PublishNative()
    {
        var repo = Repository();
        var game = Path.Combine(_work, "native-game");
        var empty = Path.Combine(_work, "native-empty");
        Publish(Path.Combine(repo, "src", "Poporun.Desktop"), game);
        Publish(Path.Combine(repo, "bench", "Poporun.EmptyWindow"), empty);
        return (Path.Combine(game, "poporun"), Path.Combine(empty, "empty-window"));
    }

    private static void Publish(string project, string output)
    {
        Report.Line($"publishing {Path.GetFileName(project)} natively");
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-o", output, "-nologo", "-v:q" }) info.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"dotnet publish {project} failed:\n{stdout.Result}{stderr}");
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Poporun.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository (Poporun.slnx) was not found above the benchmarks");
    }

    private ChildProcess StartNativeGame(string program, string dataDir, double quitAfter) =>
        ChildProcess.StartNative(program, ["--data-dir", dataDir, "--size", Size, "--quit-after", quitAfter.ToString(CultureInfo.InvariantCulture)], ChildEnvironment(), GameFirstFrame);

    /// <summary>
    /// CPU over 20 s with the window minimised by a real window manager (openbox, asked by
    /// xdotool as a desktop asks it), then the time from the window manager's close to the exit.
    /// </summary>
    public void Background()
    {
        Report.Header("background: CPU over 20 s with the window minimised by the window manager (per-second CPU, % of one core)");
        var dataDir = SeededCopy();
        Samples cpu;
        TimeSpan quitTook;
        using (var wm = new WindowManager(_display.Name))
        using (var game = StartGame(dataDir, 600))
        {
            var log = Path.Combine(dataDir, "game.log");
            if (WhenLogged(game, log, GameFirstFrame, TimeSpan.FromSeconds(60)) is null) throw new InvalidOperationException("the game drew no frame:\n" + game.Output);
            var window = wm.WindowOf(game.Id, TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the game's window did not appear");
            // A moment of play first, as a player minimises a game that has started.
            Thread.Sleep(2000);
            wm.Minimise(window);
            if (WhenLogged(game, log, "OnApplicationPause:True", TimeSpan.FromSeconds(60)) is null) throw new InvalidOperationException("minimising did not pause the game:\n" + game.Output);
            cpu = CpuOver("game minimised", game, TimeSpan.FromSeconds(20), dispose: false, finish: false);
            var closing = game.Elapsed;
            wm.Close(window);
            Finish(game, "game");
            quitTook = game.Elapsed - closing;
        }
        var empty = EmptyCpu();
        Report.Ratio("game minimised", cpu, empty, "% of a core", format: "0.00");
        Report.Figure("  absolute", cpu, "% of a core", "under 2% of one core", cpu.Median < 2, "0.00");
        Report.Line($"  mean over the 20 s: {Samples.Fmt(cpu.Mean, "0.00")}% of a core");
        Report.Line($"  closed by the window manager while minimised: quit {Samples.Fmt(quitTook.TotalSeconds, "0.00")} s later  target under 2 s  [{(quitTook < TimeSpan.FromSeconds(2) ? "within target" : "OVER target")}]");
        var lines = File.ReadAllLines(Path.Combine(dataDir, "game.log"));
        if (!lines.Contains("desktop: window closed") || !lines.Contains("desktop: quit")) throw new InvalidOperationException("the game did not quit through the window's close");
    }

    /// <summary>Resident memory once a minute over a long run; the empty window runs beside it for comparison.</summary>
    public void Soak(int minutes)
    {
        Report.Header($"soak: resident memory each minute over {minutes} min in the window (the empty window runs at the same time)");
        var seconds = minutes * 60 + 10;
        var dataDir = SeededCopy();
        using var game = StartGame(dataDir, seconds);
        using var empty = StartEmpty(seconds);
        var gameRss = new List<double>();
        var emptyRss = new List<double>();
        for (var m = 1; m <= minutes; m++)
        {
            Thread.Sleep(TimeSpan.FromMinutes(1));
            if (game.HasExited) break;
            gameRss.Add(game.RssKb / 1024.0);
            emptyRss.Add(empty.RssKb / 1024.0);
            Report.Line($"minute {m}: game {Samples.Fmt(gameRss[^1], "0.0")} MiB, empty window {Samples.Fmt(emptyRss[^1], "0.0")} MiB");
        }
        Finish(game, "game");
        Finish(empty, "empty window");
        ReportOwnMemoryLines(Path.Combine(dataDir, "game.log"));
        if (gameRss.Count < 2)
        {
            Report.Line("too few samples for a growth figure");
            return;
        }
        var growth = (gameRss[^1] - gameRss[0]) / gameRss[0] * 100;
        var emptyGrowth = (emptyRss[^1] - emptyRss[0]) / emptyRss[0] * 100;
        Report.Line($"growth after the first minute: game {Samples.Fmt(growth, "0.0")}% (peak {Samples.Fmt(game.PeakKb / 1024.0, "0.0")} MiB), empty window {Samples.Fmt(emptyGrowth, "0.0")}%");
        Report.Line($"  ratio of the last to the first-minute figure: game {Samples.Fmt(gameRss[^1] / gameRss[0], "0.000")}x, empty {Samples.Fmt(emptyRss[^1] / emptyRss[0], "0.000")}x  target growth under 5%  [{(growth < 5 ? "within target" : "OVER target")}]");
    }

    [GeneratedRegex(@"^memory: working set ([0-9.]+) MiB, managed ([0-9.]+) MiB")]
    private static partial Regex OwnMemoryLine();

    /// <summary>
    /// The game's own once-a-minute memory lines, printed before the data folder goes: they
    /// split the working set into the .NET heap and the rest (native: the GL driver, textures,
    /// glyph atlases), which tells a managed leak from a native one.
    /// </summary>
    private static void ReportOwnMemoryLines(string log)
    {
        if (!File.Exists(log)) return;
        var lines = File.ReadLines(log).Where(l => l.StartsWith("memory: ", StringComparison.Ordinal)).ToList();
        for (var i = 0; i < lines.Count; i++) Report.Line($"game.log, line {i + 1}: {lines[i]}");
        var parsed = lines.Select(l => OwnMemoryLine().Match(l)).Where(m => m.Success)
            .Select(m => (Total: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Managed: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToList();
        if (parsed.Count < 2) return;
        var (first, last) = (parsed[0], parsed[^1]);
        Report.Line($"  from the game's first to its last line: managed {Samples.Fmt(first.Managed, "0.0")} -> {Samples.Fmt(last.Managed, "0.0")} MiB, the rest (native) {Samples.Fmt(first.Total - first.Managed, "0.0")} -> {Samples.Fmt(last.Total - last.Managed, "0.0")} MiB");
    }

    public void Dispose()
    {
        _display.Dispose();
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder is harmless.
        }
    }

    /// <summary>When a text first appears in a log file, polled every 2 ms, counted from the start of the process.</summary>
    private static TimeSpan? WhenLogged(ChildProcess child, string path, string text, TimeSpan timeout)
    {
        while (child.Elapsed < timeout && !child.HasExited)
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                if (reader.ReadToEnd().Contains(text, StringComparison.Ordinal)) return child.Elapsed;
            }
            catch (FileNotFoundException)
            {
                // Not written yet.
            }
            Thread.Sleep(2);
        }
        return null;
    }

    private Samples EmptyCpu() => _emptyCpu ??= CpuOver("empty window", StartEmpty(20 + Settle.TotalSeconds + 3), TimeSpan.FromSeconds(20));

    /// <summary>CPU per one-second slice after the start has settled, as % of one core.</summary>
    private static Samples CpuOver(string what, ChildProcess child, TimeSpan length, bool dispose = true, bool finish = true)
    {
        try
        {
            while (child.Elapsed < Settle && !child.HasExited) Thread.Sleep(20);
            var samples = new Samples();
            var threadsBefore = child.ThreadTicks();
            var lastCpu = child.CpuTime();
            var lastAt = child.Elapsed;
            var end = lastAt + length;
            while (child.Elapsed < end && !child.HasExited)
            {
                Thread.Sleep(1000);
                if (child.HasExited) break;
                var cpu = child.CpuTime();
                var at = child.Elapsed;
                samples.Add((cpu - lastCpu).TotalSeconds / (at - lastAt).TotalSeconds * 100);
                lastCpu = cpu;
                lastAt = at;
            }
            var threadsAfter = child.ThreadTicks();
            var spent = threadsAfter.Select(kv => (Name: kv.Key, Ticks: kv.Value - threadsBefore.GetValueOrDefault(kv.Key))).Where(t => t.Ticks > 0).OrderByDescending(t => t.Ticks).ToList();
            var all = Math.Max(1, spent.Sum(t => t.Ticks));
            s_ownShare[what] = (double)spent.Where(t => !t.Name.StartsWith("llvmpipe", StringComparison.Ordinal)).Sum(t => t.Ticks) / all;
            Report.Line($"{what}: CPU by thread: " + string.Join(", ", spent.Take(6).Select(t => $"{t.Name} {Samples.Fmt(100.0 * t.Ticks / all, "0")}%")));
            if (samples.Count < length.TotalSeconds * 0.9) throw new InvalidOperationException("the program ended before the measurement did:\n" + child.Output);
            if (finish) Finish(child, "program");
            return samples;
        }
        finally
        {
            if (dispose) child.Dispose();
        }
    }

    private static void Finish(ChildProcess child, string what)
    {
        if (!child.WaitForExit(TimeSpan.FromSeconds(60))) throw new InvalidOperationException($"the {what} did not quit by itself:\n{child.Output}");
        if (child.ExitCode != 0) throw new InvalidOperationException($"the {what} exited with {child.ExitCode}:\n{child.Output}");
    }

    /// <param name="size">The window's size; null: none asked for, so the game takes up the zoom it kept.</param>
    private ChildProcess StartGame(string dataDir, double quitAfter, string[]? extra = null, string? size = Size)
    {
        string[] sized = size is null ? [] : ["--size", size];
        string[] args = ["--data-dir", dataDir, .. sized, "--quit-after", quitAfter.ToString(CultureInfo.InvariantCulture), .. extra ?? []];
        return ChildProcess.StartDotnet(GameDll(), args, ChildEnvironment(), GameFirstFrame);
    }

    private ChildProcess StartEmpty(double quitAfter, string size = Size) =>
        ChildProcess.StartDotnet(typeof(EmptyWindow).Assembly.Location, ["empty-window", "--size", size, "--quit-after", quitAfter.ToString(CultureInfo.InvariantCulture)], ChildEnvironment(), EmptyWindow.FirstFrameLine);

    private Dictionary<string, string?> ChildEnvironment()
    {
        var env = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["DISPLAY"] = _display.Name,
            // A benchmark run leaves nothing on the machine: no user timers for reminders.
            ["XDG_RUNTIME_DIR"] = null,
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
        };
        Offline.Apply(env);
        return env;
    }

    /// <summary>A data folder of a player who has played once before, so every run starts as a returning player.</summary>
    private string SeededCopy()
    {
        if (_seeded is null)
        {
            _seeded = Path.Combine(_work, "seed");
            Directory.CreateDirectory(_seeded);
            using var first = StartGame(_seeded, 8);
            Finish(first, "game (first run)");
        }
        var copy = Path.Combine(_work, "run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        // The settings carry over; the first run's logs do not, so each run's log is its own.
        foreach (var file in Directory.GetFiles(_seeded).Where(f => !f.EndsWith(".log", StringComparison.Ordinal)))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }
        return copy;
    }

    /// <summary>The built game beside this program (the project references it), else the game project's own output.</summary>
    private static string GameDll()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "poporun.dll");
        if (File.Exists(beside) && Directory.Exists(Path.Combine(AppContext.BaseDirectory, "resources"))) return beside;
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Poporun.Desktop", "bin", config, "net10.0", "poporun.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("the built game (poporun.dll) was not found; build src/Poporun.Desktop first");
    }
}
