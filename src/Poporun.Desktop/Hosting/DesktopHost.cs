using System.Diagnostics;
using Poporun.Desktop.Input;
using Poporun.Desktop.Notifications;
using Poporun.Desktop.Rendering;
using Poporun.Desktop.Services;
using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// Runs the game in a Raylib window. The game lays itself out at its own fixed size and is
/// drawn into a render texture as big as the window shows it (scaled to fit, with black
/// bars), so it is as sharp in a large window as at its own size. Minimising the window
/// sends the game to the background, where it keeps ticking slowly (timers and reminders go
/// on) without drawing; closing the window, or the game asking to quit, goes through the
/// background step first so pending settings are saved, then shuts the game down.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "ポポルン日記";

    /// <summary>
    /// The window's class (WM_CLASS), which the menu and autostart entries name as their
    /// StartupWMClass: docks and task bars match a running window to its entry, and so to the
    /// game's name and icon, by it. An entry may name a class in ASCII only.
    /// </summary>
    public const string WindowClass = "Poporun";
    public const int GameWidth = 540;
    public const int GameHeight = 960;

    private readonly CommandLine _options;
    private readonly Log _log;
    private readonly Stopwatch _started = new();

    public DesktopHost(CommandLine options, Log log)
    {
        _options = options;
        _log = log;
    }

    /// <summary>Opens the window, runs the game until it ends and returns the process exit code.</summary>
    /// <param name="folderLock">The data folder's lock, held for the run; its window requests are answered here.</param>
    public int Run(string dataDir, DataFolderLock folderLock)
    {
        _started.Restart();
        var script = LoadScript();
        if (_options.ScriptFile is not null && script is null) return 2;

        var resources = _options.ResourcesDir is { } chosen ? Path.GetFullPath(chosen) : Poporun.Game.GameResources.Folder();
        if (_options.ResourcesDir is not null && !Directory.Exists(resources))
        {
            _log.Error($"desktop: no resources folder at {resources}");
            return 2;
        }

        // raylib goes on after the window system failed to start and then crashes in its next
        // call, so a desktop without a display is told plainly instead.
        if (!DesktopEnvironment.HasDisplay(Environment.GetEnvironmentVariable))
        {
            _log.Error("window: could not open a window (is there a display?)");
            return 1;
        }
        CHeap.KeepLargeBlocksSeparate(_log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always-run: without it raylib sleeps in the window system's event wait while the
        // window is minimised, and the game would neither go to the background nor see a close.
        // High-DPI: where the platform scales windows, the framebuffer has the screen's own pixels.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow);
        var memory = WindowMemory.Load(dataDir, _log);
        var (width, height) = _options.SizeGiven ? (_options.WindowWidth, _options.WindowHeight) : (memory.Width, memory.Height);
        // GLFW names the window's class after the title the window is made with, so it is made
        // under the class's name and given the game's title at once, before anything is drawn.
        Raylib.InitWindow(width, height, WindowClass);
        if (!Raylib.IsWindowReady())
        {
            _log.Error("window: could not open a window (is there a display?)");
            return 1;
        }
        Raylib.SetWindowTitle(Title);
        var resize = new WindowResize();
        var window = new PetWindow(memory, dataDir, _log, _options.PetWindow, resize);
        window.PlaceAtStart();
        Raylib.SetWindowMinSize(GameWidth / 4, GameHeight / 4);
        // Escape answers dialogs in this game; it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(resources);
        var zoom = WindowZoom.ForWindow(memory, window.Save, _log, GameWidth, GameHeight, resize);
        // A size asked for on the command line wins over the zoom kept from the last run; the
        // pet window has sizes of its own (the zoom is the normal window's).
        if (!_options.SizeGiven && !window.PetWindowChosen) zoom.Restore();
        // Released in the finally below, before the window (and its GL context) is closed.
        var target = new GameTarget(GameWidth, GameHeight);

        var timing = _options.FixedStep ? FrameTiming.FixedStep(_options.StartTime ?? TimeProvider.System.GetUtcNow(), TimeProvider.System.LocalTimeZone) : FrameTiming.RealTime();
        var audio = CreateAudio();
        var settings = new JsonFileSettingsStore(dataDir, _log);
        // The operator's settings are read before anything uses them (the HTTP client's limit).
        var config = Poporun.Game.GameConfig.Load(null, Environment.GetEnvironmentVariable, _log.Warning);
        using var http = DesktopEnvironment.CreateHttpClient(config);
        var capture = new RenderTextureCapture(_log, () => target.Texture, GameWidth, GameHeight);
        var notifications = new DesktopNotificationService(dataDir, timing.DeviceClock, _log, new ProcessCommandRunner(), DesktopNotificationService.HasSystemdUserSession());
        var services = new ServiceSet
        {
            Notifications = notifications,
            UrlOpener = new SystemUrlOpener(_log),
            FolderOpener = new SystemFolderOpener(_log),
            Clipboard = new RaylibClipboard(),
            ScreenCapture = capture,
            Http = http,
            ImageDecoder = new RaylibImageDecoder(),
            WindowMode = window,
        };
        services.Set<ISessionAutostart>(XdgAutostart.ForThisProgram(Environment.GetEnvironmentVariable, _log));
        services.Set<IWindowZoom>(zoom);
        var device = new DeviceInfo
        {
            SystemLanguage = DesktopEnvironment.DetectLanguage(_options.Language, DesktopEnvironment.CurrentUiCultureName(), Environment.GetEnvironmentVariable),
            IsDevelopmentBuild = _options.Dev,
            PersistentDataPath = dataDir,
            ScreenWidth = GameWidth,
            ScreenHeight = GameHeight,
        };
        DesktopEnvironment.ReadDisplaySize(device, Raylib.GetCurrentMonitor(), Raylib.GetMonitorWidth, Raylib.GetMonitorHeight);
        var runtime = new Runtime(new RuntimeOptions
        {
            Clock = timing.DeviceClock,
            Random = new SystemRandomSource(_options.Seed),
            Settings = settings,
            Log = _log,
            Device = device,
            Services = services,
            ResourcesFolder = resources,
            Audio = audio,
        });
        using var fonts = new FontCache(runtime.Resources, _log);
        services.TextMeasurer = fonts;
        using var renderer = new GameRenderer(runtime, fonts, _log) { DrawsWhole = _options.DrawWhole };
        // A fixed-step run takes up awaited work (a server's reply) on the frame after it was
        // awaited, waiting for it there if need be, so that replies land on the same frame every run.
        if (timing.IsFixedStep) runtime.Sequences.AwaitedTaskFrames = 1;
        var input = new RaylibInput();
        using var signals = new QuitSignals();
        var exitCode = 0;
        try
        {
            _log.Info($"desktop: data folder {dataDir}, language {device.SystemLanguage}{(device.IsDevelopmentBuild ? ", development build" : "")}{(timing.IsFixedStep ? ", fixed steps" : "")}");
            CheckScene.Register(runtime);
            var first = Poporun.Game.GameSetup.Install(runtime, config);
            runtime.LoadSceneNow(_options.Scene ?? first);
            _log.Info($"desktop: first scene built {_started.Elapsed.TotalMilliseconds:0} ms after start");
            exitCode = new FrameLoop(new FrameLoopSetup
            {
                Runtime = runtime,
                Renderer = new FrameRenderer(renderer, capture, target, _log, _started),
                Input = input,
                Script = new ScriptCommands(script, capture),
                Capture = capture,
                Captures = new CaptureSchedule(_options.CaptureEverySeconds, _options.CaptureEveryDir, _options.CaptureFile),
                Settings = settings,
                Audio = audio,
                Notifications = notifications,
                Target = target,
                Window = window,
                Resize = resize,
                GameRenderer = renderer,
                Zoom = zoom,
                Timing = timing,
                // The window's input is sampled while waiting for the next frame, so short clicks are seen.
                Pacer = new FramePacer(TimeProvider.System, betweenFrames: input.PollBetweenFrames, paced: !timing.IsFixedStep),
                Memory = new MemoryReport(_log, TimeSpan.FromSeconds(config.MemoryLogSeconds)),
                QuitAfterSeconds = _options.QuitAfterSeconds,
                Signals = signals,
                FolderLock = folderLock,
            }).Run();
        }
        catch (ArgumentException) when (_options.Scene is not null && !runtime.HasScene(_options.Scene))
        {
            _log.Error($"desktop: unknown scene \"{_options.Scene}\"");
            exitCode = 2;
        }
        finally
        {
            window.Remember();
            runtime.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            target.Dispose();
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private ScriptPlayer? LoadScript()
    {
        if (_options.ScriptFile is not { } path) return null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > 4 * 1024 * 1024)
            {
                _log.Error($"script: {path} is larger than 4 MB");
                return null;
            }
            var events = InputScript.Parse(File.ReadAllText(path));
            _log.Info($"script: {events.Count} events from {path}");
            return new ScriptPlayer(events);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            _log.Error($"script: {ex.Message}");
            return null;
        }
    }

    private IAudioBackend CreateAudio()
    {
        if (RaylibAudioBackend.TryCreate(_log) is { } device) return device;
        _log.Info("audio: no sound device, playing silence");
        return new SilentAudioBackend();
    }

    private void SetIcon(string resources)
    {
        var path = Path.Combine(resources, "Sprites", "UI", "icon.png");
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            _log.Warning($"window: could not read the icon {path}");
            return;
        }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
