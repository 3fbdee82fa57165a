using System.Numerics;
using Poporun.Engine;

namespace Poporun.Desktop.Input;

/// <summary>
/// Replays an input script frame by frame. Pointer changes are spread over frames (at most one
/// per frame) so that a click is a press frame followed by a release frame, the way a real
/// button press reaches the game. Keys and typed text are applied in the frame they fall due
/// (a key pressed twice at one moment counts twice, on two frames).
/// While a script with pointer events runs it owns the pointer; the physical mouse is ignored.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly IReadOnlyList<ScriptEvent> _events;
    private readonly Queue<(bool Held, Vector2 Point)> _pointerSteps = new();
    private int _next;

    public ScriptPlayer(IReadOnlyList<ScriptEvent> events)
    {
        _events = events;
        OwnsPointer = events.Any(e => e.Action is ScriptAction.Click or ScriptAction.Press or ScriptAction.Move or ScriptAction.Release);
    }

    public bool OwnsPointer { get; }

    /// <summary>The script's pointer, in game pixels from the top-left corner.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool IsFinished => _next >= _events.Count && _pointerSteps.Count == 0;

    /// <summary>
    /// Applies everything due at <paramref name="now"/> (frame-clock seconds) to this frame's
    /// input; capture and quit events are handed to <paramref name="onCommand"/>.
    /// </summary>
    public void Apply(double now, InputState input, float screenHeight, Action<ScriptEvent> onCommand)
    {
        while (_next < _events.Count && _events[_next].At <= now + 1e-9)
        {
            var e = _events[_next++];
            switch (e.Action)
            {
                case ScriptAction.Click:
                    _pointerSteps.Enqueue((true, e.Point));
                    _pointerSteps.Enqueue((false, e.Point));
                    break;
                case ScriptAction.Press:
                    _pointerSteps.Enqueue((true, e.Point));
                    break;
                case ScriptAction.Move:
                    _pointerSteps.Enqueue((_pointerSteps.Count > 0 ? _pointerSteps.Last().Held : PointerHeld, e.Point));
                    break;
                case ScriptAction.Release:
                    _pointerSteps.Enqueue((false, e.Point));
                    break;
                case ScriptAction.Key:
                    // Two presses of one key at the same moment are two presses: the input
                    // holds the second back for the next frame.
                    input.PressKey(e.Key, e.Control, e.Shift);
                    break;
                case ScriptAction.Type:
                    input.Type(e.Text);
                    break;
                default:
                    onCommand(e);
                    break;
            }
        }
        if (_pointerSteps.TryDequeue(out var step))
        {
            PointerHeld = step.Held;
            PointerPosition = step.Point;
        }
        if (OwnsPointer)
        {
            input.PointerPosition = new Vector2(PointerPosition.X, screenHeight - PointerPosition.Y);
            input.SetPointerButton(PointerHeld);
        }
    }
}
