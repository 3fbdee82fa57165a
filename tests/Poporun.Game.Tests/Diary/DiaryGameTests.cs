/*
 * Plays the main scene against a temporary data folder and checks the rows that the diary leaves
 * in its SQLite file. The usual path is to build a game with Game(), drive it with clicks, answers
 * and clock jumps, call Settle, and read the file through HistoryFile's own connection. Settle has
 * to come before a read, because the diary hands its writes to a queue and a row may still be on
 * its way. Games built within one test share the folder, so a restart finds the existing diary.
 * BlockedStore replaces the file where a test needs writes that hang.
 */
using System.Numerics;
using Poporun.Engine;
using Poporun.Game.Tests.Core;

namespace Poporun.Game.Tests.Diary;

/// <summary>The diary kept by the real main scene on the headless host, read back from its file on disk.</summary>
public sealed class DiaryGameTests : IDisposable
{
    /// <summary>
    /// Seconds in a day, the unit of the ages in SavedGame and of AdvanceClock.
    /// </summary>
    private const double Day = 86400;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's diary.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("poporun-diary-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using locals have already disposed the
    /// game that worked in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private GameFixture Game(SavedGame? save = null, DateTimeOffset? start = null, MemorySettingsStore? settings = null, IHistoryStore? history = null) =>
        new(save, startTime: start, settings: settings, dataFolder: _folder, history: history, offline: true);

    /// <summary>
    /// WaitIdle reports a timeout by returning false, so the assertion turns a stuck queue into a
    /// failure with a message. It runs no frames: whatever the scene has yet to notice must be
    /// given frames before this call.
    /// </summary>
    private static void Settle(GameFixture game) => Assert.True(game.Context.Diary.Queue!.WaitIdle(TimeSpan.FromSeconds(20)), "the diary's writes did not finish");

    private static List<string> EventsAfterBirth(string folder) => [.. HistoryFile.Events(folder).Where(e => !e.StartsWith(HistoryKinds.Birth, StringComparison.Ordinal))];

    [Fact]
    public void A_returning_pet_the_diary_has_not_met_begins_as_first_seen_with_todays_row()
    {
        // With no time elapsed since the last change of either value, the row must show them
        // undiminished: fullness 80 and water 100.
        using var game = Game(new SavedGame { Fullness = 80, SinceFullness = 0, SinceWaterChange = 0 });
        game.StartNormal();
        Settle(game);

        Assert.Equal([(HistoryKinds.FirstSeen, null, "Mimi")], HistoryFile.Lives(_folder));
        Assert.Equal(["birth:first_seen"], HistoryFile.Events(_folder));
        var row = Assert.Single(HistoryFile.Days(_folder));
        // The row's day is the count of days that DateOnly.DayNumber gives, taken from the game's
        // local date and not from UTC.
        Assert.Equal(DateOnly.FromDateTime(game.LocalNow).DayNumber, row.Day);
        Assert.Equal((80, 100), (row.Fullness, row.Water));
    }

    [Fact]
    public void Feeding_adds_a_feed_row_when_the_pet_eats_the_pellet()
    {
        using var game = Game(new SavedGame { Fullness = 50 });
        game.StartNormal();
        game.AnswerNow(true);

        game.FeedOnePellet();
        Settle(game);

        Assert.Equal([HistoryKinds.Feed], EventsAfterBirth(_folder));
        // The pet starts at 50 and the row holds 60, so the number is the fullness after the meal,
        // not the size of the meal.
        Assert.Equal([60.0], HistoryFile.Query(_folder, "SELECT number FROM events WHERE kind='feed'", r => r.GetDouble(0)));
    }

    [Fact]
    public void A_water_change_adds_its_row_and_todays_lowest_water_stays()
    {
        // The water is already low when the game starts. A day row that simply took the latest
        // value would show more than this after the change, so the test can tell a minimum from a
        // last reading.
        using var game = Game(new SavedGame { SinceWaterChange = 3 * Day });
        game.StartNormal();
        game.AnswerNow(true);

        game.Click("water");
        Assert.True(game.Host.RunUntil(() => game.Dialogs.Open.Count == 1, 4, GameFixture.Dt));
        game.Run(2);
        Settle(game);

        Assert.Equal([HistoryKinds.Water], EventsAfterBirth(_folder));
        // Three days since the change: 100 - trunc(259200 / 6048) = 58, the lowest of the day.
        Assert.Equal(58, Assert.Single(HistoryFile.Days(_folder)).Water);
    }

