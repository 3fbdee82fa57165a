/*
 * Measures the notice server against a constant-answering baseline and prints both as a table.
 * RunAsync prepares a temporary database, starts the servers as child processes and hands their
 * addresses to MeasureAsync, which calls LoadAsync once per endpoint, client count and server. The
 * order inside one client count matters: adds yield the transfer codes that the look-ups then
 * consume. Each LoadAsync result becomes a Run, and PrintTable sets the runs with the same
 * endpoint and client count side by side. RunTrivialAsync is the other end of the comparison and
 * runs in a child process of its own.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Poporun.Benchmarks;

/// <summary>
/// The notice server under load on 127.0.0.1: requests per second and per-request latency for
/// the game's notice list, transfer-code adds and look-ups, and analytics hits, with N clients
/// at once, against a trivial ASP.NET Core program answering the same paths with a constant.
/// Both servers run as child processes with the same logging; the load comes from this process.
/// Each client is one player: one connection, from its own loopback address, so the server's
/// per-address limits see what they would see in the field.
/// </summary>
public static partial class ServerBenchmark
{
    private const string Query = "appid=mirunoki&osname=android&version=1.8";
    private const string Hit = "v=1&tid=UA-1-1&an=Poporun&av=1.8&cid=0a1b2c3d4e&sr=1080x1920&vp=1080x1920&ul=Japanese&t=appview&cd=%2FBoot%2FDay3";
    /// <summary>
    /// PrintTable gives its 0.5x verdict only at 32 clients, so that count has to stay here for the
    /// verdict to appear. ManyClients must not be listed too: MeasureAsync appends it, and a second
    /// pass would overwrite the first one's runs.
    /// </summary>
    private static readonly int[] s_clients = [1, 32];
    /// <summary>
    /// Warm-up and length have to be whole seconds, because LoadAsync casts both to int when it
    /// picks the slices. A warm-up of 2.5 s would skip only two slices, and half a second of
    /// warm-up would count as measured.
    /// </summary>
    private static readonly TimeSpan s_warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_length = TimeSpan.FromSeconds(5);

    /// <summary>A birth moment as the game uploads it; any fixed moment does.</summary>
    private static readonly string s_dateText = NoticeServer.TimestampText.Format(new DateTime(2024, 5, 1, 9, 30, 0, DateTimeKind.Utc));

    /// <summary>
    /// Percent-encoded once here because it goes straight into the query string of the add
    /// requests.
    /// </summary>
    private static readonly string s_name = Uri.EscapeDataString("ポポルン");

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>Write endpoints are also measured with this many connections at once, for their tail.</summary>
    private const int ManyClients = 200;

    /// <summary>The per-client limits raised out of the way: the figures are the endpoints', not the limits'.</summary>
    private static readonly string[] s_noLimits =
    [
        "--NoticeServer:AddLimit=100000000", "--NoticeServer:AddPerSecond=100000000",
        "--NoticeServer:CollectLimit=100000000", "--NoticeServer:CollectPerSecond=100000000",
        "--NoticeServer:FailedGetLimit=100000000",
    ];

    /// <summary>
    /// One table line: the same endpoint at the same client count on each server. Postgres is null
    /// when that database was not measured.
    /// </summary>
    private sealed record Row(string Endpoint, int Clients, Run Constant, Run Sqlite, Run? Postgres);

    public static async Task RunAsync()
    {
        // An empty variable counts as unset, so PostgreSQL is then left out instead of being tried
        // with an empty connection string.
        var postgres = Environment.GetEnvironmentVariable("POPORUN_TEST_POSTGRES") is { Length: > 0 } pg ? pg : null;
        Report.Header($"server: requests per second and latency on 127.0.0.1 (SQLite{(postgres is null ? "; PostgreSQL not measured: POPORUN_TEST_POSTGRES is not set" : " and PostgreSQL")}), {string.Join(", ", s_clients)} concurrent clients and {ManyClients} for the writes, {s_length.TotalSeconds:0} s each after {s_warmup.TotalSeconds:0} s warm-up (per-second slices; latency of every request in the measured seconds)");
        var work = Path.Combine(Path.GetTempPath(), "poporun-bench-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        // A fresh schema name per run keeps the benchmark's tables apart from others in the same
        // database, and lets the clean-up drop everything at once.
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        try
        {
            var db = Path.Combine(work, "noticeserver.db");
            var serverDll = Path.Combine(AppContext.BaseDirectory, "Poporun.NoticeServer.dll");
            string[] sqlite = ["--NoticeServer:SqlitePath=" + db];
            string[]? pgSettings = null;
            if (postgres is not null)
            {
                await PostgresAsync(postgres, $"CREATE SCHEMA \"{schema}\"");
                // A pool under the database's hundred connections, so that 200 clients queue for
                // a connection instead of being refused by the database.
                pgSettings = ["--NoticeServer:PostgresConnectionString=" + new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 64 }.ConnectionString];
            }

            // The servers are declared inside the try, so they are disposed before the finally
            // block drops the schema and deletes the folder their databases live in. If a later
            // start fails, the ones already running are disposed as well.
            using var trivial = await StartServerAsync(typeof(ServerBenchmark).Assembly.Location, ["trivial-server", "--urls=http://127.0.0.1:0"]);
            using var onSqlite = await StartBackendAsync(serverDll, sqlite);
            using var onPostgres = pgSettings is null ? null : await StartBackendAsync(serverDll, pgSettings);
            // On a shared machine the speed of a core moves from one minute to the next: each
            // figure is measured right after the constant endpoint's, in turns.
            var targets = new List<Target> { new("constant", trivial.Address, OwnsCodes: false), new("SQLite", onSqlite.Address, OwnsCodes: true) };
            if (onPostgres is not null)
            {
                targets.Add(new("PostgreSQL", onPostgres.Address, OwnsCodes: true));
            }

            // The order of the targets carries meaning from here on: index 0 is the constant
            // server, 1 is SQLite and 2, if present, PostgreSQL.
            var runs = await MeasureAsync(targets);
            // Walks the constant server's results and looks up the same endpoint and client count
            // in the others, which works because MeasureAsync stores the same keys for every
            // target.
            var rows = runs[targets[0]].Select(c => new Row(c.Key.Endpoint, c.Key.Clients, c.Value, runs[targets[1]][c.Key], onPostgres is null ? null : runs[targets[2]][c.Key])).ToList();
            PrintTable(rows);
            var files = Enumerable.Range(0, NoticeServer.Stores.ShardedSqliteStore.Files).Select(i => NoticeServer.Stores.ShardedSqliteStore.FilePath(db, i));
            // Counts each database file together with its "-wal" log, as recently written data may
            // still be only in the log. Names that do not exist are skipped, for FileInfo.Length
            // would throw on them.
            var dbSize = files.SelectMany(f => new[] { f, f + "-wal" }).Where(File.Exists).Sum(f => new FileInfo(f).Length);
            Report.Line($"SQLite database after the run: {dbSize / 1024} KB in {NoticeServer.Stores.ShardedSqliteStore.Files} files and their logs (the transfers and hits stored by the runs)");
        }
        finally
        {
            // Runs after a failure too, even one before the schema was made, which is why the
            // statement says IF EXISTS.
            if (postgres is not null)
            {
                await PostgresAsync(postgres, $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE");
            }

            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
                // Litter in the temp folder is harmless.
            }
        }
    }

    /// <summary>
    /// Opens a connection just for one statement and runs the text as it stands. Callers build the
    /// schema name themselves and put it in double quotes, since an identifier cannot be passed as
    /// a parameter.
    /// </summary>
    private static async Task PostgresAsync(string connectionString, string sql)
    {
        await using var conn = new Npgsql.NpgsqlConnection(connectionString);
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// OwnsCodes tells whether an add returns a code that a later look-up can use. It is false for
    /// the constant server, which gives the same code every time, so its look-ups repeat one fixed
    /// path.
    /// </summary>
    private sealed record Target(string Name, Uri Address, bool OwnsCodes);

    /// <summary>The notice server on one database, with three notices stored.</summary>
    private static async Task<RunningServer> StartBackendAsync(string serverDll, string[] store)
    {
        // Each notice is added by a separate run of the server program, finished before the server
        // itself starts. The same store settings go to both, so the server finds the notices in
        // its database.
        for (var i = 1; i <= 3; i++)
        {
            using var command = ChildProcess.StartDotnet(serverDll, ["notice", "add", "--app", "mirunoki", "--lang", "en", "--id", $"bench{i}", "--text", $"Notice {i}: the summer event starts today", "--link", $"https://example.com/{i}", .. store], ServerEnvironment());
            if (!command.WaitForExit(TimeSpan.FromSeconds(60)) || command.ExitCode != 0) throw new InvalidOperationException("could not add a notice:\n" + command.Output);
        }

        return await StartServerAsync(serverDll, ["--urls=http://127.0.0.1:0", "--NoticeServer:OtherAppsUrl=https://apps.example.com/", .. s_noLimits, .. store]);
    }

    /// <summary>Every endpoint at every client count, each on every target in turn.</summary>
    private static async Task<Dictionary<Target, Dictionary<(string Endpoint, int Clients), Run>>> MeasureAsync(List<Target> targets)
    {
        var runs = targets.ToDictionary(t => t, _ => new Dictionary<(string, int), Run>());
        var list = "/?" + Query + "&lang=en";
        var add = $"/dataTransfer_add?{Query}&lang=en&name={s_name}&date_text={s_dateText}";
        // Files one result under its target and prints it at once, so the figures measured so far
        // are on screen if a later run throws.
        void Keep(Target target, string endpoint, int clients, Run run)
        {
            runs[target][(endpoint, clients)] = run;
            Report.Line($"{target.Name,-10} {endpoint,-12} {clients,3} client(s): {run.PerSecond.Describe("req/s", "0")}; p50 {Samples.Fmt(run.LatencyQuantile(0.5), "0.000")} ms, p99 {Samples.Fmt(run.LatencyQuantile(0.99), "0.000")} ms (n={run.LatencyMs.Length})");
        }

        // Runs the counts 1, 32 and 200. The notice list is skipped at 200, while add, look-up and
        // hit are measured at all three.
        foreach (var clients in s_clients.Append(ManyClients))
        {
            if (clients != ManyClients)
            {
                foreach (var t in targets)
                {
                    Keep(t, "notice list", clients, await LoadAsync(t.Address, clients, Endless(list), HttpStatusCode.OK));
                }
            }

            // Every add stores a code; they are kept for the look-ups below, which use each once.
            var codes = targets.ToDictionary(t => t, _ => new ConcurrentQueue<string>());
            var addRate = new Dictionary<Target, double>();
            foreach (var t in targets)
            {
                // The callback is called from many clients at once, hence the concurrent queue.
                // The constant server gets no callback, which also spares it the JSON parsing.
                var run = await LoadAsync(t.Address, clients, c => Get(add + "&user_id=bench-" + c), HttpStatusCode.OK, t.OwnsCodes ? body => codes[t].Enqueue(CodeOf(body)) : null);
                // The best second, not the median, so that the estimate of codes needed below errs
                // on the high side.
                addRate[t] = run.PerSecond.Max;
                Keep(t, "add", clients, run);
            }

            foreach (var t in targets.Where(t => t.OwnsCodes))
            {
                // A look-up may be quicker than an add, so more codes are made beforehand, untimed.
                var wanted = (int)(Math.Max(addRate[t], addRate[targets[0]] * 0.6) * (s_warmup + s_length).TotalSeconds * 1.3) + 1000;
                await MakeCodesAsync(t.Address, add, wanted - codes[t].Count, codes[t]);
            }

            foreach (var t in targets)
            {
                // An empty queue makes the request function answer null, which LoadAsync reports
                // as an error rather than as a slow run.
                var queue = codes[t];
                Keep(t, "look-up", clients, t.OwnsCodes
                    ? await LoadAsync(t.Address, clients, _ => queue.TryDequeue(out var code) ? Get($"/dataTransfer_get?{Query}&code={code}") : null, HttpStatusCode.OK)
                    : await LoadAsync(t.Address, clients, Endless($"/dataTransfer_get?{Query}&code=ABCDEFGHJK"), HttpStatusCode.OK));
            }

            foreach (var t in targets)
            {
                // Hits are expected to answer 204, unlike the other endpoints' 200; any other
                // status fails the run.
                Keep(t, "hit", clients, await LoadAsync(t.Address, clients, _ => PostHit(), HttpStatusCode.NoContent));
            }
        }

        return runs;
    }

    /// <summary>
    /// Prints one line per row, each ratio being that server's median throughput divided by the
    /// constant server's in the same row. The verdict at the end judges SQLite only; PostgreSQL's
    /// figures are shown without one.
    /// </summary>
    private static void PrintTable(List<Row> rows)
    {
        var withPg = rows.Any(r => r.Postgres is not null);
        Report.Line("");
        Report.Line("throughput against the constant endpoint (median of the per-second slices) and p99 latency:");
        Report.Line($"{"endpoint",-12} {"clients",7} | {"constant",-22} | {"SQLite",-34}{(withPg ? " | PostgreSQL" : "")}");
        foreach (var r in rows)
        {
            string Cell(Run run) => $"{Samples.Fmt(run.PerSecond.Median, "0"),7} req/s {Samples.Fmt(run.PerSecond.Median / r.Constant.PerSecond.Median),5}x p99 {Samples.Fmt(run.LatencyQuantile(0.99), "0.00"),7} ms";
            var constant = $"{Samples.Fmt(r.Constant.PerSecond.Median, "0"),7} req/s p99 {Samples.Fmt(r.Constant.LatencyQuantile(0.99), "0.00"),6} ms";
            // The notice list is held to 0.7x at each of its client counts. The other endpoints
            // are held to 0.5x at 32 clients and to a p99 under 50 ms at 200, and get no verdict
            // with one client. For example, adds at 32 clients with 11000 req/s against 20000 give
            // 0.55x, within target.
            var note = r.Endpoint == "notice list"
                ? (r.Sqlite.PerSecond.Median / r.Constant.PerSecond.Median >= 0.7 ? "  [>= 0.7x: within target]" : "  [UNDER 0.7x target]")
                : r.Clients == 32 ? (r.Sqlite.PerSecond.Median / r.Constant.PerSecond.Median >= 0.5 ? "  [>= 0.5x: within target]" : "  [UNDER 0.5x target]")
                : r.Clients == ManyClients ? (r.Sqlite.LatencyQuantile(0.99) < 50 ? "  [p99 < 50 ms: within target]" : "  [p99 OVER 50 ms target]")
                : "";
            Report.Line($"{r.Endpoint,-12} {r.Clients,7} | {constant,-22} | {Cell(r.Sqlite),-34}{(r.Postgres is { } p ? " | " + Cell(p) : "")}{note}");
        }
    }

    /// <summary>The baseline server: ASP.NET Core with the notice server's logging and a constant behind every endpoint.</summary>
    public static async Task RunTrivialAsync(string[] args)
    {
        // The content root is set to the program's own folder, so configuration files are looked
        // for there and not in whatever directory the benchmark was started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var app = builder.Build();
        static RequestDelegate Constant(string json)
        {
            // Encoded once when the route is mapped, so a request costs only the framework and the
            // write.
            var body = Encoding.UTF8.GetBytes(json);
            return async ctx =>
            {
                ctx.Response.ContentType = "application/json; charset=utf-8";
                await ctx.Response.Body.WriteAsync(body);
            };
        }
        app.MapGet("/", Constant("""[{"id":"bench1","text":"Notice 1: the summer event starts today","link_url":"https://example.com/1","image_url":""}]"""));
        app.MapGet("/dataTransfer_add", Constant("""{"title":"Transfer code","text":"Your code is ABCDEFGHJK. It works for 30 days.","code":"ABCDEFGHJK"}"""));
        app.MapGet("/dataTransfer_get", Constant($$"""{"date_text":"{{s_dateText}}","name":"ポポルン"}"""));
        // Unlike the GET routes, this one reads the posted form before answering, so the baseline
        // also bears the cost of receiving and parsing a body. An empty form gets 400, which
        // LoadAsync would count as a failure.
        app.MapPost("/collect", async ctx =>
        {
            var form = await ctx.Request.ReadFormAsync();
            ctx.Response.StatusCode = form.Count > 0 ? StatusCodes.Status204NoContent : StatusCodes.Status400BadRequest;
        });
        await app.RunAsync();
    }

    /// <summary>
    /// Builds a new message on each call, as HttpClient refuses to send the same one twice.
    /// </summary>
    private static HttpRequestMessage Get(string path) => new(HttpMethod.Get, path);

    private static Func<int, HttpRequestMessage?> Endless(string path) => _ => Get(path);

    private static HttpRequestMessage PostHit() =>
        new(HttpMethod.Post, "/collect") { Content = new StringContent(Hit, Encoding.UTF8, "application/x-www-form-urlencoded") };

    /// <summary>
    /// The returned string outlives the parsed document, which is disposed here. A reply with no
    /// "code" property makes GetProperty throw; a JSON null reaches the exception below.
    /// </summary>
    private static string CodeOf(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("code").GetString() ?? throw new InvalidOperationException("an add reply without a code: " + body);
    }

    /// <summary>Requests completed per one-second slice, and the latency of each request in the measured seconds.</summary>
    private sealed record Run(Samples PerSecond, double[] LatencyMs)
    {
        /// <summary>
        /// Copies and sorts all latencies on every call, and gives NaN when none was recorded.
        /// </summary>
        public double LatencyQuantile(double q) => new Samples(LatencyMs).Quantile(q);
    }

    /// <summary>A client of its own: one connection, made from the given loopback address.</summary>
    private static HttpClient ClientFrom(Uri address, IPAddress source) =>
        new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            MaxConnectionsPerServer = 1,
            UseProxy = false,
            ConnectCallback = async (context, ct) =>
            {
                // NoDelay turns off Nagle's algorithm, so small requests are sent at once and its
                // waiting does not show up as latency.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting is what fixes the source address; port 0 leaves
                    // the port to the system. The host is parsed as an IP address, so a name such
                    // as "localhost" would throw.
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(context.DnsEndPoint.Host), context.DnsEndPoint.Port), ct);
                    // From here the stream owns the socket and closes it with itself. Until then
                    // nobody else does, so the catch block has to dispose it when binding or
                    // connecting fails.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };

    /// <summary>Client N's loopback address: 127.0.0.2 onwards (Linux answers the whole 127/8 on lo).</summary>
    private static IPAddress SourceOf(int client) => new([127, 0, (byte)((client + 2) >> 8), (byte)((client + 2) & 0xFF)]);

    /// <summary>
    /// N clients send requests back to back. <paramref name="request"/> gets the client's number
    /// and answers null when there is no more work; running out before the end is an error,
    /// since the figure would then cover fewer seconds than it claims.
    /// </summary>
    private static async Task<Run> LoadAsync(Uri address, int clients, Func<int, HttpRequestMessage?> request, HttpStatusCode expected, Action<string>? onBody = null)
    {
        var total = s_warmup + s_length;
        var clock = Stopwatch.StartNew();
        // One counter per second from the start, warm-up included, with one extra for requests
        // that finish just after the end. For 2 s and 5 s that makes eight, of which indexes 2 to
        // 6 are reported.
        var slices = new long[(int)Math.Ceiling(total.TotalSeconds) + 1];
        var latencies = new List<double>[clients];
        long failures = 0;
        var ranOut = false;
        string? firstFailure = null;
        async Task Client(int client)
        {
            using var http = ClientFrom(address, SourceOf(client));
            // Each client fills a list of its own, so latencies need no lock; only the slices and
            // the failure count are shared and go through Interlocked.
            var mine = latencies[client] = new List<double>(1 << 16);
            while (clock.Elapsed < total)
            {
                using var message = request(client);
                if (message is null)
                {
                    ranOut = true;
                    return;
                }
                // The time covers sending and reading the whole body. Building the request comes
                // before it and the callback after it, so neither is counted as latency.
                var started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(message);
                var body = await response.Content.ReadAsStringAsync();
                var took = Stopwatch.GetElapsedTime(started);
                if (response.StatusCode != expected)
                {
                    // A wrong status does not stop the client: the count goes on and the whole run
                    // is rejected once all clients are done, with one failing reply quoted in the
                    // message.
                    Interlocked.Increment(ref failures);
                    firstFailure ??= $"{message.Method} {message.RequestUri}: {(int)response.StatusCode} {body}";
                    continue;
                }
                onBody?.Invoke(body);
                var at = clock.Elapsed;
                var slice = (int)at.TotalSeconds;
                if (slice < slices.Length) Interlocked.Increment(ref slices[slice]);
                // A latency is kept only if its request both began after the warm-up and ended
                // before the close. One that took 30 ms and finished at 2.010 s began at 1.980 s:
                // it counts in the throughput of slice 2, but its latency is left out.
                if (at - took >= s_warmup && at < total) mine.Add(took.TotalMilliseconds);
            }
        }
        // Waits for every client before anything is judged. An exception in one of them, such as a
        // timeout, surfaces here.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Client(c))));
        if (failures > 0) throw new InvalidOperationException($"{failures} requests failed, first {firstFailure}");
        if (ranOut) throw new InvalidOperationException("the run ran out of work before its end (too few transfer codes made beforehand)");
        var warm = (int)s_warmup.TotalSeconds;
        return new Run(
            new Samples(slices.Skip(warm).Take((int)s_length.TotalSeconds).Select(c => (double)c)),
            [.. latencies.SelectMany(l => l)]);
    }

    /// <summary>Adds <paramref name="count"/> transfers as fast as the server takes them, untimed, and keeps their codes.</summary>
    private static async Task MakeCodesAsync(Uri address, string add, int count, ConcurrentQueue<string> codes)
    {
        var left = count;
        async Task Maker(int client)
        {
            // The makers' numbers are shifted by 1000, so their adds come from other addresses
            // than the load clients' and do not draw on the same per-address allowance.
            using var http = ClientFrom(address, SourceOf(1000 + client));
            // All makers share one countdown. Starting from 3, the decrements give 2, 1 and 0,
            // hence exactly three adds, and the next maker gets -1 and stops. A count of zero or
            // less sends nothing.
            while (Interlocked.Decrement(ref left) >= 0)
            {
                using var response = await http.GetAsync(add + "&user_id=maker-" + client);
                var body = await response.Content.ReadAsStringAsync();
                if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"an add failed: {(int)response.StatusCode} {body}");
                codes.Enqueue(CodeOf(body));
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 64).Select(c => Task.Run(() => Maker(c))));
    }

    /// <summary>
    /// Given to the notice commands and to every server alike, the baseline included. The
    /// environment is set to Production under both names, so a Development setting in the caller's
    /// shell does not change what is measured.
    /// </summary>
    private static Dictionary<string, string?> ServerEnvironment() => new(StringComparer.Ordinal)
    {
        ["ASPNETCORE_URLS"] = null,
        ["DOTNET_ENVIRONMENT"] = "Production",
        ["ASPNETCORE_ENVIRONMENT"] = "Production",
    };

    /// <summary>
    /// Ties the address to the process behind it and owns that process: disposing this disposes the
    /// child.
    /// </summary>
    private sealed class RunningServer(ChildProcess process, Uri address) : IDisposable
    {
        public Uri Address { get; } = address;

        public void Dispose() => process.Dispose();
    }

    private static async Task<RunningServer> StartServerAsync(string dll, string[] args)
    {
        // Waits up to 60 s for the listening line, then reads the address from the output. Either
        // failure disposes the child here, as no RunningServer exists yet to do it, and puts the
        // child's output in the exception; on success ownership passes to the returned object.
        var child = ChildProcess.StartDotnet(dll, args, ServerEnvironment(), "Now listening on: ");
        if (await child.WhenSeen("Now listening on: ", TimeSpan.FromSeconds(60)) is null)
        {
            child.Dispose();
            throw new InvalidOperationException($"{Path.GetFileName(dll)} did not start listening:\n{child.Output}");
        }
        var m = Listening().Match(child.Output);
        if (!m.Success)
        {
            child.Dispose();
            throw new InvalidOperationException("no address in the server's output:\n" + child.Output);
        }
        return new RunningServer(child, new Uri(m.Groups[1].Value));
    }
}
