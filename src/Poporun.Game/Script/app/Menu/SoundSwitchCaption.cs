using Poporun.Engine;

namespace Poporun.Game;

/// <summary>Shows on the sound button whether the sound is on or off.</summary>
public sealed class SoundSwitchCaption : Component
{
    public TextStringReplacer? caption;
    private ConfigManager? _config;
    private bool? _shownMuted;

    protected override void Start() => _config = FindSingle<ConfigManager>();

    protected override void Update()
    {
        if (_config is null || caption is null) return;
        var muted = _config.GetConfigFlag(ConfigManager.TYPE.SOUND);
        if (_shownMuted == muted) return;
        _shownMuted = muted;
        caption.stringKey = muted ? "MENU_SOUND_OFF" : "MENU_SOUND_ON";
        caption.Refresh();
    }
}
