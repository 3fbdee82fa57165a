using System.Data.Common;
using Npgsql;

namespace Poporun.NoticeServer.Stores;

/// <summary>
/// For operators who run several instances behind a load balancer: every instance shares one
/// PostgreSQL database, and the code's uniqueness and single use are kept by the database.
/// </summary>
public sealed class PostgresNoticeStore : SqlNoticeStore
{
    // Instances that start together must not race on CREATE TABLE.
    private const long SchemaLockKey = 0x506f706f72756e;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresNoticeStore(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string Kind => "postgresql";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct);

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var conn = await _dataSource.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", conn, tx))
        {
            lockCmd.Parameters.AddWithValue("key", SchemaLockKey);
            await lockCmd.ExecuteNonQueryAsync(ct);
        }

        await using (var cmd = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS notices (
                row_id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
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
                created_ms BIGINT NOT NULL,
                expires_ms BIGINT NOT NULL,
                used_ms BIGINT
            );
            CREATE INDEX IF NOT EXISTS transfers_by_expiry ON transfers (expires_ms);
            CREATE TABLE IF NOT EXISTS hits (
                row_id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                received_ms BIGINT NOT NULL,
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
                value BIGINT
            );
            CREATE INDEX IF NOT EXISTS hits_by_day ON hits (day, hit_type);
            """, conn, tx))
        {
            await cmd.ExecuteNonQueryAsync(ct);
        }

        await tx.CommitAsync(ct);
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
