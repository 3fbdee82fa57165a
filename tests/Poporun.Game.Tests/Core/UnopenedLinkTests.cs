/*
 * Checks what the player sees when the game tries to open a web page and the opener fails, is
 * missing or succeeds. One test pins the exact message in each language, another sends each kind
 * of link through the same checks with and without a working browser, and the last removes the
 * opener altogether. The tests let the start settle before they set up the opener and count
 * dialogs, so that dialogs from the start are not mistaken for the error message.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Core;

/// <summary>
/// Every way the game opens a web page, where no browser can take it: the player is told so in
/// a short dialog of the current language, and nothing is said when the page did open.
/// </summary>
public sealed class UnopenedLinkTests
{
    /// <summary>
    /// The texts are written out here because the other tests look theirs up in the same string
    /// table as the game, and so would not notice a wrong translation.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { "ja", "ページを開けませんでした。" },
        { "en", "Couldn't open the page." },
        { "tc", "無法開啟網頁。" },
        { "sc", "无法打开网页。" },
        { "ko", "페이지를 열지 못했어요." },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_menu_link_without_a_browser_says_so_in_the_current_language(string lang, string message)
    {
        using var game = new GameFixture(new SavedGame(), lang: lang);
        game.StartNormal();
        QuietStart.Settle(game);
        game.Host.UrlOpener.Succeeds = false;
        game.OpenMenu();
        // Counted after the menu is open, so only dialogs caused by the click are examined.
        var before = game.Dialogs.Opened.Count;

        game.Click("policy");
        game.Step(2);

        Assert.Equal([game.Context.Define.POLICY_URL], game.Host.UrlOpener.Opened);
        var shown = Assert.Single(game.Dialogs.Opened.Skip(before));
        Assert.Equal(message, shown.Message);
        Assert.Null(shown.Title);
        Assert.False(shown.TwoButtons);
        Assert.Equal(game.Strings.Get("BUTTON_CLOSE"), shown.Close);
    }

    /// <summary>
    /// Links runs over these values by itself, so a new member is tested at once. It needs its own
    /// case in Open, whose default branch handles NativeAd.
    /// </summary>
    public enum Link
    {
        Review,
        Policy,
        OtherApps,
        ReviewDialog,
        Notice,
        NativeAd,
    }

    public static TheoryData<Link, bool> Links
    {
        get
        {
            // Two rows per link, one with a failing and one with a working browser, which makes
            // twelve cases for the six links.
            var data = new TheoryData<Link, bool>();
            foreach (var link in Enum.GetValues<Link>())
            {
                data.Add(link, false);
                data.Add(link, true);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void Every_link_tells_the_player_when_it_could_not_be_opened_and_only_then(Link link, bool browser)
    {
        using var game = new GameFixture(new SavedGame { Age = 8 * 86400 }, lang: "ja");
        game.StartNormal();
        QuietStart.Settle(game);
        game.Host.UrlOpener.Succeeds = browser;
        var before = game.Dialogs.Opened.Count;

        var expected = Open(game, link);
        game.Step(2);

        // The address is recorded even when opening fails, so this holds in both cases and shows
        // that exactly one attempt was made.
        Assert.Equal([expected], game.Host.UrlOpener.Opened);
        var error = game.Strings.Get("ERROR_OPEN_URL");
        Assert.Equal(browser ? 0 : 1, game.Dialogs.Opened.Skip(before).Count(d => d.Message == error));
        Assert.Equal(browser ? 0 : 1, game.LogCount(Dialog.LOG_PREFIX + error));
        // The message is a plain notice: closing it changes nothing in the game.
        var state = game.State;
        while (game.Dialogs.Open.Count > 0) game.AnswerNow(true);
        game.Step();
        Assert.Equal(state, game.State);
        // Closing the message must not try the link again.
        Assert.Single(game.Host.UrlOpener.Opened);
    }

    [Fact]
    public void Without_any_opener_the_player_is_told_too()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        QuietStart.Settle(game);
        // Unlike an opener that reports failure, here there is none to call; the game must still
        // show the message and log the address.
        game.Runtime.Services.UrlOpener = null;
        game.OpenMenu();

        game.Click("other_apps");
        game.Step();

        Assert.Equal(game.Strings.Get("ERROR_OPEN_URL"), game.Dialogs.Open.Single().Message);
        Assert.Equal(1, game.LogCount("url: no opener for " + game.Context.Define.OTHER_APPS_URL));
    }

    /// <summary>Opens the link the way a player does; returns the address it leads to.</summary>
    private static string Open(GameFixture game, Link link)
    {
        switch (link)
        {
            case Link.Review:
                game.OpenMenu();
                game.Click("review");
                return game.Context.Define.AN_STORE_URL;
            case Link.Policy:
                game.OpenMenu();
                game.Click("policy");
                return game.Context.Define.POLICY_URL;
            case Link.OtherApps:
                game.OpenMenu();
                game.Click("other_apps");
                return game.Context.Define.OTHER_APPS_URL;
            case Link.ReviewDialog:
                // The queued 0 fixes the random draw, so the review dialog is certain to appear.
                game.Random.QueueInts(0);
                Assert.True(game.App._showReviewDialog());
                game.AnswerNow(true);
                return game.Context.Define.AN_STORE_URL;
            case Link.Notice:
                ServerNoticeDialog.Show(game.Context, new serverNoticeData { id = "n", text = "News", link_url = "https://example.com/news", image_url = "" });
                // The notice dialog gets half a second of frames before its button is pressed.
                game.Run(0.5);
                game.Click(ServerNoticeDialog.OK_BUTTON_NAME);
                return "https://example.com/news";
            default:
                game.OpenMenu();
                // The ad's button appears only some time after the menu opens, so the click has to
                // wait for it.
                Assert.True(game.Host.RunUntil(() => game.Runtime.Ui.FindButton(HouseSpotAdNetwork.NativeCreativeButton) is not null, 5, GameFixture.Dt), "the menu's native ad did not arrive");
                game.Click(HouseSpotAdNetwork.NativeCreativeButton);
                return game.Context.Define.OTHER_APPS_URL;
        }
    }
}
