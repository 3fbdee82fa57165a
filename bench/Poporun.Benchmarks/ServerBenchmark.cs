using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Poporun.Benchmarks;

/// <summary>
/// The notice server under load on 127.0.0.1: requests per second for the game's notice list
/// and for analytics hits, with N clients at once, against a trivial ASP.NET Core program
/// answering the same paths (a fixed body, a form read and a 204). Both servers run as child
/// processes with the same logging; the load comes from this process.
/// </summary>
public static partial class ServerBenchmark
{
    private const string Query = "appid=mirunoki&osname=android&version=1.8";
    private const string Hit = "v=1&tid=UA-1-1&an=Poporun&av=1.8&cid=0a1b2c3d4e&sr=1080x1920&vp=1080x1920&ul=Japanese&t=appview&cd=%2FBoot%2FDay3";
    private static readonly int[] s_clients = [1, 32];
    private static readonly TimeSpan s_warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_length = TimeSpan.FromSeconds(5);

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public static async Task RunAsync()
    {
        Report.Header($"server: requests per second on 127.0.0.1 (SQLite), {string.Join(" and ", s_clients)} concurrent clients, {s_length.TotalSeconds:0} s each after {s_warmup.TotalSeconds:0} s warm-up (per-second slices)");
        var work = Path.Combine(Path.GetTempPath(), "poporun-bench-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var db = Path.Combine(work, "noticeserver.db");
            string[] settings = ["--NoticeServer:SqlitePath=" + db, "--NoticeServer:OtherAppsUrl=https://apps.example.com/"];
            var serverDll = Path.Combine(AppContext.BaseDirectory, "Poporun.NoticeServer.dll");
            for (var i = 1; i <= 3; i++)
            {
                using var add = ChildProcess.StartDotnet(serverDll, ["notice", "add", "--app", "mirunoki", "--lang", "ja", "--id", $"bench{i}", "--text", $"お知らせ {i}", "--link", $"https://example.com/{i}", .. settings], ServerEnvironment());
                if (!add.WaitForExit(TimeSpan.FromSeconds(60)) || add.ExitCode != 0) throw new InvalidOperationException("could not add a notice:\n" + add.Output);
            }
            using var server = await StartServerAsync(serverDll, ["--urls=http://127.0.0.1:0", .. settings]);
            using var trivial = await StartServerAsync(typeof(ServerBenchmark).Assembly.Location, ["trivial-server", "--urls=http://127.0.0.1:0"]);
            foreach (var clients in s_clients)
            {
                var getServer = await LoadAsync(server.Address, clients, Get("/?" + Query + "&lang=ja"), HttpStatusCode.OK);
                var getTrivial = await LoadAsync(trivial.Address, clients, Get("/?" + Query + "&lang=ja"), HttpStatusCode.OK);
                Report.Ratio($"GET / with {clients} client(s)", getServer, getTrivial, "req/s", format: "0");
                var postServer = await LoadAsync(server.Address, clients, PostHit, HttpStatusCode.NoContent);
                var postTrivial = await LoadAsync(trivial.Address, clients, PostHit, HttpStatusCode.NoContent);
                Report.Ratio($"POST /collect with {clients} client(s)", postServer, postTrivial, "req/s", format: "0");
                var redirect = await LoadAsync(server.Address, clients, Get("/redirect_otherapps?" + Query), HttpStatusCode.Found);
                Report.Ratio($"  GET / against the server's own GET /redirect_otherapps, {clients} client(s)", getServer, redirect, "req/s", format: "0");
            }
            var dbSize = new FileInfo(db).Length + (File.Exists(db + "-wal") ? new FileInfo(db + "-wal").Length : 0);
            Report.Line($"database after the run: {dbSize / 1024} KB (hits stored by the POST runs)");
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

    /// <summary>The baseline server: ASP.NET Core with the notice server's logging and nothing behind the endpoints.</summary>
    public static async Task RunTrivialAsync(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var app = builder.Build();
        var body = Encoding.UTF8.GetBytes("""[{"id":"bench1","text":"お知らせ 1","link_url":"https://example.com/1","image_url":""}]""");
        app.MapGet("/", async ctx =>
        {
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.Body.WriteAsync(body);
        });
        app.MapPost("/collect", async ctx =>
        {
            var form = await ctx.Request.ReadFormAsync();
            ctx.Response.StatusCode = form.Count > 0 ? StatusCodes.Status204NoContent : StatusCodes.Status400BadRequest;
        });
        await app.RunAsync();
    }

    private static Func<HttpRequestMessage> Get(string path) => () => new HttpRequestMessage(HttpMethod.Get, path);

    private static HttpRequestMessage PostHit() =>
        new(HttpMethod.Post, "/collect") { Content = new StringContent(Hit, Encoding.UTF8, "application/x-www-form-urlencoded") };

    /// <summary>N clients send requests back to back; completed requests are counted per one-second slice.</summary>
    private static async Task<Samples> LoadAsync(Uri address, int clients, Func<HttpRequestMessage> request, HttpStatusCode expected)
    {
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = clients, UseProxy = false })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        var total = s_warmup + s_length;
        var clock = Stopwatch.StartNew();
        var slices = new long[(int)Math.Ceiling(total.TotalSeconds) + 1];
        long failures = 0;
        string? firstFailure = null;
        async Task Client()
        {
            while (clock.Elapsed < total)
            {
                using var message = request();
                using var response = await http.SendAsync(message);
                await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != expected)
                {
                    Interlocked.Increment(ref failures);
                    firstFailure ??= $"{message.Method} {message.RequestUri}: {(int)response.StatusCode}";
                    continue;
                }
                var slice = (int)clock.Elapsed.TotalSeconds;
                if (slice < slices.Length) Interlocked.Increment(ref slices[slice]);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(Client)));
        if (failures > 0) throw new InvalidOperationException($"{failures} requests failed, first {firstFailure}");
        var warm = (int)s_warmup.TotalSeconds;
        return new Samples(slices.Skip(warm).Take((int)s_length.TotalSeconds).Select(c => (double)c));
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
