using System.Data;
using System.Data.Common;

namespace Poporun.NoticeServer.Stores;

/// <summary>
/// The statements both backends share. Every value goes in as a parameter; the SQL text is
/// constant. Both SQLite (3.35 and later) and PostgreSQL understand ON CONFLICT and RETURNING,
/// which keep each check-and-write a single statement.
/// </summary>
public abstract class SqlNoticeStore : INoticeStore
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

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// The tables and indexes, created when missing. The backends differ only in how they spell
    /// an auto-numbered key and a 64-bit integer.
    /// </summary>
    protected static string SchemaSql(string rowId, string int64) => $$"""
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
                used_ms {{int64}}
            );
            CREATE INDEX IF NOT EXISTS transfers_by_expiry ON transfers (expires_ms);
            CREATE TABLE IF NOT EXISTS hits (
                row_id {{rowId}},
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

    public async Task<IReadOnlyList<bool>> TryAddTransfersAsync(IReadOnlyList<TransferRecord> records, CancellationToken ct = default)
    {
        var stored = new bool[records.Count];
        if (records.Count == 0)
        {
            return stored;
        }

        await using var lease = await LeaseAsync(ct);
        var conn = lease.Connection;
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using var cmd = Command(conn,
            "INSERT INTO transfers (code, app_id, name, date_text, user_id, created_ms, expires_ms) " +
            "VALUES (@code, @app, @name, @date, @user, @created, @expires) ON CONFLICT (code) DO NOTHING");
        cmd.Transaction = tx;
        var code = Add(cmd, "@code", "");
        var app = Add(cmd, "@app", "");
        var name = Add(cmd, "@name", "");
        var date = Add(cmd, "@date", "");
        var user = Add(cmd, "@user", "");
        var created = Add(cmd, "@created", 0L);
        var expires = Add(cmd, "@expires", 0L);
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            code.Value = r.Code;
            app.Value = r.AppId;
            name.Value = r.Name;
            date.Value = r.DateText;
            user.Value = r.UserId;
            created.Value = r.CreatedMs;
            expires.Value = r.ExpiresMs;
            stored[i] = await cmd.ExecuteNonQueryAsync(ct) == 1;
        }

        await tx.CommitAsync(ct);
        return stored;
    }

    public async Task<ClaimedTransfer?> ClaimTransferAsync(string appId, string code, long nowMs, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct);
        var conn = lease.Connection;
        await using var cmd = Command(conn,
            "UPDATE transfers SET used_ms = @now " +
            "WHERE code = @code AND app_id = @app AND used_ms IS NULL AND expires_ms > @now " +
            "RETURNING name, date_text");
        Add(cmd, "@now", nowMs);
        Add(cmd, "@code", code);
        Add(cmd, "@app", appId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }

        return new ClaimedTransfer(reader.GetString(0), reader.GetString(1));
    }

    public async Task<int> PurgeTransfersAsync(long beforeMs, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct);
        var conn = lease.Connection;
        await using var cmd = Command(conn, "DELETE FROM transfers WHERE expires_ms <= @before OR used_ms <= @before");
        Add(cmd, "@before", beforeMs);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task AddHitAsync(AnalyticsHit hit, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct);
        var conn = lease.Connection;
        await using var cmd = Command(conn,
            "INSERT INTO hits (received_ms, day, tid, an, av, cid, hit_type, screen, category, action, label, value) " +
            "VALUES (@received, @day, @tid, @an, @av, @cid, @type, @screen, @category, @action, @label, @value)");
        Add(cmd, "@received", hit.ReceivedMs);
        Add(cmd, "@day", hit.Day);
        Add(cmd, "@tid", hit.TrackingId);
        Add(cmd, "@an", hit.AppName);
        Add(cmd, "@av", hit.AppVersion);
        Add(cmd, "@cid", hit.ClientId);
        Add(cmd, "@type", hit.HitType);
        AddNullable(cmd, "@screen", hit.Screen);
        AddNullable(cmd, "@category", hit.Category);
        AddNullable(cmd, "@action", hit.Action);
        AddNullable(cmd, "@label", hit.Label);
        var value = cmd.CreateParameter();
        value.ParameterName = "@value";
        value.DbType = DbType.Int64;
        value.Value = hit.Value is { } v ? v : DBNull.Value;
        cmd.Parameters.Add(value);
        await cmd.ExecuteNonQueryAsync(ct);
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

    private static void AddNullable(DbCommand cmd, string name, string? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.DbType = DbType.String;
        p.Value = value is null ? DBNull.Value : value;
        cmd.Parameters.Add(p);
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
