/*
 * Runs the notice check and its dialog in a headless game against a scripted HTTP server. Some
 * tests set the server's answer and go through CheckOnce, which steps frames until the check calls
 * back; others open the dialog directly with Show. Nothing in the game advances by itself: the
 * test must step or run the host before it looks at a result. The assertions then read the
 * dialog's objects, the saved keys, the server's request list and the links passed to the URL
 * opener.
 */
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Online;

/// <summary>What the notice check and its dialog do with the lists, pictures and links a server may send.</summary>
public sealed class NoticeDialogTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;
    private OnlineGame _game = null!;

    /// <summary>
    /// The server starts first because the game is built with its address.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await ScriptedServer.StartAsync();
        _game = new OnlineGame(_server.Address);
    }

    /// <summary>
    /// The game goes before the server, so it is not left running against a server that has
    /// stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Looks the dialog up anew at each read and gives null when none is open, so a test that needs
    /// the same dialog after stepping keeps it in a local.
    /// </summary>
    private ServerNoticeDialog? OpenDialog => _game.Runtime.FindSingle<ServerNoticeDialog>();

    private static byte[] Png => File.ReadAllBytes(Path.Combine(GameResources.Folder(), "Sprites", "UI", "icon.png"));

    /// <summary>
    /// Steps frames until the check answers, then runs another 0.2 seconds so that a second
    /// callback would be caught by Single. The result tells whether a notice was shown.
    /// </summary>
    private bool CheckOnce()
    {
        var answers = new List<bool>();
        _game.Context.ServerNotice.CheckServerNotice(answers.Add);
        Assert.True(_game.StepUntil(() => answers.Count > 0), "the check never called back");
        _game.Host.Run(0.2f);
        return Assert.Single(answers);
    }

    public static TheoryData<string, string, bool, string?> Lists => new()
    {
        // reply, the case, shown?, the seen key written
        { """[{"text":"no id at all"}]""", "the only notice has no id", false, null },
        { """[{"text":"no id"},{"id":"n2","text":"with id"}]""", "a notice without id is passed over", true, "serverNoticeResult_n2" },
        { """[{"id":"","text":"empty id"}]""", "the empty text is an id", true, "serverNoticeResult_" },
        { """[null,{"id":"n3","text":"after null"}]""", "a null entry is passed over", true, "serverNoticeResult_n3" },
        { """[{"id":"n4","text":"extra","colour":"red","Id":"other"}]""", "unknown members are ignored", true, "serverNoticeResult_n4" },
        { "  \n [] \n", "an empty list", false, null },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_check_shows_the_first_notice_that_has_an_id(string reply, string why, bool shown, string? key)
    {
        _server.Answer = _ => Reply.Text(reply);

        // Compared inside Assert.True so that a failure prints the case's description.
        Assert.True(shown == CheckOnce(), why);

        Assert.Equal(shown, OpenDialog is not null);
        // Collects the saved keys that mark notices as seen. Exactly the shown notice's key may be
        // there: in the "n2" row, the entry passed over must leave none. Any other kind of store
        // yields an empty list, which fails the rows that expect a key.
        var marked = _game.Settings is Poporun.Engine.MemorySettingsStore m
            ? m.Snapshot().Keys.Where(k => k.StartsWith(ServerNotice.SAVE_KEY_PREFIX, StringComparison.Ordinal)).ToList()
            : [];
        Assert.Equal(key is null ? [] : new List<string> { key }, marked);
    }

    public static TheoryData<string, bool, int, bool> Pictures => new()
    {
        // image_url member, picture layout?, downloads, texture shown?
        { "", false, 0, false },
        { "absent", true, 0, false },
        { "picture.png", true, 1, true },
        { "page.html", true, 1, false },
        { "missing.png", true, 1, false },
    };

    /// <summary>
    /// An empty image_url selects the text-only layout, while a missing one selects the picture
    /// layout with nothing to download. The layout thus depends on the address alone: a 404 or an
    /// HTML page keeps the picture layout without a texture.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_layout_follows_the_image_address_and_only_a_real_picture_is_shown(string image, bool pictureLayout, int downloads, bool textureShown)
    {
        var png = Png;
        // Pictures are matched by path and every other path gets the notice list. The image
        // address is built when the request arrives, from the server's actual address.
        _server.Answer = r => r.Path switch
        {
            "/picture.png" => Reply.Raw(png, "image/png"),
            "/page.html" => Reply.Text("<html>not a picture</html>", contentType: "text/html"),
            "/missing.png" => Reply.Text("gone", 404, "text/plain"),
            _ => Reply.Text(image switch
            {
                "absent" => """[{"id":"pic","text":"Look"}]""",
                "" => """[{"id":"pic","text":"Look","image_url":""}]""",
                _ => $$"""[{"id":"pic","text":"Look","image_url":"{{new Uri(_server.Address, image)}}"}]""",
            }),
        };

        Assert.True(CheckOnce());
        // A null imageLoading counts as finished, which covers rows that download nothing. The
        // test asserts nothing here, so a load that never ends shows up in the checks below.
        _game.StepUntil(() => OpenDialog!.imageLoading is not { IsRunning: true });
        _game.Host.Step();

        var dialog = OpenDialog!;
        Assert.Equal(pictureLayout, dialog.bodyTextWithImage!.SceneObject.ActiveSelf);
        Assert.Equal(!pictureLayout, dialog.bodyTextOnly!.SceneObject.ActiveSelf);
        Assert.Equal(pictureLayout, dialog.rawImage!.SceneObject.ActiveSelf);
        Assert.Equal("Look", pictureLayout ? dialog.bodyTextWithImage.Text : dialog.bodyTextOnly.Text);
        // Requests to "/" are the notice check itself, so the rest are pictures. A missing picture
        // still counts as one, which also shows that it is not fetched again.
        Assert.Equal(downloads, _server.Requests.Count(r => r.Path != "/"));
        Assert.Equal(textureShown, dialog.rawImage.Texture is not null);
        if (textureShown) Assert.Equal(png, dialog.rawImage.Texture!.Bytes);
    }

    [Fact]
    public void The_dialog_opens_with_its_scale_animation_and_is_usable_while_the_picture_loads()
    {
        // The picture request is never answered, which keeps the load running for the whole test.
        _server.Answer = r => r.Path == "/" ? Reply.Text($$"""[{"id":"slow","text":"Wait","link_url":"https://example.com/a","image_url":"{{new Uri(_server.Address, "slow.png")}}"}]""") : Reply.Silence();

        Assert.True(CheckOnce());

        var dialog = OpenDialog!;
        // CheckOnce has already run some frames since the dialog opened, so the animation may be
        // under way or complete; both are accepted. After another half second it must have reached
        // full scale.
        Assert.True(dialog.utScale!.IsPlaying || dialog.utScale.Factor == 1f);
        _game.Host.Run(0.5f);
        Assert.True(dialog.imageLoading!.IsRunning);
        Assert.Equal(1f, dialog.utScale.Factor);
        Assert.Equal(System.Numerics.Vector3.One, dialog.utScale.Transform.LocalScale);
        // Pressed while the picture is still loading: the link must open and the dialog must go
        // without waiting for it.
        _game.Host.ClickButton(ServerNoticeDialog.OK_BUTTON_NAME);
        _game.Host.Step();
        Assert.Equal(["https://example.com/a"], _game.Host.UrlOpener.Opened);
        Assert.Null(OpenDialog);
    }

    public static TheoryData<string, string?, string[]> Buttons => new()
    {
        { ServerNoticeDialog.OK_BUTTON_NAME, "https://example.com/news", ["https://example.com/news"] },
        { ServerNoticeDialog.OK_BUTTON_NAME, "", [] },
        { ServerNoticeDialog.OK_BUTTON_NAME, null, [] },
        { ServerNoticeDialog.CLOSE_BUTTON_NAME, "https://example.com/news", [] },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Ok_opens_the_link_and_every_button_closes_the_dialog(string button, string? link, string[] opened)
    {
        // Opened directly, without a server check. The half second lets the opening animation
        // finish before the button is pressed.
        ServerNoticeDialog.Show(_game.Context, new serverNoticeData { id = "b", text = "Press", link_url = link, image_url = "" });
        _game.Host.Run(0.5f);

        _game.Host.ClickButton(button);
        _game.Host.Step();

        Assert.Equal(opened, _game.Host.UrlOpener.Opened);
        Assert.Null(OpenDialog);
    }

    [Fact]
    public void The_dialog_takes_the_pointer_away_from_the_game_below_it()
    {
        // Swaps the game from InitializeAsync for one with its own scene. Storing it in the field
        // leaves its disposal to DisposeAsync.
        _game.Dispose();
        _game = new OnlineGame(_server.Address, alone: true);
        var pressed = 0;
        // Has to be set before LoadScene, which builds the scene. The button sits in the middle of
        // the canvas, under the dialog.
        _game.AlsoBuild = game =>
        {
            var canvas = game.Runtime.FindObject("Canvas")!;
            UiKit.CreateButton(game, "food", canvas.Transform, UiKit.At(0.5f, 0.5f, 0, 0, 200, 200), "", null, _ => pressed++);
        };
        _game.LoadScene();
        ServerNoticeDialog.Show(_game.Context, new serverNoticeData { id = "m", text = "Modal", image_url = "" });
        _game.Host.Run(0.5f);

        _game.Host.Click(new System.Numerics.Vector2(270, 480));
        Assert.Equal(0, pressed);

        _game.Host.ClickButton(ServerNoticeDialog.CLOSE_BUTTON_NAME);
        _game.Host.Step();
        // The control for the test: with the dialog gone the same button counts a press, so the
        // earlier zero came from the dialog and not from a dead button.
        _game.Host.ClickButton("food");
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void A_scene_change_closes_an_open_dialog()
    {
        _game.LoadScene();
        ServerNoticeDialog.Show(_game.Context, new serverNoticeData { id = "s", text = "Bye", image_url = "" });
        _game.Host.Step();
        Assert.NotNull(OpenDialog);

        // The dialog is looked for only after one more frame, so it need not vanish within the
        // reload call itself.
        _game.Runtime.ReloadScene();
        _game.Host.Step();

        Assert.Null(OpenDialog);
    }
}
