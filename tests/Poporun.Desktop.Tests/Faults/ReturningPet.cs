using Poporun.Engine;
using Poporun.Game;

namespace Poporun.Desktop.Tests.Faults;

/// <summary>The pet the fault tests start from: one that already lives, so the game goes straight into play.</summary>
internal static class ReturningPet
{
    /// <summary>Decodes stored moments as UTC, whatever the machine's zone.</summary>
    public static TimeProvider Utc { get; } = new UtcClock();

    /// <summary>A returning pet called Mimi, saved the way the game saves (the file and its last good copy).</summary>
    public static void Seed(string data)
    {
        var now = TimeProvider.System.GetUtcNow().UtcDateTime;
        var seed = new JsonFileSettingsStore(data, new Log());
        seed.SetString(StringMasterManager.LANG_NAME_SAVE_KEY, "en");
        seed.SetInt("firstBootFlag", 1);
        seed.SetInt("playerType", 1);
        seed.SetString("playerName", "Mimi");
        seed.SetString("firstSaveDate", StoredTime.Encode(now.AddDays(-1)));
        seed.SetString("lastSaveDate", StoredTime.Encode(now.AddHours(-1)));
        seed.SetString("lastWaterChangeDate", StoredTime.Encode(now.AddHours(-1)));
        seed.SetInt("hungryParam", 90);
        seed.SetString("lastHungryParamUpdateDate", StoredTime.Encode(now));
        seed.Save();
    }

    private sealed class UtcClock : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
