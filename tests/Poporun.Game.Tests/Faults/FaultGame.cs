using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Faults;

/// <summary>
/// The whole game on the headless host for fault tests: the game's own set-up, the main scene,
/// and whatever store, resources and server a test hands in. Without a server every address
/// points at a port nobody listens on, so the game runs as it would with no network.
/// </summary>
internal sealed class FaultGame : IDisposable
{
    public const float Dt = 1f / 64;

    public static readonly DateTimeOffset StartTime = new(2026, 4, 1, 9, 0, 0, TimeSpan.Zero);

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public FaultGame(ISettingsStore? settings = null, string? resources = null, Uri? server = null, double httpTimeoutSeconds = 20, bool clockFollowsFrames = true)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Settings = settings ?? new MemorySettingsStore();
        var root = server ?? ClosedPort();
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(httpTimeoutSeconds) };
        Host = new HeadlessHost(new HeadlessOptions
        {
            StartTime = StartTime,
            Settings = Settings,
            ResourcesFolder = resources,
            Http = Http,
            ClockFollowsFrames = clockFollowsFrames,
            Device = new DeviceInfo { SystemLanguage = SystemLanguage.English },
        });
        Context = GameSetup.Create(Runtime, new GameConfig
        {
            ServerRootUrl = root.ToString(),
            AnalyticsUrl = new Uri(root, "collect").ToString(),
            AnalyticsTrackingId = "UA-TEST-1",
            AdLoadFailureRate = 0,
            HttpTimeoutSeconds = httpTimeoutSeconds,
        });
    }

    public HeadlessHost Host { get; }
    public GameContext Context { get; }
    public Runtime Runtime => Host.Runtime;
    public ISettingsStore Settings { get; }
    public HttpClient Http { get; }

    public AppManager App => Runtime.FindSingle<AppManager>() ?? throw new InvalidOperationException("no AppManager");

    public STATE State => App.state;

    public DateTime UtcNow => Host.Clock.GetUtcNow().UtcDateTime;

    /// <summary>A returning player's pet, an hour old, last seen ten minutes ago, fed and in clean water.</summary>
    public static void StoreReturningPet(ISettingsStore s, DateTime utcNow, string name = "Mimi")
    {
        s.SetString(StringMasterManager.LANG_NAME_SAVE_KEY, "en");
        s.SetInt("firstBootFlag", 1);
        s.SetInt("playerType", 1);
        s.SetString("playerName", name);
        s.SetString("firstSaveDate", StoredTime.Encode(utcNow.AddHours(-1)));
        s.SetString("lastSaveDate", StoredTime.Encode(utcNow.AddMinutes(-10)));
        s.SetString("lastWaterChangeDate", StoredTime.Encode(utcNow.AddHours(-1)));
        s.SetInt("hungryParam", 80);
        s.SetString("lastHungryParamUpdateDate", StoredTime.Encode(utcNow));
    }

    /// <summary>Loads the main scene and runs its first frame.</summary>
    public FaultGame Start()
    {
        Runtime.LoadSceneNow(MainScene.SceneName);
        Step();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Dt);
    }

    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / Dt - 1e-6));

    /// <summary>Steps frames, giving the network real time between them, until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, double realSeconds = 10) => Host.StepUntilReal(condition, realSeconds, Dt);

    public string TextOf(string name) =>
        Runtime.Objects.First(o => o.Name == name && !o.IsDestroying && !o.IsDestroyed).GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"\"{name}\" has no label");

    /// <summary>Lines where a component's step threw: the frame loop logs them as errors with the exception.</summary>
    public List<string> Crashes() =>
        [.. Host.LogLines.Entries.Where(e => e.Level == LogLevel.Error && e.Line.Contains("Exception", StringComparison.Ordinal)).Select(e => e.Line)];

    public void AssertNoCrash()
    {
        var crashes = Crashes();
        Assert.True(crashes.Count == 0, string.Join("\n", crashes));
    }

    public void Dispose()
    {
        Host.Dispose();
        Http.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>A local address nobody listens on: the port is taken, then given back.</summary>
    public static Uri ClosedPort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        var port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
