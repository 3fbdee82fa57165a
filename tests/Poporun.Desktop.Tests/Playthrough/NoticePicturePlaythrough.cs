/*
 * Runs the game against a local notice server and checks what becomes of the notice's picture. The
 * test passes the server's address to the game through environment variables; the game fetches the
 * notice from the root path, then the picture from the address inside it. One case serves a plain
 * magenta picture that must fill the dialog, the other a 16384x16384 one that must be refused with
 * a warning. The server has to outlive the run, and its request queue is read afterwards.
 */
using System.Collections.Concurrent;
using System.Net;
using Poporun.Engine;
using Poporun.Testing;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>A notice server on 127.0.0.1 with one English notice whose picture is the bytes given.</summary>
internal sealed class PictureNoticeServer : IDisposable
{
    private readonly byte[] _picture;
    private readonly LocalServer _server;

    public PictureNoticeServer(byte[] picture)
    {
        _picture = picture;
        _server = new LocalServer(Answer);
    }

    public string Root => _server.Root;

    /// <summary>
    /// Root already ends in a slash, so this gives the path "/news.png" that Answer matches.
    /// </summary>
    public string PictureUrl => Root + "news.png";

    /// <summary>
    /// Filled by the server's handler while the game runs and read by the test, hence a concurrent
    /// queue.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Dispose() => _server.Dispose();

    private async Task Answer(HttpListenerContext ctx, CancellationToken stop)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        Requests.Enqueue(path);
        // Any other path, such as "/collect" for the analytics, gets an empty body and so status
        // 204 below. In the raw string only doubled braces interpolate; the single ones are JSON.
        var (type, body) = path switch
        {
            "/" => ("application/json", System.Text.Encoding.UTF8.GetBytes($$"""[{"id":"picture-news","text":"A picture from the studio.","link_url":"","image_url":"{{PictureUrl}}"}]""")),
            "/news.png" => ("image/png", _picture),
            _ => ("text/plain", []),
        };
        ctx.Response.StatusCode = body.Length == 0 ? 204 : 200;
        ctx.Response.ContentType = type;
        if (body.Length > 0) await ctx.Response.OutputStream.WriteAsync(body, stop);
        ctx.Response.Close();
    }
}

/// <summary>The notice's picture in the real window: a real one is shown, one too big to decode is refused and the game goes on.</summary>
public sealed class NoticePicturePlaythrough(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>The middle of the notice dialog's picture area.</summary>
    private static readonly Box PictureMiddle = new(200, 280, 140, 120);

    private static byte[] Magenta(int width, int height)
    {
        // Three bytes a pixel: 400 by 300 takes 360,000.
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
        // Without this, the huge case could find no magenta merely because the picture was never
        // fetched.
        Assert.Contains("/news.png", server.Requests);
        var magenta = Shot.Load(dialog).Count(PictureMiddle, IsMagenta);
        if (shown)
        {
            // The area is 140 by 120, so more than 15,960 of its 16,800 pixels must be magenta.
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
