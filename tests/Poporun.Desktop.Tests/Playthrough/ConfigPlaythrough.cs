using System.Collections.Concurrent;
using System.Net;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>
/// A server on 127.0.0.1 whose notice list sends its headers and then stalls for good, and
/// which keeps every analytics hit posted to it.
/// </summary>
internal sealed class StallingNoticeServer : IDisposable
{
    private readonly LocalServer _server;

    public StallingNoticeServer() => _server = new LocalServer(Answer);

    public string Root => _server.Root;

    public ConcurrentQueue<string> Hits { get; } = new();

    public ConcurrentQueue<string> Stalled { get; } = new();

    public void Dispose() => _server.Dispose();

    private async Task Answer(HttpListenerContext ctx, CancellationToken stop)
    {
        if (ctx.Request.HttpMethod == "POST")
        {
            using var reader = new StreamReader(ctx.Request.InputStream);
            Hits.Enqueue(await reader.ReadToEndAsync(stop));
            ctx.Response.StatusCode = 204;
            ctx.Response.Close();
            return;
        }
        Stalled.Enqueue(ctx.Request.RawUrl ?? "");
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json";
        ctx.Response.SendChunked = true;
        await ctx.Response.OutputStream.WriteAsync("[{\"id\":"u8.ToArray(), stop);
        await ctx.Response.OutputStream.FlushAsync(stop);
        await Task.Delay(Timeout.Infinite, stop);
    }
}

/// <summary>The operator's settings as the built game reads them: a poporun.config.json beside it, then the environment.</summary>
public sealed class ConfigPlaythrough(WindowFixture window) : IClassFixture<WindowFixture>
{
    [Fact]
    public void The_config_file_beside_the_game_sets_the_time_limit_and_the_environment_overrides_it_and_a_bad_value_is_refused()
    {
        using var server = new StallingNoticeServer();
        using var game = new GameSession(window, "config-file") { FixedStep = false }; // memory lines and the time limit run on the wall clock
        var folder = game.CopyGame();
        File.WriteAllText(Path.Combine(folder, "poporun.config.json"), $$"""
            {
              "ServerRootUrl": "{{server.Root}}",
              "AnalyticsUrl": "{{server.Root}}collect",
              "HttpTimeoutSeconds": 1,
              "MemoryLogSeconds": 1,
              "AdLoadFailureRate": 5
            }
            """);
        // The session's own short limit is left out, so the file's is the one in force.
        game.Environment["POPORUN_HTTP_TIMEOUT_SECONDS"] = "";
        game.Environment["POPORUN_MEMORY_LOG_SECONDS"] = "0";
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");

        var run = game.Run(6);

        run.AssertCleanExit();
        Assert.Contains("[warn] config: poporun.config.json field AdLoadFailureRate 5 refused, it takes 0 to 1; 0.1 is used", run.Log);
        Assert.Contains("[warn] config: POPORUN_MEMORY_LOG_SECONDS \"0\" refused, it takes 1 to 86400; MemoryLogSeconds stays 1", run.Log);
        // The notice list stalled after its headers; the file's one second ended it, not the default 30.
        Assert.Single(server.Stalled, u => u.StartsWith("/?appid=mirunoki", StringComparison.Ordinal));
        Assert.Contains("[warn] Request timeout", run.Log);
        // Then the game went on to normal play and reported its start.
        Assert.Contains(run.Log, l => l.StartsWith("/Boot/Day", StringComparison.Ordinal));
        Assert.True(run.Log.Count(l => l.StartsWith("memory: ", StringComparison.Ordinal)) >= 4, "a memory line every second of the file's MemoryLogSeconds");
    }

    [Fact]
    public void Analytics_reports_the_game_screen_and_the_displays_resolution()
    {
        using var server = new StallingNoticeServer();
        using var game = new GameSession(window, "analytics-sizes");
        game.Environment["POPORUN_SERVER_URL"] = server.Root;
        game.Environment["POPORUN_ANALYTICS_URL"] = server.Root + "collect";
        game.Environment["POPORUN_HTTP_TIMEOUT_SECONDS"] = "1";
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");

        var run = game.Run(5);

        run.AssertCleanExit();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (server.Hits.Count < 3 && waited.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(50);
        Assert.True(server.Hits.Count >= 3, $"{server.Hits.Count} hits arrived");
        foreach (var hit in server.Hits)
        {
            var fields = hit.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));
            Assert.Equal("540x960", fields["sr"]);
            if (window.IsXvfb) Assert.Equal("1280x1024", fields["vp"]);
            else Assert.Matches("^[1-9][0-9]*x[1-9][0-9]*$", fields["vp"]);
        }
    }
}
