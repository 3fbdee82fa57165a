using System.Diagnostics;
using Poporun.Engine;
using Poporun.Engine.Headless;
using Poporun.Game;

namespace Poporun.Benchmarks;

/// <summary>
/// The diary of a pet with ten years of history (3,650 day rows, 100,000 events) on the headless
/// host: the time from the diary's key to its first drawn page and the memory it takes, against
/// the main scene alone; and the main scene's frame with that history against the frame of a
/// pet whose diary is new, measured in turns.
/// </summary>
public static class DiaryBenchmark
{
    private const float Dt = 1f / 60;
    public const int Years = 10;
    public const int DayRows = 3650;
    public const int Events = 100_000;

    public static void Run(bool quick)
    {
        var opens = quick ? 5 : 15;
        var runs = quick ? 7 : 15;
        var framesPerRun = quick ? 1000 : 3000;
        Report.Header($"diary: {Years} years of history ({DayRows} day rows, {Events} events); {opens} openings, frames {runs} runs x {framesPerRun}");

        var now = new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);
        var longFolder = Directory.CreateTempSubdirectory("poporun-bench-diary-").FullName;
        var newFolder = Directory.CreateTempSubdirectory("poporun-bench-diary-new-").FullName;
        try
        {
            var seedWatch = Stopwatch.StartNew();
            var settingsLong = Seed(longFolder, now, withHistory: true);
            var settingsNew = Seed(newFolder, now, withHistory: false);
            Report.Line($"history written in {seedWatch.Elapsed.TotalSeconds:0.0} s; history.db {new FileInfo(Path.Combine(longFolder, SqliteHistoryStore.FileName)).Length / 1024} KiB");

            // Reading the book alone, on a connection of its own (what the writer thread does).
            var reads = new Samples();
            using (var reader = new SqliteHistoryStore(longFolder, new Log(), new ManualClock(now)))
            {
                for (var i = 0; i <= opens; i++)
                {
                    var w = Stopwatch.StartNew();
                    var book = reader.Read();
                    if (i > 0) reads.Add(w.Elapsed.TotalMilliseconds);
                    if (book.Days.Count != DayRows + 1) Report.Line($"warning: the book has {book.Days.Count} days");
                }
            }

            using var longGame = Start(longFolder, settingsLong, now, out var longContext);
            // One main scene on its own, then the same with the diary open over it.
            var heapScene = Heap();
            var (openLong, drawnHeapLong) = MeasureOpen(longGame, opens);

            using var newGame = Start(newFolder, settingsNew, now, out var newContext);
            var (openNew, _) = MeasureOpen(newGame, opens);
            // The main scene's frame does not look at the history: the same with ten years as with none.
            var frames = MeasureFrames([longGame, newGame], runs, framesPerRun);
            Report.Ratio("main scene frame, 10-year diary", frames[0], frames[1], "µs", target: "1.0x (independent of the history)", format: "0.000");
            Report.Ratio("key to first drawn page, 10-year diary", openLong, openNew, "ms", format: "0.0");
            Report.Line($"  (the baseline is a diary of one day); reading the 10-year book alone: {reads.Describe("ms", "0.0")}");
            Report.Line($"managed heap: the main scene {heapScene / 1024.0 / 1024:0.00} MiB; with the 10-year diary open {drawnHeapLong / 1024.0 / 1024:0.00} MiB ({(drawnHeapLong - heapScene) / 1024.0 / 1024:+0.00;-0.00} MiB, {drawnHeapLong / (double)heapScene:0.00}x)");
            Report.Line($"process working set at the end: {Environment.WorkingSet / 1024.0 / 1024:0.0} MiB");
            longContext.Diary.Dispose();
            newContext.Diary.Dispose();
        }
        finally
        {
            Directory.Delete(longFolder, recursive: true);
            Directory.Delete(newFolder, recursive: true);
        }
    }

    /// <summary>The settings of a pet born ten years before <paramref name="now"/>, and (with history) its diary filled in one transaction per table.</summary>
    private static MemorySettingsStore Seed(string folder, DateTimeOffset now, bool withHistory)
    {
        var settings = new MemorySettingsStore();
        var born = now.UtcDateTime.AddDays(-DayRows);
        settings.SetInt("firstBootFlag", 1);
        settings.SetInt("playerType", 1);
        settings.SetString("playerName", "Mimi");
        settings.SetString("firstSaveDate", StoredTime.Encode(born));
        settings.SetString("lastSaveDate", StoredTime.Encode(now.UtcDateTime.AddMinutes(-1)));
        settings.SetString("lastWaterChangeDate", StoredTime.Encode(now.UtcDateTime.AddHours(-5)));
        settings.SetInt("hungryParam", 80);
        settings.SetString("lastHungryParamUpdateDate", StoredTime.Encode(now.UtcDateTime.AddHours(-1)));
        settings.SetInt("poolLv", 9);
        settings.SetInt("DIE_COUNT_SAVE_KEY", 1);
        if (!withHistory) return settings;

        var clock = new ManualClock(now);
        using var store = new SqliteHistoryStore(folder, new Log(), clock);
        var state = CareState.Read(settings, clock, development: false);
        var bornLocal = state.Born!.Value;
        store.Observe(state, bornLocal, HistoryKinds.BornNew);
        var rng = new Random(10);
        store.AddDays(state, Enumerable.Range(0, DayRows).Select(d =>
        {
            var end = bornLocal.Date.AddDays(d + 1).AddTicks(-1);
            // A day's own values: fed and watered at random moments of it.
            var day = state with { StoredFullness = 40 + rng.Next(60), FullnessSince = end.AddHours(-rng.Next(20)), WaterSince = end.AddDays(-rng.Next(6)) };
            return (end, day);
        }));
        string[] kinds = [HistoryKinds.Feed, HistoryKinds.Feed, HistoryKinds.Feed, HistoryKinds.Feed, HistoryKinds.Feed, HistoryKinds.Water, HistoryKinds.Water, HistoryKinds.Feed];
        store.AddEvents(state, Enumerable.Range(0, Events - 10).Select(i => (bornLocal.AddSeconds(i * (DayRows * 86400.0 / Events)), kinds[rng.Next(kinds.Length)])));
        store.AddEvents(state, Enumerable.Range(1, 9).Select(i => (bornLocal.AddDays(365 * i + 10), HistoryKinds.Pool)).Append((bornLocal.AddDays(200), HistoryKinds.ForgivenDeath)));
        store.RecordDay(state, clock.GetLocalNow().DateTime.AddMinutes(-1));
        return settings;
    }

    private static HeadlessHost Start(string folder, MemorySettingsStore settings, DateTimeOffset now, out GameContext context)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            StartTime = now,
            Settings = settings,
            Device = new DeviceInfo { PersistentDataPath = folder },
            ClockFollowsFrames = true,
            Http = null,
        });
        context = GameSetup.Create(host.Runtime, Offline.Config());
        host.Runtime.LoadSceneNow(MainScene.SceneName);
        var rt = host.Runtime;
        if (!host.RunUntil(() => rt.FindSingle<AppManager>()?.state == STATE.NORMAL, 10, Dt)) throw new InvalidOperationException("the game did not reach normal play");
        // The growth dialog of the start is answered; a minute of play lets the start settle.
        while (host.Dialogs.Open.Count > 0)
        {
            host.Dialogs.Answer(true);
            host.Dialogs.DeliverAnswers();
            host.Step(Dt);
        }
        host.Run(60, Dt);
        context.Diary.Queue!.WaitIdle(TimeSpan.FromSeconds(30));
        return host;
    }

    private static Samples[] MeasureFrames(HeadlessHost[] hosts, int runs, int framesPerRun)
    {
        foreach (var h in hosts)
        {
            var warm = Stopwatch.StartNew();
            for (var i = 0; i < 3000 || warm.Elapsed < TimeSpan.FromSeconds(1.5); i++) h.Step(Dt);
        }
        var samples = hosts.Select(_ => new Samples()).ToArray();
        for (var r = 0; r < runs; r++)
        {
            for (var k = 0; k < hosts.Length; k++)
            {
                hosts[k].LogLines.Clear();
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < framesPerRun; i++) hosts[k].Step(Dt);
                samples[k].Add(watch.Elapsed.TotalMicroseconds / framesPerRun);
            }
        }
        return samples;
    }

    /// <summary>Opens the diary with its button, steps frames until its first page is drawn, closes it; the managed heap with the last one open.</summary>
    private static (Samples Milliseconds, long HeapOpen) MeasureOpen(HeadlessHost host, int opens)
    {
        var rt = host.Runtime;
        var samples = new Samples();
        long heap = 0;
        for (var n = 0; n <= opens; n++)
        {
            var watch = Stopwatch.StartNew();
            rt.FindSingle<ButtonManager>()!.OnButtonInput("diary");
            while (rt.FindSingle<DiaryPanel>() is not { PagesDrawn: > 0 })
            {
                host.Step(Dt);
                if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("the diary was not drawn within a minute");
            }
            watch.Stop();
            // The first opening warms the code up; it is not counted.
            if (n > 0) samples.Add(watch.Elapsed.TotalMilliseconds);
            if (n == opens) heap = Heap();
            if (rt.FindSingle<DiaryPanel>()!.Book is not { Days.Count: > 0 }) throw new InvalidOperationException("the diary drew no history");
            rt.FindSingle<DiaryPanel>()!.OnButtonClick("diary_close");
            host.Step(Dt);
            host.Step(Dt);
        }
        return (samples, heap);
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
