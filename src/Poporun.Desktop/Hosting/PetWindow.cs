using System.Numerics;
using Poporun.Desktop.Input;
using Poporun.Desktop.Rendering;
using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// The window's two shapes. The normal window is decorated and resizable; the pet window is
/// borderless, stays above other windows, has one of the offered sizes of 270×480 (the game
/// keeps 9:16 inside it) and is dragged by the game's strip at its top. The game says which
/// layout it shows (<see cref="ShowCompact"/>); the window changes shape at the start of the
/// next frame, so a frame is never shown in a window of the other shape. Both shapes'
/// positions and sizes and the player's choice are kept in <see cref="WindowMemory"/>.
/// </summary>
public sealed class PetWindow : IWindowMode
{
    public const int BaseWidth = 270;
    public const int BaseHeight = 480;

    private const ConfigFlags PetFlags = ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow;

    private readonly WindowMemory _memory;
    private readonly string _dataDir;
    private readonly Log _log;
    private readonly WindowResize _sizer;
    private bool _wanted;
    private bool _shown;
    private bool _resize;
    private Rect _dragArea;
    private bool _mouseWasDown;
    private bool _dragging;
    private Vector2 _grabGlobal;
    private Vector2 _grabWindow;

    public PetWindow(WindowMemory memory, string dataDir, Log log, bool startInPetWindow, WindowResize resize)
    {
        _memory = memory;
        _dataDir = dataDir;
        _log = log;
        _sizer = resize;
        if (startInPetWindow) _memory.Mode = WindowMemory.PetMode;
    }

    public bool PetWindowChosen => _memory.PetChosen;

    /// <summary>What is kept of the window (its zoom too); <see cref="Save"/> writes it.</summary>
    public WindowMemory Memory => _memory;

    /// <summary>Writes the window's memory now (after a change of the zoom, for example).</summary>
    public void Save() => _memory.Save(_dataDir, _log);

    public int PetWindowSizePercent => _memory.PetSizePercent;

    /// <summary>True while the window has the pet window's shape.</summary>
    public bool IsPetShape => _shown;

    public (int Width, int Height) PetSize => (BaseWidth * _memory.PetSizePercent / 100, BaseHeight * _memory.PetSizePercent / 100);

    public void TogglePetWindow()
    {
        _memory.Mode = PetWindowChosen ? WindowMemory.NormalMode : WindowMemory.PetMode;
        _log.Info($"window: {_memory.Mode} window chosen");
        _memory.Save(_dataDir, _log);
    }

    public void StepPetWindowSize()
    {
        _memory.PetSizePercent = PlainWindowMode.NextSize(_memory.PetSizePercent);
        _log.Info($"window: pet window size {_memory.PetSizePercent}%");
        _resize = true;
        _memory.Save(_dataDir, _log);
    }

    public void ShowCompact(bool compact, Rect dragArea)
    {
        _wanted = compact;
        _dragArea = dragArea;
    }

    /// <summary>Opens the normal window where it was last time (on a monitor that is there now).</summary>
    public void PlaceAtStart()
    {
        if (_memory.X is not { } x || _memory.Y is not { } y) return;
        var (px, py) = WindowPlacement.OnScreen(x, y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Monitors());
        if ((px, py) != (x, y)) _log.Info($"window: the saved position ({x}, {y}) is on no monitor, placed at ({px}, {py})");
        Raylib.SetWindowPosition(px, py);
    }

    /// <summary>Gives the window the shape the game's layout asks for; at the start of a frame.</summary>
    public void Apply()
    {
        if (_wanted && !_shown) Enter();
        else if (!_wanted && _shown) Leave();
        else if (_shown && _resize)
        {
            var (w, h) = PetSize;
            _sizer.To(w, h);
            _log.Info($"window: pet window {w}x{h}");
        }
        _resize = false;
    }

    /// <summary>Moves the pet window while the pointer, pressed on the strip, is held.</summary>
    public void Drag(Letterbox box)
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !_mouseWasDown)
        {
            _dragging = _shown && box.TryMapToGame(Raylib.GetMousePosition(), out var game) && _dragArea.Contains(game);
            _grabWindow = Raylib.GetWindowPosition();
            _grabGlobal = GlobalPointer(_grabWindow);
        }
        else if (down && _dragging)
        {
            var global = GlobalPointer(Raylib.GetWindowPosition());
            if (global != _grabGlobal)
            {
                var to = _grabWindow + (global - _grabGlobal);
                Raylib.SetWindowPosition((int)MathF.Round(to.X), (int)MathF.Round(to.Y));
            }
        }
        if (!down) _dragging = false;
        _mouseWasDown = down;
    }

    /// <summary>
    /// The pointer on the screen: from the X server where there is one; else the window's
    /// place plus raylib's pointer in it, which is right once the window has stopped moving.
    /// </summary>
    private static Vector2 GlobalPointer(Vector2 window) => ScreenPointer.Query() is { } p ? p.At : window + Raylib.GetMousePosition();

    /// <summary>Keeps where the window is now, for the next start (on quitting).</summary>
    public void Remember()
    {
        var at = Raylib.GetWindowPosition();
        if (_shown)
        {
            (_memory.PetX, _memory.PetY) = ((int)at.X, (int)at.Y);
        }
        else
        {
            (_memory.X, _memory.Y) = ((int)at.X, (int)at.Y);
            (_memory.Width, _memory.Height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        _memory.Save(_dataDir, _log);
    }

    private void Enter()
    {
        var at = Raylib.GetWindowPosition();
        (_memory.X, _memory.Y) = ((int)at.X, (int)at.Y);
        (_memory.Width, _memory.Height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var (w, h) = PetSize;
        // Beside the normal window's top-right corner the first time, where it was since.
        var x = _memory.PetX ?? _memory.X.Value + _memory.Width - w;
        var y = _memory.PetY ?? _memory.Y.Value;
        (x, y) = WindowPlacement.OnScreen(x, y, w, h, Monitors());
        Raylib.SetWindowState(PetFlags);
        _sizer.To(w, h);
        Raylib.SetWindowPosition(x, y);
        _shown = true;
        _dragging = false;
        _log.Info($"window: pet window {w}x{h} at ({x}, {y})");
        _memory.Save(_dataDir, _log);
    }

    private void Leave()
    {
        var at = Raylib.GetWindowPosition();
        (_memory.PetX, _memory.PetY) = ((int)at.X, (int)at.Y);
        Raylib.ClearWindowState(PetFlags);
        var (w, h) = (_memory.Width, _memory.Height);
        var (x, y) = WindowPlacement.OnScreen(_memory.X ?? 0, _memory.Y ?? 0, w, h, Monitors());
        _sizer.To(w, h);
        Raylib.SetWindowPosition(x, y);
        _shown = false;
        _dragging = false;
        _log.Info($"window: normal window {w}x{h} at ({x}, {y})");
        _memory.Save(_dataDir, _log);
    }

    private static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        var count = Raylib.GetMonitorCount();
        for (var i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
