using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Poporun.Game;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>
/// One playthrough: a private data folder (optionally with a saved game written beforehand),
/// an input script of clicks, keys and captures on the frame clock, and the real game run on it
/// as a child process. Captures are kept for people to look at afterwards.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly WindowFixture _window;
    private readonly string _name;
    private readonly StringBuilder _script = new();

    public GameSession(WindowFixture window, string name)
    {
        _window = window;
        _name = name;
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(CaptureDir);
    }

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "poporun-play-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where captures go: $POPORUN_CAPTURE_DIR (kept by CI), else a folder in the temp folder.</summary>
    public static string CaptureDir { get; } = FindCaptureDir();

    public string DataFile(string name) => Path.Combine(DataDir, name);

    /// <summary>A seed for the game's random numbers, for a session whose picture depends on them.</summary>
    public int? Seed { get; set; }

    /// <summary>
    /// A copy of the built game to run instead of the shared one (see <see cref="CopyGame"/>), so
    /// that a file beside its executable belongs to this session alone.
    /// </summary>
    public string? GameFolder { get; private set; }

    /// <summary>Copies the game's program files (not its resources, which it is pointed at) into a folder of this session.</summary>
    public string CopyGame()
    {
        var from = Path.GetDirectoryName(_window.GameDll)!;
        var to = Path.Combine(DataDir, "game");
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".dll", StringComparison.Ordinal) || name.StartsWith("poporun.", StringComparison.Ordinal)) File.Copy(file, Path.Combine(to, name));
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(from, "runtimes"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        GameFolder = to;
        return to;
    }

    /// <summary>A native executable of the game to run instead of the JIT build (its resources beside it).</summary>
    public string? NativeProgram { get; set; }

    /// <summary>The system language the game is started with (a culture name, as for --lang).</summary>
    public string Language { get; set; } = "en";

    /// <summary>
    /// True (the default): the game runs in fixed steps, each frame 1/60 s of game time and device
    /// clock, as fast as it draws. False for a session that watches something in real time.
    /// </summary>
    public bool FixedStep { get; set; } = true;

    /// <summary>More command-line options for the game (--resources, --capture-every …).</summary>
    public List<string> Arguments { get; } = [];

    /// <summary>More environment variables for the game's process (its settings); the empty text unsets one.</summary>
    public Dictionary<string, string> Environment { get; } = new(StringComparer.Ordinal);

    /// <summary>Writes a settings file as the game would have left it.</summary>
    public void WriteSettings(IReadOnlyDictionary<string, object> values)
    {
        using var stream = File.Create(DataFile("settings.json"));
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var (key, value) in values)
        {
            if (value is int i) writer.WriteNumber(key, i);
            else writer.WriteString(key, (string)value);
        }
        writer.WriteEndObject();
    }

    /// <summary>Adds one script line: <paramref name="action"/> at <paramref name="seconds"/> of frame-clock time.</summary>
    public GameSession At(double seconds, string action)
    {
        _script.Append("at ").Append(seconds.ToString("0.###", CultureInfo.InvariantCulture)).Append(' ').AppendLine(action);
        return this;
    }

    /// <summary>Starts an empty script for the next run on the same data folder.</summary>
    public void NewScript() => _script.Clear();

    public GameSession Click(double seconds, (int X, int Y) at) => At(seconds, $"click {at.X} {at.Y}");

    public GameSession Key(double seconds, string key) => At(seconds, "key " + key);

    /// <summary>Captures the frame at <paramref name="seconds"/> as "&lt;test&gt;-&lt;step&gt;.png"; returns its path.</summary>
    public string Capture(double seconds, string step)
    {
        var path = Path.Combine(CaptureDir, $"{_name}-{step}.png");
        // An old picture of the same name must not stand in for one this run failed to write.
        File.Delete(path);
        At(seconds, "capture " + path);
        return path;
    }

    /// <summary>
    /// Runs the game on the script until <paramref name="quitAfter"/> seconds of frame-clock time.
    /// While it runs, <paramref name="watchFile"/> (a data file) is read over and over and every
    /// change of its content is recorded in order.
    /// </summary>
    public GameResult Run(double quitAfter, string? watchFile = null)
    {
        var scriptPath = DataFile("play.txt");
        File.WriteAllText(scriptPath, _script.ToString());
        string[] seed = Seed is { } n ? ["--seed", n.ToString(CultureInfo.InvariantCulture)] : [];
        string[] steps = FixedStep ? ["--fixed-step"] : [];
        string[] resources = GameFolder is null ? [] : ["--resources", Path.Combine(Path.GetDirectoryName(_window.GameDll)!, "resources")];
        var info = _window.GameStartInfo(["--data-dir", DataDir, "--lang", Language, "--script", scriptPath,
            "--quit-after", quitAfter.ToString("0.###", CultureInfo.InvariantCulture), .. seed, .. steps, .. resources, .. Arguments]);
        if (NativeProgram is not null)
        {
            info.FileName = NativeProgram;
            info.ArgumentList.RemoveAt(0);
            info.WorkingDirectory = Path.GetDirectoryName(NativeProgram)!;
        }
        else if (GameFolder is not null)
        {
            info.ArgumentList[0] = Path.Combine(GameFolder, Path.GetFileName(_window.GameDll));
            info.WorkingDirectory = GameFolder;
        }
        // The notice server the game asks is not there: its requests must give up quickly.
        info.Environment["POPORUN_HTTP_TIMEOUT_SECONDS"] = "2";
        // Adverts always load, so what a playthrough sees does not depend on chance; a session
        // that wants failed loads sets the rate itself.
        info.Environment["POPORUN_AD_LOAD_FAILURE_RATE"] = "0";
        foreach (var (name, value) in Environment) info.Environment[name] = value;

        var output = new StringBuilder();
        var versions = new List<string>();
        using var process = WindowFixture.StartCapturing(info, output);
        var watchPath = watchFile is null ? null : DataFile(watchFile);
        var deadline = Stopwatch.StartNew();
        var finished = false;
        while (!finished && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            finished = process.WaitForExit(watchPath is null ? 500 : 15);
            if (watchPath is not null) Record(watchPath, versions);
        }
        if (!finished)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("the game did not end within a minute\n" + output);
        }
        process.WaitForExit();
        var wall = deadline.Elapsed;
        if (watchPath is not null) Record(watchPath, versions);
        var logPath = DataFile("game.log");
        var log = File.Exists(logPath) ? File.ReadAllLines(logPath) : [];
        lock (output) return new GameResult(process.ExitCode, output.ToString(), log, versions, wall);
    }

    /// <summary>The settings file as it is now.</summary>
    public SavedSettings ReadSettings() => SavedSettings.Load(DataFile("settings.json"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder is harmless.
        }
    }

    private static void Record(string path, List<string> versions)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path);
        }
        catch (IOException)
        {
            return; // being replaced just now; the next look sees the new one
        }
        if (text.Length == 0) return;
        if (versions.Count == 0 || versions[^1] != text) versions.Add(text);
    }

    private static string FindCaptureDir()
    {
        var fromEnv = System.Environment.GetEnvironmentVariable("POPORUN_CAPTURE_DIR");
        if (string.IsNullOrWhiteSpace(fromEnv)) return Path.Combine(Path.GetTempPath(), "poporun-captures");
        if (Path.IsPathRooted(fromEnv)) return fromEnv;
        // A relative folder is meant from the repository root, wherever the test host runs.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Poporun.slnx"))) return Path.Combine(dir.FullName, fromEnv);
        }
        return Path.GetFullPath(fromEnv);
    }
}

