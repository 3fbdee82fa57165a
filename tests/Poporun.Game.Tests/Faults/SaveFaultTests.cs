using Poporun.Engine;

namespace Poporun.Game.Tests.Faults;

/// <summary>
/// The whole game on a settings store whose saves fail, and how often it writes in plain play.
/// Saves are made to fail with a folder where the store's temporary file must go: the write
/// fails on a real file system whoever runs the test.
/// </summary>
public sealed class SaveFaultTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "poporun-save-faults-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _storeLog = new();

    public SaveFaultTests() => Directory.CreateDirectory(_folder);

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

    private JsonFileSettingsStore ReturningPetStore()
    {
        var store = new JsonFileSettingsStore(_folder, new Log(_storeLog));
        FaultGame.StoreReturningPet(store, FaultGame.StartTime.UtcDateTime);
        store.Save();
        return store;
    }

    [Fact]
    public void When_saving_fails_the_player_is_told_once_plays_on_and_the_game_saves_when_it_can()
    {
        var store = ReturningPetStore();
        using var game = new FaultGame(store);
        game.Start();
        Assert.True(game.StepUntil(() => game.State == STATE.NORMAL, 5), $"stuck in {game.State}");
        while (game.Host.Dialogs.Open.Count > 0) game.Host.Dialogs.Answer(true);
        game.Run(1);
        var blocker = Directory.CreateDirectory(store.FilePath + ".tmp");

        // The game goes to the background and back three times: each time the store tries to save.
        for (var i = 0; i < 3; i++)
        {
            game.Runtime.SetPaused(true);
            game.Step();
            game.Runtime.SetPaused(false);
            game.Run(1);
        }

        var strings = game.Context.StringMasterManager;
        var told = Assert.Single(game.Host.Dialogs.Opened, d => d.Title == strings.Get(SaveFailureNotice.TITLE_KEY));
        Assert.Equal("Can't Save", told.Title);
        Assert.Contains("keep playing", told.Message, StringComparison.Ordinal);
        Assert.False(told.TwoButtons);
        Assert.Single(_storeLog.Lines, l => l.StartsWith("settings: save failed", StringComparison.Ordinal));
        game.Host.Dialogs.Answer(true);
        game.Run(1);

        // Play goes on: the pet is fed, and the change waits in the store.
        game.Host.ClickButton("food");
        game.Run(3);
        game.AssertNoCrash();
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.True(store.CannotSave);

        // Room again: the next save writes everything, and no further dialog comes.
        blocker.Delete();
        game.Runtime.SetPaused(true);
        var atSave = store.Snapshot();
        game.Step();
        game.Runtime.SetPaused(false);
        game.Run(1);
        Assert.False(store.CannotSave);
        Assert.Single(game.Host.Dialogs.Opened, d => d.Title == strings.Get(SaveFailureNotice.TITLE_KEY));
        var reopened = new JsonFileSettingsStore(_folder, new Log());
        Assert.Equal(atSave, reopened.Snapshot());
    }

    [Fact]
    public void In_plain_play_the_store_writes_once_a_minute_and_a_feeding_within_five_seconds()
    {
        var store = ReturningPetStore();
        using var game = new FaultGame(store);
        game.Start();
        Assert.True(game.StepUntil(() => game.State == STATE.NORMAL, 5), $"stuck in {game.State}");
        while (game.Host.Dialogs.Open.Count > 0) game.Host.Dialogs.Answer(true);
        var t = 0.0;
        var writes = new List<double>();
        var fullnessChanged = double.NaN;
        void Play(double seconds)
        {
            for (var end = t + seconds; t < end; t += FaultGame.Dt)
            {
                var fullness = store.GetInt("hungryParam");
                game.Step();
                if (store.GetInt("hungryParam") != fullness && double.IsNaN(fullnessChanged)) fullnessChanged = t;
                var before = store.IsDirty;
                store.Tick(t);
                if (before && !store.IsDirty) writes.Add(t);
            }
        }

        // What the start changed is written first; then five minutes of plain play.
        Play(10);
        writes.Clear();
        Play(300);

        Assert.InRange(writes.Count, 4, 5);
        Assert.All(writes.Zip(writes.Skip(1)), p => Assert.True(p.Second - p.First >= 60 - 1e-6, $"written {p.Second - p.First:0.0} s after the last write"));
        Assert.False(store.HasUrgentChange, "something besides the last-save moment changes in plain play");

        // Feeding: the fullness changes when the pet has eaten, and is on disk within five seconds of that.
        writes.Clear();
        fullnessChanged = double.NaN;
        game.Host.ClickButton("food");
        Play(30);
        Assert.False(double.IsNaN(fullnessChanged), "the pet did not eat");
        Assert.Contains(writes, w => w >= fullnessChanged && w - fullnessChanged <= 5);
        Assert.Equal(store.GetInt("hungryParam"), new JsonFileSettingsStore(_folder, new Log()).GetInt("hungryParam"));
        game.AssertNoCrash();
    }
}
