using Microsoft.Data.Sqlite;

namespace Poporun.NoticeServer.Stores;

/// <summary>
/// The SQLite backend as the server runs it: the main database file and a few sibling files
/// ("noticeserver-1.db", "noticeserver-2.db", … beside "noticeserver.db"), each with its own
/// writer. SQLite lets one writer at a time into a file, and a transfer code is a random key, so
/// every add or claim rewrites a page of its own: one file's writer tops out well below what the
/// HTTP side can serve. Spread over several files, the writes run side by side.
/// </summary>
/// <remarks>
/// Notices live in the main file only. A transfer lives in the file its code picks
/// (<see cref="ShardOf"/>), so an add and every later claim of that code meet in one file and
/// one transaction, which keeps the claim's check-and-mark a single statement. Hits have no key:
/// each goes to the next file in turn, and the summary adds the files' counts up. The number of
/// files is fixed: a code's file is found from the code alone, so changing it would lose codes.
/// A database from before the split keeps every transfer in the main file; the first start moves
/// each one to its file (copied first, then removed, so that a start interrupted half-way only
/// repeats the copy) and marks the main file as split.
/// </remarks>
public sealed class ShardedSqliteStore : INoticeStore
{
    /// <summary>How many files the transfers and hits are spread over, the main file included.</summary>
    public const int Files = 4;

    /// <summary>The main file's <c>user_version</c> once its transfers are in their own files.</summary>
    private const int SplitVersion = 1;

    private readonly SqliteNoticeStore[] _files;
    private int _nextHit = -1;

    public ShardedSqliteStore(string path)
    {
        DatabasePath = Path.GetFullPath(path);
        _files = new SqliteNoticeStore[Files];
        for (var i = 0; i < Files; i++)
        {
            _files[i] = new SqliteNoticeStore(FilePath(DatabasePath, i));
        }
    }

    /// <summary>The main file; the others are named after it.</summary>
    public string DatabasePath { get; }

    /// <summary>Every file of the store, the main file first.</summary>
    public IReadOnlyList<string> FilePaths => [.. _files.Select(f => f.DatabasePath)];

    public string Kind => "sqlite";

