using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The player's on/off settings, each an int flag in the settings store. The only one is the
/// sound switch, which mutes the audio manager as a whole. Beside it, the music and effect
/// volumes, each a percentage in steps of ten, also in the store.
/// </summary>
public sealed class ConfigManager(GameContext context) : Component
{
    public const string CONFIG_SAVE_KEY = "CONFIG_SAVE_KEY";
    public const string BGM_VOLUME_SAVE_KEY = "BGM_VOLUME_SAVE_KEY";
    public const string SE_VOLUME_SAVE_KEY = "SE_VOLUME_SAVE_KEY";

    /// <summary>The volume a fresh installation starts with, and the top of the cycle.</summary>
    public const int MAX_VOLUME = 100;

    /// <summary>One press of a volume button moves this many percent.</summary>
    public const int VOLUME_STEP = 10;

    /// <summary>The two volumes the player sets.</summary>
    public enum VOLUME
    {
        BGM = 0,
        SE = 1,
    }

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

    /// <summary>
    /// The stored volume in percent, 0 to 100 on a step of ten; a fresh installation has 100.
    /// A value edited by hand is brought to the nearest step inside that range.
    /// </summary>
    public int GetVolume(VOLUME type)
    {
        var stored = Settings.GetInt(GetVolumeSaveKey(type), MAX_VOLUME);
        var clamped = Math.Clamp(stored, 0, MAX_VOLUME);
        return (int)Math.Round(clamped / (double)VOLUME_STEP, MidpointRounding.AwayFromZero) * VOLUME_STEP;
    }

    /// <summary>
    /// One step quieter, from silent back to full: 100, 90 … 10, 0, 100. Saves the store and
    /// applies the new volume at once.
    /// </summary>
    public void StepVolume(VOLUME type)
    {
        var now = GetVolume(type);
        var next = now <= 0 ? MAX_VOLUME : now - VOLUME_STEP;
        Settings.SetInt(GetVolumeSaveKey(type), next);
        Settings.Save();
        ApplyVolume(type);
    }

    /// <summary>The stored settings are applied each time the main scene starts.</summary>
    protected override void Start()
    {
        foreach (var type in Enum.GetValues<TYPE>()) OnConfigFlagChange(type);
        foreach (var type in Enum.GetValues<VOLUME>()) ApplyVolume(type);
    }

    private static string GetVolumeSaveKey(VOLUME type) => type == VOLUME.BGM ? BGM_VOLUME_SAVE_KEY : SE_VOLUME_SAVE_KEY;

    private void ApplyVolume(VOLUME type)
    {
        var gain = GetVolume(type) / (float)MAX_VOLUME;
        if (type == VOLUME.BGM) context.AudioManager.BgmVolume = gain;
        else context.AudioManager.SeVolume = gain;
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
