using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// Zooms the window in steps of the game's own size (50 % to 200 %): Ctrl+= and Ctrl+- (and
/// the menu's entries) go one step up or down from the size the window has now, so a window
/// resized by hand steps from where it is; Ctrl+0 goes back to 100 %. A size larger than the
/// monitor's work area is shrunk to fit it, keeping the game's proportions, and a window
/// that grows past the work area's edge is moved back onto it. The step chosen is kept with
/// the rest of the window's memory ("window.json") and taken up again at the next start.
/// </summary>
public sealed class WindowZoom : IWindowZoom
{
    /// <summary>The zoom steps, in percent of the game's size.</summary>
    public static readonly int[] Steps = [50, 75, 100, 125, 150, 175, 200];

    private readonly WindowMemory _memory;
    private readonly Action _save;
    private readonly Log _log;
    private readonly int _gameWidth;
    private readonly int _gameHeight;
    private readonly Func<(int Width, int Height)> _windowSize;
    private readonly Func<(int Width, int Height)> _room;
    private readonly Action<int, int> _resize;

    /// <param name="memory">Where the step is kept; <paramref name="save"/> writes it.</param>
    public WindowZoom(WindowMemory memory, Action save, Log log, int gameWidth, int gameHeight, Func<(int Width, int Height)> windowSize, Func<(int Width, int Height)> room, Action<int, int> resize)
    {
        _memory = memory;
        _save = save;
        _log = log;
        _gameWidth = gameWidth;
        _gameHeight = gameHeight;
        _windowSize = windowSize;
        _room = room;
        _resize = resize;
    }

    /// <summary>A zoom of the raylib window, kept in <paramref name="memory"/>.</summary>
    public static WindowZoom ForWindow(WindowMemory memory, Action save, Log log, int gameWidth, int gameHeight, WindowResize resize) =>
        new(memory, save, log, gameWidth, gameHeight, static () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), WorkArea.Available, (w, h) =>
        {
            resize.To(w, h);
            WorkArea.KeepInside(w, h);
        });

    /// <summary>The step kept in the window's memory; anything else there (a hand-edited file) counts as 100 %.</summary>
    public int Percent => Array.IndexOf(Steps, _memory.ZoomPercent) >= 0 ? _memory.ZoomPercent : 100;

    public void Step(int direction)
    {
        int next;
        if (direction == 0)
        {
            next = 100;
        }
        else
        {
            var (w, h) = _windowSize();
            // The zoom the window shows now: the picture's scale in it, whatever set its size.
            var now = Math.Min(w / (double)_gameWidth, h / (double)_gameHeight) * 100;
            next = direction > 0 ? Array.Find(Steps, s => s > now + 0.5) : Array.FindLast(Steps, s => s < now - 0.5);
            if (next == 0) next = direction > 0 ? Steps[^1] : Steps[0];
        }
        Apply(next);
        _save();
    }

    /// <summary>Sets the window to the zoom kept from the last run (at start, when no size was asked for).</summary>
    public void Restore()
    {
        if (Percent != 100) Apply(Percent);
    }

    /// <summary>The window's size for a zoom of <paramref name="percent"/>, fitted into the room there is.</summary>
    public (int Width, int Height) SizeFor(int percent) => WorkArea.Fit(_gameWidth, _gameHeight, percent, _room());

    private void Apply(int percent)
    {
        _memory.ZoomPercent = percent;
        var (w, h) = SizeFor(percent);
        _resize(w, h);
        _log.Info($"window: zoom {percent} %, {w}x{h}");
    }
}