    [Fact]
    public void A_rename_through_the_name_panel_adds_its_row_with_the_new_name()
    {
        using var game = Game(new SavedGame());
        game.StartNormal();
        game.AnswerNow(true);

        game.OpenMenu();
        game.Click("name");
        game.Step();
        var panel = game.Runtime.FindSingle<NameInputPanel>()!;
        panel.inputField!.Text = "Popo";
        game.Click("ok");
        game.Step();
        Settle(game);

        Assert.Equal(["rename:Popo"], EventsAfterBirth(_folder));
        // The event alone is not enough: the name in the life's own row has to follow the rename
        // too.
        Assert.Equal("Popo", HistoryFile.Lives(_folder).Single().Name);
    }

    [Fact]
    public void A_pool_move_adds_its_row_with_the_new_level()
    {
        using var game = Game(new SavedGame { Age = 366 * Day });
        game.StartNormal();
        game.AnswerNow(true);
        game.Run(0.6);

        game.Click("pool");
        game.AnswerNow(true);
        Assert.True(game.Host.RunUntil(() => game.State == STATE.NORMAL, 4, GameFixture.Dt));
        Settle(game);

        Assert.Equal([HistoryKinds.Pool], EventsAfterBirth(_folder));
        Assert.Equal([1.0], HistoryFile.Query(_folder, "SELECT number FROM events WHERE kind='pool'", r => r.GetDouble(0)));
    }

    [Fact]
    public void The_forgiven_death_is_recorded_and_the_life_goes_on()
    {
        // Water loses a unit every 6048 s and so is empty after 604800 s, which is seven days.
        // Eight days puts the pet a day past that point.
        using var game = Game(new SavedGame { SinceWaterChange = 8 * Day });
        game.StartNormal();
        Settle(game);

        Assert.Equal([HistoryKinds.ForgivenDeath], EventsAfterBirth(_folder));
        // A null end kind means the life is still open.
        Assert.Null(HistoryFile.Lives(_folder).Single().EndKind);
        // The day the pet died in its dirty water shows 0.
        Assert.Equal(0, HistoryFile.Days(_folder).Single().Water);
    }

    [Fact]
    public void A_death_that_is_not_forgiven_ends_the_life_and_the_next_pet_begins_after_a_reset()
    {
        // DeathUsed makes the difference from the forgiven death above: the same eight days now
        // end the life. The name lets the ended life be told from the next one.
        using var game = Game(new SavedGame { SinceWaterChange = 8 * Day, DeathUsed = true, Name = "Old" });
        game.Start();
        Assert.True(game.Host.RunUntil(() => game.State == STATE.CANT_UPDATE_WAITING, 2, GameFixture.Dt));
        game.AnswerNow(true);
        // Both conditions are needed: a pet object of a non-zero type has to exist, and the game
        // has to be back in NORMAL.
        Assert.True(game.Host.RunUntil(() => game.Runtime.FindSingle<Player>() is { } pet && pet.GetPlayerType() != 0 && game.State == STATE.NORMAL, 5, GameFixture.Dt), "no new pet");
        // Gives the scene time to report the new pet to the diary, since Settle only waits for the
        // queue.
        game.Run(1.5);
        Settle(game);

        // A final death leaves two rows, the death itself and then the end of the life, before the
        // next birth.
        Assert.Equal(["birth:first_seen", HistoryKinds.Death, "end:died", "birth:reset"], HistoryFile.Events(_folder));
        var lives = HistoryFile.Lives(_folder);
        Assert.Equal(2, lives.Count);
        Assert.Equal((HistoryKinds.FirstSeen, HistoryKinds.EndDied, "Old"), lives[0]);
        Assert.Equal(HistoryKinds.BornAfterReset, lives[1].StartKind);
        Assert.Null(lives[1].EndKind);
    }

    [Fact]
    public void A_new_installation_begins_a_new_life_and_starting_over_ends_it_and_begins_the_next()
    {
        using var game = Game(SavedGame.Fresh);
        game.Start();
        Assert.True(game.Host.RunUntil(() => game.State == STATE.NORMAL, 2, GameFixture.Dt));
        while (game.Dialogs.Open.Count > 0) game.AnswerNow(true);
        game.Run(1.5);
        Settle(game);
        Assert.Equal([(HistoryKinds.BornNew, null, game.Strings.Get("DEFAULT_NAME"))], HistoryFile.Lives(_folder));

        game.Buttons.OnButtonInput("reset");
        game.AnswerNow(true);
        Assert.True(game.Host.RunUntil(() => game.Runtime.FindSingle<Player>() is { } pet && pet.GetPlayerType() != 0 && game.State == STATE.NORMAL, 5, GameFixture.Dt), "no new pet");
        game.Run(1.5);
        Settle(game);

        // The default name given at birth is no rename.
        Assert.Equal(["birth:new", "end:reset", "birth:reset"], HistoryFile.Events(_folder));
        var lives = HistoryFile.Lives(_folder);
        Assert.Equal([HistoryKinds.BornNew, HistoryKinds.BornAfterReset], lives.Select(l => l.StartKind));
        Assert.Equal([HistoryKinds.EndReset, null], lives.Select(l => l.EndKind));
    }

