using System.Diagnostics;
using System.Globalization;
using Poporun.Desktop.Input;
using Poporun.Desktop.Notifications;
using Poporun.Desktop.Rendering;
using Poporun.Desktop.Services;
using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Hosting;

/// <summary>What one run of the window's frame loop works with.</summary>
public sealed class FrameLoopSetup
{
    public required Runtime Runtime { get; init; }
    public required FrameRenderer Renderer { get; init; }
    public required RaylibInput Input { get; init; }
    public required ScriptCommands Script { get; init; }
    public required RenderTextureCapture Capture { get; init; }
    public required CaptureSchedule Captures { get; init; }
    public required JsonFileSettingsStore Settings { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required DesktopNotificationService Notifications { get; init; }
    public required GameTarget Target { get; init; }
    public required GameRenderer GameRenderer { get; init; }
    public required WindowZoom Zoom { get; init; }
    public required PetWindow Window { get; init; }
    public required WindowResize Resize { get; init; }
    public required FrameTiming Timing { get; init; }
    public required FramePacer Pacer { get; init; }
    public required MemoryReport Memory { get; init; }
    public double? QuitAfterSeconds { get; init; }
    public required QuitSignals Signals { get; init; }
    public required DataFolderLock FolderLock { get; init; }
}

/// <summary>
/// The window's frame loop. Each frame: see whether the game is in the background, take the
/// frame's time, read input; step the game (and, in the foreground, render what changed);
/// present the picture to the window; then the host's chores (sound, autosave, memory line,
/// pictures due) and the wait for the next frame. In the background the game keeps ticking
/// slowly (timers and reminders go on) without drawing.
/// </summary>
public sealed class FrameLoop(FrameLoopSetup setup)
{
    public const int BackgroundFps = 10;

    private readonly Runtime _runtime = setup.Runtime;
    private readonly Stopwatch _running = new();
    private readonly PresentPolicy _presentPolicy = new();
    private bool _wasBackground;
    private long _frames;
    private TimeSpan _nextShowCheck;

