/*
 * Checks how the notice check, the transfer upload ("add") and the restore ("get") behave when the
 * server fails them. Test data carry just the names of a kind of failure and of a caller; Kinds
 * turns the first into a scripted reply, and Start, Good and Expected switch on the second. Start
 * begins a fetch and returns a function that lists what has come back so far, so a test steps
 * frames until that list fills and then compares it whole. Further tests cover good replies, the
 * size limit and the log line of a refused connection.
 */
using System.Net;
using System.Net.Sockets;
using Poporun.Engine;

namespace Poporun.Game.Tests.Online;

/// <summary>Counts the frames it is ticked in: proof that the game goes on while a request is open.</summary>
internal sealed class FrameCounter : Component
{
    public int Updates { get; private set; }

    protected override void Update() => Updates++;
}

/// <summary>Every fetching caller against servers that answer badly, too much, or not at all.</summary>
public sealed class OnlineFailureTests : IAsyncLifetime
{
    /// <summary>
    /// Number of spaces added after a good reply. JSON allows trailing white space, so size is all
    /// that sets such a reply apart from one that works.
    /// </summary>
    private const int FiveMiB = 5 * 1024 * 1024;

    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// These names pick the arms in Good, Start and Expected. "get" has no arm of its own and lands
    /// in the default, so a misspelt name would quietly run as "get".
    /// </summary>
    private static readonly string[] Callers = ["notice", "add", "get"];

    /// <summary>
    /// The function takes the caller's name because some kinds wrap the reply that this caller
    /// would accept. The test calls it when a request arrives.
    /// </summary>
    private static readonly Dictionary<string, Func<string, Reply>> Kinds = new()
    {
        ["an HTML error page"] = _ => Reply.Text("<html><body>Service unavailable</body></html>", 200, "text/html"),
        ["a 500 status with a good reply"] = c => Reply.Text(Good(c), 500),
        ["a 404 status with a good reply"] = c => Reply.Text(Good(c), 404),
        ["an empty array"] = _ => Reply.Text("[]"),
        ["an object of the wrong shape"] = _ => Reply.Text("""{"unexpected":true}"""),
        ["an array of numbers"] = _ => Reply.Text("[1,2,3]"),
        ["brackets around no JSON"] = _ => Reply.Text("[this is not json]"),
        ["numbers where texts belong"] = _ => Reply.Text("""[{"id":5,"text":6}]"""),
        // A reply that would work, made 5 MiB long with trailing spaces.
        ["5 MiB in chunks"] = c => Reply.Text(Good(c) + new string(' ', FiveMiB)),
        ["5 MiB with its length"] = c => Reply.Text(Good(c) + new string(' ', FiveMiB), declareLength: true),
        ["no answer"] = _ => Reply.Silence(),
        ["headers, then a stall"] = _ => Reply.HeadersThenStall(),
    };

    /// <summary>A reply the caller would take if it came whole and with a good status.</summary>
    private static string Good(string caller) => caller switch
    {
        "notice" => """[{"id":"good","text":"Good news"}]""",
        "add" => """{"title":"t","text":"x","code":"ABCDE23456"}""",
        _ => $$"""{"name":"moved","date_text":"{{StoredTime.Encode(new DateTime(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc))}}"}""",
    };

