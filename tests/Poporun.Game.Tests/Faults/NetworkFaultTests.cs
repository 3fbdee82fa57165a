using System.Net;
using System.Net.Sockets;
using System.Text;
using Poporun.Engine;

namespace Poporun.Game.Tests.Faults;

/// <summary>
/// A server on 127.0.0.1 that either takes connections and never answers, or answers every GET
/// of the notice list with a given body and everything else with an empty JSON object.
/// </summary>
internal sealed class RawServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];
    private readonly Lock _gate = new();

    public RawServer(string? notices)
    {
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(() => AcceptAsync(notices));
    }

    public Uri Address { get; }

    public int Connections { get; private set; }

    private async Task AcceptAsync(string? notices)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (_gate)
            {
                Connections++;
                _held.Add(client);
            }
            if (notices is not null) _ = Task.Run(() => AnswerAsync(client, notices));
        }
    }

    private async Task AnswerAsync(TcpClient client, string notices)
    {
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = await reader.ReadLineAsync(_stop.Token) ?? "";
            long contentLength = 0;
            for (var line = await reader.ReadLineAsync(_stop.Token); !string.IsNullOrEmpty(line); line = await reader.ReadLineAsync(_stop.Token))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) contentLength = long.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
            if (contentLength > 0) await reader.ReadBlockAsync(new char[contentLength], _stop.Token);
            var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "/";
            var body = Encoding.UTF8.GetBytes(path.StartsWith("/?", StringComparison.Ordinal) ? notices : "{}");
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
            client.Close();
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The game gave up on the request; nothing to answer.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_gate)
        {
            foreach (var c in _held) c.Dispose();
        }
        _stop.Dispose();
    }
}

/// <summary>Counts its frames: proof that the frame loop goes on while a request is open.</summary>
internal sealed class FrameTally : Component
{
    public int Updates { get; private set; }

    protected override void Update() => Updates++;
}

/// <summary>The main scene's start with no network, a server that never answers, and notice lists far larger than real ones.</summary>
public sealed class NetworkFaultTests
{
    private static FaultGame StartReturning(Uri? server, double timeout)
    {
        var settings = new MemorySettingsStore();
        FaultGame.StoreReturningPet(settings, FaultGame.StartTime.UtcDateTime);
        var game = new FaultGame(settings, server: server, httpTimeoutSeconds: timeout).Start();
        game.Runtime.CreateObject("FrameTally").AddComponent<FrameTally>();
        return game;
    }

    [Theory]
    [InlineData("no network")]
    [InlineData("a server that never answers")]
    public void The_boot_reaches_normal_play_at_once_and_the_notice_check_ends_empty_after_its_time_out(string kind)
    {
        using var server = kind == "no network" ? null : new RawServer(notices: null);
        // Long enough that a busy machine (the tests run side by side) still finds the request
        // open a second and more after it was sent.
        using var game = StartReturning(server?.Address, timeout: 5);

        // The boot check does not wait for the notice list.
        game.Step(3);
        Assert.Equal(STATE.NORMAL, game.State);
        var tally = game.Runtime.FindSingle<FrameTally>()!;
        var before = tally.Updates;
        // The request goes out from a frame a little later and connects on another thread; on
        // a busy machine that may take a moment, so frames go on while the test waits for it.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (server is not null && server.Connections == 0 && waited.Elapsed < TimeSpan.FromSeconds(4))
        {
            game.Step(1);
            Thread.Sleep(5);
        }
        Thread.Sleep(300);
        game.Run(1);
        Assert.True(tally.Updates >= before + 64, $"{tally.Updates - before} frames");
        if (server is not null)
        {
            // Connected, and still waiting for the reply a second and more later.
            Assert.True(server.Connections > 0, "the game never connected");
            Assert.Equal(0, game.Host.LogLines.Lines.Count(l => l.StartsWith("serverNoticeDataList:", StringComparison.Ordinal)));
        }

        Assert.True(game.StepUntil(() => game.Host.LogLines.Contains("serverNoticeDataList:"), 10), "the notice check never ended");
        game.Run(0.5);

        game.AssertNoCrash();
        Assert.Equal(["serverNoticeDataList: 0 notice(s)"], game.Host.LogLines.Lines.Where(l => l.StartsWith("serverNoticeDataList:", StringComparison.Ordinal)));
        Assert.Null(game.Runtime.FindSingle<ServerNoticeDialog>());
        Assert.Equal(STATE.NORMAL, game.State);
    }

    public static TheoryData<string, int, int, int> Lists => new()
    {
        // name, notices in the list, how many of them this device has shown already, the length of each text
        { "one notice of 100 KB", 1, 0, 100 * 1024 },
        { "2000 notices, the last one new", 2000, 1999, 20 },
        { "2000 notices, all shown before", 2000, 2000, 20 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_huge_notice_list_is_read_and_at_most_one_notice_is_shown(string name, int count, int seen, int textLength)
    {
        var json = new StringBuilder("[");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) json.Append(',');
            json.Append("{\"id\":\"n").Append(i).Append("\",\"text\":\"").Append('t', textLength).Append("\",\"link_url\":\"\",\"image_url\":\"\"}");
        }
        json.Append(']');
        using var server = new RawServer(json.ToString());
        var settings = new MemorySettingsStore();
        FaultGame.StoreReturningPet(settings, FaultGame.StartTime.UtcDateTime);
        for (var i = 0; i < seen; i++) settings.SetInt(ServerNotice.SAVE_KEY_PREFIX + "n" + i, 1);
        using var game = new FaultGame(settings, server: server.Address, httpTimeoutSeconds: 10).Start();

        Assert.True(game.StepUntil(() => game.Host.LogLines.Contains("serverNoticeDataList:"), 10), $"{name}: the notice check never ended");
        game.Run(1);

        game.AssertNoCrash();
        Assert.Contains($"serverNoticeDataList: {count} notice(s)", game.Host.LogLines.Lines);
        var shown = count > seen;
        Assert.Equal(shown, game.Runtime.FindSingle<ServerNoticeDialog>() is not null);
        // The one shown is marked at once; every mark is kept.
        Assert.Equal(seen + (shown ? 1 : 0), settings.Snapshot().Count(kv => kv.Key.StartsWith(ServerNotice.SAVE_KEY_PREFIX, StringComparison.Ordinal) && kv.Value is 1));
        if (shown) Assert.Equal(1, settings.GetInt(ServerNotice.SAVE_KEY_PREFIX + "n" + seen));
        Assert.Equal(STATE.NORMAL, game.State);
    }
}
