using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Poporun.NoticeServer.Stores;

/// <summary>
/// The embedded default: one database file in WAL mode. Every connection runs with
/// synchronous=FULL, so a transfer code is on disk before its reply is sent and survives a
/// killed process or a power cut.
/// </summary>
public sealed class SqliteNoticeStore : SqlNoticeStore
{
    private readonly string _connectionString;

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
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string DatabasePath { get; }

    public override string Kind => "sqlite";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return conn;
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
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS notices (
                row_id INTEGER PRIMARY KEY AUTOINCREMENT,
                app_id TEXT NOT NULL,
                lang TEXT NOT NULL,
                notice_id TEXT NOT NULL,
                position INTEGER NOT NULL,
                text TEXT NOT NULL,
                link_url TEXT NOT NULL,
                image_url TEXT NOT NULL,
                UNIQUE (app_id, lang, notice_id)
            );
            CREATE INDEX IF NOT EXISTS notices_by_app ON notices (app_id, lang, position);
            CREATE TABLE IF NOT EXISTS transfers (
                code TEXT PRIMARY KEY,
                app_id TEXT NOT NULL,
                name TEXT NOT NULL,
                date_text TEXT NOT NULL,
                user_id TEXT NOT NULL,
                created_ms INTEGER NOT NULL,
                expires_ms INTEGER NOT NULL,
                used_ms INTEGER
            );
            CREATE INDEX IF NOT EXISTS transfers_by_expiry ON transfers (expires_ms);
            CREATE TABLE IF NOT EXISTS hits (
                row_id INTEGER PRIMARY KEY AUTOINCREMENT,
                received_ms INTEGER NOT NULL,
                day TEXT NOT NULL,
                tid TEXT NOT NULL,
                an TEXT NOT NULL,
                av TEXT NOT NULL,
                cid TEXT NOT NULL,
                hit_type TEXT NOT NULL,
                screen TEXT,
                category TEXT,
                action TEXT,
                label TEXT,
                value INTEGER
            );
            CREATE INDEX IF NOT EXISTS hits_by_day ON hits (day, hit_type);
            """;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; release them so the file can be moved or
        // deleted once the server has stopped.
        using var conn = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(conn);
        return ValueTask.CompletedTask;
    }
}
