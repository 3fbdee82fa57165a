using System.Text;
using System.Text.Json.Nodes;
using Poporun.Engine;

namespace Poporun.Game.Tests.Faults;

/// <summary>
/// A settings file that the game did not write the way it writes one: values of the wrong kind,
/// strings far too long, bytes that are no JSON at all. The game starts on whatever the store
/// could keep, says in the log what it dropped, and reaches normal play.
/// </summary>
public sealed class SettingsFileFaultTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "poporun-faults-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _storeLog = new();

    public SettingsFileFaultTests() => Directory.CreateDirectory(_folder);

    private string MainFile => Path.Combine(_folder, JsonFileSettingsStore.FileName);

    /// <summary>A returning pet's file as the game writes it, with the given members changed.</summary>
    private static string ReturningPetJson(Action<JsonObject> change)
    {
        var store = new MemorySettingsStore();
        FaultGame.StoreReturningPet(store, FaultGame.StartTime.UtcDateTime);
        var json = new JsonObject();
        foreach (var (key, value) in store.Snapshot())
        {
            json[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
        }
        change(json);
        return json.ToJsonString();
    }

    private static byte[] Garbage(int length, uint seed)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            bytes[i] = (byte)seed;
        }
        return bytes;
    }

    public static TheoryData<string, byte[], bool, string> Files => new()
    {
        // name, file bytes, whether a fresh pet is made (with its tutorial), a fragment the log must hold
        {
            "ints held as strings",
            Encoding.UTF8.GetBytes(ReturningPetJson(j =>
            {
                j["hungryParam"] = "lots";
                j["firstBootFlag"] = "yes";
            })),
            // The boot counts as a first one, but the pet itself (its kind, its name) is still there.
            false,
            "\"firstBootFlag\" holds a string"
        },
        {
            "timestamps that are no timestamps",
            Encoding.UTF8.GetBytes(ReturningPetJson(j =>
            {
                j["lastSaveDate"] = "yesterday";
                j["firstSaveDate"] = 5;
                j["lastWaterChangeDate"] = "-";
                j["lastHungryParamUpdateDate"] = "99999999999999999999999";
            })),
            false,
            "\"lastSaveDate\" holds no timestamp text"
        },
        {
            "a name of a megabyte",
            Encoding.UTF8.GetBytes(ReturningPetJson(j => j["playerName"] = new string('n', 1024 * 1024))),
            false,
            "ignored \"playerName\""
        },
        {
            "a number no int holds",
            Encoding.UTF8.GetBytes(ReturningPetJson(j => j["hungryParam"] = JsonValue.Create(1e40))),
            false,
            "ignored \"hungryParam\""
        },
        { "garbage bytes", Garbage(4096, 0x9E3779B9), true, "settings.json could not be read" },
        { "a file cut off inside a string", Encoding.UTF8.GetBytes(ReturningPetJson(_ => { })[..60]), true, "settings.json could not be read" },
        { "an array, not an object", "[1,2,3]"u8.ToArray(), true, "not a JSON object" },
        { "an empty file", [], true, "settings.json could not be read" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_game_starts_on_what_could_be_kept_and_reaches_normal_play(string name, byte[] file, bool freshPet, string logged)
    {
        File.WriteAllBytes(MainFile, file);
        var store = new JsonFileSettingsStore(_folder, new Log(_storeLog));
        using var game = new FaultGame(store);
        game.Host.Runtime.Log.AddSink(_storeLog);

        game.Start();
        Assert.True(game.StepUntil(() => game.State == STATE.NORMAL, 5), $"{name}: the game is stuck in {game.State}");
        game.Run(2);

        game.AssertNoCrash();
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.True(_storeLog.Contains(logged), $"{name}: no log line with {logged}:\n" + string.Join("\n", _storeLog.Lines));
        // A fresh pet starts with the tutorial; a returning one is greeted with its growth.
        var tutorial = game.Context.StringMasterManager.Get("TUTO_INIT_TITLE", game.Context.StringMasterManager.Get("DEFAULT_NAME"));
        Assert.Equal(freshPet, game.Host.Dialogs.Opened.Any(d => d.Title == tutorial));
        Assert.Matches(@"^Day -?\d+$", game.TextOf("DayText"));
        Assert.Matches(@"^\d+%$", game.TextOf("WaterText"));
        Assert.Matches(@"^\d+%$", game.TextOf("FoodText"));
        Assert.True(game.Settings.GetString("playerName").Length <= JsonFileSettingsStore.MaxStringLength);

        // What the game saves from here reads back whole, with nothing more set aside.
        game.Settings.Save();
        var aside = Directory.GetFiles(_folder, "*.bad*").Length;
        var again = new JsonFileSettingsStore(_folder, new Log(_storeLog));
        Assert.Equal(aside, Directory.GetFiles(_folder, "*.bad*").Length);
        Assert.Equal(1, again.GetInt("firstBootFlag"));
        Assert.True(StoredTime.TryDecode(again.GetString("lastSaveDate"), game.Host.Clock, out _));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder is harmless.
        }
    }
}
