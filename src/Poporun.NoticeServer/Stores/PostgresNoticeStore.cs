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

    protected override bool GroupsWrites => false;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct);

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        try
        {
            await using var conn = await _dataSource.OpenConnectionAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(ct);
            await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", conn, tx))
            {
                lockCmd.Parameters.AddWithValue("key", SchemaLockKey);
                await lockCmd.ExecuteNonQueryAsync(ct);
            }

            await using (var cmd = new NpgsqlCommand(SchemaSql(rowId: "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", int64: "BIGINT", hitRowId: "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"), conn, tx))
            {
                await cmd.ExecuteNonQueryAsync(ct);
            }

            // A database made before claims were kept per client lacks the column.
            await using (var alter = new NpgsqlCommand("ALTER TABLE transfers ADD COLUMN IF NOT EXISTS claimed_by TEXT", conn, tx))
            {
                await alter.ExecuteNonQueryAsync(ct);
            }

            await tx.CommitAsync(ct);
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            throw new StoreUnavailableException($"cannot use the PostgreSQL database: {e.Message}", e);
        }
    }

    protected override ValueTask DisposeConnectionsAsync() => _dataSource.DisposeAsync();
}
