using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The game's compact layout for the pet window: the pool, the pet and the banner as always,
/// the day, water and fullness in a thin strip at the top, and no button row. It is shown
/// while the player has the pet window chosen and nothing needs the whole window: during the
/// start's boot check, and while any dialog, panel or ad is open, the normal layout (and the
/// normal window) comes back, and the compact one returns once it is answered. The window
/// itself belongs to the host; this only tells it which layout the game shows.
/// </summary>
public sealed class PetWindowView(GameContext context) : Component
{
    /// <summary>Two presses on the strip this close in time (seconds) are a double-click.</summary>
    public const double DoubleClickSeconds = 0.4;

    /// <summary>How far apart (screen pixels) the two presses of a double-click may land.</summary>
    public const float DoubleClickSlop = 12;

    /// <summary>
    /// How long (seconds) nothing may have needed the whole window before the compact layout
    /// comes back: an answered dialog's callback, the next dialog it opens, the loading overlay
    /// and the advert after it each arrive a frame or a tenth of a second later, and the window
    /// must not change shape between them.
    /// </summary>
    public const double SettleSeconds = 0.3;

    public AppManager? appManager;
    public SceneObject? uiCanvas;
    public SceneObject? texts;
    public SceneObject? buttons;
    public SceneObject? watchEndButton;

    /// <summary>The strip, shown only in the compact layout.</summary>
    public SceneObject? strip;

    /// <summary>The size button in the strip: presses on it are not half of a double-click.</summary>
    public SceneObject? sizeButton;

    /// <summary>Pairs of (the status label the care objects write, its copy in the strip).</summary>
    public readonly List<(Label From, Label To)> copies = [];

    /// <summary>Where a double-click on the strip goes: the button dispatcher, as the menu item does.</summary>
    public Action<string>? press;

    private bool _compact;
    private bool _told;
    private bool _textsWere, _buttonsWere, _watchEndWas;
    private double _lastPressTime = double.NegativeInfinity;
    private double _lastNeededAt = double.NegativeInfinity;
    private Vector2 _lastPressAt;

    /// <summary>True while the compact layout is shown.</summary>
    public bool IsCompact => _compact;

    protected override void Update()
    {
        var mode = context.Services.WindowMode;
        var now = Time.TimeAsDouble;
        if (mode.PetWindowChosen && NeedsWholeWindow()) _lastNeededAt = now;
        var compact = mode.PetWindowChosen && now - _lastNeededAt >= SettleSeconds;
        if (compact != _compact || !_told)
        {
            Apply(compact);
            mode.ShowCompact(compact, StripRect());
            _told = true;
        }
        if (!_compact) return;
        foreach (var (from, to) in copies) to.SetText(from.Chars);
        WatchForDoubleClick();
    }

    private bool NeedsWholeWindow()
    {
        // The start's and the return's boot check open the growth dialog and the notice: the
        // normal window stays until they have run and been answered.
        if (appManager is { state: STATE.NONE or STATE.NEW or STATE.START or STATE.RESUME }) return true;
        if (uiCanvas is { ActiveSelf: false }) return true;
        return Runtime.Ui.AnyModalOpen();
    }

    private void Apply(bool compact)
    {
        if (compact == _compact)
        {
            strip?.SetActive(compact);
            return;
        }
        _compact = compact;
        if (compact)
        {
            _textsWere = texts?.ActiveSelf ?? false;
            _buttonsWere = buttons?.ActiveSelf ?? false;
            _watchEndWas = watchEndButton?.ActiveSelf ?? false;
            texts?.SetActive(false);
            buttons?.SetActive(false);
            watchEndButton?.SetActive(false);
            strip?.SetActive(true);
        }
        else
        {
            strip?.SetActive(false);
            texts?.SetActive(_textsWere);
            buttons?.SetActive(_buttonsWere);
            watchEndButton?.SetActive(_watchEndWas);
        }
    }

    private Rect StripRect() => strip?.GetComponent<RectLayout>()?.ScreenRect ?? default;

    private void WatchForDoubleClick()
    {
        var input = Runtime.Input;
        if (!input.PointerPressed) return;
        var p = input.PointerPosition;
        var topLeft = new Vector2(p.X, Runtime.Device.ScreenHeight - p.Y);
        if (!StripRect().Contains(topLeft)) return;
        if (sizeButton?.GetComponent<RectLayout>() is { } size && size.ScreenRect.Contains(topLeft)) return;
        var now = Time.TimeAsDouble;
        if (now - _lastPressTime <= DoubleClickSeconds && Vector2.Distance(topLeft, _lastPressAt) <= DoubleClickSlop)
        {
            _lastPressTime = double.NegativeInfinity;
            press?.Invoke("pet_window");
            return;
        }
        _lastPressTime = now;
        _lastPressAt = topLeft;
    }
}
