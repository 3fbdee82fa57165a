using System.Numerics;
using Poporun.Desktop.Rendering;
using Poporun.Engine;

namespace Poporun.Desktop.Input;

/// <summary>
/// Keeps what the window reported between two frames and hands it to the next frame, so that
/// nothing quicker than a frame is lost. The window is looked at many times a frame; each look
/// reports the pointer's button and position as they are then, and the keys and characters
/// that arrived since the last look.
/// </summary>
/// <remarks>
/// A frame takes at most one change of the pointer's button: a press and a release seen within
/// one frame become a press on that frame and a release on the next, each at the point where
/// it happened, the way a slower click reaches the game. Key presses and characters are all
/// passed on, in order.
/// </remarks>
public sealed class InputRecorder
{
    private readonly Queue<(bool Down, Vector2 At)> _changes = new();
    private readonly List<(Key Key, bool Control, bool Shift)> _presses = [];
    private readonly List<Key> _repeats = [];
    private readonly List<int> _chars = [];
    private bool _seenDown;
    private Vector2 _seenAt;
    private bool _givenDown;
    private bool _captured;

    /// <summary>The pointer's button and position (window pixels, top-left origin) as one look found them.</summary>
    public void Pointer(bool down, Vector2 window)
    {
        if (down != _seenDown) _changes.Enqueue((down, window));
        _seenDown = down;
        _seenAt = window;
    }

    public void KeyPressed(Key key, bool control, bool shift) => _presses.Add((key, control, shift));

    public void KeyRepeated(Key key)
    {
        if (!_repeats.Contains(key)) _repeats.Add(key);
    }

    public void Typed(int codepoint) => _chars.Add(codepoint);

    /// <summary>
    /// Fills <paramref name="input"/> (already begun for this frame) with what was recorded
    /// since the last frame. Without <paramref name="readPointer"/> the pointer belongs to
    /// someone else this frame and the window's pointer changes are dropped.
    /// </summary>
    public void Deliver(InputState input, Letterbox box, bool readPointer)
    {
        if (readPointer) DeliverPointer(input, box);
        else
        {
            _changes.Clear();
            _givenDown = _seenDown;
            _captured = false;
        }
        foreach (var (key, control, shift) in _presses) input.PressKey(key, control, shift);
        foreach (var key in _repeats) input.RepeatKey(key);
        foreach (var cp in _chars) input.Type(cp);
        _presses.Clear();
        _repeats.Clear();
        _chars.Clear();
    }

    private void DeliverPointer(InputState input, Letterbox box)
    {
        var (down, at) = _changes.TryDequeue(out var change) ? change : (_givenDown, _seenAt);
        var inside = box.TryMapToGame(at, out var game);
        // A press on a bar is not a press in the game; a drag that started inside stays one
        // until it is released, wherever the pointer goes.
        if (down && !_givenDown) _captured = inside;
        if (!down) _captured = false;
        _givenDown = down;
        input.PointerPosition = new Vector2(game.X, box.GameHeight - game.Y);
        input.SetPointerButton(down && _captured);
    }
}