    /// <summary>File <paramref name="index"/> of the database at <paramref name="path"/>: "x.db", "x-1.db", "x-2.db", …</summary>
    public static string FilePath(string path, int index)
    {
        if (index == 0)
        {
            return path;
        }

        var dir = Path.GetDirectoryName(path) ?? "";
        return Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(path)}-{index}{Path.GetExtension(path)}");
    }

    /// <summary>
    /// The file a code lives in: FNV-1a over the code's characters. Fixed for good, since stored
    /// codes are found by it (string hashes in .NET change from one process to the next).
    /// </summary>
    public static int ShardOf(string code)
    {
        var hash = 2166136261u;
        foreach (var c in code)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)(hash % Files);
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        // Looked at before a file's first open makes an empty one where it was.
        static bool Gone(string path) => !File.Exists(path) || new FileInfo(path).Length == 0;
        var missing = _files.Skip(1).Select(f => f.DatabasePath).Where(Gone).ToList();
        var mainGone = Gone(DatabasePath);
        if (!mainGone)
        {
            await _files[0].InitializeAsync(ct);
            if (missing.Count > 0 && await IsSplitAsync(ct))
            {
                // The codes of that file would answer 404 for good, and new ones would go into
                // an empty file beside the backup the operator still has.
                throw Incomplete(missing[0], $"its transfers are spread over {Files} files and {string.Join(", ", missing)} is missing or empty");
            }
        }

        foreach (var file in _files.Skip(1))
        {
            await file.InitializeAsync(ct);
        }

        if (mainGone)
        {
            if (missing.Count < Files - 1)
            {
                // Transfers in their files without the main one: its notices and its share of
                // the codes would be gone, and a new main file would not know the rest are split.
                throw Incomplete(DatabasePath, "it is missing or empty while the files beside it hold transfers");
            }

            await _files[0].InitializeAsync(ct);
        }

        await MoveOldTransfersAsync(ct);
    }

    /// <summary>The refusal of a start that finds one of the files gone from beside the others.</summary>
    private StoreUnavailableException Incomplete(string gone, string what) =>
        new($"cannot use the SQLite database {DatabasePath}: {what}; put back the files from the same backup, all together", new FileNotFoundException(gone));

    /// <summary>Whether the main file says its transfers live in their own files.</summary>
    private async Task<bool> IsSplitAsync(CancellationToken ct)
    {
        try
        {
            await using var conn = await _files[0].OpenOwnConnectionAsync(ct);
            await using var version = conn.CreateCommand();
            version.CommandText = "PRAGMA user_version";
            return (long)(await version.ExecuteScalarAsync(ct))! >= SplitVersion;
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException($"cannot use the SQLite database {DatabasePath}: {e.Message}", e);
        }
    }

    private async Task MoveOldTransfersAsync(CancellationToken ct)
    {
        try
        {
            if (await IsSplitAsync(ct))
            {
                return;
            }

            await using var conn = await _files[0].OpenOwnConnectionAsync(ct);

            conn.CreateFunction("shard_of", (string code) => ShardOf(code), isDeterministic: true);
            const string Columns = "code, app_id, name, date_text, user_id, created_ms, expires_ms, used_ms, claimed_by";
            for (var i = 1; i < Files; i++)
            {
                await using var attach = conn.CreateCommand();
                attach.CommandText = $"ATTACH DATABASE @path AS file{i}";
                attach.Parameters.AddWithValue("@path", _files[i].DatabasePath);
                await attach.ExecuteNonQueryAsync(ct);
            }

            // Each file commits on its own (a transaction over several WAL files is not atomic
            // across them): copy everything, then remove it from the main file.
            await using (var copy = conn.CreateCommand())
            {
                copy.CommandText = string.Concat(Enumerable.Range(1, Files - 1).Select(i =>
                    $"INSERT OR IGNORE INTO file{i}.transfers ({Columns}) SELECT {Columns} FROM main.transfers WHERE shard_of(code) = {i};"));
                await copy.ExecuteNonQueryAsync(ct);
            }

            await using (var remove = conn.CreateCommand())
            {
                remove.CommandText = $"DELETE FROM main.transfers WHERE shard_of(code) <> 0; PRAGMA main.user_version = {SplitVersion};";
                await remove.ExecuteNonQueryAsync(ct);
            }
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException($"cannot move the transfers of {DatabasePath} into their files: {e.Message}", e);
        }
    }

    public Task<IReadOnlyList<Notice>> GetNoticesAsync(string appId, string lang, CancellationToken ct = default) => _files[0].GetNoticesAsync(appId, lang, ct);

    public Task<IReadOnlyList<Notice>> ListNoticesAsync(string? appId, CancellationToken ct = default) => _files[0].ListNoticesAsync(appId, ct);

    public Task<Notice?> AddNoticeAsync(NewNotice notice, CancellationToken ct = default) => _files[0].AddNoticeAsync(notice, ct);

    public Task<bool> RemoveNoticeAsync(string appId, string lang, string noticeId, CancellationToken ct = default) => _files[0].RemoveNoticeAsync(appId, lang, noticeId, ct);

    public async Task<IReadOnlyList<bool>> TryAddTransfersAsync(IReadOnlyList<TransferRecord> records, CancellationToken ct = default)
    {
        if (records.Count == 1)
        {
            return await _files[ShardOf(records[0].Code)].TryAddTransfersAsync(records, ct);
        }

        // A batch is split by file; each part is stored (or not) in its file's transaction.
        var parts = records.Select((r, i) => (Record: r, Index: i)).GroupBy(x => ShardOf(x.Record.Code)).ToList();
        var stored = await Task.WhenAll(parts.Select(p => _files[p.Key].TryAddTransfersAsync([.. p.Select(x => x.Record)], ct)));
        var result = new bool[records.Count];
        for (var p = 0; p < parts.Count; p++)
        {
            var k = 0;
            foreach (var x in parts[p])
            {
                result[x.Index] = stored[p][k++];
            }
        }

        return result;
    }

    public Task<ClaimedTransfer?> ClaimTransferAsync(string appId, string code, string client, long nowMs, CancellationToken ct = default) =>
        _files[ShardOf(code)].ClaimTransferAsync(appId, code, client, nowMs, ct);

    public Task<int> PurgeTransfersAsync(long beforeMs, CancellationToken ct = default) => PurgeEachAsync(f => f.PurgeTransfersAsync(beforeMs, ct));

    public Task<int> PurgeHitsAsync(string beforeDay, CancellationToken ct = default) => PurgeEachAsync(f => f.PurgeHitsAsync(beforeDay, ct));

    /// <summary>Runs a purge on every file, one after another; gives how many rows went in all.</summary>
    private async Task<int> PurgeEachAsync(Func<SqliteNoticeStore, Task<int>> purge)
    {
        var removed = 0;
        foreach (var file in _files)
        {
            removed += await purge(file);
        }

        return removed;
    }

    public Task AddHitAsync(AnalyticsHit hit, CancellationToken ct = default) =>
        _files[(int)((uint)Interlocked.Increment(ref _nextHit) % Files)].AddHitAsync(hit, ct);

    public async Task<IReadOnlyList<ScreenCount>> GetScreenSummaryAsync(string fromDay, string? appName, CancellationToken ct = default)
    {
        var totals = new Dictionary<(string Day, string Screen), long>();
        foreach (var file in _files)
        {
            foreach (var row in await file.GetScreenSummaryAsync(fromDay, appName, ct))
            {
                totals[(row.Day, row.Screen)] = totals.GetValueOrDefault((row.Day, row.Screen)) + row.Count;
            }
        }

        return [.. totals
            .OrderBy(t => t.Key.Day, StringComparer.Ordinal)
            .ThenBy(t => t.Key.Screen, StringComparer.Ordinal)
            .Select(t => new ScreenCount(t.Key.Day, t.Key.Screen, t.Value))];
    }

    public async Task PingAsync(CancellationToken ct = default)
    {
        foreach (var file in _files)
        {
            await file.PingAsync(ct);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var file in _files)
        {
            await file.DisposeAsync();
        }
    }
}
