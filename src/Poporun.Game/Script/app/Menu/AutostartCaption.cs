using Poporun.Engine;

namespace Poporun.Game;

/// <summary>Shows on the autostart button whether the game starts with the desktop session.</summary>
public sealed class AutostartCaption : Component
{
    public TextStringReplacer? caption;

    private bool? _shownOn;

    protected override void Update()
    {
        if (caption is null) return;
        var on = Services.Get<ISessionAutostart>()?.IsEnabled ?? false;
        if (_shownOn == on) return;
        _shownOn = on;
        caption.stringKey = on ? "MENU_AUTOSTART_ON" : "MENU_AUTOSTART_OFF";
        caption.Refresh();
    }
}
