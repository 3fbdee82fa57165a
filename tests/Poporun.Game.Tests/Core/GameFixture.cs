using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Core;

/// <summary>
/// What the store holds before the game starts: a returning player's pet with the moments of its
/// birth, the last run, the last water change and the last fullness write given as seconds
/// before now. <see cref="Fresh"/> is a new installation with nothing stored.
/// </summary>
internal sealed record SavedGame
{
    public static SavedGame Fresh { get; } = new() { FreshInstall = true };

    public bool FreshInstall { get; init; }
    public double Age { get; init; } = 3600;
    public double SinceLastRun { get; init; } = 600;
    public double SinceWaterChange { get; init; } = 3600;
    public int Fullness { get; init; } = 80;
    public double SinceFullness { get; init; }
    public string Name { get; init; } = "Mimi";
    public bool DeathUsed { get; init; }
    public int? ReviewFlag { get; init; }
    public int PoolLv { get; init; }

    public void Apply(ISettingsStore s, DateTime utcNow)
    {
        if (FreshInstall) return;
        s.SetInt("firstBootFlag", 1);
        s.SetInt("playerType", 1);
        s.SetString("playerName", Name);
        s.SetString("firstSaveDate", Ago(utcNow, Age));
        s.SetString("lastSaveDate", Ago(utcNow, SinceLastRun));
        s.SetString("lastWaterChangeDate", Ago(utcNow, SinceWaterChange));
        s.SetInt("hungryParam", Fullness);
        s.SetString("lastHungryParamUpdateDate", Ago(utcNow, SinceFullness));
        s.SetInt("poolLv", PoolLv);
        if (DeathUsed) s.SetInt("DIE_COUNT_SAVE_KEY", 1);
        if (ReviewFlag is { } flag) s.SetInt("reviewFlag", flag);
    }

    public static string Ago(DateTime utcNow, double seconds) => StoredTime.Encode(utcNow - TimeSpan.FromSeconds(seconds));
}

/// <summary>The operator's settings for a game that reaches nothing: every address is a closed local port and no ad load completes within a test, so the ad networks draw none of a test's scripted random numbers.</summary>
internal static class OfflineConfig
{
    public static GameConfig Create() => new() { ServerRootUrl = "http://127.0.0.1:9/", AnalyticsUrl = "http://127.0.0.1:9/collect", AdLoadDelaySeconds = 1e6 };
}

/// <summary>One request the game sent, as it left the game: method, address and its form fields.</summary>
internal sealed record SentRequest(string Method, Uri Uri, IReadOnlyDictionary<string, string> Form);

/// <summary>
/// Writes down every request of the game the moment it is sent (so a test can tell at once that
/// nothing was sent), then passes it on to the real server.
/// </summary>
internal sealed class SendRecorder() : DelegatingHandler(new SocketsHttpHandler())
{
    public ConcurrentQueue<SentRequest> Sent { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        if (request.Content is FormUrlEncodedContent content)
        {
            using var reader = new StreamReader(content.ReadAsStream(cancellationToken));
            foreach (var pair in reader.ReadToEnd().Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                var key = eq < 0 ? pair : pair[..eq];
                var value = eq < 0 ? "" : pair[(eq + 1)..];
                form[Unescape(key)] = Unescape(value);
            }
        }
        Sent.Enqueue(new SentRequest(request.Method.Method, request.RequestUri!, form));
        return base.SendAsync(request, cancellationToken);
    }

    private static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}

/// <summary>
/// The game's server as far as these tests need it, on a free port of 127.0.0.1: no notices
/// ("[]"), an empty ad-type document ("{}"), and a collection endpoint that takes every hit and
/// writes down its screen path. One server serves every test of the run that leaves the notices
/// alone; the tests that put notices up use one of their own, since the tests run side by side.
/// </summary>
internal sealed class LocalGameServer
{
    private static readonly Lazy<LocalGameServer> s_shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<LocalGameServer> s_withNotices = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private LocalGameServer(Uri address) => Address = address;

    public static LocalGameServer Shared => s_shared.Value;

    /// <summary>The server for the tests that change <see cref="Notices"/>; they take turns on it (one test class).</summary>
    public static LocalGameServer WithNotices => s_withNotices.Value;

    /// <summary>The root URL, ending in "/".</summary>
    public Uri Address { get; }

    /// <summary>The screen path of every hit the server received.</summary>
    public ConcurrentQueue<string> ReceivedHits { get; } = new();

    /// <summary>The notice list per language code; a language not listed has none ("[]").</summary>
    public ConcurrentDictionary<string, string> Notices { get; } = new(StringComparer.Ordinal);

