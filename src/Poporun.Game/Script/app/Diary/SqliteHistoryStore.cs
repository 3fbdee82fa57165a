using System.Globalization;
using Microsoft.Data.Sqlite;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The diary's SQLite file ("history.db" in the data folder) and the album folder beside it.
/// The file is opened on first use, on the writer thread. A file that SQLite cannot read, or
/// whose check finds damage, is renamed aside (kept for whoever wants to look at it), written
/// to the log, and a new one is started: the diary loses its past, the game goes on.
/// Every write is one transaction; with the write-ahead log and a full sync, a write that has
/// returned survives the process being killed.
/// </summary>
public sealed class SqliteHistoryStore : IHistoryStore
{
    public const string FileName = "history.db";
    public const string AlbumFolderName = "album";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly string _folder;
    private readonly Log _log;
    private readonly TimeProvider _clock;
    private SqliteConnection? _db;

    public SqliteHistoryStore(string folder, Log log, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        _folder = folder;
        _log = log;
        _clock = clock;
    }

    public string DatabasePath => Path.Combine(_folder, FileName);

    public string AlbumFolder => Path.Combine(_folder, AlbumFolderName);

    private SqliteConnection Db => _db ??= Open();

    private SqliteConnection Open()
    {
        Directory.CreateDirectory(_folder);
        try
        {
            return OpenChecked();
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            SetAside(ex.Message);
            return OpenChecked();
        }
        catch (DamagedFileException ex)
        {
            SetAside(ex.Message);
            return OpenChecked();
        }
    }

