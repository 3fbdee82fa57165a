using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Poporun.Engine;
using Poporun.Engine.Headless;
using Poporun.NoticeServer;
using Poporun.Testing;

namespace Poporun.Game.Tests.Online;

/// <summary>The notice server itself, in this process on a free port of 127.0.0.1, with a fresh SQLite file.</summary>
internal sealed class LiveNoticeServer : IAsyncDisposable
{
    public const string AdminToken = "online-tests-admin-token-0123456789";

    private readonly WebApplication _app;
    private readonly string _folder;
    private readonly HttpClient _admin;

    private LiveNoticeServer(WebApplication app, string folder, Uri address)
    {
        _app = app;
        _folder = folder;
        Address = address;
        _admin = new HttpClient { BaseAddress = address };
        _admin.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", AdminToken);
    }

    /// <summary>The root URL, ending in "/".</summary>
    public Uri Address { get; }

    public static async Task<LiveNoticeServer> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "poporun-online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string[] args =
        [
            "--urls=http://127.0.0.1:0",
            "--NoticeServer:SqlitePath=" + Path.Combine(folder, "notices.db"),
            "--NoticeServer:AdminToken=" + AdminToken,
        ];
        var app = await NoticeServerApp.BuildAsync(args, b => b.Logging.ClearProviders());
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new LiveNoticeServer(app, folder, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>Publishes a notice through the admin API, as an operator does.</summary>
    public async Task AddNoticeAsync(string lang, string id, string text, string link = "", string image = "", int? position = null)
    {
        var notice = new Dictionary<string, object?>
        {
            ["appid"] = Define.APP_ID,
            ["lang"] = lang,
            ["id"] = id,
            ["text"] = text,
            ["link_url"] = link,
            ["image_url"] = image,
            ["position"] = position,
        };
        using var response = await _admin.PostAsJsonAsync("admin/notices", notice);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
    }

    public async ValueTask DisposeAsync()
    {
        _admin.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder is harmless.
        }
    }
}

/// <summary>One request as a server saw it.</summary>
internal sealed record SeenRequest(string Method, string Path, string Query, string Body);

/// <summary>
/// A small server of the test's own on 127.0.0.1 that answers what the test tells it to:
/// a text with a status, raw bytes, or no answer at all. It writes down every request.
/// </summary>
internal sealed class ScriptedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();

    private ScriptedServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    /// <summary>The web server's own lines about connections (closed, reset, refused requests).</summary>
    public CapturedLog Log { get; private init; } = new();

    /// <summary>What every request gets; the test may change it between requests.</summary>
    public Func<SeenRequest, Reply> Answer { get; set; } = _ => Reply.Text("{}");

    public static async Task<ScriptedServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--urls=http://127.0.0.1:0"] });
        builder.Logging.ClearProviders();
        var serverLog = new CapturedLog();
        builder.Logging.AddProvider(serverLog);
        builder.Logging.AddFilter<CapturedLog>("Microsoft.AspNetCore.Server.Kestrel", Microsoft.Extensions.Logging.LogLevel.Debug);
        var app = builder.Build();
        ScriptedServer? self = null;
        app.Run(async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            var seen = new SeenRequest(ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Request.QueryString.Value ?? "", await reader.ReadToEndAsync());
            self!.Requests.Enqueue(seen);
            await self.Answer(seen).WriteAsync(ctx, self._stopping.Token);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        self = new ScriptedServer(app, new Uri(address.TrimEnd('/') + "/")) { Log = serverLog };
        return self;
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}

/// <summary>An answer of the scripted server.</summary>
internal sealed class Reply
{
    private Reply(int status, byte[]? bytes, string contentType, bool never, bool declareLength = false, bool stallAfterHeaders = false)
    {
        StallAfterHeaders = stallAfterHeaders;
        Status = status;
        Bytes = bytes;
        ContentType = contentType;
        Never = never;
        DeclareLength = declareLength;
    }

    public int Status { get; }
    public byte[]? Bytes { get; }
    public string ContentType { get; }
    public bool Never { get; }

    /// <summary>Sends the status, the headers and the first bytes of the body, then nothing more.</summary>
    public bool StallAfterHeaders { get; }

    /// <summary>True: the length goes in the headers; false: the body is sent in chunks, its size unknown up front.</summary>
    public bool DeclareLength { get; }

    public static Reply Text(string text, int status = 200, string contentType = "application/json", bool declareLength = false) =>
        new(status, System.Text.Encoding.UTF8.GetBytes(text), contentType, false, declareLength);

    public static Reply Raw(byte[] bytes, string contentType) => new(200, bytes, contentType, false);

    /// <summary>Takes the request and never answers it.</summary>
    public static Reply Silence() => new(200, null, "", true);

    /// <summary>Answers 200 with its headers and the start of a JSON body, then stalls for good.</summary>
    public static Reply HeadersThenStall() => new(200, "{\"dialogad_type\":"u8.ToArray(), "application/json", false, stallAfterHeaders: true);

    public async Task WriteAsync(HttpContext ctx, CancellationToken stopping)
    {
        if (Never)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(stopping, ctx.RequestAborted).Token);
            }
            catch (OperationCanceledException)
            {
                // The client gave up or the server stops.
            }
            return;
        }
        ctx.Response.StatusCode = Status;
        ctx.Response.ContentType = ContentType;
        if (StallAfterHeaders)
        {
            try
            {
                await ctx.Response.StartAsync(stopping);
                await ctx.Response.Body.WriteAsync(Bytes, stopping);
                await ctx.Response.Body.FlushAsync(stopping);
                await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(stopping, ctx.RequestAborted).Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException)
            {
                // The client gave up or the server stops.
            }
            return;
        }
        if (DeclareLength) ctx.Response.ContentLength = Bytes!.Length;
        // A 204 may carry no body at all: writing even an empty one throws, and the server then
        // drops the connection, which a request already queued on it sees as a reset.
        if (Bytes!.Length > 0) await ctx.Response.Body.WriteAsync(Bytes);
    }
}