    private static LocalGameServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--urls=http://127.0.0.1:0"] });
        builder.Logging.ClearProviders();
        var app = builder.Build();
        LocalGameServer? self = null;
        app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            if (HttpMethods.IsPost(ctx.Request.Method))
            {
                var form = await ctx.Request.ReadFormAsync();
                if (form["t"] == "appview") self!.ReceivedHits.Enqueue(form["cd"].ToString());
                ctx.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            }
            ctx.Response.ContentType = "application/json";
            var notices = self!.Notices.TryGetValue(ctx.Request.Query["lang"].ToString(), out var list) ? list : "[]";
            await ctx.Response.WriteAsync(path is "" or "/" ? notices : "{}");
        });
        app.Start();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        self = new LocalGameServer(new Uri(address.TrimEnd('/') + "/"));
        return self;
    }
}

/// <summary>
/// The whole game on the headless host: the game's own set-up registers the scenes, the main
/// scene "default" is loaded directly, and the settings are prepared as a test asks. The device
/// clock moves only when a test moves it, so elapsed times are exact; frames run on a frame
/// clock of their own. Every request goes to the shared local server through a recorder.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    /// <summary>A frame length that sums exactly in binary.</summary>
    public const float Dt = 1f / 64;

    public static readonly DateTimeOffset StartTime = new(2026, 4, 1, 9, 0, 0, TimeSpan.Zero);

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <param name="settings">A store from an earlier run of the game (a restart); a new one otherwise.</param>
    /// <param name="dataFolder">The data folder of an earlier run (its diary); the host's own new one otherwise.</param>
    /// <param name="history">The diary's store, instead of "history.db" in the data folder.</param>
    public GameFixture(SavedGame? save = null, bool development = false, string lang = "en", LocalGameServer? server = null, DateTimeOffset? startTime = null, bool offline = false,
        MemorySettingsStore? settings = null, string? dataFolder = null, IHistoryStore? history = null)
    {
        var start = startTime ?? StartTime;
        Settings = settings ?? new MemorySettingsStore();
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Server = server ?? LocalGameServer.Shared;
        Settings.SetString(StringMasterManager.LANG_NAME_SAVE_KEY, lang);
        (save ?? new SavedGame()).Apply(Settings, start.UtcDateTime);
        Http = new HttpClient(Recorder) { Timeout = TimeSpan.FromSeconds(20) };
        Host = new HeadlessHost(new HeadlessOptions
        {
            StartTime = start,
            Random = Random,
            Settings = Settings,
            Device = new DeviceInfo { IsDevelopmentBuild = development, PersistentDataPath = dataFolder ?? "" },
            // Offline, every request fails at once, on the frame it is made.
            Http = offline ? null : Http,
            ClockFollowsFrames = false,
        });
        Context = GameSetup.Create(Runtime, new GameConfig
        {
            ServerRootUrl = Server.Address.ToString(),
            AnalyticsUrl = new Uri(Server.Address, "collect").ToString(),
            AnalyticsTrackingId = "UA-TEST-1",
            AdLoadFailureRate = 0,
        }, history);
    }

    public HeadlessHost Host { get; }

    /// <summary>This game's context, as the game's own set-up made it.</summary>
    public GameContext Context { get; }
    public Runtime Runtime => Host.Runtime;
    public ScriptedRandom Random { get; } = new();
    public MemorySettingsStore Settings { get; }
    public HttpClient Http { get; }
    public SendRecorder Recorder { get; } = new();
    public LocalGameServer Server { get; }
    public RecordingDialogService Dialogs => Host.Dialogs;

    public AppManager App => Find<AppManager>();
    public ButtonManager Buttons => Find<ButtonManager>();
    public Player Pet => Find<Player>();
    public GrowManager Grow => Find<GrowManager>();
    public WaterManager Water => Find<WaterManager>();
    public FoodManager Food => Find<FoodManager>();
    public StringMasterManager Strings => Context.StringMasterManager;

    public STATE State
    {
        get => App.state;
        set => App.SetState(value);
    }

    /// <summary>The screen paths of the analytics hits the game has sent so far, in order.</summary>
    public List<string> Hits => [.. Recorder.Sent.Where(r => r.Form.TryGetValue("t", out var t) && t == "appview").Select(r => r.Form["cd"])];

    /// <summary>The addresses the game has fetched so far.</summary>
    public List<string> Gets => [.. Recorder.Sent.Where(r => r.Method == "GET").Select(r => r.Uri.ToString())];

    public double FrameTime => Runtime.Time.TimeAsDouble;

    public int LogCount(string fragment) => Host.LogLines.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Loads the main scene and runs its first frame.</summary>
    public GameFixture Start()
    {
        Runtime.LoadSceneNow(MainScene.SceneName);
        Step();
        return this;
    }

    /// <summary>Starts the game and waits for normal play.</summary>
    public GameFixture StartNormal()
    {
        Start();
        Assert.True(Host.RunUntil(() => State == STATE.NORMAL, 5, Dt), "the game did not reach normal play");
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame clock have passed.</summary>
    public void Run(double seconds) => Step((int)Math.Ceiling(seconds / Dt - 1e-6));

    /// <summary>Steps frames, giving the network real time between them, until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, double realSeconds = 15) => Host.StepUntilReal(condition, realSeconds, Dt);

    public void Click(string button) => Host.ClickButton(button);

    /// <summary>
    /// Feeds the pet one pellet and lets it eat it: the pellet is laid at the pet's mouth, so its
    /// own check eats it on its next frame.
    /// </summary>
    public void FeedOnePellet()
    {
        Click("food");
        var pellet = Food.foodObjList.Single();
        var mouth = Object("mouse_pos").Transform.Position;
        MoveTo.StartY(pellet, mouth.Y, 1e6f, Ease.Linear);
        pellet.Transform.Position = new System.Numerics.Vector3(mouth.X, mouth.Y, 0);
        Assert.True(Host.RunUntil(() => Food.foodObjList.Count == 0, 2, Dt), "the pellet was not eaten");
    }

    /// <summary>Clicks the button with this name that lies under <paramref name="root"/> (names repeat between the bar and the menu).</summary>
    public void ClickIn(SceneObject root, string button)
    {
        var found = new List<Button>();
        root.GetComponentsInChildren(found);
        var b = found.Single(x => x.Name == button && x.IsActiveAndEnabled);
        Host.Click(b.SceneObject.GetComponentInChildren<UiGraphic>()!.Layout.ScreenRect.Center);
    }

    /// <summary>Opens the menu and lets its fade finish, so its buttons take clicks.</summary>
    public void OpenMenu()
    {
        Click("menu");
        Run(0.3);
    }

    /// <summary>Answers the oldest open dialog and lets the answer arrive, as it does before the next frame.</summary>
    public RecordedDialog AnswerNow(bool positive)
    {
        var d = Dialogs.Answer(positive);
        Dialogs.DeliverAnswers();
        return d;
    }

    /// <summary>The app goes to the background and (unless told otherwise) comes back.</summary>
    public void Background(bool andReturn = true)
    {
        Runtime.SetPaused(true);
        if (andReturn) Runtime.SetPaused(false);
    }

    public void AdvanceClock(double seconds) => Host.Clock.Advance(TimeSpan.FromSeconds(seconds));

    public DateTime UtcNow => Host.Clock.GetUtcNow().UtcDateTime;

    public DateTime LocalNow => StoredTime.LocalNow(Host.Clock);

    /// <summary>Stores a moment <paramref name="seconds"/> before now under <paramref name="key"/>.</summary>
    public void SetAgo(string key, double seconds) => Settings.SetString(key, SavedGame.Ago(UtcNow, seconds));

    /// <summary>The object with this name, active or not.</summary>
    public SceneObject Object(string name) =>
        Runtime.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroying && !o.IsDestroyed) ?? throw new InvalidOperationException($"no object \"{name}\"");

    public bool Exists(string name) => Runtime.Objects.Any(o => o.Name == name && !o.IsDestroying && !o.IsDestroyed);

    public Label LabelOf(string name) => Object(name).GetComponent<Label>() ?? throw new InvalidOperationException($"\"{name}\" has no label");

    /// <summary>The caption label of the button with this name.</summary>
    public Label CaptionOf(string button)
    {
        var b = Runtime.Ui.FindButton(button) ?? throw new InvalidOperationException($"no active button \"{button}\"");
        return b.SceneObject.Transform.Find("Caption")?.SceneObject.GetComponent<Label>() ?? throw new InvalidOperationException($"button \"{button}\" has no caption");
    }

    public void Dispose()
    {
        Context.Diary.Dispose();
        Host.Dispose();
        Http.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    private T Find<T>() where T : class => Runtime.FindSingle<T>() ?? throw new InvalidOperationException($"the scene has no {typeof(T).Name}");
}

/// <summary>A screen capture that writes its file only when the test says so, or never.</summary>
internal sealed class HeldScreenCapture(IScreenCapture real) : IScreenCapture
{
    public string? PendingPath { get; private set; }

    public void CaptureScreenshot(string path) => PendingPath = path;

    public RgbImage ReadPixels(int x, int y, int width, int height) => real.ReadPixels(x, y, width, height);

    /// <summary>Writes the picture that was asked for.</summary>
    public void Release()
    {
        var path = PendingPath ?? throw new InvalidOperationException("no picture was asked for");
        real.CaptureScreenshot(path);
    }
}
