using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Poporun.NoticeServer.Stores;

/// <summary>
/// The SQLite writer's statements, run through SQLite's own calls on the provider's connection.
/// A write here is a few microseconds of SQLite's work, and the provider's layer (a reader
/// made for every statement, parameters found by name at every run, BEGIN and COMMIT parsed
/// anew for every transaction) cost about as much again as the commit itself. The statements
/// are prepared once, with their parameters' positions looked up once; values are always
/// bound, never spliced into the SQL. Errors come out as the provider's <see cref="SqliteException"/>.
/// </summary>
internal sealed class SqliteWriteSession : IWriteSession
{
    private readonly SqliteConnection _connection;
    private readonly Func<DbConnection, ValueTask> _release;
    private readonly sqlite3 _db;
    private readonly List<sqlite3_stmt> _prepared = [];

    private readonly sqlite3_stmt _begin;
    private readonly sqlite3_stmt _commit;

    private readonly sqlite3_stmt _insertTransfer;
    private readonly int _code, _app, _name, _date, _user, _created, _expires;

    private readonly sqlite3_stmt _claim;
    private readonly int _claimNow, _claimSince, _claimCode, _claimApp, _claimClient;

    private readonly sqlite3_stmt _insertHit;
    private readonly int _received, _day, _tid, _an, _av, _cid, _hitType, _screen, _category, _action, _label, _value;

    /// <summary>Prepares the statements on <paramref name="connection"/>; <paramref name="release"/> takes the connection back when the session ends.</summary>
    public SqliteWriteSession(SqliteConnection connection, Func<DbConnection, ValueTask> release)
    {
        _connection = connection;
        _release = release;
        _db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        try
        {
            _begin = Prepare("BEGIN IMMEDIATE");
            _commit = Prepare("COMMIT");

            _insertTransfer = Prepare(SqlNoticeStore.InsertTransferSql);
            _code = Parameter(_insertTransfer, "@code");
            _app = Parameter(_insertTransfer, "@app");
            _name = Parameter(_insertTransfer, "@name");
            _date = Parameter(_insertTransfer, "@date");
            _user = Parameter(_insertTransfer, "@user");
            _created = Parameter(_insertTransfer, "@created");
            _expires = Parameter(_insertTransfer, "@expires");

            _claim = Prepare(SqlNoticeStore.ClaimSql);
            _claimNow = Parameter(_claim, "@now");
            _claimSince = Parameter(_claim, "@since");
            _claimCode = Parameter(_claim, "@code");
            _claimApp = Parameter(_claim, "@app");
            _claimClient = Parameter(_claim, "@client");

            _insertHit = Prepare(SqlNoticeStore.InsertHitSql);
            _received = Parameter(_insertHit, "@received");
            _day = Parameter(_insertHit, "@day");
            _tid = Parameter(_insertHit, "@tid");
            _an = Parameter(_insertHit, "@an");
            _av = Parameter(_insertHit, "@av");
            _cid = Parameter(_insertHit, "@cid");
            _hitType = Parameter(_insertHit, "@type");
            _screen = Parameter(_insertHit, "@screen");
            _category = Parameter(_insertHit, "@category");
            _action = Parameter(_insertHit, "@action");
            _label = Parameter(_insertHit, "@label");
            _value = Parameter(_insertHit, "@value");
        }
        catch
        {
            FinalizeAll();
            throw;
        }
    }

    public ValueTask BeginAsync(CancellationToken ct)
    {
        Run(_begin);
        return ValueTask.CompletedTask;
    }

    public ValueTask CommitAsync(CancellationToken ct)
    {
        Run(_commit);
        return ValueTask.CompletedTask;
    }

    public ValueTask<bool> InsertTransferAsync(TransferRecord record, CancellationToken ct)
    {
        var s = _insertTransfer;
        Text(s, _code, record.Code);
        Text(s, _app, record.AppId);
        Text(s, _name, record.Name);
        Text(s, _date, record.DateText);
        Text(s, _user, record.UserId);
        Integer(s, _created, record.CreatedMs);
        Integer(s, _expires, record.ExpiresMs);
        Run(s);
        // ON CONFLICT DO NOTHING: a taken code changes no row.
        return ValueTask.FromResult(raw.sqlite3_changes(_db) == 1);
    }

