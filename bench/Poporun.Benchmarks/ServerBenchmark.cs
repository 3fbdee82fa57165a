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
    private static readonly int[] s_clients = [1, 32];
    private static readonly TimeSpan s_warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_length = TimeSpan.FromSeconds(5);

    /// <summary>A birth moment as the game uploads it; any fixed moment does.</summary>
    private static readonly string s_dateText = NoticeServer.TimestampText.Format(new DateTime(2024, 5, 1, 9, 30, 0, DateTimeKind.Utc));

    private static readonly string s_name = Uri.EscapeDataString("ポポルン");

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public static async Task RunAsync()
    {
        Report.Header($"server: requests per second and latency on 127.0.0.1 (SQLite), {string.Join(" and ", s_clients)} concurrent clients, {s_length.TotalSeconds:0} s each after {s_warmup.TotalSeconds:0} s warm-up (per-second slices; latency of every request in the measured seconds)");
        var work = Path.Combine(Path.GetTempPath(), "poporun-bench-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var db = Path.Combine(work, "noticeserver.db");
            string[] settings = ["--NoticeServer:SqlitePath=" + db, "--NoticeServer:OtherAppsUrl=https://apps.example.com/"];
            var serverDll = Path.Combine(AppContext.BaseDirectory, "Poporun.NoticeServer.dll");
            for (var i = 1; i <= 3; i++)
            {
                using var command = ChildProcess.StartDotnet(serverDll, ["notice", "add", "--app", "mirunoki", "--lang", "en", "--id", $"bench{i}", "--text", $"Notice {i}: the summer event starts today", "--link", $"https://example.com/{i}", .. settings], ServerEnvironment());
                if (!command.WaitForExit(TimeSpan.FromSeconds(60)) || command.ExitCode != 0) throw new InvalidOperationException("could not add a notice:\n" + command.Output);
            }
            using var server = await StartServerAsync(serverDll, ["--urls=http://127.0.0.1:0", .. settings]);
            using var trivial = await StartServerAsync(typeof(ServerBenchmark).Assembly.Location, ["trivial-server", "--urls=http://127.0.0.1:0"]);
            var list = "/?" + Query + "&lang=en";
            var add = $"/dataTransfer_add?{Query}&lang=en&name={s_name}&date_text={s_dateText}";
            foreach (var clients in s_clients)
            {
                var listServer = await LoadAsync(server.Address, clients, Endless(list), HttpStatusCode.OK);
                var listTrivial = await LoadAsync(trivial.Address, clients, Endless(list), HttpStatusCode.OK);
                Compare($"GET / (notice list) with {clients} client(s)", listServer, listTrivial, ">= 0.7x the baseline's throughput", 0.7);

                // Every add stores a code; they are kept for the look-ups below, which use each once.
                var codes = new ConcurrentQueue<string>();
                var addServer = await LoadAsync(server.Address, clients, c => Get(add + "&user_id=bench-" + c), HttpStatusCode.OK, body => codes.Enqueue(CodeOf(body)));
                var addTrivial = await LoadAsync(trivial.Address, clients, c => Get(add + "&user_id=bench-" + c), HttpStatusCode.OK);
                Compare($"GET /dataTransfer_add with {clients} client(s)", addServer, addTrivial);

                // A look-up may well be quicker than an add, so more codes are made beforehand, untimed.
                var wanted = (int)(addServer.PerSecond.Max * (s_warmup + s_length).TotalSeconds * 3) + 1000;
                await MakeCodesAsync(server.Address, add, wanted - codes.Count, codes);
                var getServer = await LoadAsync(server.Address, clients, _ => codes.TryDequeue(out var code) ? Get($"/dataTransfer_get?{Query}&code={code}") : null, HttpStatusCode.OK);
                var getTrivial = await LoadAsync(trivial.Address, clients, Endless($"/dataTransfer_get?{Query}&code=ABCDEFGHJK"), HttpStatusCode.OK);
                Compare($"GET /dataTransfer_get with {clients} client(s)", getServer, getTrivial);

                var postServer = await LoadAsync(server.Address, clients, _ => PostHit(), HttpStatusCode.NoContent);
                var postTrivial = await LoadAsync(trivial.Address, clients, _ => PostHit(), HttpStatusCode.NoContent);
                Compare($"POST /collect with {clients} client(s)", postServer, postTrivial);
            }
            var dbSize = new FileInfo(db).Length + (File.Exists(db + "-wal") ? new FileInfo(db + "-wal").Length : 0);
            Report.Line($"database after the run: {dbSize / 1024} KB (the transfers and hits stored by the runs)");
        }
        finally
        {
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

    /// <summary>The baseline server: ASP.NET Core with the notice server's logging and a constant behind every endpoint.</summary>
    public static async Task RunTrivialAsync(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var app = builder.Build();
        static RequestDelegate Constant(string json)
        {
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
        app.MapPost("/collect", async ctx =>
        {
            var form = await ctx.Request.ReadFormAsync();
            ctx.Response.StatusCode = form.Count > 0 ? StatusCodes.Status204NoContent : StatusCodes.Status400BadRequest;
        });
        await app.RunAsync();
    }

    private static HttpRequestMessage Get(string path) => new(HttpMethod.Get, path);

    private static Func<int, HttpRequestMessage?> Endless(string path) => _ => Get(path);

    private static HttpRequestMessage PostHit() =>
        new(HttpMethod.Post, "/collect") { Content = new StringContent(Hit, Encoding.UTF8, "application/x-www-form-urlencoded") };

    private static string CodeOf(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("code").GetString() ?? throw new InvalidOperationException("an add reply without a code: " + body);
    }

    /// <summary>Requests completed per one-second slice, and the latency of each request in the measured seconds.</summary>
    private sealed record Run(Samples PerSecond, double[] LatencyMs)
    {
        public double LatencyQuantile(double q) => new Samples(LatencyMs).Quantile(q);
    }

    private static void Compare(string name, Run measured, Run baseline, string? target = null, double? minRatio = null)
    {
        var ratio = measured.PerSecond.Median / baseline.PerSecond.Median;
        Report.Line($"{name}: {measured.PerSecond.Describe("req/s", "0")}");
        Report.Line($"  baseline: {baseline.PerSecond.Describe("req/s", "0")}");
        var met = minRatio is { } m ? (ratio >= m ? "  [within target]" : "  [UNDER target]") : "";
        Report.Line($"  throughput ratio: {Samples.Fmt(ratio)}x{(target is null ? "" : "  target " + target)}{met}");
        Report.Line($"  latency: p50 {Samples.Fmt(measured.LatencyQuantile(0.5), "0.000")} ms, p99 {Samples.Fmt(measured.LatencyQuantile(0.99), "0.000")} ms (n={measured.LatencyMs.Length}); baseline p50 {Samples.Fmt(baseline.LatencyQuantile(0.5), "0.000")} ms, p99 {Samples.Fmt(baseline.LatencyQuantile(0.99), "0.000")} ms");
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
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(context.DnsEndPoint.Host), context.DnsEndPoint.Port), ct);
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
        var slices = new long[(int)Math.Ceiling(total.TotalSeconds) + 1];
        var latencies = new List<double>[clients];
        long failures = 0;
        var ranOut = false;
        string? firstFailure = null;
        async Task Client(int client)
        {
            using var http = ClientFrom(address, SourceOf(client));
            var mine = latencies[client] = new List<double>(1 << 16);
            while (clock.Elapsed < total)
            {
                using var message = request(client);
                if (message is null)
                {
                    ranOut = true;
                    return;
                }
                var started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(message);
                var body = await response.Content.ReadAsStringAsync();
                var took = Stopwatch.GetElapsedTime(started);
                if (response.StatusCode != expected)
                {
                    Interlocked.Increment(ref failures);
                    firstFailure ??= $"{message.Method} {message.RequestUri}: {(int)response.StatusCode} {body}";
                    continue;
                }
                onBody?.Invoke(body);
                var at = clock.Elapsed;
                var slice = (int)at.TotalSeconds;
                if (slice < slices.Length) Interlocked.Increment(ref slices[slice]);
                if (at - took >= s_warmup && at < total) mine.Add(took.TotalMilliseconds);
            }
        }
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
            using var http = ClientFrom(address, SourceOf(1000 + client));
            while (Interlocked.Decrement(ref left) >= 0)
            {
                using var response = await http.GetAsync(add + "&user_id=maker-" + client);
                var body = await response.Content.ReadAsStringAsync();
                if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"an add failed: {(int)response.StatusCode} {body}");
                codes.Enqueue(CodeOf(body));
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 16).Select(c => Task.Run(() => Maker(c))));
    }

    private static Dictionary<string, string?> ServerEnvironment() => new(StringComparer.Ordinal)
    {
        ["ASPNETCORE_URLS"] = null,
        ["DOTNET_ENVIRONMENT"] = "Production",
        ["ASPNETCORE_ENVIRONMENT"] = "Production",
    };

    private sealed class RunningServer(ChildProcess process, Uri address) : IDisposable
    {
        public Uri Address { get; } = address;

        public void Dispose() => process.Dispose();
    }

    private static async Task<RunningServer> StartServerAsync(string dll, string[] args)
    {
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