/// <summary>What a run left: exit code, console output, game.log, the versions of a watched file, and the run's wall time.</summary>
public sealed record GameResult(int ExitCode, string Output, string[] Log, IReadOnlyList<string> WatchedVersions, TimeSpan WallTime)
{
    /// <summary>Asserts a clean end and a clean picture: no character without its glyph, no text too big for its widget.</summary>
    public void AssertCleanRun()
    {
        AssertCleanExit();
        Assert.Empty(DrawingWarnings);
    }

    /// <summary>Asserts a clean end: exit code 0, the quit line, no exception and no error.</summary>
    public void AssertCleanExit()
    {
        Assert.True(ExitCode == 0, $"exit code {ExitCode}\n{Output}");
        Assert.Contains("desktop: quit", Log);
        Assert.DoesNotContain(Log, l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>The renderer's warnings about glyphs a font lacks and texts that do not fit.</summary>
    public IReadOnlyList<string> DrawingWarnings =>
        Log.Where(l => l.Contains("font: missing glyph", StringComparison.Ordinal) || l.Contains("label: text does not fit", StringComparison.Ordinal)).ToList();

    /// <summary>Index of the first log line equal to <paramref name="line"/> at or after <paramref name="from"/>; fails when there is none.</summary>
    public int IndexOf(string line, int from = 0)
    {
        for (var i = from; i < Log.Length; i++)
        {
            if (Log[i] == line) return i;
        }
        Assert.Fail($"no log line \"{line}\" after line {from}:\n{string.Join('\n', Log.Where(l => !l.StartsWith("SetPlayerAnimation:", StringComparison.Ordinal)))}");
        return -1;
    }

    public int Count(string line) => Log.Count(l => l == line);
}

/// <summary>settings.json read back.</summary>
public sealed class SavedSettings
{
    private readonly Dictionary<string, JsonElement> _values;

    private SavedSettings(Dictionary<string, JsonElement> values) => _values = values;

    public static SavedSettings Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return new SavedSettings(doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone()));
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public int Int(string key) => _values.TryGetValue(key, out var v) ? v.GetInt32() : throw new Xunit.Sdk.XunitException($"settings has no \"{key}\"");

    public string Str(string key) => _values.TryGetValue(key, out var v) ? v.GetString()! : throw new Xunit.Sdk.XunitException($"settings has no \"{key}\"");

    /// <summary>A stored moment as UTC (the game keeps UTC ticks with a flag bit).</summary>
    public DateTime Moment(string key)
    {
        var packed = long.Parse(Str(key), CultureInfo.InvariantCulture);
        return new DateTime(packed & 0x3FFF_FFFF_FFFF_FFFF, DateTimeKind.Utc);
    }
}

/// <summary>A saved game of a pet that already lives, as a returning player has it.</summary>
public static class SavedGame
{
    public const string PetName = "Mochi";