    [Fact]
    public void A_restart_after_three_closed_days_adds_the_three_day_rows_the_stored_values_give()
    {
        var start = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        // Passed to both games, this store carries the pet from the first run to the second, as
        // the folder carries the diary.
        var settings = new MemorySettingsStore();
        // The block disposes the first game before the second one opens the same diary.
        using (var first = Game(new SavedGame { Age = 3600, Fullness = 100, SinceFullness = 0, SinceWaterChange = 0 }, start, settings))
        {
            first.StartNormal();
            first.AnswerNow(true);
            first.Run(2);
            first.Runtime.Shutdown();
        }
        Assert.Single(HistoryFile.Days(_folder));

        using var second = Game(SavedGame.Fresh, start.AddDays(3), settings);
        second.Start();
        Settle(second);

        // Seconds from noon to each reading are 43200, 129600, 216000 and 259200. The first gives
        // 100 - trunc(43200 / 3456) = 88 for fullness and 100 - trunc(43200 / 6048) = 93 for
        // water; the last gives 100 - 75 = 25 and 100 - 42 = 58.
        var days = HistoryFile.Days(_folder);
        var first1 = DateOnly.FromDateTime(start.UtcDateTime).DayNumber;
        Assert.Equal([first1, first1 + 1, first1 + 2, first1 + 3], days.Select(d => d.Day));
        // Fullness loses a unit every 3456 s and water every 6048 s from 12:00 on the first day;
        // each closed day ends with its lowest values, the day of the restart has them at 12:00.
        Assert.Equal([(88, 93), (63, 79), (38, 65), (25, 58)], days.Select(d => (d.Fullness, d.Water)));
        // The size at each day's end, counted from the birth an hour before the first run.
        double[] hours = [13, 37, 61, 73];
        for (var i = 0; i < 4; i++)
        {
            // Size grows in a straight line from 1 at birth by 5.5 over 365 days. At the first
            // midnight the pet is 1 + 12 = 13 hours old, which gives 13 / 24 * 5.5 / 365 + 1,
            // about 1.00816. Six decimals leave room for the single-precision slope.
            var expected = hours[i] * 3600 / Day * ((6.5f - 1f) / 365f) + 1;
            Assert.Equal(expected, days[i].Size, 6);
        }
    }

    /// <summary>
    /// Rows follow calendar dates, not spans of 24 hours. From 09:00, 0.7 of a day is 16 h 48 min
    /// and ends at 01:48 on the next date, hence two rows; two full days touch three dates.
    /// </summary>
    [Theory]
    // Minimised over two nights; left open while the machine slept over two nights; open past one midnight.
    [InlineData(true, 2 * Day, 3)]
    [InlineData(false, 2 * Day, 3)]
    [InlineData(false, 0.7 * Day, 2)]
    public void Days_that_pass_while_the_game_is_minimised_or_the_machine_sleeps_get_their_rows(bool minimised, double away, int rows)
    {
        // 09:00 on the first day; fullness loses a unit every 3456 s from then.
        using var game = Game(new SavedGame { Fullness = 100, SinceFullness = 0, SinceWaterChange = 0 });
        game.StartNormal();
        game.AnswerNow(true);
        game.Run(1.5);

        // The minimised game stays paused over the clock jump and is resumed after it. In the
        // other cases no pause or resume tells the scene that time has passed, so the ordinary
        // frames below must notice the new date.
        if (minimised) game.Background(andReturn: false);
        game.AdvanceClock(away);
        if (minimised) game.Runtime.SetPaused(false);
        game.Run(2);
        Settle(game);

        var days = HistoryFile.Days(_folder);
        Assert.Equal(rows, days.Count);
        // The first day ends at midnight, 15 hours on: 100 - trunc(54000 / 3456) = 85.
        Assert.Equal(85, days[0].Fullness);
        // The dates must follow each other without a gap or a repeat.
        Assert.Equal(Enumerable.Range(days[0].Day, rows), days.Select(d => d.Day));
    }