    /// <summary>
    /// Pairs 12 kinds with 3 callers, which gives 36 cases, and adds 3 for the closed port: 39 in
    /// all. A new entry in Kinds joins in by itself.
    /// </summary>
    public static TheoryData<string, string> Cases
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var kind in Kinds.Keys)
            {
                foreach (var caller in Callers) data.Add(kind, caller);
            }
            // No reply can stand for a closed port, so this name is not a key of Kinds and the
            // test has to branch on it before any lookup.
            foreach (var caller in Callers) data.Add("a closed port", caller);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_caller_gets_its_empty_result_once_while_the_frames_go_on(string kind, string caller)
    {
        var server = _server.Address;
        if (kind == "a closed port") server = ClosedPort();
        else _server.Answer = _ => Kinds[kind](caller);
        // Two seconds is well under the 15 that the wait below allows, so a request left without
        // an answer can time out and still report its result.
        using var game = new OnlineGame(server, timeout: TimeSpan.FromSeconds(2));
        // Has to be set before LoadScene, because the scene builder calls it while the scene is
        // being built.
        game.AlsoBuild = g => g.Runtime.CreateObject("FrameCounter").AddComponent<FrameCounter>();
        game.LoadScene();
        var counter = game.Runtime.FindSingle<FrameCounter>()!;
        game.Settings.SetString("playerName", "keep me");
        var birth = game.Settings.GetString("firstSaveDate");

        var results = Start(game, caller);
        // Counted after Start, since the "add" path steps frames of its own that must not help
        // reach the 30. Half a second at 60 frames a second gives those 30.
        var framesBefore = counter.Updates;
        game.Host.Run(0.5f);
        // The game never waits for the network: frames ran whether or not the request is over.
        Assert.True(counter.Updates >= framesBefore + 30);

        Assert.True(game.StepUntil(() => results().Count > 0, 15), "no result arrived");
        // Extra time for a second result to turn up. It would make the list longer than the single
        // expected entry and fail the comparison.
        game.StepFor(0.3);
        Assert.Equal([Expected(game, caller)], results());
        Assert.Null(game.Runtime.FindSingle<ServerNoticeDialog>());
        // Good("get") carries the name "moved" and another birth moment, so a restore that took a
        // rejected reply would show here.
        Assert.Equal(("keep me", birth), (game.Settings.GetString("playerName"), game.Settings.GetString("firstSaveDate")));
        Assert.Equal("default", game.Runtime.SceneName);
    }

    /// <summary>
    /// Proves that the texts from Good are acceptable as they are. Without this, the cases above
    /// that reuse them with a bad status or padding could pass because the text itself was
    /// unusable.
    /// </summary>
    [Theory]
    [InlineData("notice")]
    [InlineData("add")]
    [InlineData("get")]
    public void The_same_replies_whole_and_with_a_good_status_do_work(string caller)
    {
        _server.Answer = _ => Reply.Text(Good(caller));
        using var game = new OnlineGame(_server.Address).LoadScene();

        var results = Start(game, caller);
        Assert.True(game.StepUntil(() => results().Count > 0, 15), "no result arrived");

        var strings = game.Context.StringMasterManager;
        var expected = caller switch
        {
            "notice" => "shown",
            "add" => strings.Get("DIALOG_TRASFER_CODE_GET_SUCCESS_BODY", "ABCDE23456"),
            _ => strings.Get("DIALOG_DATA_INPUT_SUCCESS"),
        };
        Assert.Equal([expected], results());
    }

    /// <summary>Starts the caller's fetch; what it has shown or answered so far.</summary>
    private static Func<List<string>> Start(OnlineGame game, string caller)
    {
        var strings = game.Context.StringMasterManager;
        // Notice results come from the callback's flag, transfer results from the messages of
        // opened dialogs. Both become texts, so the tests can compare them in the same way.
        switch (caller)
        {
            case "notice":
                var answers = new List<string>();
                game.Context.ServerNotice.CheckServerNotice(shown => answers.Add(shown ? "shown" : "none"));
                return () => answers;
            case "add":
                // The upload first opens a dialog that asks for consent. It must be open before
                // Answer can accept it, hence the step in between.
                game.Transfer.AddData();
                game.Host.Step();
                game.Host.Dialogs.Answer(true);
                game.Host.Step();
                // Skips the consent dialog, so the list stays empty until the outcome is shown.
                // The restore below asks nothing first and needs no skip.
                return () => game.Host.Dialogs.Opened.Skip(1).Select(d => d.Message).ToList();
            default:
                game.Transfer.GetData("ABCDE23456");
                return () => game.Host.Dialogs.Opened.Select(d => d.Message).ToList();
        }
    }

    private static string Expected(OnlineGame game, string caller) => caller switch
    {
        "notice" => "none",
        "add" => game.Context.StringMasterManager.Get("DIALOG_ERROR"),
        _ => game.Context.StringMasterManager.Get("DIALOG_DATA_INPUT_ERROR"),
    };

    /// <summary>
    /// Bytes beyond the limit, and whether the reply should be read.
    /// </summary>
    public static TheoryData<int, bool> Sizes => new()
    {
        { 0, true },
        { 1, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_reply_up_to_the_size_limit_is_read_and_one_byte_more_is_refused(int over, bool read)
    {
        const string list = """[{"id":"big","text":"Big"}]""";
        using var game = new OnlineGame(_server.Address);
        game.Context.Config.MaxReplyBytes = 4096;
        // The list is 27 ASCII characters, so 4069 spaces bring it to 4096 bytes, exactly the
        // limit. With over = 1 the body is 4097 bytes.
        _server.Answer = _ => Reply.Text(list + new string(' ', 4096 - list.Length + over));

        var answers = new List<bool>();
        game.Context.ServerNotice.CheckServerNotice(answers.Add);
        Assert.True(game.StepUntil(() => answers.Count > 0));

        Assert.Equal([read], answers);
        // The log line must appear for the refused reply and be absent for the accepted one.
        Assert.Equal(!read, game.Host.LogLines.Contains("reply larger than 4096 bytes"));
    }

    [Fact]
    public void A_refused_reply_writes_the_request_error_to_the_log()
    {
        using var game = new OnlineGame(ClosedPort());
        var answers = new List<bool>();
        game.Context.ServerNotice.CheckServerNotice(answers.Add);
        Assert.True(game.StepUntil(() => answers.Count > 0));

        var warnings = game.Host.LogLines.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Line).ToList();
        // Either wording will do, as the text of a socket error depends on the platform.
        Assert.Contains(warnings, w => w.Contains("refused", StringComparison.OrdinalIgnoreCase) || w.Contains("ConnectionError", StringComparison.Ordinal));
    }

    private static Uri ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose a free port. The number must be read before Stop, because
        // a stopped listener reports the 0 it was created with.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
