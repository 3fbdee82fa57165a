using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer.Tests;

public sealed class SqliteNoticeServerTests : NoticeServerContract
{
    protected override StoreBackend CreateBackend() => new SqliteBackend();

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
    protected override StoreBackend CreateBackend()
    {
        var connectionString = PostgresBackend.ConfiguredConnectionString;
        Skip.If(connectionString is null, $"{PostgresBackend.EnvironmentVariable} is not set: no PostgreSQL to test against");
        return new PostgresBackend(connectionString!);
    }
}
