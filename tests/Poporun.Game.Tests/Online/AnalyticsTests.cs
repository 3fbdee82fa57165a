/*
 * Drives the game's analytics component and checks the HTTP requests that come out. Game builds an
 * OnlineGame whose scene also holds a GoogleAnalytics object and points it at a ScriptedServer,
 * which records each request. A test calls SendAnalytics, then Hits steps the game until the
 * expected number has arrived and returns the bodies split into fields, in a fixed order. The last
 * test sends to the live notice server instead and reads the count back from its summary.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Poporun.Engine;

namespace Poporun.Game.Tests.Online;

/// <summary>The analytics hits as a collection endpoint receives them.</summary>
public sealed class AnalyticsTests : IAsyncLifetime
{
    /// <summary>
    /// The order matters, and so does the length: hits are compared with this sequence, and
    /// CommonOf and the Skip calls use its length to divide the shared fields from those of the
    /// single hit.
    /// </summary>
    private static readonly string[] Common = ["v", "tid", "an", "av", "cid", "sr", "vp", "ul"];

    private ScriptedServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await ScriptedServer.StartAsync();
        // An empty 204 answer is the default; a test that needs another one replaces it before it
        // reports.
        _server.Answer = _ => Reply.Text("", 204, "text/plain");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private OnlineGame Game(ISettingsStore? settings = null, Uri? collect = null, DeviceInfo? device = null)
    {
        // AlsoBuild is set before LoadScene runs, so the analytics object is there when the scene
        // comes up.
        var game = new OnlineGame(_server.Address, settings, analytics: collect ?? new Uri(_server.Address, "collect"), device: device, alone: true)
        {
            AlsoBuild = g => g.Runtime.CreateObject("GoogleAnalytics").AddComponent(new GoogleAnalytics(g) { appname = "Poporun", appversion = "1.8" }),
        };
        return game.LoadScene();
    }

    /// <summary>
    /// A list rather than a dictionary, because field order is part of what is checked. Splitting
    /// at the first equals sign only keeps later ones in the value, and a field without one gets an
    /// empty value. For example, "cd=%2FBoot%2FDay3" becomes cd with "/Boot/Day3".
    /// </summary>
    private static List<KeyValuePair<string, string>> Fields(string body) =>
        body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Select(p => new KeyValuePair<string, string>(WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p.Length > 1 ? p[1] : "")))
            .ToList();

    /// <summary>The hits received, each as its fields in order, sorted as start, the report, end.</summary>
    private List<List<KeyValuePair<string, string>>> Hits(OnlineGame game, int count)
    {
        // When hits go missing, the game's own "WWW Error" lines say what became of them.
        Assert.True(game.StepUntil(() => _server.Requests.Count >= count),
            $"{_server.Requests.Count} of {count} hits arrived, {game.Recorder.Sent.Count} were sent; the game logged:\n"
            + string.Join("\n", game.Host.LogLines.Lines.Where(l => !l.StartsWith("SetPlayerAnimation", StringComparison.Ordinal)).TakeLast(20))
            + "\nthe server logged:\n" + string.Join("\n", _server.Log.Lines.Where(l => !l.Contains("ConnectionStart", StringComparison.Ordinal)).TakeLast(30)));
        // Waiting for the count alone would miss a surplus hit, so the game runs on a little
        // before the exact comparison. The count covers what the server has received since the
        // test began, not since the last report.
        game.StepFor(0.2);
        Assert.Equal(count, _server.Requests.Count);
        Assert.All(_server.Requests, r => Assert.Equal(("POST", "/collect"), (r.Method, r.Path)));
        // Hits may arrive in any order, so they are sorted by content: "sc" with "start" ranks 0,
        // a hit without "sc" ranks 1, another "sc" value ranks 2.
        return _server.Requests.Select(r => Fields(r.Body))
            .OrderBy(f => f.Any(kv => kv is { Key: "sc", Value: "start" }) ? 0 : f.Any(kv => kv.Key == "sc") ? 2 : 1)
            .ToList();
    }

    /// <summary>
    /// Relies on the shared fields coming first in the hit. A key repeated among them would make
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> CommonOf(List<KeyValuePair<string, string>> hit) =>
        hit.Take(Common.Length).ToDictionary(kv => kv.Key, kv => kv.Value);

    [Fact]
    public void One_report_is_a_start_hit_the_appview_and_an_end_hit_with_the_same_common_fields()
    {
        using var game = Game();

        game.Context.SendAnalytics("/Boot/Day3");
        var hits = Hits(game, 3);

        // Checks names and order of the leading fields; the dictionary comparison after it checks
        // that their values agree across the three hits.
        Assert.All(hits, h => Assert.Equal(Common, h.Take(Common.Length).Select(kv => kv.Key)));
        var common = CommonOf(hits[0]);
        Assert.All(hits, h => Assert.Equal(common, CommonOf(h)));
        Assert.Equal(("1", "UA-TEST-1", "Poporun", "1.8", "540x960", "540x960", "English"),
            (common["v"], common["tid"], common["an"], common["av"], common["sr"], common["vp"], common["ul"]));
        Assert.Matches("^[0-9a-f]{10}$", common["cid"]);
        // Comparing the whole remainder also proves that nothing else was appended to the hit.
        Assert.Equal([new("sc", "start")], hits[0].Skip(Common.Length));
        Assert.Equal([new("t", "appview"), new("cd", "/Boot/Day3")], hits[1].Skip(Common.Length));
        Assert.Equal([new("sc", "end")], hits[2].Skip(Common.Length));
        Assert.Contains("/Boot/Day3", game.Host.LogLines.Lines);
    }

    [Fact]
    public void The_screen_is_the_game_and_the_viewport_is_the_display_resolution()
    {
        // Screen and display sizes differ here, so a mix-up of the two would show. With the
        // default device both fields read 540x960.
        using var game = Game(device: new DeviceInfo { ScreenWidth = 540, ScreenHeight = 960, DisplayWidth = 2560, DisplayHeight = 1440 });

        game.Context.SendAnalytics("/Boot/Day1");
        var hits = Hits(game, 3);

        Assert.All(hits, h => Assert.Equal(("540x960", "2560x1440"), (CommonOf(h)["sr"], CommonOf(h)["vp"])));
    }

    [Fact]
    public void The_first_run_makes_the_device_id_and_later_runs_send_the_same_client_id()
    {
        var settings = new MemorySettingsStore();
        // The first game is disposed before the second starts, so the settings store is the only
        // thing that carries the id over.
        using (var first = Game(settings))
        {
            first.Context.SendAnalytics("/Boot/Day1");
            Hits(first, 3);
        }
        var id = settings.GetString(GoogleAnalyticsForApps.DEVICE_ID_SAVE_KEY);
        Assert.Matches("^[0-9a-f]{10}$", id);

        using (var later = Game(settings))
        {
            later.Context.SendAnalytics("/Boot/Day2");
            // Six, because the server still holds the three hits of the first run.
            Hits(later, 6);
        }

        // The ampersands on both sides make this a match of the whole value, not of a part of a
        // longer id.
        Assert.All(_server.Requests, r => Assert.Contains("&cid=" + id + "&", r.Body, StringComparison.Ordinal));
        Assert.Equal(id, settings.GetString(GoogleAnalyticsForApps.DEVICE_ID_SAVE_KEY));
    }

    [Fact]
    public void A_stored_empty_device_id_gives_a_client_id_for_this_run_only()
    {
        var settings = new MemorySettingsStore();
        // The key exists but holds no id. That is a different case from a missing key, where an id
        // is made and stored: here the run gets "rnd." and an integer, and the stored text stays
        // empty.
        settings.SetString(GoogleAnalyticsForApps.DEVICE_ID_SAVE_KEY, "");
        using var game = Game(settings);

        game.Context.SendAnalytics("/Boot/Day1");
        var cid = CommonOf(Hits(game, 3)[0])["cid"];

        Assert.Matches(@"^rnd\.-?[0-9]+$", cid);
        Assert.Equal("", settings.GetString(GoogleAnalyticsForApps.DEVICE_ID_SAVE_KEY));
    }

    [Fact]
    public void Custom_metrics_and_dimensions_go_out_with_the_next_hit_only()
    {
        using var game = Game();
        var ga = game.Context.GoogleAnalytics!.m_ga!;
        // Metric 3 is set twice around metric 1. The later value wins but the first position is
        // kept, so the hit carries cm3=8 before cm1=5, and the dimensions follow the metrics.
        ga.SetCustomMetric(3, 7);
        ga.SetCustomMetric(1, 5);
        ga.SetCustomMetric(3, 8);
        ga.SetCustomDimension(2, "blue fish");

        game.Context.SendAnalytics("/Button/food");
        var hits = Hits(game, 3);

        Assert.Equal([new("cm3", "8"), new("cm1", "5"), new("cd2", "blue fish"), new("sc", "start")], hits[0].Skip(Common.Length));
        // The start hit has used up the custom values; the appview and the end hit go without
        // them.
        Assert.Equal([new("t", "appview"), new("cd", "/Button/food")], hits[1].Skip(Common.Length));
        Assert.Equal([new("sc", "end")], hits[2].Skip(Common.Length));
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters, and あ takes three. So 50 of them make exactly
    /// 150 and 51 make 153, while 49 plus "abc" make 147 + 3 = 150 and one more letter makes 151.
    /// </summary>
    public static TheoryData<string, bool> Dimensions => new()
    {
        { new string('あ', 50), true },
        { new string('あ', 51), false },
        { new string('a', 150), true },
        { new string('a', 151), false },
        { new string('あ', 49) + "abc", true },
        { new string('あ', 49) + "abcd", false },
        { "", true },
    };

    [Theory]
    [MemberData(nameof(Dimensions))]
    public void A_dimension_of_up_to_150_utf8_bytes_is_taken_and_a_longer_one_refused(string value, bool taken)
    {
        using var game = Game();
        var ga = game.Context.GoogleAnalytics!.m_ga!;
        // A known earlier value shows afterwards that a refused one did not overwrite it.
        ga.SetCustomDimension(1, "before");

        if (taken)
        {
            ga.SetCustomDimension(1, value);
        }
        else
        {
            var error = Assert.Throws<ArgumentException>(() => ga.SetCustomDimension(1, value));
            Assert.Equal("dimension value too long, limit is 150 bytes", error.Message);
        }

        Assert.Equal(taken ? value : "before", ga.m_customDimensions[1]);
    }

    [Fact]
    public void The_copy_in_a_reloaded_scene_removes_itself_and_a_report_still_sends_three_hits()
    {
        using var game = Game();
        var first = game.Context.GoogleAnalytics!;
        var builder = first.m_ga;

        // The analytics object outlives the reload, while the scene builder makes a second one.
        // That copy has to give way, or a report could go out twice.
        game.Runtime.ReloadScene();
        game.Host.Step();

        var all = new List<GoogleAnalytics>();
        // Inactive objects are included so that a copy merely switched off would still be found.
        game.Runtime.FindAll(all, includeInactive: true);
        Assert.Same(first, Assert.Single(all));
        Assert.Same(builder, game.Context.GoogleAnalytics!.m_ga);
        game.Context.SendAnalytics("/Boot/Day4");
        Hits(game, 3);
    }

    [Fact]
    public void Without_an_analytics_object_a_report_sends_and_logs_nothing()
    {
        // No AlsoBuild here, so the collection address is known but no object exists to send
        // anything.
        using var game = new OnlineGame(_server.Address, analytics: new Uri(_server.Address, "collect"), alone: true).LoadScene();
        var lines = game.Host.LogLines.Lines.Count;

        game.Context.SendAnalytics("/Boot/Day3");
        game.StepFor(0.3);

        Assert.Empty(_server.Requests);
        Assert.Equal(lines, game.Host.LogLines.Lines.Count);
    }

    [Fact]
    public void A_refused_hit_is_logged_as_a_www_error_and_the_game_goes_on()
    {
        _server.Answer = _ => Reply.Text("""{"error":"no"}""", 500);
        using var game = Game();

        game.Context.SendAnalytics("/Die/Day9");
        // The requests still arrive, since the server records them before refusing. The extra
        // steps inside Hits give the replies time to turn into log lines.
        Hits(game, 3);

        var errors = game.Host.LogLines.Lines.Where(l => l.StartsWith("WWW Error: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("500", e, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_notice_server_counts_the_reported_screen()
    {
        await using var live = await LiveNoticeServer.StartAsync();
        using var game = new OnlineGame(live.Address, alone: true)
        {
            AlsoBuild = g => g.Runtime.CreateObject("GoogleAnalytics").AddComponent(new GoogleAnalytics(g) { appname = "PoporunTest" }),
        };
        game.LoadScene();

        game.Context.SendAnalytics("/ReviewDialog/yes");
        // Counts requests sent, not received: the live server offers no request list here.
        Assert.True(game.StepUntil(() => game.Recorder.Sent.Count == 3));
        game.StepFor(0.5);

        Assert.DoesNotContain(game.Host.LogLines.Lines, l => l.StartsWith("WWW Error: ", StringComparison.Ordinal));
        using var http = new HttpClient { BaseAddress = live.Address };
        // The summary is the operator's: it takes the admin token.
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", LiveNoticeServer.AdminToken);
        // The hit's POST may still be on its way when the game's frames have moved on (the
        // frames are stepped, not paced): the summary is asked again until it counts something.
        List<(string?, long)> counts = [];
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            var summary = await http.GetFromJsonAsync<JsonElement>("collect/summary?days=2&an=PoporunTest");
            // The list is replaced on each pass. If nothing is counted within ten seconds it stays
            // empty and the comparison below fails.
            counts = [.. summary.GetProperty("counts").EnumerateArray().Select(c => (c.GetProperty("screen").GetString(), c.GetProperty("count").GetInt64()))];
            if (counts.Count > 0) break;
            await Task.Delay(50);
        }
        // Three hits went out but the count is one: the start and end hits do not count as
        // screens.
        Assert.Equal([("/ReviewDialog/yes", 1L)], counts);
    }
}
