/*
 * Public calls that touch the database go through InTransaction, which opens the file through Db
 * when needed, runs the work in Run between Begin and Commit, and repeats it once on a fresh file
 * if SQLite reports damage. Methods that record something about a pet first ask EnsureLife for the
 * open life, matched by the pet's birth text, and then write events, day rows or the life's own
 * row with small static helpers. Moments are stored as ticks and days as day numbers. Nothing here
 * locks, so the single connection in _db relies on calls coming from one thread at a time. Album
 * pictures and the CSV export are files outside the transaction, so the order of file and database
 * steps matters in those methods.
 */
using System.Globalization;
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

    private readonly string _folder;
    private readonly Log _log;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Null until first use, and again after damage or Dispose; the next read of Db opens the file
    /// anew.
    /// </summary>
    private SqliteFile? _db;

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

    private SqliteFile Db => _db ??= Open();

    /// <summary>
    /// Damage shows up in two ways, as an SQLite error code or as the text of the check, and both
    /// lead to one second try on an empty file. If that try fails too, its exception goes to the
    /// caller and _db stays null.
    /// </summary>
    private SqliteFile Open()
    {
        Directory.CreateDirectory(_folder);
        try
        {
            return OpenChecked();
        }
        catch (SqliteFailure ex) when (IsDamage(ex))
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

    private SqliteFile OpenChecked()
    {
        // SQLite does not read the file's content when it opens it, so a file that is no database
        // is noticed only by the statements below.
        var connection = SqliteFile.Open(DatabasePath);
        try
        {
            // These must run outside a transaction: foreign_keys has no effect inside one, and the
            // journal mode cannot be switched to WAL there. The sync and foreign key settings
            // belong to the connection, not the file, so they are needed at each opening.
            connection.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
            using (var check = connection.Prepare("PRAGMA quick_check"))
            {
                // A sound file gives a single row "ok"; otherwise the rows describe problems, and
                // the first one is enough for the log. No row at all counts as damage too.
                var result = check.Step() ? check.TextOrNull(0) : null;
                if (result != "ok") throw new DamagedFileException("check: " + result);
            }
            // This runs at each opening but leaves existing tables as they are, so a column added
            // here does not reach a diary already on disk. In lives, born is the text a pet is
            // recognised by, while born_at is the same birth in ticks and may be NULL. ended_at is
            // NULL for as long as the life is open.
            connection.Execute("""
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
            // The connection has to be closed before SetAside renames the file, since an open file
            // cannot be moved on every platform.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Code holds only the low byte, so extended codes match as well: 267 &amp; 0xFF is 11,
    /// SQLITE_CORRUPT. Other errors, such as a full disk or a lock, are not damage and must not
    /// cost the diary its file.
    /// </summary>
    private static bool IsDamage(SqliteFailure ex) => ex.Code is SqliteFailure.Corrupt or SqliteFailure.NotADatabase;

    /// <summary>
    /// Expects the connection to be closed already. If a move fails, the exception reaches the
    /// caller and no new diary is started.
    /// </summary>
    private void SetAside(string why)
    {
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = DatabasePath + ".damaged-" + stamp;
        // A second damaged file within the same second gets "-1" after the stamp, the next "-2",
        // so an earlier one is not in the way of the move.
        for (var n = 1; File.Exists(aside); n++) aside = DatabasePath + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(DatabasePath, aside);
        // SQLite finds these two by the database's name. Left behind, the old log would lie beside
        // the new database; moved with the same new name, it still belongs to the damaged one and
        // keeps writes not yet copied into it.
        foreach (var suffix in (string[])["-wal", "-shm"])
        {
            if (File.Exists(DatabasePath + suffix)) File.Move(DatabasePath + suffix, aside + suffix);
        }
        _log.Warning($"history: {FileName} is damaged ({why}); set aside as {Path.GetFileName(aside)}, a new diary is started");
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; damage found on the way sets the file aside and starts a new one.</summary>
    private T InTransaction<T>(Func<SqliteFile, T> work)
    {
        try
        {
            // The work may run twice, the second time on an empty diary, so whatever it does
            // outside the database must bear repeating. The export, for example, starts its
            // temporary file over.
            return Run(work);
        }
        catch (SqliteFailure ex) when (IsDamage(ex))
        {
            _db?.Dispose();
            _db = null;
            SetAside(ex.Message);
            return Run(work);
        }
    }

    private T Run<T>(Func<SqliteFile, T> work)
    {
        var db = Db;
        db.Begin();
        try
        {
            var result = work(db);
            // Commit is inside the try so that a commit that fails is rolled back too, and the
            // connection is free for the next Begin.
            db.Commit();
            return result;
        }
        catch
        {
            // A failing rollback raises nothing of its own, so the caller sees the error that
            // caused it.
            db.RollbackIfOpen();
            throw;
        }
    }

    private void InTransaction(Action<SqliteFile> work) => InTransaction<bool>(db =>
    {
        work(db);
        return true;
    });

    /// <summary>
    /// Fills the days the game was not running from the one snapshot. Last seen on day 10 and now
    /// on day 12, it writes days 10 and 11 at their last tick and day 12 at now. Day 10 is written
    /// again because its row covered only part of the day. If the clock went back to an earlier
    /// day, the loop makes no pass.
    /// </summary>
    public void Observe(CareState state, DateTime now, string birthKind)
    {
        if (!state.HasPet) return;
        InTransaction(db =>
        {
            var (life, lastSeen) = EnsureLife(db, state, now, birthKind);
            var first = CareState.CalendarDay(lastSeen);
            var today = CareState.CalendarDay(now);
            for (var day = first; day <= today; day++)
            {
                // One tick before the day's end keeps the moment inside that day; the cap at now
                // keeps today's row from holding values that lie ahead.
                var end = CareState.EndOfDay(day).AddTicks(-1);
                UpsertDay(db, life, day, state, end < now ? end : now);
            }
            Touch(db, life, now, state.Name);
        });
    }

    public void RecordDay(CareState state, DateTime at)
    {
        if (!state.HasPet) return;
        InTransaction(db =>
        {
            // The kind counts only if this call has to begin the life: the pet was then not
            // announced through Observe, so its start is noted as a first sighting.
            var (life, _) = EnsureLife(db, state, at, HistoryKinds.FirstSeen);
            UpsertDay(db, life, CareState.CalendarDay(at), state, at);
            Touch(db, life, at, state.Name);
        });
    }

    public void AddEvent(CareState state, DateTime at, string kind, double? number, string? text)
    {
        if (!state.HasPet) return;
        InTransaction(db =>
        {
            var (life, _) = EnsureLife(db, state, at, HistoryKinds.FirstSeen);
            InsertEvent(db, life, at, kind, number, text);
            // The day row is written along with the event so that Read, which lists days by their
            // rows, has a row to show the event's count on.
            UpsertDay(db, life, CareState.CalendarDay(at), state, at);
            Touch(db, life, at, state.Name);
        });
    }

    public void EndLife(CareState state, DateTime at, string kind)
    {
        InTransaction(db =>
        {
            // Without an open life there is nothing to end, and none is begun just to be closed;
            // the empty transaction still commits.
            if (OpenLife(db) is not { } open) return;
            // The snapshot may hold no pet any more, or a different one, and its values must not
            // enter this life's day. The life is ended either way.
            if (state.HasPet && open.Born == state.BornText) UpsertDay(db, open.Id, CareState.CalendarDay(at), state, at);
            InsertEvent(db, open.Id, at, HistoryKinds.End, null, kind);
            Exec(db, "UPDATE lives SET ended_at=$at, end_kind=$kind, last_seen=$at WHERE id=$id", ("$at", at.Ticks), ("$kind", kind), ("$id", open.Id));
        });
    }

    /// <summary>
    /// The file is copied before the row is written, so a committed row names a picture that was
    /// already in the album.
    /// </summary>
    public void AddPicture(CareState state, DateTime at, string sourcePath)
    {
        if (!state.HasPet) return;
        string name, copy = "";
        try
        {
            Directory.CreateDirectory(AlbumFolder);
            name = at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            // Two pictures with the same millisecond get different names, the second with "-1"
            // before ".png"; File.Copy would throw on a name already taken.
            for (var n = 1; File.Exists(Path.Combine(AlbumFolder, name)); n++)
                name = at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png";
            copy = Path.Combine(AlbumFolder, name);
            File.Copy(sourcePath, copy);
        }
        catch (IOException ex) when (WholeFile.IsDiskFull(ex))
        {
            // Tried again whole once there is room, without the half-written copy.
            WholeFile.TryDelete(copy);
            throw;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Errors other than a full disk give up this one picture with a warning, and the
            // caller sees a normal return. The full disk is caught first because it is an
            // IOException as well.
            _log.Warning("history: the picture could not be kept in the album: " + ex.Message);
            return;
        }
        try
        {
            InTransaction(db =>
            {
                var (life, _) = EnsureLife(db, state, at, HistoryKinds.FirstSeen);
                // Only the file name is stored; Read joins it to AlbumFolder, so the data folder
                // can be moved as a whole.
                InsertEvent(db, life, at, HistoryKinds.Picture, null, name);
                Exec(db, "UPDATE lives SET last_picture=$p WHERE id=$id", ("$p", name), ("$id", life));
                Touch(db, life, at, state.Name);
            });
        }
        catch
        {
            // No row names the copy: it goes, and a try after this one copies the picture anew.
            WholeFile.TryDelete(copy);
            throw;
        }
    }

    /// <summary>
    /// The row goes first and the file after the commit. If the file cannot be deleted, an unlisted
    /// file remains, whereas the other order could leave a row without its picture.
    /// </summary>
    public bool DeletePicture(long id)
    {
        var name = InTransaction(db =>
        {
            long life;
            string file;
            // The kind is checked so that the id of another event, such as a feeding, counts as
            // not found and is not deleted.
            using (var r = Command(db, "SELECT life_id, text FROM events WHERE id=$id AND kind='picture'", ("$id", id)))
            {
                if (!r.Step()) return null;
                life = r.Int64(0);
                file = r.Text(1);
            }
            // Must come before the update below, whose subquery would otherwise find this picture
            // again.
            Exec(db, "DELETE FROM events WHERE id=$id", ("$id", id));
            // The life's last picture becomes the one before, if any.
            Exec(db, "UPDATE lives SET last_picture=(SELECT text FROM events WHERE life_id=$life AND kind='picture' ORDER BY at DESC, id DESC LIMIT 1) WHERE id=$life", ("$life", life));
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
        // True even if the file could not be deleted, because the album no longer lists it.
        return true;
    }

    public DiaryBook Read()
    {
        // One transaction for all the queries gives the pages a single consistent state, and it
        // brings the handling of damage with it.
        return InTransaction(db =>
        {
            var lives = new List<LifeSummary>();
            using (var r = Command(db, "SELECT id, name, born, known_from, last_seen, ended_at, start_kind, end_kind, last_picture, born_at FROM lives ORDER BY id"))
            {
                while (r.Step()) lives.Add(ReadLife(r));
            }
            // The open life with the highest id, the same one OpenLife picks for writes.
            var current = lives.LastOrDefault(l => l.Ended is null);
            var past = lives.Where(l => l.Ended is not null).Reverse().ToList();
            if (current is null) return new DiaryBook(null, [], [], [], past);

            // Counted with one query per kind; a day missing from the result becomes 0 below.
            var feeds = CountByDay(db, current.Id, HistoryKinds.Feed);
            var waters = CountByDay(db, current.Id, HistoryKinds.Water);
            var days = new List<DayRow>();
            using (var r = Command(db, "SELECT day, min_fullness, min_water, size FROM days WHERE life_id=$id ORDER BY day", ("$id", current.Id)))
            {
                while (r.Step())
                {
                    var day = r.Int32(0);
                    days.Add(new DayRow(day, r.Int32(1), r.Int32(2), r.Double(3), feeds.GetValueOrDefault(day), waters.GetValueOrDefault(day)));
                }
            }
            var marks = new List<DiaryMark>();
            using (var r = Command(db, "SELECT id, at, kind, text FROM events WHERE life_id=$id AND kind IN ('pool','death_forgiven','death') ORDER BY at, id", ("$id", current.Id)))
            {
                while (r.Step()) marks.Add(new DiaryMark(r.Int64(0), new DateTime(r.Int64(1)), r.Text(2), r.TextOrNull(3)));
            }
            var album = new List<AlbumPicture>();
            // No life is named here, so the album holds pictures of past lives too, newest first.
            using (var r = Command(db, "SELECT id, at, text FROM events WHERE kind='picture' AND text IS NOT NULL ORDER BY at DESC, id DESC"))
            {
                while (r.Step()) album.Add(new AlbumPicture(r.Int64(0), new DateTime(r.Int64(1)), Path.Combine(AlbumFolder, r.Text(2))));
            }
            return new DiaryBook(current, days, marks, album, past);
        });
    }

    public void WriteCsv(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Beside the target, so the final move is a rename within one folder and an older export
        // stays whole until the new one is complete.
        var temp = path + ".tmp";
        try
        {
            WriteCsv(path, temp);
        }
        catch
        {
            // A disk that filled up half-way leaves no half-written export behind.
            WholeFile.TryDelete(temp);
            throw;
        }
    }

    private void WriteCsv(string path, string temp)
    {
        InTransaction(db =>
        {
            // The inner block must end before the move below: closing the writer flushes the last
            // lines and releases the file.
            using (var w = new StreamWriter(temp, append: false, new System.Text.UTF8Encoding(false)))
            {
                w.NewLine = "\n";
                // Ten columns. Each kind of record fills all ten, with empty cells for what it
                // lacks, so a new column has to be added to Row and to the day line as well.
                w.WriteLine("life,record,date,time,kind,min_fullness,min_water,size,value,text");
                using (var r = Command(db, "SELECT id, known_from, start_kind, name, ended_at, end_kind FROM lives ORDER BY id"))
                {
                    while (r.Step())
                    {
                        var start = new DateTime(r.Int64(1));
                        // For a life, the kind cell holds how it started and the text cell the
                        // pet's name.
                        w.WriteLine(Row(r.Int64(0), "life", start, r.Text(2), null, null, null, null, r.Text(3)));
                        if (!r.IsNull(4)) w.WriteLine(Row(r.Int64(0), "life_end", new DateTime(r.Int64(4)), r.TextOrNull(5) ?? "", null, null, null, null, null));
                    }
                }
                using (var r = Command(db, "SELECT life_id, day, min_fullness, min_water, size FROM days ORDER BY life_id, day"))
                {
                    while (r.Step())
                    {
                        // The stored day is read as a DateOnly day number, where 0 is the first
                        // day of year 1.
                        var date = DateOnly.FromDayNumber(r.Int32(1)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                        w.WriteLine(string.Join(',', r.Int64(0).ToString(CultureInfo.InvariantCulture), "day", date, "", "",
                            r.Int32(2).ToString(CultureInfo.InvariantCulture), r.Int32(3).ToString(CultureInfo.InvariantCulture),
                            r.Double(4).ToString("0.000000", CultureInfo.InvariantCulture), "", ""));
                    }
                }
                using (var r = Command(db, "SELECT life_id, at, kind, number, text FROM events ORDER BY life_id, at, id"))
                {
                    while (r.Step())
                    {
                        w.WriteLine(Row(r.Int64(0), "event", new DateTime(r.Int64(1)), r.Text(2), null, null, null, (r.IsNull(3) ? null : r.Double(3)), r.TextOrNull(4)));
                    }
                }
            }
            File.Move(temp, path, overwrite: true);
        });
    }

    /// <summary>
    /// Only kind and text can hold a comma or quote, so only they pass through Cell. The invariant
    /// culture matters for the numbers: a culture with a decimal comma would write 0.5 as 0,5 and
    /// split it into two cells.
    /// </summary>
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
        // Quotes inside are doubled and the whole is wrapped: a,b becomes "a,b" and say "hi"
        // becomes "say ""hi""". Text without any of the four characters is returned unchanged.
        return text.AsSpan().IndexOfAny(",\"\r\n") < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    /// <summary>Writes many events of the open life in one transaction (a whole imported history).</summary>
    public void AddEvents(CareState state, IEnumerable<(DateTime At, string Kind)> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        InTransaction(db =>
        {
            // The moment is used only if no open life matches the pet; a life begun here is then
            // known from tick 0, before any imported event. Neither last_seen nor the day rows are
            // updated for the events that follow.
            var (life, _) = EnsureLife(db, state, DateTime.MinValue, HistoryKinds.FirstSeen);
            foreach (var (at, kind) in events) InsertEvent(db, life, at, kind, null, null);
        });
    }

    /// <summary>Writes many day rows of the open life in one transaction.</summary>
    public void AddDays(CareState state, IEnumerable<(DateTime At, CareState State)> days)
    {
        ArgumentNullException.ThrowIfNull(days);
        InTransaction(db =>
        {
            var (life, _) = EnsureLife(db, state, DateTime.MinValue, HistoryKinds.FirstSeen);
            // The life comes from the outer state, the values from each entry's own snapshot.
            // Several entries for one day merge into one row, with the lowest values and the size
            // of the last entry.
            foreach (var (at, s) in days) UpsertDay(db, life, CareState.CalendarDay(at), s, at);
        });
    }

    private static LifeSummary ReadLife(SqliteFile.Statement r)
    {
        DateTime? At(int i) => r.IsNull(i) ? null : new DateTime(r.Int64(i));
        // The numbers are positions in Read's SELECT, so the two must change together. The birth
        // comes from born_at in column 9, which may be NULL, not from the text in column 2.
        return new LifeSummary(r.Int64(0), r.Text(1), At(9), new DateTime(r.Int64(3)), new DateTime(r.Int64(4)), At(5), r.Text(6), r.TextOrNull(7), r.TextOrNull(8));
    }

    private static Dictionary<int, int> CountByDay(SqliteFile db, long life, string kind)
    {
        var counts = new Dictionary<int, int>();
        // The columns of the filter and the grouping are those of the events_by_kind index, in its
        // order.
        using var r = Command(db, "SELECT day, count(*) FROM events WHERE life_id=$id AND kind=$kind GROUP BY day", ("$id", life), ("$kind", kind));
        while (r.Step()) counts[r.Int32(0)] = r.Int32(1);
        return counts;
    }

    private readonly record struct OpenRow(long Id, string Born, DateTime LastSeen);

    private static OpenRow? OpenLife(SqliteFile db)
    {
        // EnsureLife ends the open life before it inserts another; the order by id settles which
        // one counts should there be several.
        using var r = Command(db, "SELECT id, born, last_seen FROM lives WHERE ended_at IS NULL ORDER BY id DESC LIMIT 1");
        return r.Step() ? new OpenRow(r.Int64(0), r.Text(1), new DateTime(r.Int64(2))) : null;
    }

    /// <summary>The open life of this pet, begun now when there is none or the open one is another pet's.</summary>
    private static (long Id, DateTime LastSeen) EnsureLife(SqliteFile db, CareState state, DateTime now, string birthKind)
    {
        if (OpenLife(db) is { } open)
        {
            // The birth text decides, not the name, so a renamed pet keeps its life.
            if (open.Born == state.BornText) return (open.Id, open.LastSeen);
            InsertEvent(db, open.Id, now, HistoryKinds.End, null, HistoryKinds.EndReplaced);
            // A life must not end before it was last seen. With the clock set back, last seen at
            // tick 500 and now 400, it ends at 500.
            Exec(db, "UPDATE lives SET ended_at=$at, end_kind=$kind WHERE id=$id", ("$at", Math.Max(now.Ticks, open.LastSeen.Ticks)), ("$kind", HistoryKinds.EndReplaced), ("$id", open.Id));
        }
        if (birthKind == HistoryKinds.BornNew)
        {
            using var any = Command(db, "SELECT count(*) FROM lives");
            // Lives already on record mean this new pet follows an earlier one, which may have
            // been ended just above. Other kinds are kept as given.
            if (any.ScalarInt64() > 0) birthKind = HistoryKinds.BornAfterReset;
        }
        using (var insert = Command(db, "INSERT INTO lives(born, born_at, start_kind, known_from, last_seen, name) VALUES($born, $bornAt, $kind, $now, $now, $name) RETURNING id",
            ("$born", state.BornText), ("$bornAt", state.Born?.Ticks), ("$kind", birthKind), ("$now", now.Ticks), ("$name", state.Name)))
        {
            // The first step carries out the insert and returns the new id, so the birth event can
            // refer to the row at once.
            var id = insert.ScalarInt64();
            InsertEvent(db, id, now, HistoryKinds.Birth, null, birthKind);
            // With now as the last sighting, Observe writes only today's row for a new life.
            return (id, now);
        }
    }

    /// <summary>
    /// The larger moment wins, so a clock set back does not move last_seen and make Observe go over
    /// days again; the name is taken as given.
    /// </summary>
    private static void Touch(SqliteFile db, long life, DateTime at, string name) =>
        Exec(db, "UPDATE lives SET last_seen=max(last_seen, $at), name=$name WHERE id=$id", ("$at", at.Ticks), ("$name", name), ("$id", life));

    /// <summary>
    /// The day is stored beside the ticks so that events can be grouped by day straight from an
    /// index.
    /// </summary>
    private static void InsertEvent(SqliteFile db, long life, DateTime at, string kind, double? number, string? text) =>
        Exec(db, "INSERT INTO events(life_id, at, day, kind, number, text) VALUES($life, $at, $day, $kind, $number, $text)",
            ("$life", life), ("$at", at.Ticks), ("$day", CareState.CalendarDay(at)), ("$kind", kind), ("$number", number), ("$text", text));

    /// <summary>
    /// Merges with the row already there: 40 and 70 stored, 55 and 60 new, gives 40 and 60, and the
    /// size becomes the new one. Repeating a day is therefore harmless to its minimums. "excluded"
    /// is the row that could not be inserted.
    /// </summary>
    private static void UpsertDay(SqliteFile db, long life, int day, CareState state, DateTime at) =>
        Exec(db, """
            INSERT INTO days(life_id, day, min_fullness, min_water, size) VALUES($life, $day, $f, $w, $s)
            ON CONFLICT(life_id, day) DO UPDATE SET
              min_fullness=min(min_fullness, excluded.min_fullness),
              min_water=min(min_water, excluded.min_water),
              size=excluded.size
            """, ("$life", life), ("$day", day), ("$f", state.FullnessAt(at)), ("$w", state.WaterAt(at)), ("$s", state.SizeAt(at)));

    /// <summary>
    /// The caller owns the returned statement and must dispose it. A name the SQL does not contain
    /// throws, but a parameter left out of args stays NULL in SQLite without an error.
    /// </summary>
    private static SqliteFile.Statement Command(SqliteFile db, string sql, params (string Name, object? Value)[] args)
    {
        var c = db.Prepare(sql);
        try
        {
            foreach (var (name, value) in args)
            {
                switch (value)
                {
                    // The cast chooses the string overload of Bind, which binds NULL for a null of
                    // any type, including an empty long? or double?.
                    case null: c.Bind(name, (string?)null); break;
                    case long n: c.Bind(name, n); break;
                    case int n: c.Bind(name, (long)n); break;
                    case double x: c.Bind(name, x); break;
                    case string t: c.Bind(name, t); break;
                    default: throw new ArgumentException($"no SQLite type for {value.GetType().Name} ({name})", nameof(args));
                }
            }
            return c;
        }
        catch
        {
            // The caller has not received the statement yet, so nobody else could release it.
            c.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteFile db, string sql, params (string Name, object? Value)[] args)
    {
        using var c = Command(db, sql, args);
        c.Run();
    }

    public void Dispose()
    {
        _db?.Dispose();
        // Clearing the field makes a second Dispose harmless.
        _db = null;
    }

    /// <summary>
    /// The check reports damage as text in a row rather than as an error code, so SqliteFailure
    /// does not fit. Only Open catches it.
    /// </summary>
    private sealed class DamagedFileException(string message) : Exception(message);
}
