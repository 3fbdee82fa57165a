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

/// <summary>Shows a volume on its button: the caption's "[p1]" is the percentage.</summary>
public sealed class VolumeCaption : Component
{
    public TextStringReplacer? caption;

    /// <summary>Holds the volumes.</summary>
    public ConfigManager? configManager;

    public ConfigManager.VOLUME type;

    private int _shown = -1;
    private readonly List<string> _args = [""];

    protected override void Update()
    {
        if (configManager is null || caption is null) return;
        var volume = configManager.GetVolume(type);
        if (_shown == volume) return;
        _shown = volume;
        _args[0] = volume.ToString(System.Globalization.CultureInfo.InvariantCulture);
        caption.replaceArgs = _args;
        caption.Refresh();
    }
}
