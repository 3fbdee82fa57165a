/*
 * Checks the diary's file from both sides: rows written through Microsoft.Data.Sqlite are read by
 * SqliteHistoryStore, and rows written by the store are read back through that provider.
 * WriteWithAdo builds the foreign diary with its own copy of the table definitions, so a change of
 * the store's schema has to be weighed against it. The store is closed before the file is
 * inspected from outside. The last two tests go a layer lower, to SqliteFile, and cover how it
 * reports damage, binds values and treats NULL.
 */
using Microsoft.Data.Sqlite;
using Poporun.Engine;

namespace Poporun.Game.Tests.Diary;

/// <summary>
/// The diary's file as bytes on disk, shared with any other SQLite client: a file written by
/// another client with the diary's tables (as the diaries of earlier builds were, through the
/// ADO.NET provider) is read and written on, and what the store writes reads back the same
/// through that provider.
/// </summary>
public sealed class HistoryFileFormatTests : IDisposable
{
    private static readonly DateTime Born = new(2026, 3, 1, 8, 30, 0);
    /// <summary>
    /// The same text goes into the row of life 2 and into Pet(), and what is added for Pet() is
    /// expected to land in that life. It is compared as text, character for character.
    /// </summary>
    private const string BornText = "-8586000000000000000";
    // Quotes, a comma, kana and a character outside the basic plane all pass through UTF-8 as they are.
    private const string Name = "ポポ, \"Jr.\" 🐟";

    private readonly string _dir = Directory.CreateTempSubdirectory("poporun-history-format-").FullName;

