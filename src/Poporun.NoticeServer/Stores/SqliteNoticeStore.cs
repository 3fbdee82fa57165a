using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Poporun.NoticeServer.Stores;

/// <summary>
/// The embedded default: one database file in WAL mode. Every connection runs with
/// synchronous=FULL, so a transfer code is on disk before its reply is sent and survives a
/// killed process or a power cut.
/// </summary>
/// <remarks>
/// The store keeps its own few idle connections instead of using the provider's pool: under
/// many concurrent opens that pool can hand one native connection to two callers at once,
/// which shows as a random "SQL logic error" (a 500) under load.
/// </remarks>
public sealed class SqliteNoticeStore : SqlNoticeStore
{
    private const int MaxIdle = 16;

    private readonly string _connectionString;
    private readonly ConcurrentBag<SqliteConnection> _idle = [];
    private int _idleCount;
    private volatile bool _disposed;

    public SqliteNoticeStore(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        DatabasePath = full;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string DatabasePath { get; }

    public override string Kind => "sqlite";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_idle.TryTake(out var idle))
        {
            Interlocked.Decrement(ref _idleCount);
            return idle;
        }

        var conn = new SqliteConnection(_connectionString);
        try
        {
            await conn.OpenAsync(ct);
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
            await cmd.ExecuteNonQueryAsync(ct);
            return conn;
        }
        catch
        {
            await conn.DisposeAsync();
            throw;
        }
    }

    protected override ValueTask ReleaseAsync(DbConnection connection)
    {
        var conn = (SqliteConnection)connection;
        // A connection left inside a transaction (a failed write whose rollback failed too)
        // is closed, never lent again.
        var reusable = !_disposed && conn.State == ConnectionState.Open && SQLitePCL.raw.sqlite3_get_autocommit(conn.Handle) != 0;
        if (reusable && Interlocked.Increment(ref _idleCount) <= MaxIdle)
        {
            _idle.Add(conn);
            return ValueTask.CompletedTask;
        }

        if (reusable)
        {
            Interlocked.Decrement(ref _idleCount);
        }

        return conn.DisposeAsync();
    }

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using (var wal = conn.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            var mode = (string?)await wal.ExecuteScalarAsync(ct);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"SQLite refused WAL mode for {DatabasePath} (got '{mode}')");
            }
        }

        await using var cmd = conn.CreateCommand();
        cmd.CommandText = SchemaSql(rowId: "INTEGER PRIMARY KEY AUTOINCREMENT", int64: "INTEGER");
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override async ValueTask DisposeAsync()
    {
        // Close the idle connections so the file can be moved or deleted once the server has stopped.
        _disposed = true;
        while (_idle.TryTake(out var conn))
        {
            Interlocked.Decrement(ref _idleCount);
            await conn.DisposeAsync();
        }
    }
}
