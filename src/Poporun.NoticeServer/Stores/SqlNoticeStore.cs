using System.Data;
using System.Data.Common;

namespace Poporun.NoticeServer.Stores;

/// <summary>
/// The statements both backends share. Every value goes in as a parameter; the SQL text is
/// constant. Both SQLite (3.35 and later) and PostgreSQL understand ON CONFLICT and RETURNING,
/// which keep each check-and-write a single statement.
/// </summary>
public abstract partial class SqlNoticeStore : INoticeStore
{
    public abstract string Kind { get; }

    /// <summary>An open connection, ready for statements.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Takes back a connection after one operation; closes it unless the store keeps it.</summary>
    protected virtual ValueTask ReleaseAsync(DbConnection connection) => connection.DisposeAsync();

    private async ValueTask<Lease> LeaseAsync(CancellationToken ct) => new(this, await OpenAsync(ct));

    /// <summary>A connection for one operation; disposing the lease hands it back.</summary>
    private readonly struct Lease(SqlNoticeStore store, DbConnection connection) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;

        public ValueTask DisposeAsync() => store.ReleaseAsync(Connection);
    }

    public abstract Task InitializeAsync(CancellationToken ct = default);

    private GroupedWriter? _writer;

    /// <summary>The one writer of this store, made with the first write.</summary>
    private GroupedWriter Writer
    {
        get
        {
            if (_writer is { } w)
            {
                return w;
            }

            var made = new GroupedWriter(this);
            return Interlocked.CompareExchange(ref _writer, made, null) ?? made;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_writer is { } writer)
        {
            await writer.DisposeAsync();
        }

        await DisposeConnectionsAsync();
    }

    /// <summary>Closes what the backend keeps open; the writer has stopped by then.</summary>
    protected abstract ValueTask DisposeConnectionsAsync();

    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct);
        await using var cmd = Command(lease.Connection, "SELECT COUNT(*) FROM (SELECT 1 FROM transfers LIMIT 1) AS probe");
        await cmd.ExecuteScalarAsync(ct);
    }

    /// <summary>
    /// The tables and indexes, created when missing. The backends differ only in how they spell
    /// an auto-numbered key and a 64-bit integer, and in <paramref name="hitRowId"/>: a hit's
    /// number is never shown or referred to, so on SQLite it may be the plain row number, which
    /// spares every commit of hits the write of SQLite's table of last-used numbers.
    /// </summary>
    protected static string SchemaSql(string rowId, string int64, string hitRowId) => $$"""
            CREATE TABLE IF NOT EXISTS notices (
                row_id {{rowId}},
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
                created_ms {{int64}} NOT NULL,
                expires_ms {{int64}} NOT NULL,
                used_ms {{int64}},
                claimed_by TEXT
            );
            -- Older servers kept an index on expires_ms that no query could use (the purge also
            -- takes codes by used_ms, so it reads the whole table either way); every add paid a
            -- page of the log for it.
            DROP INDEX IF EXISTS transfers_by_expiry;
            CREATE TABLE IF NOT EXISTS hits (
                row_id {{hitRowId}},
                received_ms {{int64}} NOT NULL,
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
                value {{int64}}
            );
            CREATE INDEX IF NOT EXISTS hits_by_day ON hits (day, hit_type);
        """;

    private const string NoticeColumns = "row_id, app_id, lang, notice_id, position, text, link_url, image_url";

    public async Task<IReadOnlyList<Notice>> GetNoticesAsync(string appId, string lang, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct);
        var conn = lease.Connection;
        await using var cmd = Command(conn,
            $"SELECT {NoticeColumns} FROM notices WHERE app_id = @app AND lang = @lang ORDER BY position, row_id");
        Add(cmd, "@app", appId);
        Add(cmd, "@lang", lang);
        return await ReadNoticesAsync(cmd, ct);
    }

    public async Task<IReadOnlyList<Notice>> ListNoticesAsync(string? appId, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct);
        var conn = lease.Connection;
        await using var cmd = Command(conn, appId is null
            ? $"SELECT {NoticeColumns} FROM notices ORDER BY app_id, lang, position, row_id"
            : $"SELECT {NoticeColumns} FROM notices WHERE app_id = @app ORDER BY lang, position, row_id");
        if (appId is not null)
        {
            Add(cmd, "@app", appId);
        }

        return await ReadNoticesAsync(cmd, ct);
    }

    public async Task<Notice?> AddNoticeAsync(NewNotice notice, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct);
        var conn = lease.Connection;
        await using var cmd = Command(conn,
            "INSERT INTO notices (app_id, lang, notice_id, position, text, link_url, image_url) " +
            "VALUES (@app, @lang, @id, COALESCE(@pos, (SELECT COALESCE(MAX(position), 0) + 1 FROM notices WHERE app_id = @app AND lang = @lang)), " +
            "@text, @link, @image) " +
            $"ON CONFLICT (app_id, lang, notice_id) DO NOTHING RETURNING {NoticeColumns}");
        Add(cmd, "@app", notice.AppId);
        Add(cmd, "@lang", notice.Lang);
        Add(cmd, "@id", notice.NoticeId);
        var pos = cmd.CreateParameter();
        pos.ParameterName = "@pos";
        pos.DbType = DbType.Int32;
        pos.Value = notice.Position is { } p ? p : DBNull.Value;
        cmd.Parameters.Add(pos);
        Add(cmd, "@text", notice.Text);
        Add(cmd, "@link", notice.LinkUrl);
        Add(cmd, "@image", notice.ImageUrl);
        var rows = await ReadNoticesAsync(cmd, ct);
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task<bool> RemoveNoticeAsync(string appId, string lang, string noticeId, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct);
        var conn = lease.Connection;
        await using var cmd = Command(conn, "DELETE FROM notices WHERE app_id = @app AND lang = @lang AND notice_id = @id");
        Add(cmd, "@app", appId);
        Add(cmd, "@lang", lang);
        Add(cmd, "@id", noticeId);
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    public Task<IReadOnlyList<bool>> TryAddTransfersAsync(IReadOnlyList<TransferRecord> records, CancellationToken ct = default)
    {
        if (records.Count == 0)
        {
            return Task.FromResult<IReadOnlyList<bool>>([]);
        }

        return WriteAsync(new AddTransfers(records), ct);
    }

    public Task<ClaimedTransfer?> ClaimTransferAsync(string appId, string code, string client, long nowMs, CancellationToken ct = default) =>
        WriteAsync(new ClaimTransfer(appId, code, client, nowMs), ct);

    public Task AddHitAsync(AnalyticsHit hit, CancellationToken ct = default) => WriteAsync(new AddHit(hit), ct);

    /// <summary>
    /// Whether writes are grouped by one writer. SQLite takes one writer at a time anyway, and
    /// a commit there is cheap next to a request, so grouping saves most of the work. A database
    /// server commits many connections' transactions at once by itself, and there a statement is
    /// a round trip: one writer doing them one after another would only queue the requests.
    /// </summary>
    protected virtual bool GroupsWrites => true;

    private async Task<T> WriteAsync<T>(Write<T> write, CancellationToken ct)
    {
        if (GroupsWrites)
        {
            return await Writer.RunAsync(write, ct);
        }

        await using var session = await OpenWriteSessionAsync(ct);
        await session.BeginAsync(ct);
        await write.ExecuteAsync(session, ct);
        await session.CommitAsync(ct);
        write.Complete();
        return await write.Task;
    }

    /// <summary>
    /// A connection with the writes' statements ready on it. This one goes through the
    /// provider's commands, which suits a database server; a backend may have a faster way.
    /// </summary>
    protected virtual async ValueTask<IWriteSession> OpenWriteSessionAsync(CancellationToken ct) =>
        new CommandWriteSession(this, await OpenAsync(ct));

    public async Task<int> PurgeTransfersAsync(long beforeMs, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct);
        var conn = lease.Connection;
        await using var cmd = Command(conn, "DELETE FROM transfers WHERE expires_ms <= @before OR used_ms <= @before");
        Add(cmd, "@before", beforeMs);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Hits deleted per statement: each is its own short transaction, so the writes queued meanwhile wait for one batch at most.</summary>
    private const int HitPurgeBatch = 5000;

    public async Task<int> PurgeHitsAsync(string beforeDay, CancellationToken ct = default)
    {
        // The first purge after the setting is turned on may meet years of hits.
        var removed = 0;
        int batch;
        do
        {
            await using var lease = await LeaseAsync(ct);
            await using var cmd = Command(lease.Connection,
                $"DELETE FROM hits WHERE row_id IN (SELECT row_id FROM hits WHERE day < @before LIMIT {HitPurgeBatch})");
            Add(cmd, "@before", beforeDay);
            batch = await cmd.ExecuteNonQueryAsync(ct);
            removed += batch;
        }
        while (batch == HitPurgeBatch);

        return removed;
    }

    public async Task<IReadOnlyList<ScreenCount>> GetScreenSummaryAsync(string fromDay, string? appName, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct);
        var conn = lease.Connection;
        await using var cmd = Command(conn,
            "SELECT day, screen, COUNT(*) FROM hits WHERE hit_type = 'appview' AND day >= @from " +
            (appName is null ? "" : "AND an = @an ") +
            "GROUP BY day, screen ORDER BY day, screen");
        Add(cmd, "@from", fromDay);
        if (appName is not null)
        {
            Add(cmd, "@an", appName);
        }

        var list = new List<ScreenCount>();
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            list.Add(new ScreenCount(reader.GetString(0), reader.IsDBNull(1) ? "" : reader.GetString(1), reader.GetInt64(2)));
        }

        return list;
    }

    internal const string InsertTransferSql =
        "INSERT INTO transfers (code, app_id, name, date_text, user_id, created_ms, expires_ms) " +
        "VALUES (@code, @app, @name, @date, @user, @created, @expires) ON CONFLICT (code) DO NOTHING";

    // A first claim, or the same client again within the window: the first moment and client stay.
    internal const string ClaimSql =
        "UPDATE transfers SET used_ms = COALESCE(used_ms, @now), claimed_by = COALESCE(claimed_by, @client) " +
        "WHERE code = @code AND app_id = @app AND ((used_ms IS NULL AND expires_ms > @now) " +
        "OR (claimed_by = @client AND used_ms > @since)) " +
        "RETURNING name, date_text";

    internal const string InsertHitSql =
        "INSERT INTO hits (received_ms, day, tid, an, av, cid, hit_type, screen, category, action, label, value) " +
        "VALUES (@received, @day, @tid, @an, @av, @cid, @type, @screen, @category, @action, @label, @value)";

    protected static DbCommand Command(DbConnection conn, string sql)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    protected static DbParameter Add(DbCommand cmd, string name, string value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.DbType = DbType.String;
        p.Value = value;
        cmd.Parameters.Add(p);
        return p;
    }

    protected static DbParameter Add(DbCommand cmd, string name, long value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.DbType = DbType.Int64;
        p.Value = value;
        cmd.Parameters.Add(p);
        return p;
    }

    private static async Task<IReadOnlyList<Notice>> ReadNoticesAsync(DbCommand cmd, CancellationToken ct)
    {
        var list = new List<Notice>();
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            list.Add(new Notice(
                reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetInt32(4), reader.GetString(5), reader.GetString(6), reader.GetString(7)));
        }

        return list;
    }
}