/// <summary>Passes every request on and writes down its address, so a test sees what the game asked for.</summary>
internal sealed class RecordingHandler(System.Net.IPAddress? from = null) : DelegatingHandler(Sockets(from))
{
    public ConcurrentQueue<Uri> Sent { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Sent.Enqueue(request.RequestUri!);
        return base.SendAsync(request, cancellationToken);
    }

    /// <summary>
    /// A plain handler, or one whose connections leave from <paramref name="from"/> (another
    /// loopback address, 127.0.0.2 and up): a second device, as the server sees it.
    /// </summary>
    private static SocketsHttpHandler Sockets(System.Net.IPAddress? from)
    {
        var handler = new SocketsHttpHandler();
        if (from is null) return handler;
        handler.ConnectCallback = async (context, token) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new System.Net.IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        };
        return handler;
    }
}

/// <summary>
/// A headless game pointed at a server: its own settings (in memory or in a data folder), a real
/// HTTP client that records what it sends, the game's own set-up and its main scene "default".
/// </summary>
internal sealed class OnlineGame : IDisposable
{
    /// <param name="alone">
    /// The main scene stripped to what the online features work with, for what the full scene
    /// hides: it places an analytics object of its own, its food button lies where a test puts
    /// one, and its care refreshes rewrite the stored fullness.
    /// </param>
    /// <param name="from">The local address the game's requests leave from (null: the usual one).</param>
    public OnlineGame(Uri server, ISettingsStore? settings = null, TimeSpan? timeout = null, Uri? analytics = null, string language = "en", DeviceInfo? device = null, IImageDecoder? imageDecoder = null, bool alone = false, System.Net.IPAddress? from = null)
    {
        Recorder = new RecordingHandler(from);
        Settings = settings ?? new MemorySettingsStore();
        if (!Settings.HasKey(StringMasterManager.LANG_NAME_SAVE_KEY)) Settings.SetString(StringMasterManager.LANG_NAME_SAVE_KEY, language);
        // A pet exists already, so the pet's first-start dialog stays out of the way.
        if (!Settings.HasKey("playerType")) Settings.SetInt("playerType", 1);
        Http = new HttpClient(Recorder) { Timeout = timeout ?? TimeSpan.FromSeconds(30) };
        Host = new HeadlessHost(new HeadlessOptions { Settings = Settings, Http = Http, Device = device ?? new DeviceInfo() });
        if (imageDecoder is not null) Host.Runtime.Services.ImageDecoder = imageDecoder;
        Context = GameSetup.Create(Host.Runtime, new GameConfig
        {
            ServerRootUrl = server.ToString(),
            AnalyticsUrl = (analytics ?? new Uri(server, "collect")).ToString(),
            AnalyticsTrackingId = "UA-TEST-1",
            AdLoadDelaySeconds = 1e6,
        });
        // The game's main scene (or the objects alone), with what a test adds to every load of it.
        var main = new MainScene(Context);
        Host.Runtime.RegisterScene(new DelegateSceneBuilder(MainScene.SceneName, rt =>
        {
            main.Build(rt);
            if (alone) StopAllButOnline(rt);
            AlsoBuild?.Invoke(Context);
        }));
    }

    public HeadlessHost Host { get; }
    public GameContext Context { get; }
    public ISettingsStore Settings { get; }
    public HttpClient Http { get; }
    public RecordingHandler Recorder { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>Extra objects the test wants in every load of the scene.</summary>
    public Action<GameContext>? AlsoBuild { get; set; }

    public DataTransferManager Transfer => Runtime.FindSingle<DataTransferManager>() ?? throw new InvalidOperationException("no DataTransferManager");

    public OnlineGame LoadScene()
    {
        Runtime.LoadSceneNow("default");
        Host.Step();
        return this;
    }

    /// <summary>
    /// Steps frames, giving the network real time between them, until the condition holds; false
    /// after <paramref name="realSeconds"/>. The limit is generous: in CI the machine may be busy
    /// with the window tests and the server's load test at the same time.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double realSeconds = 60) => Host.StepUntilReal(condition, realSeconds);

    /// <summary>Steps frames for a while of real time, for checks that something does not happen.</summary>
    public void StepFor(double realSeconds) => StepUntil(static () => false, realSeconds);

    public void Dispose()
    {
        Context.Diary.Dispose();
        Host.Dispose();
        Http.Dispose();
    }

    /// <summary>
    /// Leaves of the main scene what the online features work with (the interface canvas, the
    /// clock, the pet's data and the transfer manager): the state machine, the care refreshes and
    /// the pet stop, the analytics object the load made goes, and its buttons are hidden.
    /// </summary>
    private static void StopAllButOnline(Runtime rt)
    {
        rt.FindSingle<AppManager>()!.Enabled = false;
        rt.FindSingle<GrowManager>()!.Enabled = false;
        rt.FindSingle<WaterManager>()!.Enabled = false;
        rt.FindSingle<FoodManager>()!.Enabled = false;
        rt.FindSingle<Player>()!.Enabled = false;
        // Only the copy this load made: one kept from an earlier load is the test's own.
        var analytics = new List<GoogleAnalytics>();
        rt.FindAll(analytics);
        foreach (var a in analytics.Where(a => !a.SceneObject.SurvivesSceneChanges)) rt.Destroy(a.SceneObject);
        var buttons = new List<Button>();
        rt.FindAll(buttons);
        foreach (var b in buttons) b.SceneObject.SetActive(false);
    }
}
