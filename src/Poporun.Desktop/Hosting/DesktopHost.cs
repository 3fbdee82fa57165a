using System.Diagnostics;
using System.Globalization;
using Poporun.Desktop.Input;
using Poporun.Desktop.Notifications;
using Poporun.Desktop.Rendering;
using Poporun.Desktop.Services;
using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// Runs the game in a Raylib window. The game draws into a render texture of its own fixed
/// size; the window shows that picture scaled to fit, with black bars. Minimising the window
/// sends the game to the background, where it keeps ticking slowly (timers and reminders go
/// on) without drawing; closing the window, or the game asking to quit, goes through the
/// background step first so pending settings are saved, then shuts the game down.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "ポポルン日記";
    public const int GameWidth = 540;
    public const int GameHeight = 960;
    private const int BackgroundFps = 10;

    /// <summary>How often the window's input is looked at while waiting for the next frame.</summary>
    private static readonly TimeSpan InputPollSlice = TimeSpan.FromMilliseconds(1);

    /// <summary>An unchanged picture is shown again this often all the same.</summary>
    private static readonly TimeSpan ShowAgainEvery = TimeSpan.FromSeconds(1);

    /// <summary>How often the log gets a memory line (POPORUN_MEMORY_LOG_SECONDS overrides it).</summary>
    private static readonly TimeSpan MemoryLineInterval = TimeSpan.FromSeconds(
        double.TryParse(Environment.GetEnvironmentVariable("POPORUN_MEMORY_LOG_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 60);

    // Blending for the game's picture: colour blends as usual, but alpha accumulates towards
    // opaque, so the finished picture (and every screenshot of it) has no see-through pixels.
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly CommandLine _options;
    private readonly Log _log;
    private readonly Stopwatch _started = new();

    public DesktopHost(CommandLine options, Log log)
    {
        _options = options;
        _log = log;
    }

    /// <summary>Opens the window, runs the game until it ends and returns the process exit code.</summary>
    public int Run(string dataDir)
    {
        _started.Restart();
        var script = LoadScript();
        if (_options.ScriptFile is not null && script is null) return 2;

        var resources = _options.ResourcesDir is { } chosen ? Path.GetFullPath(chosen) : FindResourcesFolder();
        if (_options.ResourcesDir is not null && !Directory.Exists(resources))
        {
            _log.Error($"desktop: no resources folder at {resources}");
            return 2;
        }

        CHeap.KeepLargeBlocksSeparate(_log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            _log.Error("window: could not open a window (is there a display?)");
            return 1;
        }
        Raylib.SetWindowMinSize(GameWidth / 4, GameHeight / 4);
        // Escape answers dialogs in this game; it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(resources);
        var target = Raylib.LoadRenderTexture(GameWidth, GameHeight);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);

        var audio = CreateAudio();
        var settings = new JsonFileSettingsStore(dataDir, _log);
        using var http = new HttpClient
        {
            Timeout = DesktopEnvironment.HttpTimeout(Environment.GetEnvironmentVariable(DesktopEnvironment.HttpTimeoutVariable)),
            MaxResponseContentBufferSize = 16 * 1024 * 1024,
        };
        var capture = new RenderTextureCapture(_log, () => target);
        var notifications = new DesktopNotificationService(dataDir, TimeProvider.System, _log, new ProcessCommandRunner(), DesktopNotificationService.HasSystemdUserSession());
        var services = new ServiceSet
        {
            Notifications = notifications,
            UrlOpener = new SystemUrlOpener(_log),
            Clipboard = new RaylibClipboard(),
            ScreenCapture = capture,
            Http = http,
        };
        var device = new DeviceInfo
        {
            SystemLanguage = DesktopEnvironment.DetectLanguage(_options.Language, DesktopEnvironment.CurrentUiCultureName(), Environment.GetEnvironmentVariable),
            IsDevelopmentBuild = _options.Dev,
            PersistentDataPath = dataDir,
            ScreenWidth = GameWidth,
            ScreenHeight = GameHeight,
        };
        var runtime = new Runtime(new RuntimeOptions
        {
            Clock = TimeProvider.System,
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
        var input = new RaylibInput();
        var exitCode = 0;
        try
        {
            _log.Info($"desktop: data folder {dataDir}, language {device.SystemLanguage}{(device.IsDevelopmentBuild ? ", development build" : "")}");
            CheckScene.Register(runtime);
            PetGalleryScene.Register(runtime);
            var first = Poporun.Game.GameSetup.Install(runtime);
            runtime.LoadSceneNow(_options.Scene ?? first);
            _log.Info($"desktop: first scene built {_started.Elapsed.TotalMilliseconds:0} ms after start");
            exitCode = Loop(runtime, renderer, input, capture, settings, audio, notifications, target, script);
        }
        catch (ArgumentException ex) when (_options.Scene is not null && !runtime.HasScene(_options.Scene))
        {
            _log.Error($"desktop: {ex.Message}");
            exitCode = 2;
        }
        finally
        {
            runtime.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.UnloadRenderTexture(target);
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private int Loop(Runtime runtime, GameRenderer renderer, RaylibInput input, RenderTextureCapture capture, JsonFileSettingsStore settings, IAudioBackend audio, DesktopNotificationService notifications, RenderTexture2D target, ScriptPlayer? script)
    {
        var wallClock = Stopwatch.StartNew();
        // The host paces frames itself: raylib's limiter runs only inside a drawn frame, and
        // most frames here are not drawn (see the end of the loop).
        Raylib.SetTargetFPS(0);
        var nextShot = _options.CaptureEverySeconds;
        var shotNumber = 0;
        var quitByScript = false;
        var backgroundByScript = false;
        var lastFrameStart = TimeSpan.Zero;
        var nextMemoryLine = MemoryLineInterval;
        var lastShown = -ShowAgainEvery;
        var (frames, framesDrawn, framesWhole) = (0L, 0L, 0L);
        var wasBackground = false;
        var drawn = false;
        string? windowShot = null;
        // Made once: a lambda made in the loop would be a new object every frame.
        void DrawFrame()
        {
            renderer.Record();
            var change = renderer.FindChange();
            if (!change.IsEmpty)
            {
                Raylib.BeginTextureMode(target);
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                try
                {
                    renderer.Replay(change);
                }
                finally
                {
                    Raylib.EndBlendMode();
                    Raylib.EndTextureMode();
                }
                drawn = true;
                framesDrawn++;
                if (change == renderer.Whole) framesWhole++;
                if (framesDrawn == 1) _log.Info($"desktop: first frame drawn {_started.Elapsed.TotalMilliseconds:0} ms after start");
            }
            capture.FinishFrame();
        }
        Action drawFrame = DrawFrame;
        while (true)
        {
            if (Raylib.WindowShouldClose() || input.CloseRequested)
            {
                _log.Info("desktop: window closed");
                break;
            }
            if (runtime.QuitRequested || quitByScript) break;
            if (_options.QuitAfterSeconds is { } limit && runtime.Time.TimeAsDouble >= limit - 1e-6) break;

            var background = Raylib.IsWindowMinimized() || backgroundByScript;
            runtime.SetPaused(background);
            var frameStart = wallClock.Elapsed;
            // A long stall (a dragged window, a debugger) must not make the game jump ahead.
            var dt = (float)Math.Min((frameStart - lastFrameStart).TotalSeconds, 1.0 / 3);
            if (runtime.Time.FrameCount == 0 || dt <= 0) dt = 1f / 60;
            lastFrameStart = frameStart;

            var state = runtime.Input;
            state.BeginFrame();
            var box = new Letterbox(GameWidth, GameHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (!background) input.Poll(state, box, readPointer: script is not { OwnsPointer: true });
            script?.Apply(runtime.Time.TimeAsDouble + dt, state, GameHeight, e =>
            {
                switch (e.Action)
                {
                    case ScriptAction.Quit:
                        quitByScript = true;
                        break;
                    case ScriptAction.Capture:
                        capture.CaptureScreenshot(e.Text);
                        break;
                    case ScriptAction.CaptureWindow:
                        windowShot = e.Text;
                        break;
                    case ScriptAction.Background or ScriptAction.Foreground:
                        // Takes effect from the next frame, the way a minimise is seen at the top of a frame.
                        backgroundByScript = e.Action == ScriptAction.Background;
                        break;
                }
            });

            drawn = false;
            if (background)
            {
                Raylib.BeginDrawing();
                runtime.Frame(dt);
                Raylib.EndDrawing();
                notifications.ShowDue();
            }
            else
            {
                runtime.Frame(dt, drawFrame);
                // Drawing and presenting take a few milliseconds: the window's input is looked
                // at in between too, so that no short click falls through.
                input.PollBetweenFrames();
                // The window shows a new picture when there is one, and again now and then and
                // after a resize or a return from the background, in case the window system
                // lost what it showed.
                if (drawn || wasBackground || windowShot is not null || input.WindowResized || frameStart - lastShown >= ShowAgainEvery)
                {
                    Raylib.BeginDrawing();
                    Present(target, box);
                    if (windowShot is not null && capture.WriteWindowPng(windowShot)) _log.Info($"capture: wrote {windowShot}, the window");
                    windowShot = null;
                    input.PollBetweenFrames();
                    Raylib.EndDrawing();
                    lastShown = frameStart;
                }
                else
                {
                    Raylib.PollInputEvents();
                }
                if (nextShot is { } every && runtime.Time.TimeAsDouble >= every * (shotNumber + 1) - 1e-6)
                {
                    shotNumber++;
                    capture.WritePng(Path.Combine(_options.CaptureEveryDir!, $"frame-{shotNumber:0000}.png"));
                }
            }
            wasBackground = background;
            frames++;
            audio.Update();
            settings.Tick(wallClock.Elapsed.TotalSeconds);
            if (wallClock.Elapsed >= nextMemoryLine)
            {
                // Once a minute, for operators watching a game left open for weeks.
                nextMemoryLine += MemoryLineInterval;
                _log.Info($"memory: working set {Environment.WorkingSet / 1048576.0:0.0} MiB, managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB, allocated so far {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MiB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
            }
            WaitForNextFrame(wallClock, frameStart, background ? BackgroundFps : runtime.Time.TargetFrameRate, precise: !background, input);
        }

        if (_options.CaptureFile is { } file)
        {
            if (framesDrawn == 0) _log.Warning("capture: no frame was drawn");
            else if (capture.WritePng(file)) _log.Info($"capture: wrote {file}");
        }
        // Quitting passes through the background first, as closing an app does.
        runtime.SetPaused(true);
        runtime.Shutdown();
        _log.Info($"desktop: drew {framesDrawn} of {frames} frames, {(framesWhole == framesDrawn ? "all" : framesWhole.ToString(CultureInfo.InvariantCulture))} whole");
        _log.Info("desktop: quit");
        return 0;
    }

    /// <summary>
    /// Waits out the rest of a frame at <paramref name="fps"/>. In the foreground the wait is
    /// spent looking at the window's input every millisecond, so that a click shorter than a
    /// frame is seen, and ends with raylib's short busy wait for an even pace; in the
    /// background a plain sleep is enough and costs nothing.
    /// </summary>
    private static void WaitForNextFrame(Stopwatch wallClock, TimeSpan frameStart, int fps, bool precise, RaylibInput input)
    {
        if (fps <= 0) return;
        var end = frameStart + TimeSpan.FromSeconds(1.0 / fps);
        if (!precise)
        {
            var rest = end - wallClock.Elapsed;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            return;
        }
        while (true)
        {
            input.PollBetweenFrames();
            var rest = end - wallClock.Elapsed;
            if (rest <= TimeSpan.Zero) return;
            // Sleeping a slice can overrun it a little; the last stretch is left to raylib's wait.
            if (rest > InputPollSlice * 1.5) Thread.Sleep(InputPollSlice);
            else
            {
                Raylib.WaitTime(rest.TotalSeconds);
                input.PollBetweenFrames();
                return;
            }
        }
    }

    private static void Present(RenderTexture2D target, Letterbox box)
    {
        var d = box.Destination;
        var bars = d.Width < box.WindowWidth || d.Height < box.WindowHeight;
        if (bars) Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (box.Scale == 1)
        {
            FramebufferCopy.ToWindow(target, (int)d.X, (int)d.Y, box.WindowHeight);
            return;
        }
        // Scaled: drawn as a filtered rectangle, copied rather than blended (the picture is
        // opaque, and blending would read every pixel of the window first).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: a negative source height turns the picture upright.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, GameWidth, -GameHeight), new Rectangle(d.X, d.Y, d.Width, d.Height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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

    /// <summary>The game's resources: beside the executable (they are copied there by the build).</summary>
    public static string FindResourcesFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "resources");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var source = Path.Combine(dir.FullName, "src", "Poporun.Game", "resources");
            if (Directory.Exists(source)) return source;
        }
        return beside;
    }
}