    public void Dispose()
    {
        // A pooled connection would keep the file open, and an open file can stop the folder from
        // being deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private string DbPath => Path.Combine(_dir, SqliteHistoryStore.FileName);

    private static CareState Pet(string name = Name) => new(BornText, Born, 80, Born, Born, 1, false, name, 1);

    /// <summary>
    /// Counts from midnight of the birth date, not from 08:30: Ticks(0, 9) is 1 March at 09:00 and
    /// Ticks(-40, 9) is 20 January at 09:00.
    /// </summary>
    private static long Ticks(int day, int hour) => Born.Date.AddDays(day).AddHours(hour).Ticks;

    /// <summary>
    /// Uses the same day offsets as Ticks, so an event's at and day columns agree.
    /// </summary>
    private static int Day(int day) => CareState.CalendarDay(Born.Date.AddDays(day));

    /// <summary>Writes a diary of two lives through the ADO.NET provider, with the diary's own tables.</summary>
    private void WriteWithAdo()
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        db.Open();
        void Exec(string sql, params (string, object?)[] args)
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            // The provider does not accept a plain null as a parameter's value, so null is passed
            // as DBNull.
            foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v ?? DBNull.Value);
            c.ExecuteNonQuery();
        }
        Exec("PRAGMA journal_mode=WAL");
        Exec("""
            CREATE TABLE lives(id INTEGER PRIMARY KEY, born TEXT NOT NULL, born_at INTEGER, start_kind TEXT NOT NULL,
              known_from INTEGER NOT NULL, last_seen INTEGER NOT NULL, name TEXT NOT NULL, ended_at INTEGER, end_kind TEXT, last_picture TEXT);
            CREATE TABLE events(id INTEGER PRIMARY KEY, life_id INTEGER NOT NULL REFERENCES lives(id), at INTEGER NOT NULL,
              day INTEGER NOT NULL, kind TEXT NOT NULL, number REAL, text TEXT);
            CREATE INDEX events_by_kind ON events(life_id, kind, day);
            CREATE INDEX events_by_kind_of_every_life ON events(kind, at);
            CREATE TABLE days(life_id INTEGER NOT NULL REFERENCES lives(id), day INTEGER NOT NULL, min_fullness INTEGER NOT NULL,
              min_water INTEGER NOT NULL, size REAL NOT NULL, PRIMARY KEY(life_id, day)) WITHOUT ROWID;
            """);
        // Life 1 has an end time and an end kind, which makes it a past life. Life 2 below has
        // neither and is the current one.
        Exec("INSERT INTO lives VALUES(1, 'older', NULL, 'first_seen', $k, $e, 'Mimi', $e, 'died', NULL)", ("$k", Ticks(-40, 9)), ("$e", Ticks(-10, 9)));
        Exec("INSERT INTO lives VALUES(2, $b, $ba, 'new', $k, $k, $n, NULL, NULL, 'a.png')", ("$b", BornText), ("$ba", Born.Ticks), ("$k", Ticks(0, 9)), ("$n", Name));
        var events = new (int Life, int Day, int Hour, string Kind, double? Number, string? Text)[]
        {
            (1, -40, 9, "birth", null, "first_seen"), (1, -10, 9, "end", null, "died"),
            (2, 0, 9, "birth", null, "new"), (2, 0, 10, "feed", null, null), (2, 0, 11, "feed", null, null),
            (2, 1, 10, "water", null, null), (2, 1, 12, "pool", 2, "2"), (2, 2, 9, "picture", null, "a.png"),
            (2, 2, 10, "death_forgiven", null, null),
        };
        foreach (var e in events)
        {
            Exec("INSERT INTO events(life_id, at, day, kind, number, text) VALUES($l, $at, $d, $k, $n, $t)",
                ("$l", (long)e.Life), ("$at", Ticks(e.Day, e.Hour)), ("$d", (long)Day(e.Day)), ("$k", e.Kind), ("$n", e.Number), ("$t", e.Text));
        }
        Exec("INSERT INTO days VALUES(2, $d0, 60, 90, 1.25), (2, $d1, 55, 40, 1.5), (2, $d2, 70, 80, 1.75)", ("$d0", (long)Day(0)), ("$d1", (long)Day(1)), ("$d2", (long)Day(2)));
    }

    [Fact]
    public void A_diary_written_by_another_client_with_the_same_tables_is_read_whole_and_written_on()
    {
        WriteWithAdo();
        var before = File.ReadAllBytes(DbPath);

        // The block closes the store before the raw bytes of the file are compared further down.
        using (var store = new SqliteHistoryStore(_dir, new Log(), TimeProvider.System))
        {
            var book = store.Read();
            var current = Assert.IsType<LifeSummary>(book.Current);
            Assert.Equal((2L, Name, (DateTime?)Born, "new", "a.png"), (current.Id, current.Name, current.Born, current.StartKind, current.LastPicture));
            // The last two numbers of a row are feeds and water changes. The days table has no
            // such columns, so they come from the events: two feeds on day 0 and one water change
            // on day 1.
            Assert.Equal(
                [new DayRow(Day(0), 60, 90, 1.25, 2, 0), new DayRow(Day(1), 55, 40, 1.5, 0, 1), new DayRow(Day(2), 70, 80, 1.75, 0, 0)],
                book.Days);
            // Of the seven events of life 2 only the pool move and the forgiven death become
            // marks. Feeds and water changes are counted in the days, and the picture goes to the
            // album.
            Assert.Equal([("pool", "2"), ("death_forgiven", null)], book.Marks.Select(m => (m.Kind, m.Text)));
            Assert.Equal(new DateTime(Ticks(1, 12)), book.Marks[0].At);
            var picture = Assert.Single(book.Album);
            // The database holds the bare file name, and the store joins it to its album folder
            // when reading.
            Assert.Equal(Path.Combine(store.AlbumFolder, "a.png"), picture.Path);
            var past = Assert.Single(book.PastLives);
            Assert.Equal(("Mimi", "died", (DateTime?)new DateTime(Ticks(-10, 9))), (past.Name, past.EndKind, past.Ended));

            // A feed on day 2, written on top of the other client's rows.
            store.AddEvent(Pet(), new DateTime(Ticks(2, 15)), HistoryKinds.Feed, 0.5, null);
            // Day 2 had no feed before, so the count goes from 0 to 1.
            Assert.Equal(1, store.Read().Days[2].Feeds);
        }

        // In WAL mode new rows go to a side file first and reach the main file at a checkpoint,
        // which SQLite makes when the last connection closes.
        Assert.NotEqual(before, File.ReadAllBytes(DbPath));
        var feeds = HistoryFile.Query(_dir, "SELECT life_id, at, day, number, text FROM events WHERE kind='feed' ORDER BY id",
            r => (r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.IsDBNull(3) ? (double?)null : r.GetDouble(3), r.IsDBNull(4) ? null : r.GetString(4)));
        Assert.Equal((2L, Ticks(2, 15), Day(2), (double?)0.5, (string?)null), feeds[^1]);
        // The two feeds of the other client are still there beside the new one.
        Assert.Equal(3, feeds.Count);
        Assert.Equal([("first_seen", "died", "Mimi"), ("new", null, Name)], HistoryFile.Lives(_dir));
        using var db = HistoryFile.Open(_dir);
        using var check = db.CreateCommand();
        // Has SQLite check the whole file, including whether the indexes made by the other client
        // still match their tables after the store's insert.
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    [Fact]
    public void What_the_store_writes_reads_back_the_same_through_the_ado_provider()
    {
        using (var store = new SqliteHistoryStore(_dir, new Log(), TimeProvider.System))
        {
            var at = Born.AddHours(1);
            // Begins the life that the events below belong to, and accounts for the birth row
            // expected first.
            store.Observe(Pet(), at, HistoryKinds.BornNew);
            // Extremes of the value types go in as they are: a number with every bit of a double, a long text, an empty one.
            store.AddEvent(Pet(), at.AddMinutes(1), HistoryKinds.Pool, Math.PI, new string('x', 5000));
            // An empty text and a null are different values, and the empty one must not come back
            // as NULL.
            store.AddEvent(Pet(), at.AddMinutes(2), HistoryKinds.Rename, null, "");
            store.EndLife(Pet(), at.AddMinutes(3), HistoryKinds.EndReset);
        }

        var events = HistoryFile.Query(_dir, "SELECT kind, number, text FROM events ORDER BY id",
            r => (r.GetString(0), r.IsDBNull(1) ? (double?)null : r.GetDouble(1), r.IsDBNull(2) ? null : r.GetString(2)));
        Assert.Equal(
            [("birth", null, "new"), ("pool", Math.PI, new string('x', 5000)), ("rename", null, ""), ("end", null, "reset")],
            events);
        // SQLite lets a column hold values of another type than it declares, so typeof is asked to
        // prove that the times were stored as integers.
        var life = Assert.Single(HistoryFile.Query(_dir, "SELECT born, born_at, name, ended_at, end_kind, typeof(born_at), typeof(ended_at) FROM lives",
            r => (r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.GetString(6))));
        Assert.Equal((BornText, Born.Ticks, Name, Born.AddHours(1).AddMinutes(3).Ticks, "reset", "integer", "integer"), life);
        var day = Assert.Single(HistoryFile.Days(_dir));
        Assert.Equal(CareState.CalendarDay(Born), day.Day);
        // The day's size is the one at the last write, the end of the life at 09:33, and not the
        // one at the first sight of the pet.
        Assert.Equal(Pet().SizeAt(Born.AddHours(1).AddMinutes(3)), day.Size);
        // The WAL mode is kept in the file itself, so a separate connection sees what the store
        // set.
        Assert.Equal("wal", HistoryFile.Query(_dir, "PRAGMA journal_mode", r => r.GetString(0)).Single());
    }

    [Fact]
    public void A_file_that_is_no_database_is_reported_as_damage_with_sqlites_own_code_and_words()
    {
        File.WriteAllText(DbPath, "this is a text file, not a database; " + new string('.', 4096));

        // Opening succeeds because SQLite does not read the header until a statement needs it. The
        // failure therefore belongs to the first Execute.
        using var file = SqliteFile.Open(DbPath);
        var ex = Assert.Throws<SqliteFailure>(() => file.Execute("PRAGMA journal_mode=WAL"));
        Assert.Equal(SqliteFailure.NotADatabase, ex.Code);
        Assert.Contains("not a database", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_statement_runs_alone_and_its_values_are_bound_never_spliced_into_its_text()
    {
        using var file = SqliteFile.Open(DbPath);
        file.Execute("CREATE TABLE t(v TEXT)");
        // A second statement after the first would be dropped without a word, so it is refused.
        Assert.Throws<ArgumentException>(() => file.Prepare("INSERT INTO t VALUES('a'); DROP TABLE t"));
        using (var unbound = file.Prepare("INSERT INTO t VALUES($v)"))
        {
            // A misspelt parameter name is refused at once; otherwise the value would silently
            // stay NULL.
            Assert.Throws<ArgumentException>(() => unbound.Bind("$missing", "x"));
        }

        // Spliced into the statement, this text would close the quote and drop the table. Bound as
        // a value, it is only a string.
        const string hostile = "x'); DROP TABLE t; --";
        using (var insert = file.Prepare("INSERT INTO t VALUES($v)"))
        {
            insert.Bind("$v", hostile).Run();
        }
        // The window count puts the number of rows beside the value, so one read shows that the
        // table still exists, holds one row, and gave the text back unchanged.
        using var read = file.Prepare("SELECT v, count(*) OVER () FROM t");
        Assert.True(read.Step());
        Assert.Equal((hostile, 1L), (read.Text(0), read.Int64(1)));
        Assert.False(read.Step());
        // A NULL is not read as a text or a number by mistake.
        using var nothing = file.Prepare("SELECT NULL");
        // A NULL still arrives as a row, so Step returns true and IsNull has to be asked before a
        // value is read.
        Assert.True(nothing.Step());
        Assert.True(nothing.IsNull(0));
        Assert.Throws<InvalidOperationException>(() => nothing.Text(0));
        Assert.Throws<InvalidOperationException>(() => nothing.Int64(0));
    }
}
