using System.Numerics;

namespace Poporun.Engine;

/// <summary>Keys the game reacts to. Letters and digits are for shortcuts; the rest edit text and answer dialogs.</summary>
public enum Key
{
    None,
    Enter,
    Escape,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Tab,
    Space,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    /// <summary>The "=" / "+" key (the keypad's "+" too).</summary>
    Equal,
    /// <summary>The "-" key (the keypad's "-" too).</summary>
    Minus,
}

/// <summary>
/// The input of one frame, filled by the host before the frame runs. Screen positions are in
/// pixels from the lower-left corner of the window, y up.
/// </summary>
/// <remarks>
/// Key presses keep their order and their number: a frame sees each key at most once, so a
/// second press of the same key (two quick taps, or a script pressing it twice at one moment)
/// waits for the next frame instead of merging into the first. A press that waits holds back
/// the presses behind it, and a press made with other modifiers than the frame's presses waits
/// too, so that <see cref="Control"/> and <see cref="Shift"/> belong to every press of the frame.
/// </remarks>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _repeated = [];
    private readonly Queue<KeyPress> _waiting = new();
    private readonly System.Text.StringBuilder _typed = new();
    private bool _control;
    private bool _shift;
    // The modifiers held with this frame's presses.
    private bool _pressControl;
    private bool _pressShift;

    /// <summary>The pointer's position in screen pixels (lower-left origin).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the primary pointer button is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>True on the frame the primary button went down.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True on the frame the primary button was released.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>True when Control (or Command) was held with this frame's key presses, or is set held for the frame.</summary>
    public bool Control
    {
        get => _control || _pressControl;
        set => _control = value;
    }

    /// <summary>True when Shift was held with this frame's key presses, or is set held for the frame.</summary>
    public bool Shift
    {
        get => _shift || _pressShift;
        set => _shift = value;
    }

    /// <summary>Text typed in this frame (already composed by the system's input method).</summary>
    public string TypedText => _typed.ToString();

    public bool HasTypedText => _typed.Length > 0;

    /// <summary>True on the frame the key went down.</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);

    /// <summary>True on the frame the key went down or auto-repeated (for editing keys).</summary>
    public bool WasPressedOrRepeated(Key key) => _pressed.Contains(key) || _repeated.Contains(key);

    /// <summary>Consumes a key press so that nothing later in the frame reacts to it as well.</summary>
    public bool Consume(Key key) => _pressed.Remove(key) | _repeated.Remove(key);

    public void ClearTypedText() => _typed.Clear();

    // Host side: what happened since the last frame.

    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        _pressed.Clear();
        _repeated.Clear();
        _typed.Clear();
        _pressControl = false;
        _pressShift = false;
        while (_waiting.TryPeek(out var next) && Fits(next))
        {
            Take(_waiting.Dequeue());
        }
    }

    public void SetPointerButton(bool held)
    {
        if (held && !PointerHeld) PointerPressed = true;
        if (!held && PointerHeld) PointerReleased = true;
        PointerHeld = held;
    }

    /// <summary>A key went down, with the modifiers held at that moment.</summary>
    public void PressKey(Key key, bool control = false, bool shift = false)
    {
        var press = new KeyPress(key, control, shift);
        if (_waiting.Count == 0 && Fits(press)) Take(press);
        else _waiting.Enqueue(press);
    }

    public void RepeatKey(Key key) => _repeated.Add(key);

    public void Type(string text) => _typed.Append(text);

    public void Type(int codepoint)
    {
        if (codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(codepoint));
    }

    private bool Fits(KeyPress press) =>
        !_pressed.Contains(press.Key) && (_pressed.Count == 0 || (press.Control == _pressControl && press.Shift == _pressShift));

    private void Take(KeyPress press)
    {
        _pressed.Add(press.Key);
        _pressControl = press.Control;
        _pressShift = press.Shift;
    }

    private readonly record struct KeyPress(Key Key, bool Control, bool Shift);
}