    public ValueTask<ClaimedTransfer?> ClaimTransferAsync(string appId, string code, string client, long nowMs, long sinceMs, CancellationToken ct)
    {
        var s = _claim;
        Integer(s, _claimNow, nowMs);
        Integer(s, _claimSince, sinceMs);
        Text(s, _claimCode, code);
        Text(s, _claimApp, appId);
        Text(s, _claimClient, client);
        ClaimedTransfer? claimed = null;
        try
        {
            // The code is the table's key, so at most one row comes back.
            int rc;
            while ((rc = raw.sqlite3_step(s)) == raw.SQLITE_ROW)
            {
                claimed = new ClaimedTransfer(raw.sqlite3_column_text(s, 0).utf8_to_string(), raw.sqlite3_column_text(s, 1).utf8_to_string());
            }

            Check(rc, raw.SQLITE_DONE);
        }
        finally
        {
            raw.sqlite3_reset(s);
        }

        return ValueTask.FromResult(claimed);
    }

    public ValueTask InsertHitAsync(AnalyticsHit hit, CancellationToken ct)
    {
        var s = _insertHit;
        Integer(s, _received, hit.ReceivedMs);
        Text(s, _day, hit.Day);
        Text(s, _tid, hit.TrackingId);
        Text(s, _an, hit.AppName);
        Text(s, _av, hit.AppVersion);
        Text(s, _cid, hit.ClientId);
        Text(s, _hitType, hit.HitType);
        Text(s, _screen, hit.Screen);
        Text(s, _category, hit.Category);
        Text(s, _action, hit.Action);
        Text(s, _label, hit.Label);
        Integer(s, _value, hit.Value);
        Run(s);
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        // A transaction a failed write left open is undone before the connection goes back;
        // the store closes rather than keeps a connection that is still inside one.
        if (raw.sqlite3_get_autocommit(_db) == 0)
        {
            raw.sqlite3_exec(_db, "ROLLBACK");
        }

        FinalizeAll();
        await _release(_connection);
    }

    private sqlite3_stmt Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(_db, sql, out var stmt, out var tail);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            Throw(rc, raw.SQLITE_OK);
        }

        _prepared.Add(stmt);
        // Each text here is one statement; a second one would silently never run.
        if (!string.IsNullOrWhiteSpace(tail))
        {
            throw new ArgumentException("more than one statement in: " + sql, nameof(sql));
        }

        return stmt;
    }

    private static int Parameter(sqlite3_stmt stmt, string name)
    {
        var index = raw.sqlite3_bind_parameter_index(stmt, name);
        return index > 0 ? index : throw new ArgumentException($"the statement has no parameter {name}", nameof(name));
    }

    private void Text(sqlite3_stmt stmt, int index, string? value) =>
        Check(value is null ? raw.sqlite3_bind_null(stmt, index) : raw.sqlite3_bind_text(stmt, index, value), raw.SQLITE_OK);

    private void Integer(sqlite3_stmt stmt, int index, long? value) =>
        Check(value is { } v ? raw.sqlite3_bind_int64(stmt, index, v) : raw.sqlite3_bind_null(stmt, index), raw.SQLITE_OK);

    /// <summary>Runs a statement that returns no rows, and makes it ready to run again.</summary>
    private void Run(sqlite3_stmt stmt)
    {
        try
        {
            Check(raw.sqlite3_step(stmt), raw.SQLITE_DONE);
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    private void Check(int rc, int expected)
    {
        if (rc != expected)
        {
            Throw(rc, expected);
        }
    }

    [DoesNotReturn]
    private void Throw(int rc, int expected)
    {
        SqliteException.ThrowExceptionForRC(rc, _db);
        // A code that is no error but not the one expected (a row where none should be).
        throw new SqliteException($"SQLite returned {rc} where {expected} was expected", rc);
    }

    private void FinalizeAll()
    {
        foreach (var stmt in _prepared)
        {
            stmt.Dispose();
        }

        _prepared.Clear();
    }
}
