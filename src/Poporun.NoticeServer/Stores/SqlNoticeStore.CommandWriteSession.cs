/*
 * Runs the store's three writes (adding a transfer, claiming one, recording a hit) over a single
 * connection, with one command for each. A caller begins a transaction, runs any number of writes
 * and commits; it may then begin again on the same session, as the grouped writer does, or dispose
 * it after one round. The commands, their parameters and the current transaction are shared
 * without a lock, so calls must follow one another and never overlap. After a failure the caller
 * disposes the session, which ends the open transaction and hands the connection back to the
 * store.
 */
using System.Data;
using System.Data.Common;

namespace Poporun.NoticeServer.Stores;

public abstract partial class SqlNoticeStore
{
    /// <summary>The writes' statements as the provider's commands, made once on a connection and run again with new values.</summary>
    private sealed class CommandWriteSession : IWriteSession
    {
        private readonly SqlNoticeStore _store;
        private readonly DbConnection _connection;
        /// <summary>
        /// Null between transactions; still set after a failed write or commit, which is how
        /// DisposeAsync knows there is something to end.
        /// </summary>
        private DbTransaction? _transaction;

        private readonly DbCommand _insertTransfer;
        private readonly DbParameter _code, _app, _name, _date, _user, _created, _expires;

        private readonly DbCommand _claim;
        private readonly DbParameter _claimNow, _claimSince, _claimCode, _claimApp, _claimClient;

        private readonly DbCommand _insertHit;
        private readonly DbParameter _received, _day, _tid, _an, _av, _cid, _hitType, _screen, _category, _action, _label, _value;

        /// <summary>
        /// Takes over the connection, which DisposeAsync releases. The starting values only pick
        /// the Add overload, and so the parameter's type (text or 64-bit integer); each write sets
        /// its values before it runs.
        /// </summary>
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

        /// <summary>
        /// The previous transaction must have ended, as the field holds just one.
        /// </summary>
        public async ValueTask BeginAsync(CancellationToken ct)
        {
            _transaction = await _connection.BeginTransactionAsync(ct);
            Enlist(_transaction);
        }

        public async ValueTask CommitAsync(CancellationToken ct)
        {
            var tx = _transaction ?? throw new InvalidOperationException("no transaction to commit");
            await tx.CommitAsync(ct);
            // Skipped when the commit throws, which leaves the transaction for DisposeAsync.
            await EndTransactionAsync();
        }

        /// <summary>
        /// A code already stored hits ON CONFLICT DO NOTHING, so no row is changed and the result
        /// is false without an exception, and the rest of the transaction goes on. Two new records
        /// sharing a code give true, then false.
        /// </summary>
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

        /// <summary>
        /// The UPDATE checks and claims in one statement, and returns a row only if it matched.
        /// With a claim by client A at 5000, A gets the transfer again while sinceMs is 4999 or
        /// less and null from 5000 on; another client gets null. Repeats keep the first used_ms, so
        /// they don't lengthen the window.
        /// </summary>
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
            // SQL NULL has to be passed as DBNull.Value, not as a C# null; an empty string is
            // stored as it is.
            _screen.Value = (object?)hit.Screen ?? DBNull.Value;
            _category.Value = (object?)hit.Category ?? DBNull.Value;
            _action.Value = (object?)hit.Action ?? DBNull.Value;
            _label.Value = (object?)hit.Label ?? DBNull.Value;
            // Only a missing value becomes NULL; 0 is stored as 0.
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
            // Comes last because the store may lend the connection out again, so no transaction or
            // command of this session may still be using it.
            await _store.ReleaseAsync(_connection);
        }

        /// <summary>
        /// Does nothing when no transaction is open, so disposing after a commit is fine.
        /// </summary>
        private async ValueTask EndTransactionAsync()
        {
            if (_transaction is { } tx)
            {
                // Field and commands let go of the transaction first, so none of them refers to it
                // even if its disposal throws.
                _transaction = null;
                Enlist(null);
                await tx.DisposeAsync();
            }
        }

        /// <summary>
        /// A group may mix all three writes, so the commands join and leave a transaction together.
        /// </summary>
        private void Enlist(DbTransaction? tx)
        {
            _insertTransfer.Transaction = tx;
            _claim.Transaction = tx;
            _insertHit.Transaction = tx;
        }
    }
}
