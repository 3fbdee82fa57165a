using System.Globalization;
using SQLitePCL;

namespace Poporun.Game;

/// <summary>
/// One SQLite database file, spoken to through the SQLite library's own calls. The diary needs
/// a handful of statements with bound values and a transaction round them; the ADO.NET layer
/// on top of the same library (its connection strings, type converters, data readers and
/// their regular expressions) cost the game several MiB of resident memory for that.
/// Used from one thread at a time.
/// </summary>
internal sealed class SqliteFile : IDisposable
{
    /// <summary>How long a statement waits for a lock another connection holds before it fails.</summary>
    private const int BusyTimeoutMs = 30_000;

    private static readonly object s_init = new();
    private static bool s_initialized;

    private sqlite3? _db;

    private SqliteFile(sqlite3 db) => _db = db;

    /// <summary>Opens (or creates) the file at <paramref name="path"/> for reading and writing.</summary>
    public static SqliteFile Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Initialize();
        var rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc != raw.SQLITE_OK)
        {
            var message = db is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            throw new SqliteFailure(rc, message);
        }
        raw.sqlite3_busy_timeout(db, BusyTimeoutMs);
        return new SqliteFile(db);
    }

    private static void Initialize()
    {
        lock (s_init)
        {
            if (s_initialized) return;
            Batteries_V2.Init();
            s_initialized = true;
        }
    }

    private sqlite3 Db => _db ?? throw new ObjectDisposedException(nameof(SqliteFile));

    /// <summary>Runs one or more statements that take no values (pragmas, the schema).</summary>
    public void Execute(string sql)
    {
        var rc = raw.sqlite3_exec(Db, sql, null, null, out var message);
        if (rc != raw.SQLITE_OK) throw new SqliteFailure(rc, message ?? raw.sqlite3_errmsg(Db).utf8_to_string());
    }

    /// <summary>A statement for one SQL text; its values are bound by name before it is stepped.</summary>
    public Statement Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(Db, sql, out var stmt, out var tail);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw Failure(rc);
        }
        if (!string.IsNullOrWhiteSpace(tail))
        {
            // One statement is run; a second one after it would be left out without a word.
            stmt.Dispose();
            throw new ArgumentException("one statement at a time: " + tail, nameof(sql));
        }
        return new Statement(this, stmt);
    }

    /// <summary>Starts a transaction that takes the write lock at once, as every diary write needs it.</summary>
    public void Begin() => Execute("BEGIN IMMEDIATE");

    public void Commit() => Execute("COMMIT");

    /// <summary>Undoes the open transaction, if SQLite has not already ended it because of an error.</summary>
    public void RollbackIfOpen()
    {
        if (_db is null || raw.sqlite3_get_autocommit(_db) != 0) return;
        raw.sqlite3_exec(_db, "ROLLBACK", null, null, out _);
    }

    private SqliteFailure Failure(int rc) => new(rc, raw.sqlite3_errmsg(Db).utf8_to_string());

    public void Dispose()
    {
        _db?.Dispose();
        _db = null;
    }

    internal sealed class Statement : IDisposable
    {
        private readonly SqliteFile _file;
        private readonly sqlite3_stmt _stmt;

        internal Statement(SqliteFile file, sqlite3_stmt stmt)
        {
            _file = file;
            _stmt = stmt;
        }

        public Statement Bind(string name, long value) => Check(raw.sqlite3_bind_int64(_stmt, Index(name), value));

        public Statement Bind(string name, double value) => Check(raw.sqlite3_bind_double(_stmt, Index(name), value));

        public Statement Bind(string name, long? value) => value is { } v ? Bind(name, v) : BindNull(name);

        public Statement Bind(string name, double? value) => value is { } v ? Bind(name, v) : BindNull(name);

        public Statement Bind(string name, string? value) => value is null ? BindNull(name) : Check(raw.sqlite3_bind_text(_stmt, Index(name), value));

        private Statement BindNull(string name) => Check(raw.sqlite3_bind_null(_stmt, Index(name)));

        private int Index(string name)
        {
            var index = raw.sqlite3_bind_parameter_index(_stmt, name);
            return index > 0 ? index : throw new ArgumentException($"the statement has no parameter {name}", nameof(name));
        }

        private Statement Check(int rc) => rc == raw.SQLITE_OK ? this : throw _file.Failure(rc);

        /// <summary>Steps to the next row: true while there is one, false once the statement is done.</summary>
        public bool Step()
        {
            var rc = raw.sqlite3_step(_stmt);
            return rc switch
            {
                raw.SQLITE_ROW => true,
                raw.SQLITE_DONE => false,
                _ => throw _file.Failure(rc),
            };
        }

        /// <summary>Runs a statement that returns no rows (or whose rows are not wanted) to its end.</summary>
        public void Run()
        {
            while (Step())
            {
            }
        }

        /// <summary>The first column of the first row.</summary>
        public long ScalarInt64() => Step() ? Int64(0) : throw new InvalidOperationException("the statement returned no row");

        public bool IsNull(int column) => raw.sqlite3_column_type(_stmt, column) == raw.SQLITE_NULL;

        public long Int64(int column) => IsNull(column) ? throw NullAt(column) : raw.sqlite3_column_int64(_stmt, column);

        public int Int32(int column) => checked((int)Int64(column));

        public double Double(int column) => IsNull(column) ? throw NullAt(column) : raw.sqlite3_column_double(_stmt, column);

        public string Text(int column) => IsNull(column) ? throw NullAt(column) : raw.sqlite3_column_text(_stmt, column).utf8_to_string();

        public string? TextOrNull(int column) => IsNull(column) ? null : Text(column);

        private static InvalidOperationException NullAt(int column) =>
            new(string.Create(CultureInfo.InvariantCulture, $"column {column} is NULL"));

        public void Dispose() => _stmt.Dispose();
    }
}

/// <summary>An error SQLite returned; <see cref="Code"/> is its primary result code.</summary>
internal sealed class SqliteFailure(int code, string message)
    : Exception(string.Create(CultureInfo.InvariantCulture, $"SQLite error {code & 0xFF}: {message}"))
{
    public const int Corrupt = raw.SQLITE_CORRUPT;
    public const int Full = raw.SQLITE_FULL;
    public const int NotADatabase = raw.SQLITE_NOTADB;

    public int Code { get; } = code & 0xFF;
}
