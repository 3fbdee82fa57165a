/*
 * Checks which ad types the game ends up with after start-up. For "ja" the manager asks the server
 * for a record and, when the reply cannot be used, keeps its initial one; the other languages get
 * fixed values without a request. Most tests run a local server, start the main scene, step frames
 * until initEnd and then read adTypeData, the log and the native panel. Whatever the server does,
 * initEnd must still be reached, or the banner and interstitial would not start.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Ads;

/// <summary>The ad mix: the ad-type document from the server for Japanese players, built-in values for everyone else.</summary>
public sealed class AdTypeTests
{
    /// <summary>
    /// Surrounding white space is ignored; then the first and last characters must be a matching
    /// pair of braces or square brackets. So "[1}" fails for its mixed pair, "{" for having no end,
    /// and "null" although it is valid JSON.
    /// </summary>
    [Theory]
    [InlineData("{}", true)]
    [InlineData("  \n\t{\"a\":1}\r\n ", true)]
    [InlineData("[1,2]", true)]
    [InlineData("[]", true)]
    [InlineData("{\"a\":1]", false)]
    [InlineData("[1}", false)]
    [InlineData("<html></html>", false)]
    [InlineData("null", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("{", false)]
    public void The_json_test_looks_only_at_the_brackets(string input, bool expected) => Assert.Equal(expected, AdManager.IsJson(input));

    /// <summary>
    /// A field missing from the reply keeps its initial value ("imobile", "imobile", "max"), while
    /// an explicit null becomes an empty string. With status 500 or 404 the body is ignored, even
    /// when it is a well-formed record.
    /// </summary>
    public static TheoryData<int, string, string, string, string> Replies => new()
    {
        // status, body, expected nativead_type, dialogad_type, inst_type
        { 200, "{\"banner_type\":\"max\",\"inst_type\":\"other\",\"videoad_type\":\"v\",\"nativead_type\":\"imobile\",\"dialogad_type\":\"native_imobile\"}", "imobile", "native_imobile", "other" },
        { 200, "{\"dialogad_type\":\"\"}", "imobile", "", "max" },
        { 200, "\n  {\"nativead_type\":\"none\"}  \n", "none", "imobile", "max" },
        { 200, "{\"nativead_type\":\"\",\"dialogad_type\":null}", "", "", "max" },
        { 200, "[]", "imobile", "imobile", "max" },
        { 200, "<html>maintenance</html>", "imobile", "imobile", "max" },
        { 500, "{\"nativead_type\":\"none\"}", "imobile", "imobile", "max" },
        { 404, "[]", "imobile", "imobile", "max" },
        // Passes the bracket test but is no ad-type record: the initial record, so the set-up still completes.
        { 200, "[{\"dialogad_type\":\"\"}]", "imobile", "imobile", "max" },
        { 200, "{\"dialogad_type\":5}", "imobile", "imobile", "max" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_Japanese_start_takes_the_mix_from_the_reply(int status, string body, string native, string dialog, string inst)
    {
        // Disposal runs in reverse order: the game goes first, then the client, and the server
        // last, so the listener is not closed under a running game.
        using var server = new TinyServer { Status = status, Body = body };
        using var http = new HttpClient();
        using var rig = new AdRig("ja", new GameConfig { ServerRootUrl = server.Root, AdLoadDelaySeconds = 1 }, http);
        rig.StartMain();
        Assert.True(rig.StepUntil(() => rig.Ads.initEnd));

        var data = rig.Ads.adTypeData;
        Assert.Equal((native, dialog, inst), (data.nativead_type, data.dialogad_type, data.inst_type));
        Assert.Equal("max", data.banner_type);
        // Comparing the whole list also shows that the game asks just once, even when the reply is
        // an error.
        Assert.Equal(["/adType_index?appid=mirunoki&osname=android&version=1.8"], server.Requests);
        // The native panels stay only for "imobile".
        Assert.Equal(native == "imobile", rig.PanelObject!.ActiveSelf);
        Assert.Equal(native == "imobile" ? 1 : 0, rig.Ads.nativeAdObjList.Count);
        // Banner and interstitial are created for each of these replies, including the one whose
        // inst_type is "other"; the log line below carries the type as it was received.
        Assert.NotNull(rig.Ads.maxBanner);
        Assert.NotNull(rig.Ads.maxInst);
        Assert.Contains("AdTypeData", rig.Host.LogLines.Lines);
        Assert.Contains("InitBanner:max", rig.Host.LogLines.Lines);
        Assert.Contains("InitInst:" + inst, rig.Host.LogLines.Lines);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    [InlineData("tc")]
    [InlineData("sc")]
    public void Other_languages_ask_nothing_and_get_no_native_or_dialog_ads(string lang)
    {
        using var server = new TinyServer();
        using var http = new HttpClient();
        using var rig = new AdRig(lang, new GameConfig { ServerRootUrl = server.Root }, http);
        rig.StartMain();

        // No stepping until ready is needed: without a request to wait for, the set-up is complete
        // after the single frame that StartMain runs.
        Assert.True(rig.Ads.initEnd);
        Assert.Equal(("", "", "max", "max"), (rig.Ads.adTypeData.nativead_type, rig.Ads.adTypeData.dialogad_type, rig.Ads.adTypeData.banner_type, rig.Ads.adTypeData.inst_type));
        Assert.False(rig.PanelObject!.ActiveSelf);
        Assert.Empty(rig.Ads.nativeAdObjList);
        // A chance of 100 would pass any draw below 100, so it is the language that keeps the
        // dialog ad away, not bad luck.
        rig.Ads.ShowDialogAd(100);
        rig.Run(3);
        Assert.Empty(server.Requests);
        Assert.Null(rig.HouseSpot.StateOf(rig.Context.Config.ImobileSpotId));
        Assert.Equal(0, rig.Count("NativeAdDialog"));
        Assert.Equal(0, rig.Count("HouseAdDialog"));
    }

    [Fact]
    public void A_Japanese_start_with_the_server_down_keeps_every_ad_and_logs_the_error()
    {
        using var http = new HttpClient();
        // The port was free a moment ago and nobody listens on it now, so the connection is
        // refused instead of answered.
        var port = TinyServer.FreePort();
        using var rig = new AdRig("ja", new GameConfig { ServerRootUrl = $"http://127.0.0.1:{port}/", AdLoadDelaySeconds = 1 }, http);
        rig.StartMain();
        Assert.True(rig.StepUntil(() => rig.Ads.initEnd));

        Assert.Equal(("imobile", "imobile"), (rig.Ads.adTypeData.nativead_type, rig.Ads.adTypeData.dialogad_type));
        Assert.True(rig.PanelObject!.ActiveSelf);
        // Exactly one such line: the failed request is not tried again.
        var error = Assert.Single(rig.Host.LogLines.Lines, l => l.StartsWith("GetJson:", StringComparison.Ordinal));
        Assert.True(error.Length > "GetJson:".Length, "the request's error text follows the prefix");

        // The lowest draw, certain to be under the chance of 100.
        rig.Random.QueueInts(0);
        rig.Ads.ShowDialogAd(100);
        // The spot is already loading when the call returns; the dialog follows once the
        // one-second load delay has passed.
        Assert.Equal(SpotState.Loading, rig.HouseSpot.StateOf(rig.Context.Config.ImobileSpotId));
        rig.Run(1.1);
        Assert.Equal(1, rig.Count("HouseAdDialog"));
    }

    [Fact]
    public void A_reply_larger_than_the_limit_counts_as_a_failed_request()
    {
        // Well over 4000 bytes against a limit of 1024. The document itself is well formed and
        // would empty dialogad_type, so finding "imobile" afterwards proves that the reply was
        // thrown away.
        using var server = new TinyServer { Body = "{\"dialogad_type\":\"\",\"pad\":\"" + new string('x', 4000) + "\"}" };
        using var http = new HttpClient();
        using var rig = new AdRig("ja", new GameConfig { ServerRootUrl = server.Root, MaxReplyBytes = 1024 }, http);
        rig.StartMain();
        Assert.True(rig.StepUntil(() => rig.Ads.initEnd));
        Assert.Equal("imobile", rig.Ads.adTypeData.dialogad_type);
        Assert.Contains(rig.Host.LogLines.Lines, l => l.StartsWith("GetJson:", StringComparison.Ordinal) && l.Contains("1024", StringComparison.Ordinal));
    }

    [Fact]
    public void Requests_before_the_set_up_use_the_initial_record_and_banner_calls_are_dropped()
    {
        using var server = new TinyServer { Body = "{\"dialogad_type\":\"\"}" };
        // Holds the reply back. The server notes a request before it waits at the gate, so the
        // test can see that the request has arrived while the game is still without an answer.
        server.Gate.Reset();
        using var http = new HttpClient();
        using var rig = new AdRig("ja", new GameConfig { ServerRootUrl = server.Root, AdLoadDelaySeconds = 1 }, http);
        var network = rig.Record();
        rig.StartMain();
        Assert.True(rig.StepUntil(() => server.Requests.Count == 1));
        Assert.False(rig.Ads.initEnd);

        rig.Ads.HideBanner();
        rig.Ads.ShowBanner();
        // Matches CreateBanner, ShowBanner and HideBanner, so no banner has been made either.
        Assert.DoesNotContain(network.Calls, c => c.EndsWith("Banner", StringComparison.Ordinal));
        rig.Random.QueueInts(0);
        // The initial record says "imobile", so a dialog ad works even before the reply has come.
        rig.Ads.ShowDialogAd(100);
        Assert.Equal(SpotState.Loading, rig.HouseSpot.StateOf(rig.Context.Config.ImobileSpotId));
        rig.Ads.ShowInst(1, 0);
        rig.Step(2);
        // The delayed step has run and put the count back to zero, but the network is not yet
        // asked for an interstitial.
        Assert.Equal(0, network.CountOf("IsInterstitialReady"));
        Assert.Equal(0, rig.Ads.interstitialShowCount);

        server.Gate.Set();
        Assert.True(rig.StepUntil(() => rig.Ads.initEnd));
        // The reply now replaces the initial record that the earlier dialog ad used.
        Assert.Equal("", rig.Ads.adTypeData.dialogad_type);
        rig.Step(2);
        // The request dropped earlier is not remembered: the banner shows itself, once.
        Assert.Equal(1, network.CountOf("ShowBanner"));
        Assert.Equal(0, network.CountOf("HideBanner"));
    }

    [Fact]
    public async Task A_server_that_sends_its_headers_and_stalls_cannot_keep_the_ads_from_starting()
    {
        await using var server = await Online.ScriptedServer.StartAsync();
        server.Answer = _ => Online.Reply.HeadersThenStall();
        // Long enough for a busy machine to get the request to the server at all: the stall,
        // not a slow start, is what the time-out must end. Three seconds once saw the request
        // not reach the server while the rest of the suite ran.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var rig = new AdRig("ja", new GameConfig { ServerRootUrl = server.Address.ToString(), AdLoadDelaySeconds = 1 }, http);
        rig.StartMain();

        // Each frame sleeps at least a millisecond, so 20000 frames allow 20 seconds or more of
        // real time, beyond the client's 10-second time-out. The default of 4000 frames guarantees
        // only 4 seconds and could give up too early.
        Assert.True(rig.StepUntil(() => rig.Ads.initEnd, maxFrames: 20000), "the set-up waited for the stalled body");
        // The time-out is not followed by a second request.
        Assert.Single(server.Requests);
        Assert.Equal(("imobile", "imobile"), (rig.Ads.adTypeData.nativead_type, rig.Ads.adTypeData.dialogad_type));
        Assert.NotNull(rig.Ads.maxBanner);
        Assert.Contains("GetJson:Request timeout", rig.Host.LogLines.Lines);
    }

    /// <summary>
    /// Two addresses have another scheme and the last has no http prefix at all. They must end like
    /// a failed request, with the initial record and a finished set-up.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///srv/poporun/")]
    [InlineData("127.0.0.1:5080/")]
    public void A_server_address_that_is_not_http_gives_the_initial_record_without_an_exception(string root)
    {
        using var http = new HttpClient();
        using var rig = new AdRig("ja", new GameConfig { ServerRootUrl = root, AdLoadDelaySeconds = 1 }, http);
        rig.StartMain();

        Assert.True(rig.StepUntil(() => rig.Ads.initEnd));
        Assert.Equal(("imobile", "imobile", "max"), (rig.Ads.adTypeData.nativead_type, rig.Ads.adTypeData.dialogad_type, rig.Ads.adTypeData.banner_type));
        Assert.Contains(rig.Host.LogLines.Lines, l => l.StartsWith("GetJson:not an http or https address", StringComparison.Ordinal));
        // The refused address is still logged, but below the Error level.
        Assert.DoesNotContain(rig.Host.LogLines.Entries, e => e.Level == LogLevel.Error);
    }
}
