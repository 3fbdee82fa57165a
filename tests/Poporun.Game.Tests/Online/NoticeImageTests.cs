/*
 * Checks that notice pictures are measured before decoding and decoded without holding up the
 * frames. A real server sends the picture, but GatedDecoder replaces the decoder: it notes the
 * calling thread and blocks until the test opens its gate. Refused pictures must never reach it;
 * an accepted one is held there while a frame counter shows that the game keeps running. Teardown
 * must open the gate before disposing anything, since a decode may still be waiting on it.
 */
using Poporun.Engine;
using Poporun.Engine.Headless;
using Poporun.Testing;

namespace Poporun.Game.Tests.Online;

/// <summary>A decoder that writes down where it was called and waits for the test before it answers.</summary>
internal sealed class GatedDecoder : IImageDecoder
{
    /// <summary>
    /// Starts closed, so every decode waits until Set is called.
    /// </summary>
    public ManualResetEventSlim Gate { get; } = new(false);

    /// <summary>
    /// Written by the decoding thread while the test polls it, hence the lock on both sides.
    /// </summary>
    public List<int> Threads { get; } = [];

    /// <summary>
    /// Ignores its input and returns a fixed picture of 2 by 1 pixels, 4 bytes each, so 8 bytes in
    /// all. The wait ends after 30 seconds even with the gate closed, so a failed test cannot block
    /// a thread for good.
    /// </summary>
    public DecodedImage? Decode(byte[] encoded, int maxSide)
    {
        lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
        Gate.Wait(TimeSpan.FromSeconds(30));
        return new DecodedImage(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
    }
}

/// <summary>Notice pictures from a real server: measured from their header first, decoded off the main thread.</summary>
public sealed class NoticeImageTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;
    private OnlineGame _game = null!;
    private readonly GatedDecoder _decoder = new();

    public async Task InitializeAsync()
    {
        _server = await ScriptedServer.StartAsync();
        _game = new OnlineGame(_server.Address, imageDecoder: _decoder);
        // The counter is registered before LoadScene so that it is built with the scene.
        _game.AlsoBuild = g => g.Runtime.CreateObject("FrameCounter").AddComponent<FrameCounter>();
        _game.LoadScene();
    }

    public async Task DisposeAsync()
    {
        // Releases a decoder still waiting after a failed test. The gate itself is disposed last
        // because that thread may still be using it.
        _decoder.Gate.Set();
        _game.Dispose();
        await _server.DisposeAsync();
        _decoder.Gate.Dispose();
    }

    /// <summary>
    /// Serves the picture at its path and a notice naming it everywhere else, then runs the check.
    /// The dialog is returned as soon as the check answers, when its picture may still be loading.
    /// </summary>
    private ServerNoticeDialog OpenNoticeWithPicture(string path, byte[] picture, string contentType)
    {
        _server.Answer = r => r.Path == "/" + path
            ? Reply.Raw(picture, contentType)
            : Reply.Text($$"""[{"id":"pic","text":"Look","image_url":"{{new Uri(_server.Address, path)}}"}]""");
        var answers = new List<bool>();
        _game.Context.ServerNotice.CheckServerNotice(answers.Add);
        Assert.True(_game.StepUntil(() => answers.Count > 0), "the check never called back");
        Assert.Equal([true], answers);
        return _game.Runtime.FindSingle<ServerNoticeDialog>()!;
    }

    /// <summary>
    /// Two limits apply, on the side and on the area. 4096x4096 has no side over 4096 but makes
    /// 16777216 pixels; 4096x3907 makes 16003072, just over the limit, where 3906 rows would give
    /// 15998976.
    /// </summary>
    public static TheoryData<string, string, string> HugePictures => new()
    {
        { "huge.png", "image/png", "16384x16384 is over 4096 pixels on a side" },
        { "wide.png", "image/png", "4097x1 is over 4096 pixels on a side" },
        { "many.png", "image/png", "4096x4096 is over 16000000 pixels" },
        { "huge.jpg", "image/jpeg", "30000x20000 is over 4096 pixels on a side" },
        { "many.jpg", "image/jpeg", "4096x3907 is over 16000000 pixels" },
    };

    private static byte[] Picture(string name) => name switch
    {
        "huge.png" => TestPictures.Png(16384, 16384),
        "wide.png" => TestPictures.Png(4097, 1),
        "many.png" => TestPictures.Png(4096, 4096),
        "huge.jpg" => TestPictures.JpegHeader(30000, 20000),
        "many.jpg" => TestPictures.JpegHeader(4096, 3907, 0xC2),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(HugePictures))]
    public void A_picture_too_big_to_decode_is_refused_from_its_header_with_a_log_line(string name, string contentType, string why)
    {
        var dialog = OpenNoticeWithPicture(name, Picture(name), contentType);
        Assert.True(_game.StepUntil(() => dialog.imageLoading is not { IsRunning: true }));
        _game.Host.Step();

        Assert.Null(dialog.rawImage!.Texture);
        // No recorded thread means that the decoder was never called, so the refusal came before
        // any decoding.
        Assert.Empty(_decoder.Threads);
        Assert.Contains($"ServerNoticeDialog: image {new Uri(_server.Address, name)} refused: {why}", _game.Host.LogLines.Lines);
        // The notice itself is shown and usable all the same.
        Assert.Equal("Look", dialog.bodyTextWithImage!.Text);
        _game.Host.ClickButton(ServerNoticeDialog.CLOSE_BUTTON_NAME);
        _game.Host.Step();
        Assert.Null(_game.Runtime.FindSingle<ServerNoticeDialog>());
    }

    [Fact]
    public void A_picture_is_decoded_off_the_main_thread_while_the_frames_go_on()
    {
        var png = File.ReadAllBytes(Path.Combine(GameResources.Folder(), "Sprites", "UI", "icon.png"));
        // Taken in the test body, which has no await, so the frames below are stepped on this same
        // thread.
        var mainThread = Environment.CurrentManagedThreadId;
        var counter = _game.Runtime.FindSingle<FrameCounter>()!;
        var dialog = OpenNoticeWithPicture("icon.png", png, "image/png");

        // Waits until the decoder has been entered, so the frames counted from here on pass while
        // it is blocked.
        Assert.True(_game.StepUntil(() => { lock (_decoder.Threads) return _decoder.Threads.Count > 0; }), "the decoder was never called");
        var framesBefore = counter.Updates;
        _game.Host.Run(0.5f);

        // The decoder is still busy: the frames ran on and the picture is not there yet.
        Assert.True(counter.Updates >= framesBefore + 30);
        Assert.True(dialog.imageLoading!.IsRunning);
        Assert.Null(dialog.rawImage!.Texture);
        Assert.NotEqual(mainThread, Assert.Single(_decoder.Threads));

        // Opening the gate only lets the decoder return. The texture appears after further frames,
        // so the test steps until it is there.
        _decoder.Gate.Set();
        Assert.True(_game.StepUntil(() => dialog.rawImage.Texture is not null));
        var texture = dialog.rawImage.Texture!;
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 255], texture.Pixels);
    }
}
