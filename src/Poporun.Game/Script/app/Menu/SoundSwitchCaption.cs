using Poporun.Engine;

namespace Poporun.Game;

/// <summary>Shows on the sound button whether the sound is on or off.</summary>
public sealed class SoundSwitchCaption : Component
{
    public TextStringReplacer? caption;

    /// <summary>Holds the sound switch.</summary>
    public ConfigManager? configManager;

    private bool? _shownMuted;

    protected override void Update()
    {
        if (configManager is null || caption is null) return;
        var muted = configManager.GetConfigFlag(ConfigManager.TYPE.SOUND);
        if (_shownMuted == muted) return;
        _shownMuted = muted;
        caption.stringKey = muted ? "MENU_SOUND_OFF" : "MENU_SOUND_ON";
        caption.Refresh();
    }
}
