using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The player's on/off settings, each an int flag in the settings store. The only one is the
/// sound switch, which mutes the audio manager as a whole.
/// </summary>
public sealed class ConfigManager(GameContext context) : Component
{
    public const string CONFIG_SAVE_KEY = "CONFIG_SAVE_KEY";

    /// <summary>The on/off settings; a setting's key is <see cref="CONFIG_SAVE_KEY"/> followed by its name.</summary>
    public enum TYPE
    {
        SOUND = 0,
    }

    /// <summary>True when the setting is stored as 1 (for the sound switch: muted).</summary>
    public bool GetConfigFlag(TYPE type) => Settings.GetInt(GetConfigSaveKey(type), 0) == 1;

    /// <summary>Flips the setting, saves the store and applies the new value at once.</summary>
    public void ToggleConfigFlag(TYPE type)
    {
        var key = GetConfigSaveKey(type);
        // Anything but 1 counts as off, so an unexpected stored value turns into 1.
        Settings.SetInt(key, Settings.GetInt(key, 0) == 1 ? 0 : 1);
        Settings.Save();
        OnConfigFlagChange(type);
    }

    /// <summary>The stored settings are applied each time the main scene starts.</summary>
    protected override void Start()
    {
        foreach (var type in Enum.GetValues<TYPE>()) OnConfigFlagChange(type);
    }

    private static string GetConfigSaveKey(TYPE type) => CONFIG_SAVE_KEY + type.ToString();

    private void OnConfigFlagChange(TYPE type)
    {
        if (type != TYPE.SOUND) return;
        var audio = context.AudioManager;
        if (Settings.GetInt(GetConfigSaveKey(type), 0) == 1)
        {
            audio.MuteMode = true;
            audio.StopBgmImmediately();
        }
        else
        {
            // Music stopped by muting stays silent until the next track is asked for.
            audio.MuteMode = false;
        }
    }
}
