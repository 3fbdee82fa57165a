using System.Net;
using Poporun.NoticeServer;

namespace Poporun.Game.Tests.Online;

/// <summary>The pages the menu and the house ads open, with the game's default addresses, against the real notice server.</summary>
public sealed class DefaultPagesTests : IAsyncLifetime
{
    private LiveNoticeServer _server = null!;

    public async Task InitializeAsync() => _server = await LiveNoticeServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_defaults_name_the_local_notice_server_and_its_own_pages()
    {
        var defaults = new GameConfig();
        Assert.Equal(NoticeServerApp.DefaultUrl + "/", defaults.ServerRootUrl);
        Assert.Equal(NoticeServerApp.DefaultUrl + "/policy", defaults.PolicyUrl);
    }

    [Theory]
    [InlineData("policy", "ja", "ja")]
    [InlineData("policy", "fr", "en")]
    [InlineData("other_apps", "ko-KR", "ko")]
    [InlineData("other_apps", "", "en")]
    public async Task The_policy_and_other_apps_addresses_the_game_opens_give_a_page(string button, string acceptLanguage, string lang)
    {
        using var game = new OnlineGame(_server.Address);
        // Only the server's root is the operator's: both pages come from the game's defaults.
        Assert.Equal(new GameConfig { ServerRootUrl = _server.Address.ToString() }.PolicyUrl, game.Context.Config.PolicyUrl);
        var url = button == "policy" ? game.Context.Define.POLICY_URL : game.Context.Define.OTHER_APPS_URL;
        Assert.StartsWith(_server.Address.ToString(), url, StringComparison.Ordinal);
        Assert.DoesNotContain("lang=", url, StringComparison.Ordinal);

        // As a browser opens it: redirects followed, in the browser's language.
        using var browser = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (acceptLanguage.Length > 0) request.Headers.TryAddWithoutValidation("Accept-Language", acceptLanguage);
        using var response = await browser.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal([lang], response.Content.Headers.ContentLanguage);
    }
}
