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

    /// <summary>One write waiting for the writer; its task ends once its transaction is committed.</summary>
    private abstract class Write
    {
        public abstract Task Completion { get; }

        public abstract ValueTask ExecuteAsync(IWriteSession session, CancellationToken ct);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private abstract class Write<T> : Write
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private T _result = default!;

        public override Task Completion => _done.Task;

        public Task<T> Task => _done.Task;

        public override async ValueTask ExecuteAsync(IWriteSession session, CancellationToken ct) => _result = await RunAsync(session, ct);

        protected abstract ValueTask<T> RunAsync(IWriteSession session, CancellationToken ct);

        public override void Complete() => _done.TrySetResult(_result);

        public override void Fail(Exception e) => _done.TrySetException(e);
    }

    private sealed class AddTransfers(IReadOnlyList<TransferRecord> records) : Write<IReadOnlyList<bool>>
    {
        protected override async ValueTask<IReadOnlyList<bool>> RunAsync(IWriteSession session, CancellationToken ct)
        {
            var stored = new bool[records.Count];
            for (var i = 0; i < records.Count; i++)
            {
                stored[i] = await session.InsertTransferAsync(records[i], ct);
            }

            return stored;
        }
    }

    private sealed class ClaimTransfer(string appId, string code, string client, long nowMs) : Write<ClaimedTransfer?>
    {
        protected override ValueTask<ClaimedTransfer?> RunAsync(IWriteSession session, CancellationToken ct) =>
            session.ClaimTransferAsync(appId, code, client, nowMs, nowMs - (long)TransferClaims.ReplayWindow.TotalMilliseconds, ct);
    }

    private sealed class AddHit(AnalyticsHit hit) : Write<bool>
    {
        protected override async ValueTask<bool> RunAsync(IWriteSession session, CancellationToken ct)
        {
            await session.InsertHitAsync(hit, ct);
            return true;
        }
    }

    /// <summary>The writes' statements as the provider's commands, made once on a connection and run again with new values.</summary>
    private sealed class CommandWriteSession : IWriteSession
    {
        private readonly SqlNoticeStore _store;
        private readonly DbConnection _connection;
        private DbTransaction? _transaction;

        private readonly DbCommand _insertTransfer;
        private readonly DbParameter _code, _app, _name, _date, _user, _created, _expires;

        private readonly DbCommand _claim;
        private readonly DbParameter _claimNow, _claimSince, _claimCode, _claimApp, _claimClient;

        private readonly DbCommand _insertHit;
        private readonly DbParameter _received, _day, _tid, _an, _av, _cid, _hitType, _screen, _category, _action, _label, _value;

        public CommandWriteSession(SqlNoticeStore store, DbConnection conn)
        {
            _store = store;
            _connection = conn;
            _insertTransfer = Command(conn, InsertTransferSql);
            _code = Add(_insertTransfer, "@code", "");
            _app = Add(_insertTransfer, "@app", "");
            _name = Add(_insertTransfer, "@name", "");
            _date = Add(_insertTransfer, "@date", "");
            _user = Add(_insertTransfer, "@user", "");
            _created = Add(_insertTransfer, "@created", 0L);
            _expires = Add(_insertTransfer, "@expires", 0L);

            _claim = Command(conn, ClaimSql);
            _claimNow = Add(_claim, "@now", 0L);
            _claimSince = Add(_claim, "@since", 0L);
            _claimCode = Add(_claim, "@code", "");
            _claimApp = Add(_claim, "@app", "");
            _claimClient = Add(_claim, "@client", "");

            _insertHit = Command(conn, InsertHitSql);
            _received = Add(_insertHit, "@received", 0L);
            _day = Add(_insertHit, "@day", "");
            _tid = Add(_insertHit, "@tid", "");
            _an = Add(_insertHit, "@an", "");
            _av = Add(_insertHit, "@av", "");
            _cid = Add(_insertHit, "@cid", "");
            _hitType = Add(_insertHit, "@type", "");
            _screen = Add(_insertHit, "@screen", "");
            _category = Add(_insertHit, "@category", "");
            _action = Add(_insertHit, "@action", "");
            _label = Add(_insertHit, "@label", "");
            _value = Add(_insertHit, "@value", 0L);
        }

        public async ValueTask BeginAsync(CancellationToken ct)
        {
            _transaction = await _connection.BeginTransactionAsync(ct);
            Enlist(_transaction);
        }

        public async ValueTask CommitAsync(CancellationToken ct)
        {
            var tx = _transaction ?? throw new InvalidOperationException("no transaction to commit");
            await tx.CommitAsync(ct);
            await EndTransactionAsync();
        }

        public async ValueTask<bool> InsertTransferAsync(TransferRecord r, CancellationToken ct)
        {
            _code.Value = r.Code;
            _app.Value = r.AppId;
            _name.Value = r.Name;
            _date.Value = r.DateText;
            _user.Value = r.UserId;
            _created.Value = r.CreatedMs;
            _expires.Value = r.ExpiresMs;
            return await _insertTransfer.ExecuteNonQueryAsync(ct) == 1;
        }

        public async ValueTask<ClaimedTransfer?> ClaimTransferAsync(string appId, string code, string client, long nowMs, long sinceMs, CancellationToken ct)
        {
            _claimNow.Value = nowMs;
            _claimSince.Value = sinceMs;
            _claimCode.Value = code;
            _claimApp.Value = appId;
            _claimClient.Value = client;
            await using var reader = await _claim.ExecuteReaderAsync(ct);
            return await reader.ReadAsync(ct) ? new ClaimedTransfer(reader.GetString(0), reader.GetString(1)) : null;
        }

        public async ValueTask InsertHitAsync(AnalyticsHit hit, CancellationToken ct)
        {
            _received.Value = hit.ReceivedMs;
            _day.Value = hit.Day;
            _tid.Value = hit.TrackingId;
            _an.Value = hit.AppName;
            _av.Value = hit.AppVersion;
            _cid.Value = hit.ClientId;
            _hitType.Value = hit.HitType;
            _screen.Value = (object?)hit.Screen ?? DBNull.Value;
            _category.Value = (object?)hit.Category ?? DBNull.Value;
            _action.Value = (object?)hit.Action ?? DBNull.Value;
            _label.Value = (object?)hit.Label ?? DBNull.Value;
            _value.Value = hit.Value is { } v ? v : DBNull.Value;
            await _insertHit.ExecuteNonQueryAsync(ct);
        }

        public async ValueTask DisposeAsync()
        {
            // An open transaction (a write that failed) is rolled back as it is disposed.
            await EndTransactionAsync();
            await _insertTransfer.DisposeAsync();
            await _claim.DisposeAsync();
            await _insertHit.DisposeAsync();
            await _store.ReleaseAsync(_connection);
        }

        private async ValueTask EndTransactionAsync()
        {
            if (_transaction is { } tx)
            {
                _transaction = null;
                Enlist(null);
                await tx.DisposeAsync();
            }
        }

        private void Enlist(DbTransaction? tx)
        {
            _insertTransfer.Transaction = tx;
            _claim.Transaction = tx;
            _insertHit.Transaction = tx;
        }
    }

    /// <summary>
    /// Every add, claim and hit goes through one writer, which takes whatever has queued up
    /// while its last transaction ran and commits it as one transaction: one commit for many
    /// requests instead of one each, and no requests queueing for the database's write lock.
    /// Whichever request finds the writer idle does the writing itself, so that a lone write
    /// waits for no other thread; after a few groups it hands the rest to a pool thread, so
    /// that no request writes for everyone for long. A write's task ends only after its
    /// transaction is committed, so nothing is answered before it is stored. When a grouped
    /// transaction fails, its writes are run again one transaction each, so that one bad
    /// write fails alone.
    /// </summary>
    private sealed class GroupedWriter(SqlNoticeStore store) : IAsyncDisposable
    {
        private const int MaxGroup = 512;
        private const int GroupsPerTurn = 2;

        private readonly System.Collections.Concurrent.ConcurrentQueue<Write> _queue = new();
        private readonly List<Write> _group = new(MaxGroup);
        private IWriteSession? _session;

        // 1 while some thread is writing; only that thread touches the connection.
        private int _writing;
        private volatile bool _disposed;

        public async Task<T> RunAsync<T>(Write<T> write, CancellationToken ct)
        {
            // A write once queued runs to the end even if its caller gives up: it is either
            // stored and answered, or neither.
            ct.ThrowIfCancellationRequested();
            ObjectDisposedException.ThrowIf(_disposed, typeof(SqlNoticeStore));
            _queue.Enqueue(write);
            if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
            {
                await WriteTurnAsync(GroupsPerTurn);
            }

            return await write.Task;
        }

        /// <summary>Writes queued groups while holding the writer; hands over or lets go when done.</summary>
        private async Task WriteTurnAsync(int groups)
        {
            while (true)
            {
                for (var g = 0; g < groups && !_queue.IsEmpty; g++)
                {
                    await WriteGroupAsync();
                }

                if (!_queue.IsEmpty)
                {
                    // Still more: a pool thread goes on with it, and this request gets its answer.
                    _ = Task.Run(() => WriteTurnAsync(int.MaxValue));
                    return;
                }

                Volatile.Write(ref _writing, 0);
                // A write queued just before the release found the writer busy: take it up.
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
                {
                    return;
                }
            }
        }

        private async Task WriteGroupAsync()
        {
            var group = _group;
            group.Clear();
            while (group.Count < MaxGroup && _queue.TryDequeue(out var write))
            {
                group.Add(write);
            }

            try
            {
                await CommitAsync(group);
                foreach (var w in group)
                {
                    w.Complete();
                }
            }
            catch (Exception) when (group.Count > 1)
            {
                foreach (var w in group)
                {
                    try
                    {
                        await CommitAsync([w]);
                        w.Complete();
                    }
                    catch (Exception e)
                    {
                        w.Fail(e);
                    }
                }
            }
            catch (Exception e)
            {
                group[0].Fail(e);
            }
        }

        private async Task CommitAsync(List<Write> group)
        {
            var ct = CancellationToken.None;
            var session = _session ??= await store.OpenWriteSessionAsync(ct);
            try
            {
                await session.BeginAsync(ct);
                foreach (var w in group)
                {
                    await w.ExecuteAsync(session, ct);
                }

                await session.CommitAsync(ct);
            }
            catch
            {
                // The connection may be broken: the session rolls back what it can and gives
                // it back, and the next group opens another.
                _session = null;
                await session.DisposeAsync();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            _disposed = true;
            // Wait for the writer, then write what is left myself.
            while (Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
            {
                await Task.Delay(1);
            }

            while (!_queue.IsEmpty)
            {
                await WriteGroupAsync();
            }

            if (_session is { } session)
            {
                _session = null;
                await session.DisposeAsync();
            }
        }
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
