using Poporun.Desktop.Input;
using Poporun.Engine;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// The host's side of an input script: plays its input into each frame and keeps what its
/// commands ask of the host (quit, pictures, going to the background and back).
/// </summary>
public sealed class ScriptCommands
{
    private readonly ScriptPlayer? _script;
    private readonly IScreenCapture _capture;
    private readonly Action<ScriptEvent> _onCommand;

    public ScriptCommands(ScriptPlayer? script, IScreenCapture capture)
    {
        _script = script;
        _capture = capture;
        // Made once: a lambda made per frame would be a new object every frame.
        _onCommand = OnCommand;
    }

    /// <summary>True when a script drives the pointer, so the physical mouse is not read.</summary>
    public bool OwnsPointer => _script is { OwnsPointer: true };

    public bool QuitRequested { get; private set; }

    /// <summary>The script keeps the game in the background (until its foreground command).</summary>
    public bool InBackground { get; private set; }

    /// <summary>A picture of the window asked for this frame, taken once the frame is shown.</summary>
    public string? WindowShot { get; private set; }

    /// <summary>Plays what falls due by <paramref name="now"/> (frame-clock seconds) into this frame's input.</summary>
    public void Apply(double now, InputState input, float screenHeight) => _script?.Apply(now, input, screenHeight, _onCommand);

    /// <summary>Hands out the window picture asked for, once.</summary>
    public string? TakeWindowShot()
    {
        var shot = WindowShot;
        WindowShot = null;
        return shot;
    }

    private void OnCommand(ScriptEvent e)
    {
        switch (e.Action)
        {
            case ScriptAction.Quit:
                QuitRequested = true;
                break;
            case ScriptAction.Capture:
                _capture.CaptureScreenshot(e.Text);
                break;
            case ScriptAction.CaptureWindow:
                WindowShot = e.Text;
                break;
            case ScriptAction.Background or ScriptAction.Foreground:
                // Takes effect from the next frame, the way a minimise is seen at the top of a frame.
                InBackground = e.Action == ScriptAction.Background;
                break;
        }
    }
}