    private SqliteConnection OpenChecked()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new DamagedFileException("check: " + result);
            }
            Exec(connection, """
                CREATE TABLE IF NOT EXISTS lives(
                  id INTEGER PRIMARY KEY,
                  born TEXT NOT NULL,
                  born_at INTEGER,
                  start_kind TEXT NOT NULL,
                  known_from INTEGER NOT NULL,
                  last_seen INTEGER NOT NULL,
                  name TEXT NOT NULL,
                  ended_at INTEGER,
                  end_kind TEXT,
                  last_picture TEXT);
                CREATE TABLE IF NOT EXISTS events(
                  id INTEGER PRIMARY KEY,
                  life_id INTEGER NOT NULL REFERENCES lives(id),
                  at INTEGER NOT NULL,
                  day INTEGER NOT NULL,
                  kind TEXT NOT NULL,
                  number REAL,
                  text TEXT);
                CREATE INDEX IF NOT EXISTS events_by_kind ON events(life_id, kind, day);
                CREATE INDEX IF NOT EXISTS events_by_kind_of_every_life ON events(kind, at);
                CREATE TABLE IF NOT EXISTS days(
                  life_id INTEGER NOT NULL REFERENCES lives(id),
                  day INTEGER NOT NULL,
                  min_fullness INTEGER NOT NULL,
                  min_water INTEGER NOT NULL,
                  size REAL NOT NULL,
                  PRIMARY KEY(life_id, day)) WITHOUT ROWID;
                """);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private void SetAside(string why)
    {
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = DatabasePath + ".damaged-" + stamp;
        for (var n = 1; File.Exists(aside); n++) aside = DatabasePath + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(DatabasePath, aside);
        foreach (var suffix in (string[])["-wal", "-shm"])
        {
            if (File.Exists(DatabasePath + suffix)) File.Move(DatabasePath + suffix, aside + suffix);
        }
        _log.Warning($"history: {FileName} is damaged ({why}); set aside as {Path.GetFileName(aside)}, a new diary is started");
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; damage found on the way sets the file aside and starts a new one.</summary>
    private T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        try
        {
            return Run(work);
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            _db?.Dispose();
            _db = null;
            SetAside(ex.Message);
            return Run(work);
        }
    }

    private T Run<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var db = Db;
        using var tx = db.BeginTransaction();
        var result = work(db, tx);
        tx.Commit();
        return result;
    }

    private void InTransaction(Action<SqliteConnection, SqliteTransaction> work) => InTransaction<bool>((db, tx) =>
    {
        work(db, tx);
        return true;
    });

    public void Observe(CareState state, DateTime now, string birthKind)
    {
        if (!state.HasPet) return;
        InTransaction((db, tx) =>
        {
            var (life, lastSeen) = EnsureLife(db, tx, state, now, birthKind);
            var first = CareState.CalendarDay(lastSeen);
            var today = CareState.CalendarDay(now);
            for (var day = first; day <= today; day++)
            {
                var end = CareState.EndOfDay(day).AddTicks(-1);
                UpsertDay(db, tx, life, day, state, end < now ? end : now);
            }
            Touch(db, tx, life, now, state.Name);
        });
    }

    public void RecordDay(CareState state, DateTime at)
    {
        if (!state.HasPet) return;
        InTransaction((db, tx) =>
        {
            var (life, _) = EnsureLife(db, tx, state, at, HistoryKinds.FirstSeen);
            UpsertDay(db, tx, life, CareState.CalendarDay(at), state, at);
            Touch(db, tx, life, at, state.Name);
        });
    }

    public void AddEvent(CareState state, DateTime at, string kind, double? number, string? text)
    {
        if (!state.HasPet) return;
        InTransaction((db, tx) =>
        {
            var (life, _) = EnsureLife(db, tx, state, at, HistoryKinds.FirstSeen);
            InsertEvent(db, tx, life, at, kind, number, text);
            UpsertDay(db, tx, life, CareState.CalendarDay(at), state, at);
            Touch(db, tx, life, at, state.Name);
        });
    }

    public void EndLife(CareState state, DateTime at, string kind)
    {
        InTransaction((db, tx) =>
        {
            if (OpenLife(db, tx) is not { } open) return;
            if (state.HasPet && open.Born == state.BornText) UpsertDay(db, tx, open.Id, CareState.CalendarDay(at), state, at);
            InsertEvent(db, tx, open.Id, at, HistoryKinds.End, null, kind);
            Exec(db, tx, "UPDATE lives SET ended_at=$at, end_kind=$kind, last_seen=$at WHERE id=$id", ("$at", at.Ticks), ("$kind", kind), ("$id", open.Id));
        });
    }

    public void AddPicture(CareState state, DateTime at, string sourcePath)
    {
        if (!state.HasPet) return;
        string name;
        try
        {
            Directory.CreateDirectory(AlbumFolder);
            name = at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            for (var n = 1; File.Exists(Path.Combine(AlbumFolder, name)); n++)
                name = at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png";
            File.Copy(sourcePath, Path.Combine(AlbumFolder, name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning("history: the picture could not be kept in the album: " + ex.Message);
            return;
        }
        InTransaction((db, tx) =>
        {
            var (life, _) = EnsureLife(db, tx, state, at, HistoryKinds.FirstSeen);
            InsertEvent(db, tx, life, at, HistoryKinds.Picture, null, name);
            Exec(db, tx, "UPDATE lives SET last_picture=$p WHERE id=$id", ("$p", name), ("$id", life));
            Touch(db, tx, life, at, state.Name);
        });
    }

    public bool DeletePicture(long id)
    {
        var name = InTransaction((db, tx) =>
        {
            using var find = Command(db, tx, "SELECT life_id, text FROM events WHERE id=$id AND kind='picture'", ("$id", id));
            using var r = find.ExecuteReader();
            if (!r.Read()) return null;
            var life = r.GetInt64(0);
            var file = r.GetString(1);
            r.Close();
            Exec(db, tx, "DELETE FROM events WHERE id=$id", ("$id", id));
            // The life's last picture becomes the one before, if any.
            Exec(db, tx, "UPDATE lives SET last_picture=(SELECT text FROM events WHERE life_id=$life AND kind='picture' ORDER BY at DESC, id DESC LIMIT 1) WHERE id=$life", ("$life", life));
            return file;
        });
        if (name is null) return false;
        try
        {
            File.Delete(Path.Combine(AlbumFolder, name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning("history: an album picture could not be deleted: " + ex.Message);
        }
        return true;
    }

    public DiaryBook Read()
    {
        return InTransaction((db, tx) =>
        {
            var lives = new List<LifeSummary>();
            using (var all = Command(db, tx, "SELECT id, name, born, known_from, last_seen, ended_at, start_kind, end_kind, last_picture, born_at FROM lives ORDER BY id"))
            using (var r = all.ExecuteReader())
            {
                while (r.Read()) lives.Add(ReadLife(r));
            }
            var current = lives.LastOrDefault(l => l.Ended is null);
            var past = lives.Where(l => l.Ended is not null).Reverse().ToList();
            if (current is null) return new DiaryBook(null, [], [], [], past);

            var feeds = CountByDay(db, tx, current.Id, HistoryKinds.Feed);
            var waters = CountByDay(db, tx, current.Id, HistoryKinds.Water);
            var days = new List<DayRow>();
            using (var q = Command(db, tx, "SELECT day, min_fullness, min_water, size FROM days WHERE life_id=$id ORDER BY day", ("$id", current.Id)))
            using (var r = q.ExecuteReader())
            {
                while (r.Read())
                {
                    var day = r.GetInt32(0);
                    days.Add(new DayRow(day, r.GetInt32(1), r.GetInt32(2), r.GetDouble(3), feeds.GetValueOrDefault(day), waters.GetValueOrDefault(day)));
                }
            }
            var marks = new List<DiaryMark>();
            using (var q = Command(db, tx, "SELECT id, at, kind, text FROM events WHERE life_id=$id AND kind IN ('pool','death_forgiven','death') ORDER BY at, id", ("$id", current.Id)))
            using (var r = q.ExecuteReader())
            {
                while (r.Read()) marks.Add(new DiaryMark(r.GetInt64(0), new DateTime(r.GetInt64(1)), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
            }
            var album = new List<AlbumPicture>();
            using (var q = Command(db, tx, "SELECT id, at, text FROM events WHERE kind='picture' AND text IS NOT NULL ORDER BY at DESC, id DESC"))
            using (var r = q.ExecuteReader())
            {
                while (r.Read()) album.Add(new AlbumPicture(r.GetInt64(0), new DateTime(r.GetInt64(1)), Path.Combine(AlbumFolder, r.GetString(2))));
            }
            return new DiaryBook(current, days, marks, album, past);
        });
    }

    public void WriteCsv(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var temp = path + ".tmp";
        InTransaction((db, tx) =>
        {
            using (var w = new StreamWriter(temp, append: false, new System.Text.UTF8Encoding(false)))
            {
                w.NewLine = "\n";
                w.WriteLine("life,record,date,time,kind,min_fullness,min_water,size,value,text");
                using (var lives = Command(db, tx, "SELECT id, known_from, start_kind, name, ended_at, end_kind FROM lives ORDER BY id"))
                using (var r = lives.ExecuteReader())
                {
                    while (r.Read())
                    {
                        var start = new DateTime(r.GetInt64(1));
                        w.WriteLine(Row(r.GetInt64(0), "life", start, r.GetString(2), null, null, null, null, r.GetString(3)));
                        if (!r.IsDBNull(4)) w.WriteLine(Row(r.GetInt64(0), "life_end", new DateTime(r.GetInt64(4)), r.IsDBNull(5) ? "" : r.GetString(5), null, null, null, null, null));
                    }
                }
                using (var days = Command(db, tx, "SELECT life_id, day, min_fullness, min_water, size FROM days ORDER BY life_id, day"))
                using (var r = days.ExecuteReader())
                {
                    while (r.Read())
                    {
                        var date = DateOnly.FromDayNumber(r.GetInt32(1)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                        w.WriteLine(string.Join(',', r.GetInt64(0).ToString(CultureInfo.InvariantCulture), "day", date, "", "",
                            r.GetInt32(2).ToString(CultureInfo.InvariantCulture), r.GetInt32(3).ToString(CultureInfo.InvariantCulture),
                            r.GetDouble(4).ToString("0.000000", CultureInfo.InvariantCulture), "", ""));
                    }
                }
                using (var events = Command(db, tx, "SELECT life_id, at, kind, number, text FROM events ORDER BY life_id, at, id"))
                using (var r = events.ExecuteReader())
                {
                    while (r.Read())
                    {
                        w.WriteLine(Row(r.GetInt64(0), "event", new DateTime(r.GetInt64(1)), r.GetString(2), null, null, null, r.IsDBNull(3) ? null : r.GetDouble(3), r.IsDBNull(4) ? null : r.GetString(4)));
                    }
                }
            }
            File.Move(temp, path, overwrite: true);
        });
    }

    private static string Row(long life, string record, DateTime at, string kind, int? fullness, int? water, double? size, double? value, string? text) =>
        string.Join(',',
            life.ToString(CultureInfo.InvariantCulture), record,
            at.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), at.ToString("HH:mm:ss", CultureInfo.InvariantCulture), Cell(kind),
            fullness?.ToString(CultureInfo.InvariantCulture) ?? "", water?.ToString(CultureInfo.InvariantCulture) ?? "",
            size?.ToString("0.000000", CultureInfo.InvariantCulture) ?? "", value?.ToString(CultureInfo.InvariantCulture) ?? "", Cell(text ?? ""));

    /// <summary>A CSV cell: quoted when it holds a comma, a quote or a line break.</summary>
    public static string Cell(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.AsSpan().IndexOfAny(",\"\r\n") < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    /// <summary>Writes many events of the open life in one transaction (a whole imported history).</summary>
    public void AddEvents(CareState state, IEnumerable<(DateTime At, string Kind)> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        InTransaction((db, tx) =>
        {
            var (life, _) = EnsureLife(db, tx, state, DateTime.MinValue, HistoryKinds.FirstSeen);
            foreach (var (at, kind) in events) InsertEvent(db, tx, life, at, kind, null, null);
        });
    }

    /// <summary>Writes many day rows of the open life in one transaction.</summary>
    public void AddDays(CareState state, IEnumerable<(DateTime At, CareState State)> days)
    {
        ArgumentNullException.ThrowIfNull(days);
        InTransaction((db, tx) =>
        {
            var (life, _) = EnsureLife(db, tx, state, DateTime.MinValue, HistoryKinds.FirstSeen);
            foreach (var (at, s) in days) UpsertDay(db, tx, life, CareState.CalendarDay(at), s, at);
        });
    }

    private static LifeSummary ReadLife(SqliteDataReader r)
    {
        DateTime? At(int i) => r.IsDBNull(i) ? null : new DateTime(r.GetInt64(i));
        return new LifeSummary(r.GetInt64(0), r.GetString(1), At(9), new DateTime(r.GetInt64(3)), new DateTime(r.GetInt64(4)), At(5), r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetString(8));
    }

    private static Dictionary<int, int> CountByDay(SqliteConnection db, SqliteTransaction tx, long life, string kind)
    {
        var counts = new Dictionary<int, int>();
        using var q = Command(db, tx, "SELECT day, count(*) FROM events WHERE life_id=$id AND kind=$kind GROUP BY day", ("$id", life), ("$kind", kind));
        using var r = q.ExecuteReader();
        while (r.Read()) counts[r.GetInt32(0)] = r.GetInt32(1);
        return counts;
    }

    private readonly record struct OpenRow(long Id, string Born, DateTime LastSeen);

    private static OpenRow? OpenLife(SqliteConnection db, SqliteTransaction tx)
    {
        using var q = Command(db, tx, "SELECT id, born, last_seen FROM lives WHERE ended_at IS NULL ORDER BY id DESC LIMIT 1");
        using var r = q.ExecuteReader();
        return r.Read() ? new OpenRow(r.GetInt64(0), r.GetString(1), new DateTime(r.GetInt64(2))) : null;
    }

    /// <summary>The open life of this pet, begun now when there is none or the open one is another pet's.</summary>
    private static (long Id, DateTime LastSeen) EnsureLife(SqliteConnection db, SqliteTransaction tx, CareState state, DateTime now, string birthKind)
    {
        if (OpenLife(db, tx) is { } open)
        {
            if (open.Born == state.BornText) return (open.Id, open.LastSeen);
            InsertEvent(db, tx, open.Id, now, HistoryKinds.End, null, HistoryKinds.EndReplaced);
            Exec(db, tx, "UPDATE lives SET ended_at=$at, end_kind=$kind WHERE id=$id", ("$at", Math.Max(now.Ticks, open.LastSeen.Ticks)), ("$kind", HistoryKinds.EndReplaced), ("$id", open.Id));
        }
        if (birthKind == HistoryKinds.BornNew)
        {
            using var any = Command(db, tx, "SELECT count(*) FROM lives");
            if ((long)any.ExecuteScalar()! > 0) birthKind = HistoryKinds.BornAfterReset;
        }
        using (var insert = Command(db, tx, "INSERT INTO lives(born, born_at, start_kind, known_from, last_seen, name) VALUES($born, $bornAt, $kind, $now, $now, $name) RETURNING id",
            ("$born", state.BornText), ("$bornAt", state.Born?.Ticks), ("$kind", birthKind), ("$now", now.Ticks), ("$name", state.Name)))
        {
            var id = (long)insert.ExecuteScalar()!;
            InsertEvent(db, tx, id, now, HistoryKinds.Birth, null, birthKind);
            return (id, now);
        }
    }

    private static void Touch(SqliteConnection db, SqliteTransaction tx, long life, DateTime at, string name) =>
        Exec(db, tx, "UPDATE lives SET last_seen=max(last_seen, $at), name=$name WHERE id=$id", ("$at", at.Ticks), ("$name", name), ("$id", life));

    private static void InsertEvent(SqliteConnection db, SqliteTransaction tx, long life, DateTime at, string kind, double? number, string? text) =>
        Exec(db, tx, "INSERT INTO events(life_id, at, day, kind, number, text) VALUES($life, $at, $day, $kind, $number, $text)",
            ("$life", life), ("$at", at.Ticks), ("$day", CareState.CalendarDay(at)), ("$kind", kind), ("$number", number), ("$text", text));

    private static void UpsertDay(SqliteConnection db, SqliteTransaction tx, long life, int day, CareState state, DateTime at) =>
        Exec(db, tx, """
            INSERT INTO days(life_id, day, min_fullness, min_water, size) VALUES($life, $day, $f, $w, $s)
            ON CONFLICT(life_id, day) DO UPDATE SET
              min_fullness=min(min_fullness, excluded.min_fullness),
              min_water=min(min_water, excluded.min_water),
              size=excluded.size
            """, ("$life", life), ("$day", day), ("$f", state.FullnessAt(at)), ("$w", state.WaterAt(at)), ("$s", state.SizeAt(at)));

    private static SqliteCommand Command(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var c = db.CreateCommand();
        c.Transaction = tx;
        c.CommandText = sql;
        foreach (var (name, value) in args) c.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return c;
    }

    private static void Exec(SqliteConnection db, SqliteTransaction tx, string sql, params (string Name, object? Value)[] args)
    {
        using var c = Command(db, tx, sql, args);
        c.ExecuteNonQuery();
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _db?.Dispose();
        _db = null;
    }

    private sealed class DamagedFileException(string message) : Exception(message);
}
