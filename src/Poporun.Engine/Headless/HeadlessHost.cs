using System.Numerics;

namespace Poporun.Engine.Headless;

/// <summary>What a headless run starts with; everything left unset gets a test double.</summary>
public sealed class HeadlessOptions
{
    public DateTimeOffset StartTime { get; init; } = new(2026, 4, 1, 9, 0, 0, TimeSpan.Zero);
    public TimeZoneInfo? TimeZone { get; init; }
    public IRandomSource? Random { get; init; }
    public ISettingsStore? Settings { get; init; }
    public DeviceInfo? Device { get; init; }
    /// <summary>The game's resources; unset, the "resources" folder beside the running program, where builds copy them.</summary>
    public string? ResourcesFolder { get; init; }
    public HttpClient? Http { get; init; }

    /// <summary>True: the device clock moves with the frames, as real time does.</summary>
    public bool ClockFollowsFrames { get; init; } = true;
}

/// <summary>
/// Runs the game without a window: the real runtime and scenes with a manual clock, a scripted
/// or seeded random source, an in-memory settings store and recording services. A test steps
/// frames and clicks buttons through the same hit testing a player's clicks go through.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _clockFollowsFrames;
    private readonly string _dataFolder;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        _clockFollowsFrames = options.ClockFollowsFrames;
        Clock = new ManualClock(options.StartTime, options.TimeZone);
        LogLines = new MemoryLogSink();
        Audio = new RecordingAudioBackend();
        Settings = options.Settings ?? new MemorySettingsStore();
        Device = options.Device ?? new DeviceInfo();
        _dataFolder = Path.Combine(Path.GetTempPath(), "poporun-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataFolder);
        if (string.IsNullOrEmpty(Device.PersistentDataPath)) Device.PersistentDataPath = _dataFolder;
        Capture = new GeneratedScreenCapture(() => (Device.ScreenWidth, Device.ScreenHeight));
        var services = new ServiceSet
        {
            Dialogs = Dialogs,
            Notifications = Notifications,
            ShareSheet = ShareSheet,
            UrlOpener = UrlOpener,
            ScreenCapture = Capture,
            Clipboard = Clipboard,
            FolderOpener = FolderOpener,
            Leaderboard = Leaderboard,
            Http = options.Http,
            WindowMode = WindowMode,
        };
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = Clock,
            Random = options.Random ?? new SystemRandomSource(1234),
            Settings = Settings,
            Log = new Log(LogLines),
            Device = Device,
            Services = services,
            ResourcesFolder = options.ResourcesFolder ?? Path.Combine(AppContext.BaseDirectory, "resources"),
            Audio = Audio,
        });
        Audio.Now = () => Runtime.Time.TimeAsDouble;
    }

    public Runtime Runtime { get; }
    public ManualClock Clock { get; }
    public MemoryLogSink LogLines { get; }
    public RecordingAudioBackend Audio { get; }
    public ISettingsStore Settings { get; }
    public DeviceInfo Device { get; }
    public RecordingDialogService Dialogs { get; } = new();
    public PlainWindowMode WindowMode { get; } = new();
    public RecordingNotifications Notifications { get; } = new();
    public RecordingShareSheet ShareSheet { get; } = new();
    public RecordingUrlOpener UrlOpener { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public RecordingFolderOpener FolderOpener { get; } = new();
    public RecordingLeaderboard Leaderboard { get; } = new();
    public GeneratedScreenCapture Capture { get; }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds with the input set up so far.</summary>
    public void Step(float dt = 1f / 60)
    {
        if (_clockFollowsFrames) Clock.Advance(TimeSpan.FromSeconds(dt));
        Dialogs.DeliverAnswers();
        Runtime.Frame(dt);
        Runtime.Input.BeginFrame();
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30, float dt = 1f / 60)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / dt);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> with a little real time between them until the
    /// condition holds, for waits on something outside the game (a server's answer); false
    /// after <paramref name="realSeconds"/> of real time.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, double realSeconds, float dt = 1f / 60)
    {
        var deadline = Environment.TickCount64 + (long)(realSeconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) return false;
            Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Clicks a screen point (pixels from the top-left corner): a press frame, then a release frame.</summary>
    public void Click(Vector2 topLeft)
    {
        var p = new Vector2(topLeft.X, Device.ScreenHeight - topLeft.Y);
        var input = Runtime.Input;
        input.PointerPosition = p;
        input.SetPointerButton(true);
        Step();
        input.PointerPosition = p;
        input.SetPointerButton(false);
        Step();
    }

    /// <summary>Clicks the active button with this name at the middle of its picture.</summary>
    public void ClickButton(string name)
    {
        var button = Runtime.Ui.FindButton(name) ?? throw new InvalidOperationException($"no active button \"{name}\"");
        var graphic = button.SceneObject.GetComponentInChildren<UiGraphic>() ?? throw new InvalidOperationException($"button \"{name}\" has nothing to click");
        Click(graphic.Layout.ScreenRect.Center);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key, bool control = false)
    {
        Runtime.Input.PressKey(key);
        Runtime.Input.Control = control;
        Step();
        Runtime.Input.Control = false;
    }

    /// <summary>Types text in one frame.</summary>
    public void Type(string text)
    {
        Runtime.Input.Type(text);
        Step();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open in the folder only leaves litter in the temp folder.
        }
    }
}
