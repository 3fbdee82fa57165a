using System.Numerics;
using Poporun.Desktop.Rendering;
using Poporun.Engine;
using Raylib_cs;
using Key = Poporun.Engine.Key;

namespace Poporun.Desktop.Input;

/// <summary>
/// Reads the window's mouse, touch and keyboard into the engine's input of one frame.
/// </summary>
/// <remarks>
/// raylib keeps only the button's state as of its last poll, so a click that starts and ends
/// between two polls leaves nothing behind. The host therefore calls
/// <see cref="PollBetweenFrames"/> every millisecond or so while it waits for the next frame,
/// and each look at the window is recorded (<see cref="InputRecorder"/>) until
/// <see cref="Poll"/> hands it all to the frame. raylib's own "pressed" answers compare with
/// the previous poll, which is no longer the previous frame, so the raw button and key states
/// and raylib's key and character queues are read instead. Those queues are emptied by every
/// poll, whoever makes it (drawing a frame polls too), so they are read before each poll made
/// here as well as after it.
/// </remarks>
public sealed class RaylibInput
{
    private static readonly Key[] s_byRaylibKey = BuildKeyMap();

    // Keys whose auto-repeat edits text; the others only count when they go down.
    private static readonly (KeyboardKey Raylib, Key Engine)[] s_repeating =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
    ];

    private readonly InputRecorder _recorder = new();

    // raylib's repeat marks last until the next poll: read them once per poll.
    private bool _repeatsUnread;

    private bool _resizedSeen;

    /// <summary>
    /// True once a poll has seen the window asked to close. raylib's own answer lasts only
    /// until its next poll, and this class polls many times a frame.
    /// </summary>
    public bool CloseRequested { get; private set; }

    /// <summary>True when the window was resized between the last frame and this one (raylib's answer, too, lasts one poll).</summary>
    public bool WindowResized { get; private set; }

    /// <summary>Looks at the window between frames and keeps what it finds for the next frame.</summary>
    public void PollBetweenFrames()
    {
        // Whatever the last poll (perhaps the one that presented the frame) left in raylib's
        // queues is gone once the next poll starts.
        Look();
        Raylib.PollInputEvents();
        _repeatsUnread = true;
        Look();
    }

    /// <summary>Fills <paramref name="input"/> (already begun for this frame) from the window.</summary>
    public void Poll(InputState input, Letterbox box, bool readPointer)
    {
        Look();
        _recorder.Deliver(input, box, readPointer);
        // The frame itself polls once more when it is presented.
        _repeatsUnread = true;
        WindowResized = _resizedSeen;
        _resizedSeen = false;
    }

    private void Look()
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var window = Raylib.GetMousePosition();
        if (!down && Raylib.GetTouchPointCount() > 0)
        {
            down = true;
            window = Raylib.GetTouchPosition(0);
        }
        _recorder.Pointer(down, window);

        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // The queue holds the modifiers too: Control pressed and let go again since the
            // last look still counts for the keys queued after it.
            switch ((KeyboardKey)k)
            {
                case KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftSuper or KeyboardKey.RightSuper:
                    control = true;
                    continue;
                case KeyboardKey.LeftShift or KeyboardKey.RightShift:
                    shift = true;
                    continue;
            }
            if (k > 0 && k < s_byRaylibKey.Length && s_byRaylibKey[k] != Key.None) _recorder.KeyPressed(s_byRaylibKey[k], control, shift);
        }
        if (_repeatsUnread)
        {
            _repeatsUnread = false;
            foreach (var (rk, ek) in s_repeating)
            {
                if (Raylib.IsKeyPressedRepeat(rk)) _recorder.KeyRepeated(ek);
            }
        }
        // Characters come already composed by the system's input method, one codepoint at a time.
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            _recorder.Typed(cp);
        }
        // Both marks are cleared by the next poll.
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        if (Raylib.IsWindowResized()) _resizedSeen = true;
    }

    private static Key[] BuildKeyMap()
    {
        var table = BuildKeyTable();
        var map = new Key[table.Max(t => (int)t.Item1) + 1];
        foreach (var (rk, ek) in table) map[(int)rk] = ek;
        return map;
    }

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Space, Key.Space),
            // The zoom keys: "=" is "+" without Shift on most layouts; the keypad's work too.
            (KeyboardKey.Equal, Key.Equal),
            (KeyboardKey.KpAdd, Key.Equal),
            (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.KpSubtract, Key.Minus),
            (KeyboardKey.Kp0, Key.D0),
        };
        for (var i = 0; i < 12; i++) table.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (var i = 0; i < 26; i++) table.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) table.Add((KeyboardKey.Zero + i, Key.D0 + i));
        return [.. table];
    }
}
