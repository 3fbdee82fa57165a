using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Poporun.Engine;
using Poporun.Testing;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>A notice server on 127.0.0.1 with one English notice whose picture is the bytes given.</summary>
internal sealed class PictureNoticeServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;
    private readonly byte[] _picture;

    public PictureNoticeServer(byte[] picture)
    {
        _picture = picture;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string Root { get; }

    public string PictureUrl => Root + "news.png";

    public ConcurrentQueue<string> Requests { get; } = new();

    public void Dispose()
    {
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener was closed under a pending accept: that is how the loop ends.
        }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var path = ctx.Request.Url!.AbsolutePath;
            Requests.Enqueue(path);
            var (type, body) = path switch
            {
                "/" => ("application/json", System.Text.Encoding.UTF8.GetBytes($$"""[{"id":"picture-news","text":"A picture from the studio.","link_url":"","image_url":"{{PictureUrl}}"}]""")),
                "/news.png" => ("image/png", _picture),
                _ => ("text/plain", []),
            };
            try
            {
                ctx.Response.StatusCode = body.Length == 0 ? 204 : 200;
                ctx.Response.ContentType = type;
                if (body.Length > 0) await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
            {
                // The game gave up on the request.
            }
        }
    }
}

/// <summary>The notice's picture in the real window: a real one is shown, one too big to decode is refused and the game goes on.</summary>
[Collection(PlaythroughCollection.Name)]
public sealed class NoticePicturePlaythrough(WindowFixture window)
{
    /// <summary>The middle of the notice dialog's picture area.</summary>
    private static readonly Box PictureMiddle = new(200, 280, 140, 120);

    private static byte[] Magenta(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (var i = 0; i < rgb.Length; i += 3) (rgb[i], rgb[i + 1], rgb[i + 2]) = (255, 0, 255);
        return PngEncoder.Encode(new RgbImage(width, height, rgb));
    }

    private static bool IsMagenta(Raylib_cs.Color c) => c.R > 200 && c.G < 60 && c.B > 200;

    [Theory]
    [InlineData("shown", true)]
    [InlineData("huge", false)]
    public void A_notice_picture_is_shown_when_it_may_be_decoded_and_refused_from_its_header_when_not(string label, bool shown)
    {
        var picture = shown ? Magenta(400, 300) : TestPictures.Png(16384, 16384);
        using var server = new PictureNoticeServer(picture);
        using var game = new GameSession(window, "notice-picture-" + label);
        game.Environment["POPORUN_SERVER_URL"] = server.Root;
        game.Environment["POPORUN_ANALYTICS_URL"] = server.Root + "collect";
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");
        var dialog = game.Capture(3.0, "1-notice");
        game.Key(3.2, "Escape");
        var after = game.Capture(3.8, "2-closed");

        var run = game.Run(4.0);

        run.AssertCleanExit();
        Assert.Contains("/news.png", server.Requests);
        var magenta = Shot.Load(dialog).Count(PictureMiddle, IsMagenta);
        if (shown)
        {
            Assert.True(magenta > PictureMiddle.Width * PictureMiddle.Height * 0.95, $"{magenta} magenta pixels in the picture area");
        }
        else
        {
            Assert.Equal(0, magenta);
            Assert.Contains($"[warn] ServerNoticeDialog: image {server.PictureUrl} refused: 16384x16384 is over 4096 pixels on a side", run.Log);
        }
        // Closed, the game is back underneath: the picture area no longer shows the dialog.
        Assert.True(Shot.Load(after).DifferenceFrom(Shot.Load(dialog), PictureMiddle) > 0.5, "the dialog did not close");
        Assert.Contains("/Boot/Day", string.Join('\n', run.Log), StringComparison.Ordinal);
    }
}
