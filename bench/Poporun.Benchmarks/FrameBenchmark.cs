using System.Diagnostics;
using System.Diagnostics.Tracing;
using Poporun.Engine;
using Poporun.Engine.Headless;
using Poporun.Game;

namespace Poporun.Benchmarks;

/// <summary>
/// One frame of the main scene on the headless host, in the NORMAL state, against one frame of
/// a runtime with no objects at all. Both go through the same host step (clock, dialogs,
/// runtime frame, input reset), so the difference is what the scene itself costs.
/// </summary>
public static class FrameBenchmark
{
    private const float Dt = 1f / 60;

    public static void Run(bool quick)
    {
        var runs = quick ? 7 : 15;
        var framesPerRun = quick ? 1000 : 3000;
        Report.Header($"frame: one headless frame of the main scene (NORMAL) vs an empty runtime; {runs} runs x {framesPerRun} frames after warm-up");

        using var empty = new HeadlessHost();
        var emptyResult = Measure(empty, runs, framesPerRun, warmupFrames: 3000, [null])[0];

        using var game = StartGame(out var app);
        Report.Line($"scene \"{game.Runtime.SceneName}\", state {app.state}, {game.Runtime.Objects.Count} objects, {CountComponents(game.Runtime)} components");

        // A window's host also gathers the UI's draw lists inside the frame (twice: below and above
        // the immediate-mode overlays); that walk runs only with a window, so it is measured on its own.
        var drawList = new List<UiDrawItem>();
        var rtGame = game.Runtime;
        void Gather()
        {
            drawList.Clear();
            rtGame.Ui.Collect(drawList, aboveOverlays: false);
            drawList.Clear();
            rtGame.Ui.Collect(drawList, aboveOverlays: true);
        }
        // The two are measured in turns, run by run: a shared machine's speed can halve for tens of
        // seconds and come back, and runs taken one after the other see the same speed, so the
        // difference between the two rows is the gathering and not the moment each was measured at.
        var both = Measure(game, runs, framesPerRun, warmupFrames: 600, [null, Gather]);
        var gameResult = both[0];
        var drawResult = both[1];
        if (app.state != STATE.NORMAL) Report.Line($"warning: the state moved to {app.state} while measuring");

        Report.Ratio("time per frame", gameResult.Time, emptyResult.Time, "µs", format: "0.000");
        Report.Line($"  absolute target: under 20 µs per frame  [{(gameResult.Time.Median < 20 ? "within target" : "OVER target")}]");
        // An empty runtime allocates nothing, so a ratio means nothing here: both are shown as they are.
        Report.Line($"allocated per frame: {gameResult.Bytes.Describe("B", "0.0")}; {gameResult.TotalBytes} B in all over {gameResult.Frames} frames");
        Report.Line($"  baseline: {emptyResult.Bytes.Describe("B", "0.0")}");
        Report.Line($"  target 0 B in the steady state  [{(gameResult.Bytes.Median < 0.5 ? "within target" : "OVER target")}]");
        Report.Line($"  gen0 collections while measuring: game {gameResult.Gen0}, empty {emptyResult.Gen0}");

        Report.Ratio("time per frame with the UI draw lists gathered", drawResult.Time, emptyResult.Time, "µs", format: "0.000");
        var gathering = new Samples(drawResult.Time.Values.Zip(gameResult.Time.Values, (d, g) => d - g));
        Report.Line($"  the gathering alone (each run less the run before it without): {gathering.Describe("µs", "0.000")}");
        Report.Line($"allocated per frame with the UI draw lists gathered: {drawResult.Bytes.Describe("B", "0.0")}; {drawResult.TotalBytes} B in all  [{(drawResult.Bytes.Median < 0.5 ? "within target" : "OVER target")}]");

        if (gameResult.Bytes.Median >= 0.5)
        {
            ByComponentClass(game, framesPerRun);
            ByAllocatedType(game, quick ? 20_000 : 60_000);
        }
    }

