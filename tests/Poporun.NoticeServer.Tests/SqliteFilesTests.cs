/*
 * Tests how ShardedSqliteStore spreads transfers and hits over its files, where file 0 is the main
 * file. Two plain tests pin the mapping from code to file and the file names. The migration test
 * writes an old single-file database by hand, starts the server on it twice, and checks the rows
 * in each file directly and the codes over HTTP. The files must be prepared and their connections
 * closed before a server opens them, so InitializeAsync starts none.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer.Tests;

/// <summary>
/// The SQLite store spread over several files: where a code lives, and a database from before
/// the split, whose transfers all sit in the main file, started by this server.
/// </summary>
public sealed class SqliteFilesTests : IAsyncLifetime
{
    private readonly SqliteBackend _backend = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Theory]
    // Stored codes are found by this function alone: a change to it loses them.
    [InlineData("ABCDEFGHJK", 2)]
    [InlineData("2345679ABC", 3)]
    [InlineData("ZZZZZZZZZZ", 1)]
    [InlineData("QWERTYUPAS", 0)]
    public void A_code_always_lives_in_the_same_file(string code, int file) =>
        Assert.Equal(file, ShardedSqliteStore.ShardOf(code));

    [Fact]
    public void The_files_are_named_after_the_main_file()
    {
        var main = Path.Combine("data", "noticeserver.db");
        // Index 0 is the main path unchanged; index 3 puts "-3" before the extension.
        Assert.Equal(main, ShardedSqliteStore.FilePath(main, 0));
        Assert.Equal(Path.Combine("data", "noticeserver-3.db"), ShardedSqliteStore.FilePath(main, 3));
    }

    /// <summary>Codes that land in every file, found by drawing until each file has two.</summary>
    private static List<string> CodesForEveryFile()
    {
        var codes = new List<string>();
        var perFile = new int[ShardedSqliteStore.Files];
        // The fixed seed repeats the same draws, so a failure can be run again with the same
        // codes.
        var random = new Random(7);
        const string Alphabet = CryptoTransferCodeSource.Alphabet;
        // The loop ends with exactly two codes per file; a code for a file that already has two is
        // dropped. With four files that is eight codes, in the order drawn.
        while (perFile.Any(n => n < 2))
        {
            var code = string.Concat(Enumerable.Range(0, 10).Select(_ => Alphabet[random.Next(Alphabet.Length)]));
            var file = ShardedSqliteStore.ShardOf(code);
            if (perFile[file] < 2)
            {
                perFile[file]++;
                codes.Add(code);
            }
        }

        return codes;
    }

    /// <summary>The main file as the server made it before the split: every transfer in it, one of them taken.</summary>
    private async Task<(List<string> Codes, string Taken)> MakeOldDatabaseAsync(long nowMs)
    {
        var codes = CodesForEveryFile();
        // Pooling is off so that disposing the connection really closes the file before a server
        // opens it.
        await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _backend.DatabasePath, Pooling = false }.ToString());
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        // This is the table the server must be able to take over. user_version is not set, so it
        // stays 0 until the server raises it, which the last check of the migration test looks
        // for.
        cmd.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE transfers (
                code TEXT PRIMARY KEY, app_id TEXT NOT NULL, name TEXT NOT NULL, date_text TEXT NOT NULL,
                user_id TEXT NOT NULL, created_ms INTEGER NOT NULL, expires_ms INTEGER NOT NULL, used_ms INTEGER,
                claimed_by TEXT);
            """;
        await cmd.ExecuteNonQueryAsync();
        foreach (var code in codes)
        {
            await using var insert = conn.CreateCommand();
            // The values go in by column position; the last two are used_ms and claimed_by, where
            // NULL stands for a code not yet taken.
            insert.CommandText = "INSERT INTO transfers VALUES (@code, 'mirunoki', @name, @date, 'ab12f', @now, @expires, NULL, NULL)";
            insert.Parameters.AddWithValue("@code", code);
            insert.Parameters.AddWithValue("@name", "ポポ" + code);
            insert.Parameters.AddWithValue("@date", Game.DateText);
            insert.Parameters.AddWithValue("@now", nowMs);
            // 86,400,000 ms is one day. The test does not move the clock, so no code expires
            // between the two starts.
            insert.Parameters.AddWithValue("@expires", nowMs + 86_400_000);
            await insert.ExecuteNonQueryAsync();
        }

        // Taken a minute ago by 127.0.0.1, the address the tests' client connects from.
        var taken = codes[^1];
        await using var take = conn.CreateCommand();
        take.CommandText = "UPDATE transfers SET used_ms = @used, claimed_by = '127.0.0.1' WHERE code = @code";
        take.Parameters.AddWithValue("@used", nowMs - 60_000);
        take.Parameters.AddWithValue("@code", taken);
        await take.ExecuteNonQueryAsync();
        return (codes, taken);
    }

    /// <summary>
    /// Reads the file itself, past the server, so a row left in the wrong file shows up.
    /// </summary>
    private async Task<long> CountInFileAsync(int file) =>
        await SqliteBackend.ScalarAsync(ShardedSqliteStore.FilePath(_backend.DatabasePath, file), "SELECT COUNT(*) FROM transfers");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_database_from_before_the_split_keeps_every_code_and_claim(bool stoppedHalfWay)
    {
        var time = Clocks.New();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var (codes, taken) = await MakeOldDatabaseAsync(now);
        if (stoppedHalfWay)
        {
            // A first start that copied every code to its file and stopped before removing any.
            foreach (var file in Enumerable.Range(1, ShardedSqliteStore.Files - 1))
            {
                await using var other = new SqliteNoticeStore(ShardedSqliteStore.FilePath(_backend.DatabasePath, file));
                await other.InitializeAsync();
            }

            await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _backend.DatabasePath, Pooling = false }.ToString());
            await conn.OpenAsync();
            foreach (var file in Enumerable.Range(1, ShardedSqliteStore.Files - 1))
            {
                await using var copy = conn.CreateCommand();
                // SELECT * copies by position, so both tables need the same column order. The main
                // file keeps its rows: a code of file 2 now exists in the main file and in file 2,
                // and the server must cope with finding it twice.
                copy.CommandText = $"ATTACH DATABASE @path AS f; INSERT INTO f.transfers SELECT * FROM main.transfers WHERE code IN ({string.Join(", ", codes.Where(c => ShardedSqliteStore.ShardOf(c) == file).Select(c => $"'{c}'"))}); DETACH DATABASE f;";
                copy.Parameters.AddWithValue("@path", ShardedSqliteStore.FilePath(_backend.DatabasePath, file));
                await copy.ExecuteNonQueryAsync();
            }
        }

        SqliteConnection.ClearAllPools();
        // The first start has to move the rows; the second finds them moved and must leave codes
        // and claims as they are. Both use the same clock and files.
        for (var start = 0; start < 2; start++)
        {
            await using var server = await RunningServer.StartAsync(_backend, time, [.. Game.NoClientLimits, "--NoticeServer:FailedGetLimit=1000"]);
            for (var file = 0; file < ShardedSqliteStore.Files; file++)
            {
                // Two rows are expected in each file. More in file 0 would mean that moved rows
                // were not removed; fewer elsewhere, that some were lost.
                Assert.Equal(codes.Count(c => ShardedSqliteStore.ShardOf(c) == file), await CountInFileAsync(file));
            }

            if (start == 0)
            {
                foreach (var code in codes)
                {
                    using var got = await server.Client.GetAsync(Game.GetPath(code));
                    Assert.True(got.StatusCode == HttpStatusCode.OK, $"{code} (file {ShardedSqliteStore.ShardOf(code)}): {got.StatusCode}");
                    using var json = JsonDocument.Parse(await got.Content.ReadAsStringAsync());
                    Assert.Equal("ポポ" + code, json.RootElement.GetProperty("name").GetString());
                }
            }
            else
            {
                // Claimed before the split and after it: the same client is answered again, others not.
                using var again = await server.Client.GetAsync(Game.GetPath(codes[0]));
                Assert.Equal(HttpStatusCode.OK, again.StatusCode);
                using var elsewhere = Game.ClientFrom(server.Address, IPAddress.Parse("127.0.0.5"));
                using var refused = await elsewhere.GetAsync(Game.GetPath(taken));
                Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
            }
        }

        Assert.Equal(1, await SqliteBackend.ScalarAsync(_backend.DatabasePath, "PRAGMA user_version"));
    }

    [Fact]
    public async Task Hits_spread_over_the_files_are_counted_together()
    {
        await using var server = await RunningServer.StartAsync(_backend, Clocks.New(), [.. Game.NoClientLimits, "--NoticeServer:AdminToken=secret-token-for-tests"]);
        // i from 0 to 6 sends /Boot and 7 to 9 sends /Day3, giving the 7 and 3 expected from the
        // summary.
        for (var i = 0; i < 10; i++)
        {
            using var body = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["v"] = "1", ["tid"] = "UA-1-1", ["an"] = "Poporun", ["av"] = "1.8", ["cid"] = "0a1b2c3d4e",
                ["t"] = "appview", ["cd"] = i < 7 ? "/Boot" : "/Day3",
            });
            using var hit = await server.Client.PostAsync("/collect", body);
            Assert.Equal(HttpStatusCode.NoContent, hit.StatusCode);
        }

        for (var file = 0; file < ShardedSqliteStore.Files; file++)
        {
            // How the ten hits are divided is not checked, only that no file stays empty.
            Assert.True(await SqliteBackend.ScalarAsync(ShardedSqliteStore.FilePath(_backend.DatabasePath, file), "SELECT COUNT(*) FROM hits") > 0, $"no hit in file {file}");
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, "/collect/summary");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "secret-token-for-tests");
        using var summary = await server.Client.SendAsync(request);
        var text = await summary.Content.ReadAsStringAsync();
        Assert.True(summary.StatusCode == HttpStatusCode.OK, text);
        using var json = JsonDocument.Parse(text);
        var counts = json.RootElement.GetProperty("counts").EnumerateArray().Select(r => (r.GetProperty("screen").GetString(), r.GetProperty("count").GetInt64())).ToList();
        Assert.Equal([("/Boot", 7L), ("/Day3", 3L)], counts);
    }
}
