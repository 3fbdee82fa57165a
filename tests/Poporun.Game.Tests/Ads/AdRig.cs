using System.Net;
using System.Net.Sockets;
using System.Text;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Ads;

/// <summary>
/// A headless game for the ad tests: the game's own set-up and main scene, the real resources, a
/// scripted random source, a chosen language and the operator settings the test asks for.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public const float Dt = 1f / 64;

    private readonly bool _alone;

    /// <param name="alone">
    /// The main scene with its native panel taken out of the closed menu onto the interface
    /// canvas, and with its state machine and its pet stopped, for what the full scene hides:
    /// the panel in the closed menu never starts, and the pet and the boot steps draw random
    /// numbers of their own.
    /// </param>
    public AdRig(string lang = "ja", GameConfig? config = null, HttpClient? http = null, MemorySettingsStore? settings = null, bool developmentBuild = false, bool alone = false)
    {
        _alone = alone;
        Settings = settings ?? new MemorySettingsStore();
        if (lang.Length > 0) Settings.SetString(StringMasterManager.LANG_NAME_SAVE_KEY, lang);
        Host = new HeadlessHost(new HeadlessOptions
        {
            Random = Random,
            Settings = Settings,
            Http = http,
            Device = new DeviceInfo { IsDevelopmentBuild = developmentBuild },
        });
        config ??= new GameConfig { AdLoadDelaySeconds = 1, AdLoadFailureRate = 0.1, ServerRootUrl = "http://127.0.0.1:9/" };
        // The main scene reports to analytics; these tests leave it nowhere to go.
        config.AnalyticsUrl = "http://127.0.0.1:9/collect";
        Context = GameSetup.Create(Runtime, config);
        if (alone)
        {
            var main = new MainScene(Context);
            Runtime.RegisterScene(new DelegateSceneBuilder(MainScene.SceneName, rt =>
            {
                main.Build(rt);
                ShowPanelAlone(rt);
            }));
        }
    }

    public HeadlessHost Host { get; }
    public GameContext Context { get; }
    public Runtime Runtime => Host.Runtime;
    public ScriptedRandom Random { get; } = new();
    public MemorySettingsStore Settings { get; }

    /// <summary>Makes every native panel of the main scene wait this long before its request.</summary>
    public float PanelDelay { get; set; }

    public AdManager Ads => Runtime.FindSingle<AdManager>() ?? throw new InvalidOperationException("no ad manager");

    public IMobileNativeAd? Panel => Runtime.FindSingle<IMobileNativeAd>();

    public SceneObject? PanelObject { get; private set; }

    public HouseAdNetwork House => (HouseAdNetwork)(Inner(Runtime.Services.Get<IAdNetwork>()) ?? Context.Ads.Main());

    public HouseSpotAdNetwork HouseSpot => (HouseSpotAdNetwork)Context.Ads.Spot();

    public RecordingAdNetwork Record()
    {
        var recording = new RecordingAdNetwork(new HouseAdNetwork(Context));
        Runtime.Services.Set<IAdNetwork>(recording);
        return recording;
    }

    public void StartMain()
    {
        Runtime.LoadSceneNow(MainScene.SceneName);
        if (!_alone)
        {
            PanelObject = Runtime.Objects.First(o => o.Name == "NativeAd");
            PanelObject.GetComponent<IMobileNativeAd>()!.initDelaySec = PanelDelay;
        }
        Step();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Runs frames of the frame clock for <paramref name="seconds"/>.</summary>
    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / Dt - 1e-6));

    /// <summary>Steps frames until the condition holds, giving a real request time to come back.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 4000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public int Count(string objectName) => Runtime.Objects.Count(o => o.Name == objectName && !o.IsDestroying);

    public string Text(string key) => Context.StringMasterManager.Get(key);

    public void Dispose()
    {
        Host.Dispose();
    }

    private void ShowPanelAlone(Runtime rt)
    {
        rt.FindSingle<AppManager>()!.Enabled = false;
        rt.FindSingle<Player>()!.Enabled = false;
        PanelObject = rt.Objects.First(o => o.Name == "NativeAd");
        PanelObject.Transform.SetParent(rt.FindObject("Canvas")!.Transform);
        PanelObject.GetComponent<IMobileNativeAd>()!.initDelaySec = PanelDelay;
        PanelObject.GetComponent<RectLayout>()!.Place(new(0.5f, 0.5f), new(0, 0), new(480, 400));
    }

    private static IAdNetwork? Inner(IAdNetwork? network) => network is RecordingAdNetwork r ? r.Inner : network;
}

/// <summary>The ad-type server: a listener on 127.0.0.1 that answers every request with the status and body set now.</summary>
internal sealed class TinyServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;
    private readonly Lock _gate = new();
    private readonly List<string> _requests = [];

    public TinyServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Root => $"http://127.0.0.1:{Port}/";
    public int Status { get; set; } = 200;
    public string Body { get; set; } = "{}";

    /// <summary>While unset, replies wait: a test can look at the game with a request still open.</summary>
    public ManualResetEventSlim Gate { get; } = new(true);

    public IReadOnlyList<string> Requests
    {
        get { lock (_gate) return [.. _requests]; }
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        Gate.Set();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener was closed under a pending accept: that is how the loop ends.
        }
        Gate.Dispose();
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            lock (_gate) _requests.Add(context.Request.RawUrl ?? "");
            Gate.Wait(TimeSpan.FromSeconds(30));
            var bytes = Encoding.UTF8.GetBytes(Body);
            context.Response.StatusCode = Status;
            context.Response.ContentType = "application/json";
            try
            {
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
            {
                // The game gave up on the request; nothing to answer.
            }
        }
    }
}