    /// <summary>Runs until the window closes, the game or the script asks to quit, or the game time is up; returns the exit code.</summary>
    public int Run()
    {
        _running.Start();
        // The host paces frames itself: raylib's limiter runs only inside a drawn frame, and
        // most frames here are not drawn.
        Raylib.SetTargetFPS(0);
        while (!ShouldEnd())
        {
            var background = IsBackground();
            _runtime.SetPaused(background);
            var fps = background ? BackgroundFps : _runtime.Time.TargetFrameRate;
            var dt = setup.Timing.NextFrame(fps, setup.Pacer.BeginFrame());
            // The shape the game's layout asked for last frame, before this frame is read or shown.
            if (!background)
            {
                setup.Window.Apply();
                setup.Resize.Await(setup.Input.PollBetweenFrames);
            }
            var box = new Letterbox(DesktopHost.GameWidth, DesktopHost.GameHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ReadInput(background, dt, box);
            if (background)
            {
                StepInBackground(dt);
            }
            else
            {
                FitTarget(Shown());
                StepAndRender(dt);
                // A zoom key or the menu may have given the window a new size during the frame.
                setup.Resize.Await(setup.Input.PollBetweenFrames);
                Present(Shown());
                WriteDueCapture();
            }
            _wasBackground = background;
            _frames++;
            Chores();
            setup.Pacer.WaitForNextFrame(fps, background);
        }
        return Finish();
    }

    /// <summary>Where the picture goes, in the framebuffer's own pixels (a high-DPI screen has more of them than window units).</summary>
    private static Letterbox Shown() => new(DesktopHost.GameWidth, DesktopHost.GameHeight, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    private bool ShouldEnd()
    {
        // raylib forgets a close request at its next poll, and the input polls many times a
        // frame: the input keeps the request for the frame.
        if (Raylib.WindowShouldClose() || setup.Input.CloseRequested)
        {
            _runtime.Log.Info("desktop: window closed");
            return true;
        }
        if (setup.Signals.RequestedBy is { } signal)
        {
            _runtime.Log.Info($"desktop: {signal} received, quitting");
            return true;
        }
        if (_runtime.QuitRequested || setup.Script.QuitRequested) return true;
        return setup.QuitAfterSeconds is { } limit && _runtime.Time.TimeAsDouble >= limit - 1e-6;
    }

    /// <summary>Minimised by the window manager (seen through raylib's iconify state), or sent away by the script.</summary>
    private bool IsBackground() => Raylib.IsWindowMinimized() || setup.Script.InBackground;

    private void ReadInput(bool background, float dt, Letterbox box)
    {
        var state = _runtime.Input;
        state.BeginFrame();
        if (!background)
        {
            setup.Input.Poll(state, box, readPointer: !setup.Script.OwnsPointer);
            setup.Window.Drag(box);
        }
        setup.Script.Apply(_runtime.Time.TimeAsDouble + dt, state, DesktopHost.GameHeight);
        ZoomKeys(state);
    }

    /// <summary>
    /// Ctrl+= and Ctrl+- zoom the window a step, Ctrl+0 back to 100 %; the game does not see
    /// these presses. The pet window has sizes of its own, so there they do nothing.
    /// </summary>
    private void ZoomKeys(InputState state)
    {
        if (!state.Control) return;
        if (setup.Window.IsPetShape)
        {
            state.Consume(Key.Equal);
            state.Consume(Key.Minus);
            state.Consume(Key.D0);
            return;
        }
        if (state.Consume(Key.Equal)) setup.Zoom.Step(1);
        if (state.Consume(Key.Minus)) setup.Zoom.Step(-1);
        if (state.Consume(Key.D0)) setup.Zoom.Step(0);
    }

    /// <summary>
    /// The render texture follows the size the picture is shown at, but is never smaller than
    /// the game's own: pictures taken of the game (the photo to share) keep the game's full
    /// detail, and a small window shows it scaled down.
    /// </summary>
    private void FitTarget(Letterbox shown)
    {
        var (w, h) = shown.Scale >= 1 ? GameTarget.SizeIn(shown) : (DesktopHost.GameWidth, DesktopHost.GameHeight);
        if (!setup.Target.Fit(w, h)) return;
        setup.GameRenderer.SetTarget(w, h);
        _runtime.Log.Info($"desktop: drawing at {w}x{h}");
    }

    private void StepInBackground(float dt)
    {
        _runtime.Frame(dt);
        // Nothing is drawn or shown: the window's events are read all the same, so a restore
        // or a close is seen while the window is minimised.
        Raylib.PollInputEvents();
        setup.Notifications.ShowDue();
    }

    private void StepAndRender(float dt)
    {
        setup.Renderer.BeginFrame();
        _runtime.Frame(dt, setup.Renderer.Draw);
        // Drawing and presenting take a few milliseconds: the window's input is looked at in
        // between too, so that no short click falls through.
        setup.Input.PollBetweenFrames();
    }

    private void Present(Letterbox box)
    {
        var shot = setup.Script.WindowShot;
        if (!_presentPolicy.ShouldShow(_running.Elapsed, setup.Renderer.Drew, _wasBackground, setup.Input.WindowResized, shot is not null))
        {
            setup.Input.PollBetweenFrames();
            return;
        }
        Raylib.BeginDrawing();
        WindowPresenter.Present(setup.Target, box);
        if (setup.Script.TakeWindowShot() is { } file && setup.Capture.WriteWindowPng(file)) _runtime.Log.Info($"capture: wrote {file}, the window");
        // Ending the drawing polls the window itself and empties raylib's key queue: what came
        // in until now is taken first.
        setup.Input.PollBetweenFrames();
        Raylib.EndDrawing();
    }


    private void WriteDueCapture()
    {
        if (setup.Captures.Due(_runtime.Time.TimeAsDouble) is { } file) setup.Capture.WritePng(file);
    }

    private void Chores()
    {
        setup.Audio.Update();
        ShowWindowIfAsked();
        // A fixed-step run saves on game time, so its files follow the frames as its pictures do.
        setup.Settings.Tick(setup.Timing.IsFixedStep ? _runtime.Time.TimeAsDouble : _running.Elapsed.TotalSeconds);
        setup.Memory.Tick(_running.Elapsed);
    }

    /// <summary>
    /// Another start of the game on this data folder asks for this window instead of running
    /// a second copy: a minimised window comes back and the window is brought forward. Looked
    /// for twice a second (a file's existence).
    /// </summary>
    private void ShowWindowIfAsked()
    {
        if (_running.Elapsed < _nextShowCheck) return;
        _nextShowCheck = _running.Elapsed + TimeSpan.FromSeconds(0.5);
        if (!setup.FolderLock.TakeShowRequest()) return;
        _runtime.Log.Info("desktop: another start asked for the window");
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    private int Finish()
    {
        // The picture asked for on the command line is the run's result: without it the run failed.
        var exitCode = 0;
        if (setup.Captures.LastFrameFile is { } file)
        {
            if (setup.Renderer.FramesDrawn == 0) _runtime.Log.Warning("capture: no frame was drawn");
            else if (setup.Capture.WritePng(file)) _runtime.Log.Info($"capture: wrote {file}");
            else exitCode = 1;
        }
        // Quitting passes through the background first, as closing an app does.
        _runtime.SetPaused(true);
        _runtime.Shutdown();
        var (drawn, whole) = (setup.Renderer.FramesDrawn, setup.Renderer.FramesWhole);
        _runtime.Log.Info($"desktop: drew {drawn} of {_frames} frames, {(whole == drawn ? "all" : whole.ToString(CultureInfo.InvariantCulture))} whole");
        if (setup.Timing.IsFixedStep) _runtime.Log.Info($"desktop: {_runtime.Time.TimeAsDouble:0.###} s of game time in {_running.Elapsed.TotalSeconds:0.###} s");
        _runtime.Log.Info("desktop: quit");
        return exitCode;
    }
}
