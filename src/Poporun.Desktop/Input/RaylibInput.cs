using System.Numerics;
using Poporun.Desktop.Rendering;
using Poporun.Engine;
using Raylib_cs;
using Key = Poporun.Engine.Key;

namespace Poporun.Desktop.Input;

/// <summary>Reads the window's mouse, touch and keyboard into the engine's input of one frame.</summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] s_keys = BuildKeyTable();

    // Keys whose auto-repeat edits text; the others only count when they go down.
    private static readonly Key[] s_repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private bool _pointerCaptured;
    private bool _wasDown;

    /// <summary>Fills <paramref name="input"/> (already begun for this frame) from the window.</summary>
    public void Poll(InputState input, Letterbox box, bool readPointer)
    {
        if (readPointer) PollPointer(input, box);
        foreach (var (rk, ek) in s_keys)
        {
            if (Raylib.IsKeyPressed(rk)) input.PressKey(ek);
            else if (Array.IndexOf(s_repeating, ek) >= 0 && Raylib.IsKeyPressedRepeat(rk)) input.RepeatKey(ek);
        }
        input.Control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // Characters come already composed by the system's input method, one codepoint at a time.
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            input.Type(cp);
        }
    }

    private void PollPointer(InputState input, Letterbox box)
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var window = Raylib.GetMousePosition();
        if (!down && Raylib.GetTouchPointCount() > 0)
        {
            down = true;
            window = Raylib.GetTouchPosition(0);
        }
        var inside = box.TryMapToGame(window, out var game);
        // A press on a bar is not a press in the game; a drag that started inside stays one
        // until it is released, wherever the pointer goes.
        if (down && !_wasDown) _pointerCaptured = inside;
        if (!down) _pointerCaptured = false;
        _wasDown = down;
        input.PointerPosition = new Vector2(game.X, box.GameHeight - game.Y);
        input.SetPointerButton(down && _pointerCaptured);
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
        };
        for (var i = 0; i < 12; i++) table.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (var i = 0; i < 26; i++) table.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) table.Add((KeyboardKey.Zero + i, Key.D0 + i));
        return [.. table];
    }
}
