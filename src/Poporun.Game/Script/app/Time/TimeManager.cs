using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Owns the pet's birth moment and the moment the running game last refreshed its size, and
/// turns them into elapsed seconds. It caches nothing: every call reads or writes the store.
/// </summary>
public sealed class TimeManager : Component
{
    public string lastSaveDateSaveKey = "lastSaveDate";
    public string firstSaveDateSaveKey = "firstSaveDate";

    private TimeProvider Clock => Runtime.Clock;

    protected override void Start() => _getFirstSaveDateString();

    public void updateLastSaveDateString() => StoredTime.SetNow(Settings, lastSaveDateSaveKey, Clock);

    public void _updateFirstSaveDateString() => StoredTime.SetNow(Settings, firstSaveDateSaveKey, Clock);

    public string _getLastSaveDateString() => StoredTime.GetOrCreate(Settings, lastSaveDateSaveKey, Clock, Log);

    public string _getFirstSaveDateString() => StoredTime.GetOrCreate(Settings, firstSaveDateSaveKey, Clock, Log);

    public string getFirstSaveDateString() => _getFirstSaveDateString();

    public double getPassedSecFromLastSaveDate() => StoredTime.PassedSeconds(Settings, lastSaveDateSaveKey, Clock, Log);

    public double getPassedSecFromFirstSaveDate() => StoredTime.PassedSeconds(Settings, firstSaveDateSaveKey, Clock, Log);

    /// <summary>A new pet: both moments become now.</summary>
    public void reset()
    {
        _updateFirstSaveDateString();
        updateLastSaveDateString();
    }

    /// <summary>Takes a birth moment from another device; a text that does not decode changes nothing.</summary>
    public void forceSetFirstSaveDate(string? text)
    {
        if (!StoredTime.TryDecode(text, Clock, out var local))
        {
            Log.Warning($"forceSetFirstSaveDate: not a timestamp text: \"{text}\"");
            return;
        }
        Log.Info(local.ToString(CultureInfo.InvariantCulture));
        Settings.SetString(firstSaveDateSaveKey, text!);
        Settings.Save();
    }
}
