using Poporun.Testing;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer.Tests;

public sealed class SqliteNoticeServerTests : NoticeServerContract
{
    protected override StoreBackend CreateBackend() => new SqliteBackend();

    [MountFact]
    public async Task On_a_full_disk_writes_get_a_json_503_with_a_time_to_wait_and_go_on_once_there_is_room()
    {
        using var disk = new ScratchMount(2 * 1024 * 1024);
        await using var server = await RunningServer.StartAsync(Backend, Clocks.New(), "--NoticeServer:SqlitePath=" + disk.File("noticeserver.db"));
        var kept = await AddCodeAsync(server.Client, "Kept");
        disk.Fill();

        // The logs grow into space they already hold for a while; then the disk says no.
        var stored = new List<string>();
        HttpResponseMessage? refused = null;
        for (var i = 0; i < 20_000 && refused is null; i++)
        {
            var response = await server.Client.GetAsync(Game.AddPath("Full" + i));
            if (response.StatusCode == System.Net.HttpStatusCode.OK) stored.Add((await JsonOf(response)).GetProperty("code").GetString()!);
            else refused = response;
        }
        Assert.NotNull(refused);
        using (refused)
        {
            await AssertComeBackLaterAsync(refused, "/dataTransfer_add");
        }
        using (var hit = await SendAsync(server, "/collect"))
        {
            if (hit.StatusCode != System.Net.HttpStatusCode.NoContent) await AssertComeBackLaterAsync(hit, "/collect");
        }
        // SQLite says "database or disk is full", or "disk I/O error" when the log itself could not grow.
        Assert.Contains(server.Errors.Lines, l => l.Contains("the database failed", StringComparison.Ordinal));

        disk.Free();
        // Every code answered before is there, and new ones are stored again, without a restart.
        await AssertWritesGoOnAsync(server, [kept, .. stored]);
    }

    [Fact]
    public async Task A_store_just_started_gives_a_burst_of_callers_a_connection_each()
    {
        // A server (re)started under load: many callers open their first connections at once.
        // A connection lent to two callers at the same moment fails one of them.
        const int Rounds = 40, Callers = 32;
        var now = Clocks.New().GetUtcNow().ToUnixTimeMilliseconds();
        var errors = new System.Collections.Concurrent.ConcurrentBag<string>();
        for (var round = 0; round < Rounds; round++)
        {
            await using var store = Backend.CreateStore();
            await store.InitializeAsync();
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var callers = Enumerable.Range(0, Callers).Select(caller => Task.Run(async () =>
            {
                await start.Task;
                try
                {
                    // One read and one write each, the write a transaction of its own.
                    Assert.Null(await store.ClaimTransferAsync("mirunoki", "ZZZZZZZZZZ", "127.0.0.1", now));
                    var stored = await store.TryAddTransfersAsync([new TransferRecord($"R{round:D3}C{caller:D5}", "mirunoki", "Burst", Game.DateText, "ab12f", now, now + 1000)]);
                    Assert.True(stored[0]);
                }
                catch (Exception ex)
                {
                    errors.Add($"round {round}, caller {caller}: {ex.GetType().Name}: {ex.Message}");
                }
            })).ToList();
            start.SetResult();
            await Task.WhenAll(callers);
        }

        Assert.True(errors.IsEmpty, string.Join("\n", errors.Take(5)));
        Assert.Equal(Rounds * Callers, await Backend.CountAsync(StoreBackend.Transfers));
    }

    [Fact]
    public async Task A_write_the_database_refuses_fails_alone_and_the_writer_goes_on()
    {
        // Writes that arrive together share a transaction. One the database refuses (here a
        // hit without its day, which the table does not allow) must fail by itself: the
        // others of its group are stored, and the writer's connection is not left inside the
        // failed transaction for the writes after it.
        const int Good = 64;
        var now = Clocks.New().GetUtcNow().ToUnixTimeMilliseconds();
        AnalyticsHit Hit(string? day) => new(now, day!, "UA-1-1", "Poporun", "1.8", "0a1b2c3d4e", "appview", "/Boot", null, null, null, null);
        await using var store = Backend.CreateStore();
        await store.InitializeAsync();
        for (var round = 0; round < 5; round++)
        {
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var writes = Enumerable.Range(0, Good + 1).Select(i => Task.Run(async () =>
            {
                await start.Task;
                await store.AddHitAsync(Hit(i == Good / 2 ? null : "2026-12-26"));
            })).ToList();
            start.SetResult();
            var refused = await Assert.ThrowsAnyAsync<Exception>(() => Task.WhenAll(writes));
            Assert.Contains("NOT NULL", refused.Message);
            Assert.Equal(1, writes.Count(w => w.IsFaulted));
        }

        await store.AddHitAsync(Hit("2026-12-27"));
        Assert.True(await store.TryAddTransfersAsync([new TransferRecord("AFTERFAIL1", "mirunoki", "After", Game.DateText, "ab12f", now, now + 1000)]) is [true]);
        Assert.Equal(5 * Good + 1, await Backend.CountAsync(StoreBackend.Hits));
    }
}

/// <summary>Runs against the database named by POPORUN_TEST_POSTGRES; reported as skipped without it.</summary>
public sealed class PostgresNoticeServerTests : NoticeServerContract
{
    [SkippableFact]
    public async Task A_database_out_of_disk_gets_a_json_503_with_a_time_to_wait()
    {
        await using var server = await RunningServer.StartAsync(Backend, Clocks.New());
        await Backend.ExecuteAsync("CREATE FUNCTION no_room() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'could not extend file' USING ERRCODE = 'disk_full'; END $$; "
            + "CREATE TRIGGER no_room BEFORE INSERT ON transfers FOR EACH ROW EXECUTE FUNCTION no_room();");

        using (var response = await SendAsync(server, Game.AddPath("Full")))
        {
            await AssertComeBackLaterAsync(response, "/dataTransfer_add");
        }

        await Backend.ExecuteAsync("DROP TRIGGER no_room ON transfers; DROP FUNCTION no_room();");
        await AssertWritesGoOnAsync(server);
    }

    protected override StoreBackend CreateBackend()
    {
        var connectionString = PostgresBackend.ConfiguredConnectionString;
        Skip.If(connectionString is null, $"{PostgresBackend.EnvironmentVariable} is not set: no PostgreSQL to test against");
        return new PostgresBackend(connectionString!);
    }
}