    public static DateTime Now => TimeProvider.System.GetUtcNow().UtcDateTime;

    /// <summary>
    /// A pet born <paramref name="age"/> ago whose water was changed <paramref name="sinceWater"/>
    /// ago, last fed to <paramref name="hungry"/> percent <paramref name="sinceFood"/> ago, and last
    /// seen <paramref name="sinceSeen"/> ago, played in <paramref name="language"/> (a stored language code);
    /// "ago" counts back from <paramref name="now"/>, the real now unless given.
    /// </summary>
    public static Dictionary<string, object> Pet(TimeSpan age, TimeSpan sinceWater, TimeSpan sinceFood, TimeSpan sinceSeen, int hungry = 80, string language = "en", DateTime? now = null)
    {
        var at = now ?? Now;
        return new Dictionary<string, object>
        {
            [FirstSceneManager.INIT_BOOT_SAVE_KEY + Define.BUNDLE_VERSION] = 1,
            ["LANG_SAVE_KEY"] = language,
            ["firstBootFlag"] = 1,
            ["playerType"] = 1,
            ["playerName"] = PetName,
            ["firstSaveDate"] = StoredTime.Encode(at - age),
            ["lastSaveDate"] = StoredTime.Encode(at - sinceSeen),
            ["lastWaterChangeDate"] = StoredTime.Encode(at - sinceWater),
            ["lastHungryParamUpdateDate"] = StoredTime.Encode(at - sinceFood),
            ["hungryParam"] = hungry,
        };
    }

    /// <summary>A pet ten days old, away for eight days: the water has gone bad and the pet has starved.</summary>
    public static Dictionary<string, object> AWeekAway() =>
        Pet(TimeSpan.FromDays(10), TimeSpan.FromDays(8), TimeSpan.FromDays(8), TimeSpan.FromDays(8), hungry: 70);

    /// <summary>A healthy pet two days old, seen an hour ago.</summary>
    public static Dictionary<string, object> Healthy(int hungry = 80, string language = "en", DateTime? now = null) =>
        Pet(TimeSpan.FromDays(2), TimeSpan.FromHours(12), TimeSpan.FromMinutes(1), TimeSpan.FromHours(1), hungry, language, now);
}

/// <summary>Where the widgets are, in game pixels from the top-left corner of the 540×960 picture.</summary>
public static class Spot
{
    public static readonly (int X, int Y) Food = (78, 810);
    public static readonly (int X, int Y) Water = (206, 810);
    public static readonly (int X, int Y) Picture = (334, 810);
    public static readonly (int X, int Y) Menu = (462, 810);
    public static readonly (int X, int Y) Watch = (60, 676);
    public static readonly (int X, int Y) Pool = (466, 676);
    public static readonly (int X, int Y) WatchEnd = (470, 816);

    /// <summary>The only button of a dialog with a title.</summary>
    public static readonly (int X, int Y) DialogClose = (270, 634);

    /// <summary>The positive button of a two-button dialog with a title.</summary>
    public static readonly (int X, int Y) DialogYes = (375, 634);

    public static readonly (int X, int Y) MenuRename = (162, 162);
    public static readonly (int X, int Y) MenuLanguage = (384, 162);
    public static readonly (int X, int Y) MenuClose = (270, 790);
    public static readonly (int X, int Y) NameOk = (376, 510);

    /// <summary>The pet's name over the water.</summary>
    public static readonly Box NameLabel = new(90, 140, 360, 44);

    /// <summary>Inside a titled dialog's panel, left of its text: plain panel colour while a dialog is up, water when none is.</summary>
    public static readonly Box DialogPanelEdge = new(56, 300, 14, 360);

    /// <summary>The line of a dialog's title.</summary>
    public static readonly Box DialogTitle = new(60, 276, 420, 56);

    /// <summary>The message of a dialog without a title.</summary>
    public static readonly Box UntitledMessage = new(60, 330, 420, 200);

    /// <summary>The close button of the full-screen advert (the interstitial), in the top-right corner.</summary>
    public static readonly (int X, int Y) AdvertClose = (496, 44);

    /// <summary>The status bar at the top.</summary>
    public static readonly Box StatusBar = new(20, 16, 500, 110);

    /// <summary>The row of care buttons at the bottom.</summary>
    public static readonly Box ButtonRow = new(20, 756, 500, 108);
}

public readonly record struct Box(int X, int Y, int Width, int Height)
{
    /// <summary>The same box in a picture <paramref name="factor"/> times larger.</summary>
    public Box Times(int factor) => new(X * factor, Y * factor, Width * factor, Height * factor);
}
