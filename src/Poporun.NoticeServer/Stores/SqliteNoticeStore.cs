using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Poporun.NoticeServer.Stores;

/// <summary>
/// The embedded default: one database file in WAL mode with synchronous=NORMAL. A commit is in
/// the write-ahead log, in the operating system's hands, before its reply is sent, so every
/// answered write survives a killed or crashed server process; only a crash of the machine
/// itself (a power cut) can take the last commits before a checkpoint with it. Waiting for the
/// disk at every commit instead cost each write an fsync and queued the writers behind it.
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
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder the server may not make, or a file where the folder should be.
                throw new StoreUnavailableException($"cannot use the SQLite database {full}: {e.Message}", e);
            }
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
            cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000; PRAGMA wal_autocheckpoint = " + WriterCheckpointPages + ";";
            await cmd.ExecuteNonQueryAsync(ct);
            return conn;
        }
        catch
        {
            await conn.DisposeAsync();
            throw;
        }
    }

    protected override async ValueTask<IWriteSession> OpenWriteSessionAsync(CancellationToken ct)
    {
        var conn = (SqliteConnection)await OpenAsync(ct);
        try
        {
            return new SqliteWriteSession(conn, ReleaseAsync);
        }
        catch
        {
            await conn.DisposeAsync();
            throw;
        }
    }

    /// <summary>A connection of the caller's own, set up like the store's; the caller disposes it.</summary>
    internal async Task<SqliteConnection> OpenOwnConnectionAsync(CancellationToken ct) => (SqliteConnection)await OpenAsync(ct);

    protected override ValueTask ReleaseAsync(DbConnection connection)
    {
        var conn = (SqliteConnection)connection;
        // A connection left inside a transaction (a failed write whose rollback failed too)
        // is closed, never lent again; so is one that SQLite opened read-only (the file could
        // not be written when it was opened), or the writer would take it up again for good
        // after the file is writable again.
        var reusable = !_disposed && conn.State == ConnectionState.Open && SQLitePCL.raw.sqlite3_get_autocommit(conn.Handle) != 0
            && SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") != 1;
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

    /// <summary>Log pages after which a committing writer checkpoints by itself (about 64 MB).</summary>
    private const int WriterCheckpointPages = 16384;

    private readonly CancellationTokenSource _stopping = new();
    private Task? _checkpoints;

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        try
        {
            await using var conn = await OpenAsync(ct);
            // SQLite opens a file it may not write read-only, and says so only at the first write.
            if (SQLitePCL.raw.sqlite3_db_readonly(((SqliteConnection)conn).Handle, "main") == 1)
            {
                throw new StoreUnavailableException($"cannot use the SQLite database {DatabasePath}: it can only be read (see the permissions of the file and its folder)", new UnauthorizedAccessException(DatabasePath));
            }

            await using (var wal = conn.CreateCommand())
            {
                wal.CommandText = "PRAGMA journal_mode = WAL;";
                var mode = (string?)await wal.ExecuteScalarAsync(ct);
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                {
                    throw new StoreUnavailableException($"SQLite refused WAL mode for {DatabasePath} (got '{mode}')", new InvalidOperationException(mode));
                }
            }

            await using (var cmd = conn.CreateCommand())
            {
                cmd.CommandText = SchemaSql(rowId: "INTEGER PRIMARY KEY AUTOINCREMENT", int64: "INTEGER", hitRowId: "INTEGER PRIMARY KEY");
                await cmd.ExecuteNonQueryAsync(ct);
            }

            // A database made before claims were kept per client lacks the column.
            await using (var probe = conn.CreateCommand())
            {
                probe.CommandText = "SELECT COUNT(*) FROM pragma_table_info('transfers') WHERE name = 'claimed_by'";
                if ((long)(await probe.ExecuteScalarAsync(ct))! == 0)
                {
                    await using var alter = conn.CreateCommand();
                    alter.CommandText = "ALTER TABLE transfers ADD COLUMN claimed_by TEXT";
                    await alter.ExecuteNonQueryAsync(ct);
                }
            }
        }
        catch (SqliteException e)
        {
            // A damaged or foreign file: say which, once, rather than fail later on every request.
            throw new StoreUnavailableException($"cannot use the SQLite database {DatabasePath}: {e.Message}", e);
        }

        _checkpoints ??= Task.Run(CheckpointLoopAsync);
    }

    /// <summary>
    /// Copies the write-ahead log into the database file in the background, so that the writer
    /// seldom has to: a checkpoint waits for the disk twice, and a writer doing it holds up every
    /// request queued behind it. The writer still checkpoints by itself once the log passes
    /// <see cref="WriterCheckpointPages"/>, which bounds the log's size under a load that never
    /// pauses (the log can start over only once a checkpoint has caught up with it).
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        SqliteConnection? conn = null;
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                try
                {
                    if (conn is null)
                    {
                        conn = new SqliteConnection(_connectionString);
                        await conn.OpenAsync(_stopping.Token);
                    }

                    await using var cmd = conn.CreateCommand();
                    cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                    await cmd.ExecuteNonQueryAsync(_stopping.Token);
                }
                catch (SqliteException)
                {
                    // Busy or failing now; the writer's own checkpoints keep the log bounded meanwhile.
                    if (conn is not null)
                    {
                        await conn.DisposeAsync();
                        conn = null;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            if (conn is not null)
            {
                await conn.DisposeAsync();
            }
        }
    }

    protected override async ValueTask DisposeConnectionsAsync()
    {
        // Close the idle connections so the file can be moved or deleted once the server has stopped.
        _disposed = true;
        await _stopping.CancelAsync();
        if (_checkpoints is not null)
        {
            await _checkpoints;
        }

        _stopping.Dispose();
        while (_idle.TryTake(out var conn))
        {
            Interlocked.Decrement(ref _idleCount);
            await conn.DisposeAsync();
        }
    }
}
