/*
 * Holds the tests that every database backend must pass; a subclass supplies its database through
 * CreateBackend and inherits the rest. A fresh backend is made before each test, which is why
 * tests can compare the row counts of whole tables. The usual path is to start a server with
 * settings given as command-line arguments, prepare codes or notices through the helpers, send the
 * request under test, and then check both the reply and the rows. Servers mostly run on a fake
 * clock that the test moves by hand, and clients are told apart by their loopback address. Some
 * tests leave HTTP out and drive the store, the code issuer or the notice command directly.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer.Tests;

/// <summary>
/// What the server must do whatever its database is. Each backend runs every test of this class
/// through its own subclass, over real HTTP on 127.0.0.1.
/// </summary>
public abstract partial class NoticeServerContract : IAsyncLifetime
{
    /// <summary>
    /// Stays null when CreateBackend throws to skip the test, so DisposeAsync has to check it.
    /// </summary>
    private StoreBackend? _backend;

    protected StoreBackend Backend => _backend ?? throw new InvalidOperationException("not initialised");

    /// <summary>A fresh, empty database; skips the test when the backend is not available here.</summary>
    protected abstract StoreBackend CreateBackend();

    public async Task InitializeAsync()
    {
        _backend = CreateBackend();
        await _backend.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        if (_backend is not null)
        {
            await _backend.DisposeAsync();
        }
    }

    /// <summary>
    /// Ten characters from the digits 2 to 9 and the capitals without I, L and O; 0 and 1 are left
    /// out too.
    /// </summary>
    [GeneratedRegex("^[23456789ABCDEFGHJKMNPQRSTUVWXYZ]{10}$")]
    private static partial Regex CodeShape();

    /// <summary>
    /// Can be called more than once in a test: the servers then share the database, and also the
    /// clock if they are given the same one. The restart and two-instance tests depend on that.
    /// </summary>
    private Task<RunningServer> StartAsync(FakeTimeProvider time, params string[] settings) =>
        RunningServer.StartAsync(Backend, time, settings);

    protected static async Task<JsonElement> JsonOf(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        // The element would be unusable once the document is disposed at the end of this method;
        // the clone is independent of it.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Adds a transfer over HTTP and returns its code. It checks the 200 itself, so a failed setup
    /// shows up here and not as a puzzling failure in the step under test.
    /// </summary>
    protected static async Task<string> AddCodeAsync(HttpClient client, string name, string dateText = Game.DateText)
    {
        using var response = await client.GetAsync(Game.AddPath(name, dateText));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await JsonOf(response);
        return json.GetProperty("code").GetString()!;
    }

    private static HttpRequestMessage Admin(HttpMethod method, string path, string? authorization, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (authorization is not null)
        {
            // Added without validation because the tests send values such as an empty string or a
            // scheme without a token, which the typed header property could not carry as they
            // stand. A null sends no header at all, which is a case of its own.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        if (body is not null)
        {
            request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        }

        return request;
    }

    /// <summary>
    /// Adds a notice through the admin endpoint, so the server must run with Game.AdminToken. An id
    /// that ends in "i" gets an image address and others an empty one: "firsti" has an image,
    /// "second" has none. A null position leaves the notice unplaced.
    /// </summary>
    private static async Task AddNoticeAsync(HttpClient client, string app, string lang, string id, string text, int? position = null)
    {
        using var request = Admin(HttpMethod.Post, "/admin/notices", "Bearer " + Game.AdminToken, new
        {
            appid = app,
            lang,
            id,
            text,
            link_url = $"https://example.com/{id}",
            image_url = id.EndsWith('i') ? $"https://example.com/{id}.png" : "",
            position,
        });
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
    }

    /// <summary>
    /// Keeps the order of the reply, because callers check the order as well as the ids.
    /// </summary>
    private static async Task<string[]> NoticeIdsAsync(HttpClient client, string app, string lang)
    {
        using var response = await client.GetAsync($"/?appid={app}&osname=android&version=1.8&lang={lang}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await JsonOf(response);
        return [.. json.EnumerateArray().Select(n => n.GetProperty("id").GetString()!)];
    }

    [SkippableFact]
    public async Task Notices_come_per_app_and_language_in_the_operators_order()
    {
        await using var server = await StartAsync(Clocks.New(), "--NoticeServer:AdminToken=" + Game.AdminToken);
        var c = server.Client;
        // Position 20 goes in before position 10, so a server that answered in order of insertion
        // would fail. The one without a position has to come after both.
        await AddNoticeAsync(c, "mirunoki", "ja", "second", "二番目", position: 20);
        await AddNoticeAsync(c, "mirunoki", "ja", "firsti", "一番目", position: 10);
        await AddNoticeAsync(c, "mirunoki", "ja", "last", "最後");
        await AddNoticeAsync(c, "mirunoki", "en", "english", "Hello");
        await AddNoticeAsync(c, "otherapp", "ja", "other", "別のアプリ");

        Assert.Equal(["firsti", "second", "last"], await NoticeIdsAsync(c, "mirunoki", "ja"));
        Assert.Equal(["english"], await NoticeIdsAsync(c, "mirunoki", "en"));
        Assert.Empty(await NoticeIdsAsync(c, "mirunoki", "ko"));
        Assert.Equal(["other"], await NoticeIdsAsync(c, "otherapp", "ja"));

        // Exactly the members the game maps, with the texts as entered.
        using var response = await c.GetAsync($"/?{Game.Query}&lang=ja");
        var first = (await JsonOf(response))[0];
        // Compared as an ordered list: a member added, missing or moved fails the test.
        Assert.Equal(["id", "text", "link_url", "image_url"], first.EnumerateObject().Select(p => p.Name));
        Assert.Equal("一番目", first.GetProperty("text").GetString());
        Assert.Equal("https://example.com/firsti", first.GetProperty("link_url").GetString());
        Assert.Equal("https://example.com/firsti.png", first.GetProperty("image_url").GetString());
        // The second notice has no image, and the game must get an empty string for it, not null
        // or a missing member.
        Assert.Equal("", (await JsonOf(await c.GetAsync($"/?{Game.Query}&lang=ja")))[1].GetProperty("image_url").GetString());

        // The same id again for the same app and language is refused; the list stays.
        using (var dup = Admin(HttpMethod.Post, "/admin/notices", "Bearer " + Game.AdminToken,
                   new { appid = "mirunoki", lang = "ja", id = "last", text = "again" }))
        using (var dupResponse = await c.SendAsync(dup))
        {
            Assert.Equal(HttpStatusCode.Conflict, dupResponse.StatusCode);
        }

        using (var remove = Admin(HttpMethod.Delete, "/admin/notices?appid=mirunoki&lang=ja&id=second", "Bearer " + Game.AdminToken))
        using (var removed = await c.SendAsync(remove))
        {
            Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        }

        Assert.Equal(["firsti", "last"], await NoticeIdsAsync(c, "mirunoki", "ja"));
        // Five were added and one removed; the refused duplicate must not have left a row.
        Assert.Equal(4, await Backend.CountAsync(StoreBackend.Notices));
    }

    /// <summary>
    /// Most rows miss the right header by little: the token one character short, one too long, in
    /// capitals, under another scheme, or with no scheme. The capitals row only makes sense while
    /// Game.AdminToken contains a lower-case letter; otherwise it would be the right token.
    /// </summary>
    public static TheoryData<string?> WrongAuthorizations() => new()
    {
        null,
        "",
        "Bearer",
        "Bearer ",
        "Bearer wrong-token-that-is-long-enough",
        "Bearer " + Game.AdminToken[..^1],
        "Bearer " + Game.AdminToken + "x",
        "Bearer " + Game.AdminToken.ToUpperInvariant(),
        "Basic " + Game.AdminToken,
        Game.AdminToken,
    };

    [SkippableTheory]
    [MemberData(nameof(WrongAuthorizations))]
    public async Task Admin_endpoint_refuses_a_missing_or_wrong_token_and_changes_nothing(string? authorization)
    {
        await using var server = await StartAsync(Clocks.New(), "--NoticeServer:AdminToken=" + Game.AdminToken);
        // Put there first so that the refused requests have something to damage: the delete could
        // remove it and the list could give away its text.
        await AddNoticeAsync(server.Client, "mirunoki", "ja", "kept", "残る");

        var notice = new { appid = "mirunoki", lang = "ja", id = "intruder", text = "x" };
        using (var add = Admin(HttpMethod.Post, "/admin/notices", authorization, notice))
        using (var response = await server.Client.SendAsync(add))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.True((await JsonOf(response)).TryGetProperty("error", out _));
        }

        using (var remove = Admin(HttpMethod.Delete, "/admin/notices?appid=mirunoki&lang=ja&id=kept", authorization))
        using (var response = await server.Client.SendAsync(remove))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }

        using (var list = Admin(HttpMethod.Get, "/admin/notices", authorization))
        using (var response = await server.Client.SendAsync(list))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            // The status alone would not show that the notices stayed out of the body.
            Assert.DoesNotContain("残る", await response.Content.ReadAsStringAsync());
        }

        // One look covers both attempts: "intruder" was not added and "kept" was not removed.
        Assert.Equal(["kept"], await NoticeIdsAsync(server.Client, "mirunoki", "ja"));
    }

    [SkippableFact]
    public async Task Admin_endpoint_is_off_without_a_configured_token()
    {
        await using var server = await StartAsync(Clocks.New());
        using var add = Admin(HttpMethod.Post, "/admin/notices", "Bearer " + Game.AdminToken,
            new { appid = "mirunoki", lang = "ja", id = "n", text = "x" });
        using var response = await server.Client.SendAsync(add);
        // Without a configured token the answer is 403 whatever the client sends. A wrong token on
        // a server that has one gets 401 instead.
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal(0, await Backend.CountAsync(StoreBackend.Notices));
    }

    [SkippableFact]
    public async Task Notice_command_manages_the_notices_the_server_answers()
    {
        // The same arguments a server would get, so the command works on the database that the
        // server below reads.
        string[] config = [.. Backend.ServerArgs];
        var output = new StringWriter();
        var errors = new StringWriter();
        // The exit code tells the outcomes apart: 0 for done, 2 for input that fails validation, 1
        // when the store already has that id for the app and language.
        Assert.Equal(0, await NoticeCommand.RunAsync(
            ["add", "--app", "mirunoki", "--lang", "en", "--id", "later", "--text", "Later", .. config], output, errors));
        Assert.Equal(0, await NoticeCommand.RunAsync(
            ["add", "--app", "mirunoki", "--lang", "en", "--id", "sooner", "--text", "Sooner", "--position", "0", .. config], output, errors));

        // Refused input leaves the store as it was.
        Assert.Equal(2, await NoticeCommand.RunAsync(
            ["add", "--app", "mirunoki", "--lang", "xx", "--id", "bad", "--text", "x", .. config], output, errors));
        Assert.Equal(2, await NoticeCommand.RunAsync(
            ["add", "--app", "mirunoki", "--lang", "en", "--id", "bad", "--text", "x", "--link", "javascript:alert(1)", .. config], output, errors));
        Assert.Equal(1, await NoticeCommand.RunAsync(
            ["add", "--app", "mirunoki", "--lang", "en", "--id", "later", "--text", "again", .. config], output, errors));

        await using (var server = await StartAsync(Clocks.New()))
        {
            // "later" was added first but without a position, so "sooner" at position 0 goes ahead
            // of it. The server starts after the commands have run and finds their notices in the
            // database.
            Assert.Equal(["sooner", "later"], await NoticeIdsAsync(server.Client, "mirunoki", "en"));
        }

        var listed = new StringWriter();
        Assert.Equal(0, await NoticeCommand.RunAsync(["list", "--app", "mirunoki", .. config], listed, errors));
        // The list prints one line per notice, so two lines mean that none of the three refused
        // adds got in.
        Assert.Equal(2, listed.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(0, await NoticeCommand.RunAsync(["remove", "--app", "mirunoki", "--lang", "en", "--id", "later", .. config], output, errors));
        Assert.Equal(1, await Backend.CountAsync(StoreBackend.Notices));
    }

    [SkippableFact]
    public async Task Ad_type_document_comes_from_configuration_per_app()
    {
        // The empty dialogad_type is deliberate: a value configured as empty must reach the game
        // as an empty string, and must not be replaced by the default document's "imobile" that
        // the other app gets below.
        await using var server = await StartAsync(Clocks.New(),
            "--NoticeServer:AdTypes:mirunoki:nativead_type=none",
            "--NoticeServer:AdTypes:mirunoki:dialogad_type=");

        using var own = await server.Client.GetAsync($"/adType_index?{Game.Query}");
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        var doc = await JsonOf(own);
        // Makes the check independent of member order: sorted, the names are dialogad_type,
        // nativead_type, and reversed they match the expected list.
        Assert.Equal(["nativead_type", "dialogad_type"], doc.EnumerateObject().Select(p => p.Name).Order().Reverse());
        Assert.Equal("none", doc.GetProperty("nativead_type").GetString());
        Assert.Equal("", doc.GetProperty("dialogad_type").GetString());

        // An app without its own document gets the operator's default one.
        using var other = await server.Client.GetAsync("/adType_index?appid=otherapp&osname=android&version=1.0");
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.Equal("imobile", (await JsonOf(other)).GetProperty("dialogad_type").GetString());
    }

    /// <summary>
    /// The first app has an address of its own under OtherAppsUrls; the second has none and falls
    /// back on the general OtherAppsUrl.
    /// </summary>
    [SkippableTheory]
    [InlineData("mirunoki", "https://example.com/mirunoki-apps")]
    [InlineData("otherapp", "https://example.com/apps")]
    public async Task Other_apps_page_redirects_to_the_configured_address(string app, string expected)
    {
        await using var server = await StartAsync(Clocks.New(),
            "--NoticeServer:OtherAppsUrl=https://example.com/apps",
            "--NoticeServer:OtherAppsUrls:mirunoki=https://example.com/mirunoki-apps");
        // The assertions read the redirect itself, so this client must not follow redirects.
        using var response = await server.Client.GetAsync($"/redirect_otherapps?appid={app}&osname=android&version=1.8");
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.Equal(new Uri(expected), response.Headers.Location);
    }

    [SkippableFact]
    public async Task Other_apps_page_is_the_servers_own_when_none_is_configured()
    {
        await using var server = await StartAsync(Clocks.New());
        using var response = await server.Client.GetAsync($"/redirect_otherapps?{Game.Query}");
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        // Relative, so that a server behind a proxy at a sub-path sends the browser to its own page.
        Assert.Equal("otherapps", response.Headers.Location!.OriginalString);
        // Resolves the address as a browser would: "otherapps" against /redirect_otherapps gives
        // /otherapps, and below a prefix such as /game/redirect_otherapps it would give
        // /game/otherapps.
        using var page = await server.Client.GetAsync(new Uri(new Uri(server.Address, "/redirect_otherapps"), response.Headers.Location));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
    }

    /// <summary>
    /// Names that must come back unchanged. Length is counted in characters as a player sees them,
    /// not in UTF-16 units: a flag is four units and the family emoji eleven, yet each counts as
    /// one, so twenty families make a valid name of 220 units. The quote, percent and plus signs
    /// test escaping on the way in and storage in the database. An empty name is valid too.
    /// </summary>
    public static TheoryData<string> PetNames() => new()
    {
        "ポポルン",
        "Popo Run 2",
        // Within the name's twenty characters.
        "x');DROP TABLE t;--",
        "%&=+?#",
        // The most characters a name may have, counted as the game's rename panel counts them.
        new string('あ', Validation.MaxNameLength),
        string.Concat(Enumerable.Repeat("🇯🇵", Validation.MaxNameLength)),
        string.Concat(Enumerable.Repeat("👨‍👩‍👧‍👦", 5)),
        string.Concat(Enumerable.Repeat("👨‍👩‍👧‍👦", Validation.MaxNameLength)),
        // The heaviest name the panel takes: twenty letters, each under fifteen three-byte marks.
        string.Concat(Enumerable.Repeat("e" + new string('\u20D0', Validation.MaxUnitsPerNameCharacter - 1), Validation.MaxNameLength)),
        "",
    };

    [SkippableTheory]
    [MemberData(nameof(PetNames))]
    public async Task Transfer_code_gives_back_the_name_and_birth_moment_once(string name)
    {
        await using var server = await StartAsync(Clocks.New(), "--NoticeServer:FailedGetLimit=100");
        using var added = await server.Client.GetAsync(Game.AddPath(name));
        Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        var addJson = await JsonOf(added);
        Assert.Equal(["title", "text", "code"], addJson.EnumerateObject().Select(p => p.Name));
        var code = addJson.GetProperty("code").GetString()!;
        Assert.Matches(CodeShape(), code);
        // The text is what the player reads, so it has to contain the same code as the separate
        // member.
        Assert.Contains(code, addJson.GetProperty("text").GetString());

        // Typed in lower case with a stray space, as a player may.
        using var got = await server.Client.GetAsync(Game.GetPath(" " + code.ToLowerInvariant()));
        Assert.Equal(HttpStatusCode.OK, got.StatusCode);
        var getJson = await JsonOf(got);
        Assert.Equal(["date_text", "name"], getJson.EnumerateObject().Select(p => p.Name));
        Assert.Equal(Game.DateText, getJson.GetProperty("date_text").GetString());
        Assert.Equal(name, getJson.GetProperty("name").GetString());

        // Another player cannot take it after that.
        using var other = Game.ClientFrom(server.Address, IPAddress.Parse("127.0.0.2"));
        using var again = await other.GetAsync(Game.GetPath(code));
        Assert.Equal(HttpStatusCode.NotFound, again.StatusCode);
        Assert.Equal(1, await Backend.CountAsync(StoreBackend.Transfers));
        // Two look-ups after the add, but only the first took the code; the refused one must not
        // add to this count or create a row.
        Assert.Equal(1, await Backend.CountUsedTransfersAsync());
    }

    [SkippableFact]
    public async Task A_taker_whose_reply_was_lost_gets_it_again_for_ten_minutes_from_any_instance()
    {
        // Both instances get this one clock, so a single Advance moves the retry window for both.
        var time = Clocks.New();
        await using var first = await StartAsync(time, "--NoticeServer:FailedGetLimit=100");
        await using var second = await StartAsync(time, "--NoticeServer:FailedGetLimit=100");
        var code = await AddCodeAsync(first.Client, "ポポ");
        // Left untaken until the end, where it stands for a code claimed just before the purge.
        var other = await AddCodeAsync(first.Client, "Other");

        using (var taken = await first.Client.GetAsync(Game.GetPath(code)))
        {
            Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        }

        // The same player asks again, through the other instance, just inside the window: the same reply.
        time.Advance(TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1));
        using (var retry = await second.Client.GetAsync(Game.GetPath(code.ToLowerInvariant())))
        {
            Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
            var json = await JsonOf(retry);
            Assert.Equal("ポポ", json.GetProperty("name").GetString());
            Assert.Equal(Game.DateText, json.GetProperty("date_text").GetString());
        }

        // Another address gets nothing, within the window or not, and cannot take the retry's place.
        using var stranger = Game.ClientFrom(second.Address, IPAddress.Parse("127.0.0.3"));
        using (var refused = await stranger.GetAsync(Game.GetPath(code)))
        {
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        }

        // A retry does not stretch the window: it runs from the first answer.
        time.Advance(TimeSpan.FromSeconds(2));
        // The code was taken at 0:00 and repeated at 9:59, and the clock now stands at 10:01. If
        // the repeat had restarted the window, this would still be answered 200.
        using (var late = await first.Client.GetAsync(Game.GetPath(code)))
        {
            Assert.Equal(HttpStatusCode.NotFound, late.StatusCode);
        }

        // The purge keeps a code taken within the window and drops one taken before it.
        using (var fresh = await first.Client.GetAsync(Game.GetPath(other)))
        {
            Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        }

        var store = first.Services.GetRequiredService<INoticeStore>();
        // The clock is at 10:01, so with a ten-minute window the cut-off is 0:01. The first code,
        // taken at 0:00, falls before it and is removed; the other was taken at 10:01 and stays,
        // which makes the count 1.
        Assert.Equal(1, await store.PurgeTransfersAsync((time.GetUtcNow() - TransferClaims.ReplayWindow).ToUnixTimeMilliseconds()));
        using (var kept = await second.Client.GetAsync(Game.GetPath(other)))
        {
            // The code is already taken, so this 200 is a repeat of the first reply, and it works
            // only while the row is still there.
            Assert.Equal(HttpStatusCode.OK, kept.StatusCode);
        }
    }

    /// <summary>
    /// Add and Get already contain the app's query, so callers append further fields starting with
    /// an ampersand.
    /// </summary>
    private const string Add = "/dataTransfer_add?" + Game.Query;
    private const string Get = "/dataTransfer_get?" + Game.Query;
    private const string Good = "&name=Popo&date_text=" + Game.DateText + "&user_id=ab12f";
    /// <summary>
    /// The fields that hits have in common, with neither a type nor a session mark. Sent alone it
    /// is refused; callers append for instance a screen view, an event or a session start. The app
    /// name in it is also what ReportAsync replaces.
    /// </summary>
    protected const string Hit = "v=1&tid=UA-1-1&an=Poporun&av=1.8&cid=0a1b2c3d4e&sr=1080x1920&vp=1080x1920&ul=Japanese";
    protected const string Form = "application/x-www-form-urlencoded";

    /// <summary>
    /// Requests the game never sends, or sends only with a wrong or stale value. "{code}" stands
    /// for a live code of the app that the test has issued before.
    /// </summary>
    public static TheoryData<string, string, string?, string?, int> BadRequests() => new()
    {
        // Notices and ad types.
        { "GET", "/?" + Game.Query, null, null, 400 },
        { "GET", "/?appid=mirunoki&osname=android&lang=ja", null, null, 400 },
        { "GET", "/?" + Game.Query + "&lang=xx", null, null, 400 },
        { "GET", "/?" + Game.Query + "&lang=ja'--", null, null, 400 },
        { "GET", "/?appid=mirunoki'%20OR%20'1'%3D'1&osname=android&version=1.8&lang=ja", null, null, 400 },
        { "GET", "/?appid=" + new string('a', 65) + "&osname=android&version=1.8&lang=ja", null, null, 400 },
        { "GET", "/?" + Game.Query + "&lang=ja&lang=en", null, null, 400 },
        { "GET", "/adType_index?osname=android&version=1.8", null, null, 400 },
        { "GET", "/redirect_otherapps?appid=mirunoki;DROP&osname=android&version=1.8", null, null, 400 },
        // Adding a transfer.
        { "GET", Add + "&date_text=" + Game.DateText + "&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=" + Game.DateText, null, null, 400 },
        { "GET", "/dataTransfer_add?osname=android&version=1.8" + Good, null, null, 400 },
        { "GET", Add + "&name=" + string.Concat(Enumerable.Repeat("%E3%81%82", 41)) + "&date_text=" + Game.DateText + "&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=" + new string('x', Validation.MaxNameLength + 1) + "&date_text=" + Game.DateText + "&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=" + string.Concat(Enumerable.Repeat("%F0%9F%87%AF%F0%9F%87%B5", Validation.MaxNameLength + 1)) + "&date_text=" + Game.DateText + "&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=e" + string.Concat(Enumerable.Repeat("%CC%81", Validation.MaxUnitsPerNameCharacter)) + "&date_text=" + Game.DateText + "&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Po%00po&date_text=" + Game.DateText + "&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Po%0Apo&date_text=" + Game.DateText + "&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=%FF%FE&date_text=" + Game.DateText + "&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=%ED%A0%80&date_text=" + Game.DateText + "&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=100%25%G1&date_text=" + Game.DateText + "&user_id=ab12f", null, null, 400 },
        { "GET", Add + Good + "&name=Other", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=12345&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=abc&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=%20" + Game.DateText + "&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=-08584975396854775808&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=-99999999999999999999&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=5250082658427387904&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=-3973289378427387904&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=-4611686018427387905&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=" + Game.DateText + "'%3B%20DROP%20TABLE%20transfers%3B--&user_id=ab12f", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=" + Game.DateText + "&user_id=ab12f'%20OR%201%3D1", null, null, 400 },
        { "GET", Add + "&name=Popo&date_text=" + Game.DateText + "&user_id=" + new string('a', 41), null, null, 400 },
        { "GET", Add + Good + "&pad=" + new string('x', 5000), null, null, 414 },
        // Past the 8 KB request line Kestrel refuses by itself, without a body.
        { "GET", Add + Good + "&pad=" + new string('x', 40_000), null, null, 414 },
        { "POST", Add + Good, Form, "", 405 },
        // Taking a transfer.
        { "GET", Get, null, null, 400 },
        { "GET", Get + "&code=", null, null, 400 },
        { "GET", Get + "&code=ABC", null, null, 400 },
        { "GET", Get + "&code=2345678923", null, null, 404 },
        { "GET", Get + "&code={code}'%20OR%20'1'%3D'1", null, null, 400 },
        { "GET", Get + "&code={code}&code={code}", null, null, 400 },
        { "GET", "/dataTransfer_get?appid=otherapp&osname=android&version=1.8&code={code}", null, null, 404 },
        // Analytics hits.
        { "POST", "/collect", Form, "tid=UA-1-1&cid=0a1b2c3d4e&t=appview&cd=%2FBoot%2FDay3", 400 },
        { "POST", "/collect", Form, Hit + "&t=pageview&cd=%2FBoot%2FDay3", 400 },
        { "POST", "/collect", Form, Hit + "&t=appview", 400 },
        { "POST", "/collect", Form, Hit, 400 },
        { "POST", "/collect", Form, Hit + "&t=appview&cd=%2FBoot%00", 400 },
        { "POST", "/collect", Form, Hit + "&t=appview&cd=a&cd=b", 400 },
        { "POST", "/collect", Form, Hit + "&t=event&ec=c&ea=a&ev=1e9", 400 },
        { "POST", "/collect", Form, Hit + "&t=appview&cd=" + new string('x', 9000), 413 },
        { "POST", "/collect", "application/json", "{\"v\":1}", 415 },
        // "admin" as the content type: no body, the admin token sent.
        { "GET", "/collect/summary?days=0", "admin", null, 400 },
        { "GET", "/collect/summary?days=1;DROP", "admin", null, 400 },
        { "GET", "/collect/summary?days=1", null, null, 401 },
        { "GET", "/no_such_page?" + Game.Query, null, null, 404 },
    };

    /// <summary>
    /// Runs each row against a server that holds one live code. A malformed code gets 400, while a
    /// well-formed one that was never issued, such as 2345678923, gets 404, and so does a live code
    /// asked for under another app. A byte sequence that is not UTF-8, such as %FF%FE or the
    /// encoded surrogate %ED%A0%80, must be refused and not stored with replacement characters.
    /// Targets that are too long get 414 and a hit body that is too large 413.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_request_gets_a_short_json_error_and_stores_nothing(
        string method, string target, string? contentType, string? body, int status)
    {
        await using var server = await StartAsync(Clocks.New(), "--NoticeServer:FailedGetLimit=1000", "--NoticeServer:AdminToken=" + Game.AdminToken);
        var code = await AddCodeAsync(server.Client, "Live");
        // Taken after the live code was added, so its row belongs to both the before and the after
        // counts.
        var before = (await Backend.CountAsync(StoreBackend.Transfers), await Backend.CountAsync(StoreBackend.Hits),
            await Backend.CountAsync(StoreBackend.Notices));

        // Sent byte for byte: the client would otherwise repair a broken escape before sending.
        var uri = server.Address.GetLeftPart(UriPartial.Authority) + target.Replace("{code}", code, StringComparison.Ordinal);
        using var request = new HttpRequestMessage(new HttpMethod(method),
            new Uri(uri, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }));
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            // Replaces the text/plain type that StringContent sets by itself, so the server sees
            // exactly the type in the row. A row with a body must therefore name a content type.
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType!);
        }
        else if (contentType == "admin")
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Game.AdminToken);
        }

        using var response = await server.Client.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        // Holds for refusals that come from the web server before any endpoint runs as well, such
        // as the 414 for the longest target.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var error = (await JsonOf(response)).GetProperty("error").GetString();
        Assert.InRange(error!.Length, 1, 120);

        var after = (await Backend.CountAsync(StoreBackend.Transfers), await Backend.CountAsync(StoreBackend.Hits),
            await Backend.CountAsync(StoreBackend.Notices));
        Assert.Equal(before, after);
        // Has to come before the look-up below, which takes the code itself. That look-up alone
        // would prove little: a code already taken from this address would be answered 200 again.
        Assert.Equal(0, await Backend.CountUsedTransfersAsync());

        // The live code was neither taken nor damaged.
        using var live = await server.Client.GetAsync(Game.GetPath(code));
        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
        Assert.Equal("Live", (await JsonOf(live)).GetProperty("name").GetString());
    }

    [SkippableTheory]
    [InlineData(null, 30.0)]
    [InlineData("1", 1.0)]
    [InlineData("2", 2.0)]
    public async Task Code_works_until_its_lifetime_ends_and_not_after(string? lifetimeDays, double days)
    {
        var time = Clocks.New();
        // Without the setting the server's default applies, which the first row expects to be
        // thirty days.
        string[] settings = lifetimeDays is null ? [] : ["--NoticeServer:CodeLifetimeDays=" + lifetimeDays];
        await using var server = await StartAsync(time, settings);
        var early = await AddCodeAsync(server.Client, "Early");
        // A second code is needed for the check after expiry. The first one has been taken by
        // then, so its answer would depend on the retry window and not only on the lifetime.
        var late = await AddCodeAsync(server.Client, "Late");

        // With a lifetime of one day this stops at 23:59 hours, where the code still works. The
        // two minutes added below lead to 24:01, where the other code must be refused.
        time.Advance(TimeSpan.FromDays(days) - TimeSpan.FromMinutes(1));
        using (var ok = await server.Client.GetAsync(Game.GetPath(early)))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }

        time.Advance(TimeSpan.FromMinutes(2));
        using var expired = await server.Client.GetAsync(Game.GetPath(late));
        Assert.Equal(HttpStatusCode.NotFound, expired.StatusCode);
        Assert.True((await JsonOf(expired)).TryGetProperty("error", out _));
    }

    [SkippableFact]
    public async Task Repeated_failures_from_one_client_are_refused_until_the_window_passes()
    {
        // The failure window runs on the wall clock: a short one keeps the wait short.
        await using var server = await StartAsync(Clocks.New(), "--NoticeServer:FailedGetLimit=3", "--NoticeServer:FailedGetWindowSeconds=2");
        // Kept unused until the end, where it has to work although this client was refused in
        // between.
        var code = await AddCodeAsync(server.Client, "Popo");

        // A good code does not use up a try.
        var spare = await AddCodeAsync(server.Client, "Spare");
        using (var ok = await server.Client.GetAsync(Game.GetPath(spare)))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }

        for (var i = 0; i < 3; i++)
        {
            // Gives 23456789AB, 23456789AC and 23456789AD: well formed, so they count as failed
            // guesses and get 404, and together they use up the limit of three.
            using var wrong = await server.Client.GetAsync(Game.GetPath("23456789A" + "BCD"[i]));
            Assert.Equal(HttpStatusCode.NotFound, wrong.StatusCode);
        }

        // Even the right code is refused now, because the block is on the client and not on the
        // code. The refusal must leave the code untaken, which the last look-up relies on.
        using (var refused = await server.Client.GetAsync(Game.GetPath(code)))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            // With a window of two seconds the wait is one or two whole seconds. A zero would
            // invite the client to try again while it is still blocked.
            Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2));
            Assert.Equal("no-store", refused.Headers.CacheControl?.ToString());
            Assert.True((await JsonOf(refused)).TryGetProperty("error", out _));
        }

        // Another player is not held back by this one's failures.
        using (var other = Game.ClientFrom(server.Address, IPAddress.Parse("127.0.0.4")))
        using (var theirs = await other.GetAsync(Game.GetPath("23456789AE")))
        {
            // A 404 here, and not a 429, shows that failures are counted per address.
            Assert.Equal(HttpStatusCode.NotFound, theirs.StatusCode);
        }

        // Real time, because the fake clock does not move this window; 3.5 seconds leaves a margin
        // over the two that are needed.
        await Task.Delay(TimeSpan.FromSeconds(3.5));
        using var after = await server.Client.GetAsync(Game.GetPath(code));
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.Equal("Popo", (await JsonOf(after)).GetProperty("name").GetString());
    }

    /// <summary>
    /// Twelve wrong guesses sent at once, with three allowed. If the server looked at the count
    /// first and raised it only after the look-up, several guesses could pass on the same old
    /// count; the exact split of 3 and 9 rules that out.
    /// </summary>
    [SkippableFact]
    public async Task Parallel_guesses_get_no_more_tries_than_the_limit()
    {
        await using var server = await StartAsync(Clocks.New(), "--NoticeServer:FailedGetLimit=3");
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(async i =>
        {
            // Seven fixed characters, one that differs per guess and two more make ten, so each
            // guess is a different well-formed code.
            using var r = await server.Client.GetAsync(Game.GetPath("2345678" + CryptoTransferCodeSource.Alphabet[i] + "ZZ"));
            return r.StatusCode;
        }));
        Assert.Equal(3, replies.Count(s => s == HttpStatusCode.NotFound));
        Assert.Equal(9, replies.Count(s => s == HttpStatusCode.TooManyRequests));
    }

    [SkippableFact]
    public async Task Codes_stay_unique_over_100000_adds()
    {
        await using var store = Backend.CreateStore();
        await store.InitializeAsync();
        // The issuer is driven directly, since 100,000 HTTP requests would make the test far
        // slower and add nothing about uniqueness.
        var issuer = new TransferCodeIssuer(store, new CryptoTransferCodeSource(), Clocks.New(), CompletedOptions());
        var codes = new HashSet<string>(StringComparer.Ordinal);
        for (var batch = 0; batch < 50; batch++)
        {
            // Fifty batches of 2,000 give the 100,000. Issuing in batches also exercises the
            // overload that stores many transfers in one call.
            var requests = Enumerable.Range(0, 2000)
                .Select(i => new TransferRequest("mirunoki", $"p{batch}-{i}", Game.DateText, "ab12f")).ToList();
            foreach (var issued in await issuer.IssueAsync(requests))
            {
                Assert.Matches(CodeShape(), issued.Code);
                Assert.True(codes.Add(issued.Code), $"code {issued.Code} was issued twice");
            }
        }

        Assert.Equal(100_000, codes.Count);
        // The set shows that the returned codes differ; this shows that each of them has its own
        // row.
        Assert.Equal(100_000, await Backend.CountAsync(StoreBackend.Transfers));
    }

    /// <summary>Hands out the codes it is given, in order, to force collisions.</summary>
    private sealed class ScriptedCodes(params string[] codes) : ITransferCodeSource
    {
        /// <summary>
        /// Index of the next code to hand out. A draw beyond the script throws, so an issuer that
        /// draws more often than a test expects fails it. Not guarded against parallel use.
        /// </summary>
        private int _next;

        public string Next() => codes[_next++];
    }

    [SkippableFact]
    public async Task A_drawn_code_that_is_taken_is_drawn_again_and_keeps_both_transfers()
    {
        await using var store = Backend.CreateStore();
        await store.InitializeAsync();
        var time = Clocks.New();
        // The first transfer uses up one AAAAAAAAAA. The second draws it twice more, finds it
        // taken both times, and gets BBBBBBBBBB on the fourth draw, so one collision straight
        // after another is covered too.
        var issuer = new TransferCodeIssuer(store, new ScriptedCodes("AAAAAAAAAA", "AAAAAAAAAA", "AAAAAAAAAA", "BBBBBBBBBB"), time, CompletedOptions());
        var first = await issuer.IssueAsync(new TransferRequest("mirunoki", "First", Game.DateText, "ab12f"));
        var second = await issuer.IssueAsync([new TransferRequest("mirunoki", "Second", Game.DateText, "cd34e")]);

        Assert.Equal("AAAAAAAAAA", first.Code);
        Assert.Equal("BBBBBBBBBB", second[0].Code);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Claiming by code and comparing names shows that the collision did not overwrite the
        // first transfer with the second.
        Assert.Equal("First", (await store.ClaimTransferAsync("mirunoki", "AAAAAAAAAA", "127.0.0.1", now))?.Name);
        Assert.Equal("Second", (await store.ClaimTransferAsync("mirunoki", "BBBBBBBBBB", "127.0.0.1", now))?.Name);
    }

    /// <summary>
    /// Options for tests that build the issuer without starting a server, so Complete is called by
    /// hand. The path only fills the setting: the issuer works on the store it is given, which
    /// comes from the backend.
    /// </summary>
    private static NoticeServerOptions CompletedOptions()
    {
        var options = new NoticeServerOptions { SqlitePath = "unused.db" };
        options.Complete();
        return options;
    }

    [SkippableFact]
    public async Task A_database_made_before_claims_named_their_taker_keeps_its_codes_and_gains_the_retry()
    {
        // The transfers table as servers before this one made it.
        await Backend.ExecuteAsync("""
            CREATE TABLE transfers (
                code TEXT PRIMARY KEY, app_id TEXT NOT NULL, name TEXT NOT NULL, date_text TEXT NOT NULL,
                user_id TEXT NOT NULL, created_ms BIGINT NOT NULL, expires_ms BIGINT NOT NULL, used_ms BIGINT)
            """);
        // The row has to be made on the same start time as the server's clock, so both use
        // Clocks.New(). The code expires 86,400,000 ms later, which is one day, and is still valid
        // when it is asked for.
        var now = Clocks.New().GetUtcNow().ToUnixTimeMilliseconds();
        // No column list, so the values must follow the order of the table above. The last one,
        // NULL, marks the code as not yet taken.
        await Backend.ExecuteAsync($"INSERT INTO transfers VALUES ('ABCDEFGHJK', 'mirunoki', 'Old', '{Game.DateText}', 'ab12f', {now}, {now + 86_400_000}, NULL)");

        // Started only after the old table exists, so this start meets the old shape and has to
        // extend it without losing the row.
        await using var server = await StartAsync(Clocks.New());
        // The first pass takes the code. The second succeeds only if that claim recorded who took
        // it, for which the table above has no column.
        foreach (var _ in new[] { "taken", "asked again" })
        {
            using var got = await server.Client.GetAsync(Game.GetPath("ABCDEFGHJK"));
            Assert.Equal(HttpStatusCode.OK, got.StatusCode);
            Assert.Equal("Old", (await JsonOf(got)).GetProperty("name").GetString());
        }
    }

    [SkippableFact]
    public async Task A_restart_loses_no_answered_code()
    {
        var time = Clocks.New();
        var answered = new List<(string Code, string Name)>();
        // This server is shut down in an orderly way at the end of the block, before the next one
        // starts. The test with the killed process covers the other case.
        await using (var server = await StartAsync(time))
        {
            for (var i = 0; i < 40; i++)
            {
                answered.Add((await AddCodeAsync(server.Client, $"ポポ{i}"), $"ポポ{i}"));
            }
        }

        // Runs on the same clock, so the codes are no older than when they were answered, and
        // anything missing was lost in the restart.
        await using var restarted = await StartAsync(time, "--NoticeServer:FailedGetLimit=1000");
        foreach (var (code, name) in answered)
        {
            using var got = await restarted.Client.GetAsync(Game.GetPath(code));
            Assert.Equal(HttpStatusCode.OK, got.StatusCode);
            Assert.Equal(name, (await JsonOf(got)).GetProperty("name").GetString());
        }
    }

    /// <summary>
    /// Eight workers add and take codes while the server process is killed. A code counts only once
    /// its reply has been read completely, because that is the point from which the server may not
    /// lose it. A new server on the same database must then know all of those codes and claims.
    /// </summary>
    [SkippableFact]
    public async Task A_killed_server_process_loses_no_answered_code()
    {
        var answered = new ConcurrentBag<(string Code, string Name)>();
        var claimed = new ConcurrentBag<(string Code, string Name)>();
        // A separate process, so it can be killed without shutting down in order. All workers
        // share one address, hence the lifted limits.
        using (var child = await ChildServer.StartAsync(Backend, [.. Game.NoClientLimits, "--NoticeServer:FailedGetLimit=100000"]))
        {
            using var client = Game.Client(child.Address);
            var workers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                // Adds until the server is gone, and takes every third code it was given; the
                // bound only stops a server that never dies.
                for (var i = 0; i < 5000; i++)
                {
                    // Worker and step make the name unique, so a code that came back with another
                    // transfer's name would be noticed.
                    var name = $"kill-{w}-{i}";
                    try
                    {
                        using var response = await client.GetAsync(Game.AddPath(name));
                        if (response.StatusCode != HttpStatusCode.OK)
                        {
                            continue;
                        }

                        var code = (await JsonOf(response)).GetProperty("code").GetString()!;
                        // Steps 0, 3, 6 and so on go on to take their code; the others are
                        // recorded as added and left untaken for the check after the restart.
                        if (i % 3 != 0)
                        {
                            answered.Add((code, name));
                            continue;
                        }

                        // If the kill lands during this request, the code ends up in neither list,
                        // since nobody can tell whether the claim was stored.
                        using var taken = await client.GetAsync(Game.GetPath(code));
                        // A failed assertion is not among the exceptions caught below, so it ends
                        // this worker and comes out at Task.WhenAll.
                        Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
                        claimed.Add((code, name));
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
                    {
                        // The connection is gone, which is the expected end of a worker. A reply
                        // cut off in the middle can also show up as a JsonException.
                        return;
                    }
                }
            })).ToList();

            // Kill while the workers are still adding.
            while (answered.Count < 300 && workers.Any(t => !t.IsCompleted))
            {
                // The loop also ends when all workers have stopped early, so a server that dies by
                // itself cannot hang the test.
                await Task.Delay(5);
            }

            // With no worker left running, the kill would hit an idle server and prove nothing.
            Assert.Contains(workers, t => !t.IsCompleted);
            child.KillHard();
            // The lists are read only after this, when no worker can add to them any more.
            await Task.WhenAll(workers);
        }

        Assert.True(answered.Count >= 300);
        Assert.NotEmpty(claimed);
        // On the wall clock, as the killed server was: its claims are minutes old at most.
        await using var restarted = await RunningServer.StartAsync(Backend, TimeProvider.System, "--NoticeServer:FailedGetLimit=100000");
        // A second address, needed because the restarted server answers a claimed code again to
        // the address that took it.
        using var stranger = Game.ClientFrom(restarted.Address, IPAddress.Parse("127.0.0.5"));
        foreach (var (code, name) in answered)
        {
            // These codes were added but not taken before the kill, so this is their first claim.
            using var got = await restarted.Client.GetAsync(Game.GetPath(code));
            Assert.Equal(HttpStatusCode.OK, got.StatusCode);
            Assert.Equal(name, (await JsonOf(got)).GetProperty("name").GetString());
        }

        // An answered claim survived too: its taker gets the same reply again, nobody else any.
        foreach (var (code, name) in claimed)
        {
            // The stranger asks first, so the taker's request afterwards also shows that a refused
            // attempt does not disturb the claim.
            using var other = await stranger.GetAsync(Game.GetPath(code));
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
            using var again = await restarted.Client.GetAsync(Game.GetPath(code));
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            Assert.Equal(name, (await JsonOf(again)).GetProperty("name").GetString());
        }
    }

    /// <summary>
    /// Sends what the game reports for one screen: session start, screen view and session end. That
    /// makes three rows per call, of which only the middle one names a screen; the counts in the
    /// tests build on this.
    /// </summary>
    private static async Task ReportAsync(HttpClient client, string screen, string app = "Poporun")
    {
        var common = Hit.Replace("an=Poporun", "an=" + app, StringComparison.Ordinal);
        foreach (var fields in new[] { common + "&sc=start", common + "&t=appview&cd=" + Game.Escape(screen), common + "&sc=end" })
        {
            using var response = await client.PostAsync("/collect", new StringContent(fields, Encoding.UTF8, Form));
            Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        }
    }

    [SkippableFact]
    public async Task Collected_hits_are_stored_and_counted_per_screen_and_day()
    {
        var time = Clocks.New();
        await using var server = await StartAsync(time, "--NoticeServer:AdminToken=" + Game.AdminToken);
        // Set as a default so the summary requests are authorised. It goes out with the posted
        // hits as well, which do not need it.
        server.Client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Game.AdminToken);
        await ReportAsync(server.Client, "/Boot/Day3");
        await ReportAsync(server.Client, "/Button/menu");
        await ReportAsync(server.Client, "/Boot/Day3");
        await ReportAsync(server.Client, "/Boot/Day3", app: "OtherGame");
        // An event without a screen: it is stored as a row but must not appear among the counted
        // screens.
        using (var ev = await server.Client.PostAsync("/collect",
                   new StringContent(Hit + "&t=event&ec=cat&ea=act&el=lab&ev=5", Encoding.UTF8, Form)))
        {
            Assert.Equal(HttpStatusCode.NoContent, ev.StatusCode);
        }

        time.Advance(TimeSpan.FromDays(1));
        await ReportAsync(server.Client, "/Boot/Day4");

        // Four reports of three hits and one event make 13 on the first day, and one more report
        // on the second brings the total to 16.
        Assert.Equal(16, await Backend.CountAsync(StoreBackend.Hits));
        // Two days means today and the day before, here 2 and 1 March. The app filter has to leave
        // out the OtherGame report, or /Boot/Day3 would count 3.
        using var summary = await server.Client.GetAsync("/collect/summary?days=2&an=Poporun");
        Assert.Equal(HttpStatusCode.OK, summary.StatusCode);
        var counts = (await JsonOf(summary)).GetProperty("counts").EnumerateArray()
            .Select(c => (c.GetProperty("day").GetString(), c.GetProperty("screen").GetString(), c.GetProperty("count").GetInt64()))
            .ToList();
        // Days come in ascending order and screens in order within a day. Session marks and the
        // event add nothing.
        Assert.Equal(
        [
            ("2026-03-01", "/Boot/Day3", 2L),
            ("2026-03-01", "/Button/menu", 1L),
            ("2026-03-02", "/Boot/Day4", 1L),
        ], counts);

        // Only the last day, every app.
        using var today = await server.Client.GetAsync("/collect/summary?days=1");
        var todayCounts = (await JsonOf(today)).GetProperty("counts").EnumerateArray().ToList();
        // The clock stands on the second day, so one day covers only the last report.
        Assert.Single(todayCounts);
        Assert.Equal("/Boot/Day4", todayCounts[0].GetProperty("screen").GetString());
    }

    [SkippableFact]
    public async Task Hits_of_days_older_than_the_retention_go_in_the_hourly_purge()
    {
        var time = Clocks.New();
        // The clock starts on 1 March, so the three reports fall on 1, 2 and 3 March and store
        // nine rows.
        await using var kept = await StartAsync(time, "--NoticeServer:AdminToken=" + Game.AdminToken, "--NoticeServer:HitRetentionDays=2");
        kept.Client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Game.AdminToken);
        foreach (var day in new[] { "/Boot/Day1", "/Boot/Day2", "/Boot/Day3" })
        {
            if (day != "/Boot/Day1") time.Advance(TimeSpan.FromDays(1));
            await ReportAsync(kept.Client, day);
        }

        // Three hits a report. On the third day, two days are kept: that day and the one before.
        // The purge runs on the server's own hourly timer, after the clock has moved.
        time.Advance(TimeSpan.FromHours(1));
        var left = 0L;
        // The purge runs in the background, so the count is polled for about ten seconds at most.
        // The assignment inside the condition keeps the last count for the assertion, also when
        // the loop gives up.
        for (var i = 0; i < 200 && (left = await Backend.CountAsync(StoreBackend.Hits)) != 6; i++)
        {
            await Task.Delay(50);
        }

        Assert.Equal(6, left);
        // Asks for far more days than are kept, so a leftover from 1 March would show up.
        using var summary = await kept.Client.GetAsync("/collect/summary?days=30");
        var days = (await JsonOf(summary)).GetProperty("counts").EnumerateArray().Select(c => c.GetProperty("day").GetString()).ToList();
        // One entry per day, since each day had a single screen.
        Assert.Equal(["2026-03-02", "2026-03-03"], days);
    }

    [SkippableFact]
    public async Task A_starting_server_purges_expired_codes_and_old_hits_at_once()
    {
        // Creates the tables for the raw inserts below. A server cannot do it, because the rows
        // must be there before the server under test starts.
        await using (var store = Backend.CreateStore())
        {
            await store.InitializeAsync();
        }

        // Expired at millisecond 1 of the Unix epoch, long before the server's clock.
        await Backend.ExecuteAsync("INSERT INTO transfers (code, app_id, name, date_text, user_id, created_ms, expires_ms) " +
            "VALUES ('EXPRD23456', 'mirunoki', 'Old', '" + Game.DateText + "', 'ab12f', 0, 1)");
        await Backend.ExecuteAsync("INSERT INTO hits (received_ms, day, tid, an, av, cid, hit_type) VALUES (0, '2020-01-01', 'UA-1-1', 'Poporun', '1.8', 'c', 'appview')");

        // The clock never moves here: only the purges at start can take them.
        await using var server = await StartAsync(Clocks.New(), "--NoticeServer:HitRetentionDays=30");
        var left = 0L;
        // Adds up both tables, because the codes and the hits may be purged at different moments;
        // zero means both are gone. It waits about ten seconds at most.
        for (var i = 0; i < 200 && (left = await Backend.CountAsync(StoreBackend.Transfers) + await Backend.CountAsync(StoreBackend.Hits)) > 0; i++)
        {
            await Task.Delay(50);
        }

        Assert.Equal(0, left);
    }

    [SkippableFact]
    public async Task A_purge_of_years_of_hits_removes_every_older_hit_and_keeps_the_day_it_starts_from()
    {
        await using var store = Backend.CreateStore();
        await store.InitializeAsync();
        // More than two of the purge's batches, written straight into the database.
        await Backend.ExecuteAsync("WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 12001) " +
            "INSERT INTO hits (received_ms, day, tid, an, av, cid, hit_type) " +
            "SELECT i, CASE WHEN i = 12001 THEN '2026-03-01' ELSE '2025-01-01' END, 'UA-1-1', 'Poporun', '1.8', 'c', 'appview' FROM n");

        // The given day itself is kept: rows 1 to 12000 carry an older day and go, while row 12001
        // carries exactly this day and stays. The result is the total over all batches, not that
        // of the last one.
        Assert.Equal(12000, await store.PurgeHitsAsync("2026-03-01"));
        Assert.Equal(1, await Backend.CountAsync(StoreBackend.Hits));
        // A second run finds nothing to do and must end with 0.
        Assert.Equal(0, await store.PurgeHitsAsync("2026-03-01"));
    }

    /// <summary>
    /// Posts a single screen view, unlike ReportAsync with its three hits, so tests of the limit
    /// can count requests one by one. The caller disposes the response.
    /// </summary>
    private static Task<HttpResponseMessage> PostHitAsync(HttpClient client, string screen = "/Button/bgm") =>
        client.PostAsync("/collect", new StringContent(Hit + "&t=appview&cd=" + Game.Escape(screen), Encoding.UTF8, Form));

    /// <summary>
    /// Checks a 429 completely: JSON body, short error, no caching, and a wait of at least one
    /// second. The longest wait is the time one try takes to come back, which is one divided by the
    /// rate per second.
    /// </summary>
    private static async Task AssertRefusedAsync(HttpResponseMessage response, TimeSpan longestWait)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.InRange((await JsonOf(response)).GetProperty("error").GetString()!.Length, 1, 120);
        Assert.InRange(response.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(1), longestWait);
        Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
    }

    [SkippableFact]
    public async Task Adds_and_hits_beyond_a_clients_limit_are_refused_with_a_time_to_wait()
    {
        // The limits are what a client may send at once, the rates how fast tries come back. At
        // 0.1 a second an add takes ten seconds to return, at 0.5 a hit takes two, slow enough for
        // the bursts below to run into the limit.
        await using var server = await StartAsync(Clocks.New(),
            "--NoticeServer:AddLimit=3", "--NoticeServer:AddPerSecond=0.1",
            "--NoticeServer:CollectLimit=5", "--NoticeServer:CollectPerSecond=0.5");
        for (var i = 0; i < 3; i++)
        {
            await AddCodeAsync(server.Client, $"Popo{i}");
        }

        using (var refused = await server.Client.GetAsync(Game.AddPath("Flood")))
        {
            // One add comes back every ten seconds.
            await AssertRefusedAsync(refused, TimeSpan.FromSeconds(10));
        }

        for (var i = 0; i < 5; i++)
        {
            using var hit = await PostHitAsync(server.Client);
            Assert.Equal(HttpStatusCode.NoContent, hit.StatusCode);
        }

        using (var refused = await PostHitAsync(server.Client))
        {
            await AssertRefusedAsync(refused, TimeSpan.FromSeconds(2));
        }

        // Only the accepted requests left rows. Counted before the second client below adds its
        // own.
        Assert.Equal(3, await Backend.CountAsync(StoreBackend.Transfers));
        Assert.Equal(5, await Backend.CountAsync(StoreBackend.Hits));

        // Each client has its own limits; the look-up has none of these.
        using var other = Game.ClientFrom(server.Address, IPAddress.Parse("127.0.0.6"));
        var theirs = await AddCodeAsync(other, "Theirs");
        using (var hit = await PostHitAsync(other))
        {
            Assert.Equal(HttpStatusCode.NoContent, hit.StatusCode);
        }

        // The first client has used up its adds and hits, yet its look-up is answered.
        using var got = await server.Client.GetAsync(Game.GetPath(theirs));
        Assert.Equal(HttpStatusCode.OK, got.StatusCode);
    }

    [SkippableFact]
    public async Task A_player_tapping_through_the_menu_as_fast_as_the_game_runs_is_never_refused()
    {
        // The game draws at most 60 frames a second and a button reacts once per press, so a
        // player (or a test driving it) presses at most one button a frame; every press is a
        // report of three hits (session start, screen, session end), posted at once.
        const int FramesPerSecond = 60, HitsPerReport = 3;
        // Five seconds of play: 300 frames with three hits each, 900 requests in all.
        var frames = FramesPerSecond * 5;
        await using var server = await StartAsync(Clocks.New());
        var statuses = new ConcurrentBag<HttpStatusCode>();
        var posts = new List<Task>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; frame < frames; frame++)
        {
            // Measured from the start and not from the previous frame, so delays do not add up:
            // frame 90 is due at 1.5 seconds. A frame that is late is sent at once, which keeps
            // the average rate.
            var due = TimeSpan.FromSeconds((double)frame / FramesPerSecond);
            if (due > clock.Elapsed)
            {
                await Task.Delay(due - clock.Elapsed);
            }

            for (var hit = 0; hit < HitsPerReport; hit++)
            {
                // Not awaited here, so the three hits of a press overlap and a slow reply does not
                // hold up the next frame.
                posts.Add(Task.Run(async () =>
                {
                    using var response = await PostHitAsync(server.Client);
                    statuses.Add(response.StatusCode);
                }));
            }
        }

        await Task.WhenAll(posts);
        // The server runs on its default limits, so this fails when a default is set too low for
        // real play.
        Assert.Equal(frames * HitsPerReport, statuses.Count(s => s == HttpStatusCode.NoContent));

        // The transfer menu: a player who makes a code every second for a minute (press,
        // agree, close the code's dialog) is not refused either.
        for (var i = 0; i < 60; i++)
        {
            // Sent one after another without a pause, which asks more of the limit than the one a
            // second described above. The helper checks each reply for 200.
            await AddCodeAsync(server.Client, $"Menu{i}");
        }
    }

    /// <summary>
    /// The last value says whether the admin token is sent. Refusals are listed beside successes,
    /// such as the request without a language, the unknown code, the summary without a token and
    /// the missing page, because error replies must not be cached either.
    /// </summary>
    public static TheoryData<string, string, bool> EveryRoute() => new()
    {
        { "GET", "/?" + Game.Query + "&lang=ja", false },
        { "GET", "/?" + Game.Query, false },
        { "GET", "/adType_index?" + Game.Query, false },
        { "GET", Add + Good, false },
        { "GET", Get + "&code={code}", false },
        { "GET", Get + "&code=2345678923", false },
        { "GET", "/redirect_otherapps?" + Game.Query, false },
        { "GET", "/policy", false },
        { "GET", "/otherapps", false },
        { "POST", "/collect", false },
        { "GET", "/collect/summary", true },
        { "GET", "/collect/summary", false },
        { "GET", "/admin/notices", true },
        { "DELETE", "/admin/notices?appid=mirunoki&lang=ja&id=none", true },
        { "GET", "/healthz", false },
        { "GET", "/no_such_page", false },
    };

    [SkippableTheory]
    [MemberData(nameof(EveryRoute))]
    public async Task Every_reply_forbids_caches_to_keep_it(string method, string target, bool admin)
    {
        await using var server = await StartAsync(Clocks.New(), "--NoticeServer:AdminToken=" + Game.AdminToken);
        // Needed by the row with the {code} mark; the other rows ignore it.
        var code = await AddCodeAsync(server.Client, "Cached");
        using var request = new HttpRequestMessage(new HttpMethod(method), target.Replace("{code}", code, StringComparison.Ordinal));
        if (admin)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Game.AdminToken);
        }

        if (method == "POST")
        {
            request.Content = new StringContent(Hit + "&t=appview&cd=%2FBoot", Encoding.UTF8, Form);
        }

        using var response = await server.Client.SendAsync(request);
        // Without the header the value is null, and Assert.True fails on null as well as on false.
        Assert.True(response.Headers.CacheControl?.NoStore, $"{(int)response.StatusCode} without Cache-Control: no-store");
    }

    [SkippableFact]
    public async Task Summary_is_refused_without_the_admin_token()
    {
        // A server without a token first: there the summary is switched off and answers 403, not
        // 401.
        await using (var off = await StartAsync(Clocks.New()))
        using (var response = await off.Client.GetAsync("/collect/summary?days=1"))
        {
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
            Assert.True((await JsonOf(response)).TryGetProperty("error", out _));
        }

        await using var server = await StartAsync(Clocks.New(), "--NoticeServer:AdminToken=" + Game.AdminToken);
        // Posting needs no token. The screen name is chosen so that it would stand out in a reply
        // that gave too much away.
        using (var hit = await PostHitAsync(server.Client, "/Secret/Screen"))
        {
            Assert.Equal(HttpStatusCode.NoContent, hit.StatusCode);
        }

        foreach (var authorization in WrongAuthorizations())
        {
            using var request = Admin(HttpMethod.Get, "/collect/summary?days=1", authorization);
            using var response = await server.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.DoesNotContain("Secret", await response.Content.ReadAsStringAsync());
        }

        // The counter-check: with the right token the screen does appear, so its absence from the
        // refusals above means something.
        using var allowed = Admin(HttpMethod.Get, "/collect/summary?days=1", "Bearer " + Game.AdminToken);
        using var counts = await server.Client.SendAsync(allowed);
        Assert.Equal(HttpStatusCode.OK, counts.StatusCode);
        Assert.Contains("/Secret/Screen", await counts.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The first value is the number of headers, the second the length of each value. 150 values of
    /// ten characters stay well below 32 KB in total, so that row can only fail on the number of
    /// headers.
    /// </summary>
    public static TheoryData<int, int> OversizedHeaders() => new()
    {
        // One header over the 32 KB of all headers; then more headers than a request may have.
        { 1, 40_000 },
        { 150, 10 },
        // Far past the limit, but within what the server reads before it answers.
        { 1, 200_000 },
    };

    [SkippableTheory]
    [MemberData(nameof(OversizedHeaders))]
    public async Task Oversized_headers_get_a_json_error_like_every_other_refusal(int count, int length)
    {
        await using var server = await StartAsync(Clocks.New());
        using var request = new HttpRequestMessage(HttpMethod.Get, Add + Good);
        for (var i = 0; i < count; i++)
        {
            // Each header gets its own name, so that they count as separate headers and are not
            // joined into one.
            request.Headers.TryAddWithoutValidation($"X-Pad-{i}", new string('x', length));
        }

        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.InRange((await JsonOf(response)).GetProperty("error").GetString()!.Length, 1, 120);
        Assert.True(response.Headers.CacheControl?.NoStore);
        // The target is a valid add, so a row here would mean that the request was carried out in
        // spite of the refusal.
        Assert.Equal(0, await Backend.CountAsync(StoreBackend.Transfers));
    }

    [SkippableFact]
    public async Task A_write_the_database_refuses_gets_a_json_500_and_the_server_goes_on()
    {
        await using var server = await StartAsync(Clocks.New());
        // Made while writing still works, so there is a stored code whose claim can then be
        // refused.
        var kept = await AddCodeAsync(server.Client, "Kept");

        // The database turns every new transfer, claim and hit down, as a fault of the server's would.
        await Backend.RefuseWritesAsync(true);
        // One request for each kind of write: a new transfer, a claim and a hit.
        string[] refused = [Game.AddPath("Lost"), Game.GetPath(kept), "/collect"];
        foreach (var target in refused)
        {
            using var response = await SendAsync(server, target);
            Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
            Assert.True(response.Headers.CacheControl?.NoStore, $"{target}: no Cache-Control: no-store");
            // A 500 does not promise that waiting helps. The 503 checked by
            // AssertComeBackLaterAsync is the reply that names a time.
            Assert.Null(response.Headers.RetryAfter);
            // The client gets only this general text; the database's message goes to the error log
            // checked below.
            Assert.Equal("internal error", (await JsonOf(response)).GetProperty("error").GetString());
        }

        // One entry each, naming the request, with the database's whole answer for the operator.
        var entries = server.Errors.Lines.ToArray();
        // Exactly one entry per refused request, which also shows that the accepted add before
        // them logged no error.
        Assert.Equal(refused.Length, entries.Length);
        Assert.All(entries, l => Assert.Contains("the database refused the request", l, StringComparison.Ordinal));
        Assert.All(entries, l => Assert.Contains("no room left on the disk", l, StringComparison.Ordinal));

        await Backend.RefuseWritesAsync(false);
        // Passing the kept code checks that its refused claim left it free to be taken now.
        await AssertWritesGoOnAsync(server, kept);
    }

    /// <summary>A reply of a server whose database cannot take the request now: come back later.</summary>
    protected static async Task AssertComeBackLaterAsync(HttpResponseMessage response, string target)
    {
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.True(response.Headers.CacheControl?.NoStore, $"{target}: no Cache-Control: no-store");
        // Compared with the server's own constant, so the two cannot drift apart. A missing header
        // gives null and fails.
        Assert.Equal(TimeSpan.FromSeconds(NoticeServerApp.StoreRetryAfterSeconds), response.Headers.RetryAfter?.Delta);
        Assert.Contains("try again later", (await JsonOf(response)).GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    /// <summary>A GET of <paramref name="target"/>, or a hit posted when it is "/collect".</summary>
    protected static Task<HttpResponseMessage> SendAsync(RunningServer server, string target) => target == "/collect"
        ? server.Client.PostAsync(target, new StringContent(Hit + "&t=appview&cd=%2FBoot", Encoding.UTF8, Form))
        : server.Client.GetAsync(target);

    /// <summary>A new code is stored and claimed, and so are <paramref name="earlier"/> ones.</summary>
    protected static async Task AssertWritesGoOnAsync(RunningServer server, params string[] earlier)
    {
        // Adding first shows that new transfers are stored again; the loop then claims the earlier
        // codes and this one.
        var later = await AddCodeAsync(server.Client, "Later");
        foreach (var code in earlier.Append(later))
        {
            using var claimed = await server.Client.GetAsync(Game.GetPath(code));
            // Written as a condition with a message, so a failure names the code it happened on.
            Assert.True(claimed.StatusCode == HttpStatusCode.OK, $"{code}: {(int)claimed.StatusCode}");
        }
    }

    [SkippableFact]
    public async Task Health_answers_200_while_the_database_answers_and_503_when_it_does_not()
    {
        await using var server = await StartAsync(Clocks.New());
        using (var healthy = await server.Client.GetAsync("/healthz"))
        {
            Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
        }

        // The table the server cannot do without goes missing under it.
        await Backend.ExecuteAsync("ALTER TABLE transfers RENAME TO transfers_away");
        using (var broken = await server.Client.GetAsync("/healthz"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, broken.StatusCode);
        }

        // The same server has to recover without a restart once the table is back.
        await Backend.ExecuteAsync("ALTER TABLE transfers_away RENAME TO transfers");
        using var back = await server.Client.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }
}