    [Fact]
    public void A_transferred_in_pet_begins_a_new_life_without_the_days_before_it_came()
    {
        var settings = new MemorySettingsStore();
        using (var first = Game(new SavedGame(), settings: settings))
        {
            first.StartNormal();
            first.Run(1.5);
            Settle(first);
            // What the code-entry step stores for an incoming pet, then the reload.
            first.Context.Diary.NextBirthKind = HistoryKinds.BornTransferIn;
            // A new birth date and name in the settings make the reloaded scene find another pet
            // than the one the diary knows.
            first.Settings.SetString("firstSaveDate", SavedGame.Ago(first.UtcNow, 200 * Day));
            first.Settings.SetString("playerName", "Guest");
            first.Runtime.ReloadScene();
            first.Step(3);
            Settle(first);
        }

        var lives = HistoryFile.Lives(_folder);
        // The test never ends the first life itself. Its end kind comes from the diary meeting a
        // different pet after the reload.
        Assert.Equal([(HistoryKinds.FirstSeen, HistoryKinds.EndReplaced, "Mimi"), (HistoryKinds.BornTransferIn, null, "Guest")], lives);
        // One row each: the incoming pet's 200 days before it came are not made up.
        Assert.Equal(2, HistoryFile.Days(_folder).Count);
    }

    [Fact]
    public void A_damaged_diary_is_set_aside_with_a_log_line_and_a_new_one_is_started()
    {
        var junk = new byte[8192];
        // The fixed seed gives the same junk on each run.
        new Random(5).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(_folder, SqliteHistoryStore.FileName), junk);

        using var game = Game(new SavedGame());
        game.StartNormal();
        Settle(game);

        var aside = Assert.Single(Directory.GetFiles(_folder, SqliteHistoryStore.FileName + ".damaged-*"));
        // The damaged file must be kept byte for byte, not emptied or repaired in place.
        Assert.Equal(junk, File.ReadAllBytes(aside));
        Assert.Equal(1, game.LogCount("history: history.db is damaged"));
        Assert.Single(HistoryFile.Lives(_folder));
    }

    [Fact]
    public void Frames_go_on_at_their_pace_while_the_diary_cannot_write()
    {
        // Using locals are disposed in reverse order, so the store declared first outlives the
        // game that writes to it.
        using var store = new BlockedStore();
        using var game = Game(new SavedGame { SinceWaterChange = 3 * Day }, history: store);
        game.StartNormal();
        game.AnswerNow(true);

        // A minute of play, with a water change, while every write waits on a stuck disk.
        var frames = new Thread(() =>
        {
            game.Click("water");
            game.Run(60);
        });
        frames.Start();
        // The frames run on a thread of their own so that a frame caught in the store shows up as
        // a Join that times out, instead of hanging the test.
        Assert.True(frames.Join(TimeSpan.FromMinutes(2)), "the frames stopped while the diary's store was stuck");
        Assert.True(game.Context.Diary.Queue!.Pending >= 2, "the writes were not queued");
        // No operation got through during the whole minute, so the frames cannot have depended on
        // one.
        Assert.Equal(0, store.Done);

        store.Release();
        Settle(game);
        // The water change made during the blockage was held in the queue and written later, not
        // dropped.
        Assert.Contains(nameof(IHistoryStore.AddEvent) + ":" + HistoryKinds.Water, store.Calls);
    }

    /// <summary>A store whose every operation waits until the test lets it go on.</summary>
    private sealed class BlockedStore : IHistoryStore
    {
        /// <summary>
        /// Starts closed; once set it stays open for all later calls, because a manual-reset event
        /// does not close by itself.
        /// </summary>
        private readonly ManualResetEventSlim _gate = new();
        /// <summary>
        /// Written by the thread that runs the store's operations and read by the test's thread,
        /// hence Interlocked and Volatile.
        /// </summary>
        private int _done;

        public List<string> Calls { get; } = [];

        public int Done => Volatile.Read(ref _done);

        public void Release() => _gate.Set();

        /// <summary>
        /// Waits before it records anything, so a call held at the gate shows neither in Calls nor
        /// in Done.
        /// </summary>
        private void Block(string call)
        {
            _gate.Wait();
            lock (Calls) Calls.Add(call);
            Interlocked.Increment(ref _done);
        }

        public void Observe(CareState state, DateTime now, string birthKind) => Block(nameof(Observe));
        public void RecordDay(CareState state, DateTime at) => Block(nameof(RecordDay));
        public void AddEvent(CareState state, DateTime at, string kind, double? number, string? text) => Block(nameof(AddEvent) + ":" + kind);
        public void EndLife(CareState state, DateTime at, string kind) => Block(nameof(EndLife));
        public void AddPicture(CareState state, DateTime at, string sourcePath) => Block(nameof(AddPicture));
        public bool DeletePicture(long id)
        {
            Block(nameof(DeletePicture));
            return false;
        }
        public void WriteCsv(string path) => Block(nameof(WriteCsv));

        public DiaryBook Read()
        {
            Block(nameof(Read));
            return DiaryBook.Empty;
        }

        public void Dispose()
        {
            // Opens the gate before disposing it, so that an operation still waiting there is let
            // go.
            _gate.Set();
            _gate.Dispose();
        }
    }
}
