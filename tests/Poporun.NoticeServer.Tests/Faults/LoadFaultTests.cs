/*
 * Runs two hundred client loops for thirty seconds against one server on a SQLite database and
 * checks that nothing it answered was lost. While the loops run they only keep tallies: codes with
 * their names, hits answered 204 per screen, status codes and failures. Once Task.WhenAll has
 * ended the loops, the tallies are compared with the server's replies and with row counts read
 * from the database. The order matters there: the codes are taken through the server before the
 * used transfers are counted.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Poporun.NoticeServer.Tests.Faults;

/// <summary>Two hundred clients at once, for a good while, against the server on a real SQLite file.</summary>
public sealed class LoadFaultTests : IAsyncLifetime
{
    private const int Clients = 200;
    /// <summary>
    /// A loop looks at this only before it sends, so a request under way at thirty seconds is still
    /// awaited and counted.
    /// </summary>
    private static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(30);
    private const string App = "LoadTest";
    private const string Form = "application/x-www-form-urlencoded";

    private readonly SqliteBackend _backend = new();

    public Task InitializeAsync() => _backend.InitializeAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Client 199 sends the cid 00000000c7, its number as ten hex digits. The number modulo 10
    /// picks the screen, which puts twenty clients on each of /Load/0 to /Load/9.
    /// </summary>
    private static string HitFields(int client) =>
        $"v=1&tid=UA-1-1&an={App}&av=1.8&cid={client:x10}&sr=1080x1920&vp=1080x1920&ul=Japanese&t=appview&cd=" + Game.Escape($"/Load/{client % 10}");

    [Fact]
    public async Task Nothing_is_lost_and_no_request_fails_under_two_hundred_clients()
    {
        // The clients share one address and a fifth of their steps look up an unknown code, so
        // both kinds of limit must be out of reach; a 429 would break the status check below.
        await using var server = await RunningServer.StartAsync(_backend, Clocks.New(),
            [.. Game.NoClientLimits, "--NoticeServer:FailedGetLimit=100000000", "--NoticeServer:AdminToken=" + Game.AdminToken]);
        // A client waits for its reply before it sends again, so two hundred connections keep any
        // request from queuing for one.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients, AllowAutoRedirect = false };
        using var http = new HttpClient(handler) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };

        var codes = new ConcurrentBag<(string Code, string Name)>();
        var sentHits = new int[10];
        var statuses = new ConcurrentDictionary<int, int>();
        var failures = new ConcurrentBag<string>();
        var clock = Stopwatch.StartNew();

        // Adding the client number to the step keeps the clients out of phase: client 7 starts at
        // 7 % 5 = 2 with the unknown code, posts two hits, then asks for notices, then adds a
        // code.
        async Task ClientAsync(int id)
        {
            for (var n = 0; clock.Elapsed < LoadTime; n++)
            {
                try
                {
                    // Each client walks through the mix: notices, a new code, a look-up of an unknown code, two hits.
                    switch ((id + n) % 5)
                    {
                        case 0:
                        {
                            using var r = await http.GetAsync($"/?{Game.Query}&lang=ja");
                            Count(r);
                            break;
                        }
                        case 1:
                        {
                            var name = $"load-{id}-{n}";
                            using var r = await http.GetAsync(Game.AddPath(name));
                            Count(r);
                            if (r.StatusCode == HttpStatusCode.OK)
                            {
                                using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
                                codes.Add((doc.RootElement.GetProperty("code").GetString()!, name));
                            }
                            break;
                        }
                        case 2:
                        {
                            // Ten characters of the code alphabet, so the look-up gets past the
                            // format check and is answered 404, not 400.
                            using var r = await http.GetAsync(Game.GetPath("ZZZZZZZZZZ"));
                            Count(r);
                            break;
                        }
                        default:
                        {
                            using var r = await http.PostAsync("/collect", new StringContent(HitFields(id), Encoding.UTF8, Form));
                            Count(r);
                            // Counted only after the 204, so the tally holds what the server has
                            // promised to keep. Twenty clients share a slot, hence the interlocked
                            // add.
                            if (r.StatusCode == HttpStatusCode.NoContent) Interlocked.Increment(ref sentHits[id % 10]);
                            break;
                        }
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                {
                    // HttpClient reports a timeout as TaskCanceledException. The loop goes on
                    // after a failure, which is judged at the end.
                    failures.Add($"client {id}: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }

        void Count(HttpResponseMessage r)
        {
            // The update function may run again under contention, so it must depend on its
            // argument alone.
            statuses.AddOrUpdate((int)r.StatusCode, 1, (_, c) => c + 1);
            if ((int)r.StatusCode >= 500) failures.Add($"{(int)r.StatusCode} for {r.RequestMessage?.Method} {r.RequestMessage?.RequestUri?.PathAndQuery}");
        }

        await Task.WhenAll(Enumerable.Range(0, Clients).Select(id => Task.Run(() => ClientAsync(id))));

        // A failed request comes with the server's own error lines, which say why.
        Assert.True(failures.IsEmpty && server.Errors.Lines.Count == 0,
            string.Join("\n", failures.Take(5).Concat(server.Errors.Lines.Take(5))));
        Assert.DoesNotContain(statuses.Keys, s => s >= 500);
        // Every answer was one the game expects: notices and codes 200, unknown codes 404, hits 204.
        Assert.Equal([200, 204, 404], statuses.Keys.Order());
        Assert.True(codes.Count > Clients, $"only {codes.Count} codes were handed out");

        // Every code handed out works once, for the name it was made for.
        var wrong = new ConcurrentBag<string>();
        await Parallel.ForEachAsync(codes, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (entry, _) =>
        {
            using var r = await http.GetAsync(Game.GetPath(entry.Code));
            if (r.StatusCode != HttpStatusCode.OK)
            {
                wrong.Add($"{entry.Code}: {(int)r.StatusCode}");
                return;
            }
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            if (doc.RootElement.GetProperty("name").GetString() != entry.Name) wrong.Add($"{entry.Code}: another name");
        });
        Assert.Empty(wrong);
        Assert.Equal(codes.Count, await _backend.CountUsedTransfersAsync());

        // Every hit answered 204 is counted, per screen.
        using var summaryRequest = new HttpRequestMessage(HttpMethod.Get, $"/collect/summary?days=1&an={App}");
        summaryRequest.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Game.AdminToken);
        using var summary = await http.SendAsync(summaryRequest);
        Assert.Equal(HttpStatusCode.OK, summary.StatusCode);
        using var counts = JsonDocument.Parse(await summary.Content.ReadAsStringAsync());
        // ToDictionary throws on a repeated screen, so this relies on one row per screen: the test
        // never moves the server's clock, and the hits fall on one day.
        var counted = counts.RootElement.GetProperty("counts").EnumerateArray()
            .ToDictionary(c => c.GetProperty("screen").GetString()!, c => c.GetProperty("count").GetInt64());
        var expected = Enumerable.Range(0, 10).Where(i => sentHits[i] > 0).ToDictionary(i => $"/Load/{i}", i => (long)sentHits[i]);
        // Sorted on both sides because a dictionary promises no order.
        Assert.Equal(expected.OrderBy(kv => kv.Key, StringComparer.Ordinal), counted.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        Assert.Equal(sentHits.Sum(), await _backend.CountAsync(StoreBackend.Hits));
    }
}