    /// <summary>The game as a player meets it after boot: first scene, main scene, NORMAL, then a minute of play to settle.</summary>
    public static HeadlessHost StartGame(out AppManager app)
    {
        var host = new HeadlessHost(new HeadlessOptions { Http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) } });
        var first = GameSetup.Install(host.Runtime, Offline.Config());
        host.Runtime.LoadSceneNow(first);
        AppManager? found = null;
        var reached = host.RunUntil(() =>
        {
            if (host.Runtime.SceneName != MainScene.SceneName) return false;
            found = host.Runtime.FindSingle<AppManager>();
            return found?.state == STATE.NORMAL;
        }, maxSeconds: 60, Dt);
        if (!reached || found is null) throw new InvalidOperationException($"the game did not reach the NORMAL state of \"{MainScene.SceneName}\" (scene \"{host.Runtime.SceneName}\")");
        // A minute of game time: the boot's requests fail, ads settle, tweens end, lazy caches fill.
        host.Run(60, Dt);
        app = host.Runtime.FindSingle<AppManager>() ?? found;
        return host;
    }

    private sealed record Result(Samples Time, Samples Bytes, long TotalBytes, int Frames, int Gen0);

    /// <summary>
    /// Measures one frame of the host with each of <paramref name="draws"/> as the frame's drawing
    /// step (null: the host's own step, with none), taking the runs in turns.
    /// </summary>
    private static Result[] Measure(HeadlessHost host, int runs, int framesPerRun, int warmupFrames, Action?[] draws)
    {
        void Step(Action? draw)
        {
            if (draw is null)
            {
                host.Step(Dt);
                return;
            }
            // The host's own step, with a drawing step in the frame as a window's host has.
            host.Clock.Advance(TimeSpan.FromSeconds(Dt));
            host.Dialogs.DeliverAnswers();
            host.Runtime.Frame(Dt, draw);
            host.Runtime.Input.BeginFrame();
        }
        // Warm-up by count and by wall time: the JIT's second tier replaces hot methods only after
        // a pause of its own, and a run caught in that swap is slower than any after it.
        foreach (var draw in draws)
        {
            var warm = Stopwatch.StartNew();
            for (var i = 0; i < warmupFrames || warm.Elapsed < TimeSpan.FromSeconds(1.5); i++) Step(draw);
        }
        var time = draws.Select(_ => new Samples()).ToArray();
        var bytes = draws.Select(_ => new Samples()).ToArray();
        var total = new long[draws.Length];
        var gen0 = GC.CollectionCount(0);
        for (var r = 0; r < runs; r++)
        {
            for (var k = 0; k < draws.Length; k++)
            {
                // The headless host keeps every log line in a list, where the game writes them to
                // its log file; emptied (its room kept), the list does not grow inside a run.
                host.LogLines.Clear();
                var before = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < framesPerRun; i++) Step(draws[k]);
                watch.Stop();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                total[k] += allocated;
                time[k].Add(watch.Elapsed.TotalMicroseconds / framesPerRun);
                bytes[k].Add((double)allocated / framesPerRun);
            }
        }
        var collections = GC.CollectionCount(0) - gen0;
        return draws.Select((_, k) => new Result(time[k], bytes[k], total[k], runs * framesPerRun, collections)).ToArray();
    }

    private static int CountComponents(Runtime rt) => rt.Objects.Sum(o => o.Components.Count);

    /// <summary>
    /// Turns off every component of one class at a time and measures again: the drop in bytes is
    /// what that class's Update/OnGui allocates (switching one off can change what others do, so
    /// this is a pointer, not an exact account).
    /// </summary>
    private static void ByComponentClass(HeadlessHost host, int frames)
    {
        var rt = host.Runtime;
        var baseline = BytesPerFrame(host, frames);
        var classes = rt.Objects.SelectMany(o => o.Components).Where(c => c.Enabled).GroupBy(c => c.GetType()).ToList();
        var drops = new List<(string Name, int Count, double Drop)>();
        foreach (var group in classes)
        {
            var members = group.ToList();
            foreach (var c in members) c.Enabled = false;
            host.Step(Dt);
            var without = BytesPerFrame(host, frames);
            foreach (var c in members) c.Enabled = true;
            host.Step(Dt);
            drops.Add((group.Key.Name, members.Count, baseline - without));
        }
        Report.Line($"allocation by component class (bytes per frame saved when all of the class are disabled; all on: {Samples.Fmt(baseline, "0.0")} B):");
        foreach (var (name, count, drop) in drops.Where(d => d.Drop >= 1).OrderByDescending(d => d.Drop).Take(12))
        {
            Report.Line($"  {name} (x{count}): {Samples.Fmt(drop, "0.0")} B");
        }
    }

    private static double BytesPerFrame(HeadlessHost host, int frames)
    {
        for (var i = 0; i < 60; i++) host.Step(Dt);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) host.Step(Dt);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    /// <summary>The runtime's own allocation sampling (one event about every 100 KB), grouped by the type allocated.</summary>
    private static void ByAllocatedType(HeadlessHost host, int frames)
    {
        using var listener = new AllocationListener();
        for (var i = 0; i < frames; i++) host.Step(Dt);
        listener.Stop();
        var ticks = listener.Snapshot();
        var total = ticks.Values.Sum();
        Report.Line($"allocated types, sampled by the runtime's AllocationTick over {frames} frames ({ticks.Values.Sum(v => 1)} types, {Samples.Fmt(total / 1024.0, "0")} KB sampled):");
        foreach (var (type, amount) in ticks.OrderByDescending(kv => kv.Value).Take(12))
        {
            Report.Line($"  {type}: {Samples.Fmt(100.0 * amount / Math.Max(1, total), "0")}%");
        }
    }

    private sealed class AllocationListener : EventListener
    {
        private const int AllocationTickV4 = 10;
        private readonly Dictionary<string, long> _byType = new(StringComparer.Ordinal);
        private volatile bool _stopped;

        public void Stop() => _stopped = true;

        public Dictionary<string, long> Snapshot()
        {
            lock (_byType) return new Dictionary<string, long>(_byType, StringComparer.Ordinal);
        }

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            // GC keyword, verbose level: AllocationTick is sent about every 100 KB allocated.
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (_stopped || e.EventId != AllocationTickV4 || e.Payload is null || e.PayloadNames is null) return;
            var nameAt = e.PayloadNames.IndexOf("TypeName");
            var amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
            if (nameAt < 0) return;
            var type = e.Payload[nameAt] as string ?? "?";
            var amount = amountAt >= 0 && e.Payload[amountAt] is ulong a ? (long)a : 100_000;
            lock (_byType) _byType[type] = _byType.GetValueOrDefault(type) + amount;
        }
    }
}

/// <summary>Settings that keep every request of the game on this machine, at a port nobody listens on.</summary>
public static class Offline
{
    public static int ClosedPort()
    {
        using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        var port = ((System.Net.IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return port;
    }

    public static string Root(int port) => $"http://127.0.0.1:{port}/";

    public static GameConfig Config()
    {
        var root = Root(ClosedPort());
        return new GameConfig { ServerRootUrl = root, AnalyticsUrl = root + "collect", PolicyUrl = root + "policy", HttpTimeoutSeconds = 2 };
    }

    /// <summary>The same settings for a child game process, through the environment variables the game reads.</summary>
    public static void Apply(IDictionary<string, string?> env)
    {
        var root = Root(ClosedPort());
        env["POPORUN_SERVER_URL"] = root;
        env["POPORUN_ANALYTICS_URL"] = root + "collect";
        env["POPORUN_POLICY_URL"] = root + "policy";
        env["POPORUN_HTTP_TIMEOUT_SECONDS"] = "2";
    }
}
