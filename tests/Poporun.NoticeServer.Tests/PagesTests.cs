/*
 * Checks /policy, /otherapps and a configured redirect against a live server in the test process.
 * xUnit makes a new instance of the class for each test case, so InitializeAsync and DisposeAsync
 * start and end a server around one case. The two theories take their rows from static tables,
 * send the row's Accept-Language header through the server's own client, then compare headers or
 * HTML. The redirect test starts a second server on the same backend, because settings are passed
 * at start.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Poporun.NoticeServer.Tests;

/// <summary>The privacy-policy and other-apps pages, over real HTTP with a real SQLite file, in the browser's language.</summary>
public sealed partial class PagesTests : IAsyncLifetime
{
    private readonly SqliteBackend _backend = new();
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(_backend, Clocks.New());

    public async Task DisposeAsync()
    {
        // The server goes first: the backend holds the database it runs on and must outlive it.
        await _server.DisposeAsync();
        await _backend.DisposeAsync();
    }

    [GeneratedRegex("<html lang=\"([^\"]+)\">")]
    private static partial Regex HtmlLang();

    /// <summary>
    /// The rows cover choice by weight, not position: "en;q=0.3, ja;q=0.7" gives ja. A language
    /// with no page is passed over, so the fr row falls to ko at 0.8 before en at 0.5, and de alone
    /// ends at en. A weight of 0 rules a language out, and a malformed part leaves the others
    /// usable. In the Chinese rows TW, HK or Hant gives zh-Hant, the others zh-Hans.
    /// </summary>
    public static TheoryData<string?, string> Languages => new()
    {
        // Accept-Language, the page's language
        { null, "en" },
        { "", "en" },
        { "ja", "ja" },
        { "ja-JP,ja;q=0.9,en-US;q=0.8", "ja" },
        { "en-US,en;q=0.9,ja;q=0.8", "en" },
        { "fr-FR,fr;q=0.9,ko;q=0.8,en;q=0.5", "ko" },
        { "de-DE,de;q=0.9", "en" },
        { "zh-TW,zh;q=0.9", "zh-Hant" },
        { "zh-HK", "zh-Hant" },
        { "zh-Hant", "zh-Hant" },
        { "zh-CN,zh;q=0.9", "zh-Hans" },
        { "zh-Hans-SG", "zh-Hans" },
        { "zh", "zh-Hans" },
        { "en;q=0.3, ja;q=0.7", "ja" },
        { "ja;q=0, ko", "ko" },
        { "*", "en" },
        { "ko-KR;q=0.5, garbage;;q=x", "ko" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task Both_pages_are_served_in_the_language_the_browser_asks_for(string? acceptLanguage, string lang)
    {
        foreach (var path in (string[])["/policy", "/otherapps"])
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // Added without validation, because the malformed row would make Add throw.
            if (acceptLanguage is not null) request.Headers.TryAddWithoutValidation("Accept-Language", acceptLanguage);
            using var response = await _server.Client.SendAsync(request);

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(("text/html", "utf-8"), (response.Content.Headers.ContentType!.MediaType, response.Content.Headers.ContentType.CharSet));
            Assert.Equal([lang], response.Content.Headers.ContentLanguage);
            // Vary tells a cache to keep the languages apart; without it a stored Japanese page
            // could be served to an English reader.
            Assert.Contains("Accept-Language", response.Headers.Vary);
            var html = await response.Content.ReadAsStringAsync();
            Assert.Equal(lang, HtmlLang().Match(html).Groups[1].Value);
        }
    }

    public static TheoryData<string, string[]> PolicyWords => new()
    {
        // What the policy must say in each language: what stays local, what is sent.
        { "en", ["data folder", "analytics", "transfer code", "nothing else"] },
        { "ja", ["データフォルダー", "アナリティクス", "引っ越しコード", "これ以外は何も送りません"] },
        { "zh-TW", ["資料夾", "分析", "轉移碼", "不會傳送其他任何資料"] },
        { "zh-CN", ["数据文件夹", "分析", "转移码", "不会发送其他任何数据"] },
        { "ko", ["데이터 폴더", "애널리틱스", "이전 코드", "아무것도 보내지 않습니다"] },
    };

    [Theory]
    [MemberData(nameof(PolicyWords))]
    public async Task The_policy_says_what_stays_on_the_computer_and_what_is_sent(string acceptLanguage, string[] words)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/policy");
        request.Headers.TryAddWithoutValidation("Accept-Language", acceptLanguage);
        using var response = await _server.Client.SendAsync(request);
        var html = await response.Content.ReadAsStringAsync();

        foreach (var word in words) Assert.Contains(word, html, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task The_other_apps_page_lists_the_makers_games()
    {
        var html = await _server.Client.GetStringAsync("/otherapps");

        Assert.Contains("Moss Pocket", html);
        Assert.Contains("Cloud Bakery", html);
        Assert.Contains("Star Lantern", html);
    }

    [Fact]
    public async Task A_configured_page_still_wins_over_the_servers_own()
    {
        await using var server = await RunningServer.StartAsync(_backend, Clocks.New(), "--NoticeServer:OtherAppsUrl=https://example.com/apps");
        // The client does not follow redirects, so Location can be read and the target site is not
        // contacted.
        using var response = await server.Client.GetAsync($"/redirect_otherapps?{Game.Query}");
        Assert.Equal(new Uri("https://example.com/apps"), response.Headers.Location);
    }
}
