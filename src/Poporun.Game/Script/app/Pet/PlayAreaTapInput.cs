using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Hands presses on the pool to the pet. A press that lands on the interface (a button, a
/// panel, an open dialog) belongs to the interface, and one outside the main camera's view
/// (a letterbox bar, the banner strip) is not on the pool either.
/// </summary>
public sealed class PlayAreaTapInput : Component
{
    /// <summary>The pet that gets the taps.</summary>
    public Player? player;

    protected override void Update()
    {
        var input = Input;
        if (!input.PointerPressed || Runtime.Ui.PointerOverUi) return;
        if (Camera.Main(Runtime) is { } camera && !camera.PixelRect.Contains(input.PointerPosition)) return;
        player?.OnUserTap();
    }
}
