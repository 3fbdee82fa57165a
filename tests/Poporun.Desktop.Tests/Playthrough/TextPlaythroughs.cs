using System.Net;
using System.Text;
using System.Text.Json;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>
/// Text as a player first meets it: the tutorial dialogs and a server notice on the first
/// frame they are drawn, in every language with a fresh font cache; a damaged font file.
/// </summary>
public sealed class TextPlaythroughs(WindowFixture window) : IClassFixture<WindowFixture>
{
    public static TheoryData<string, string> Languages => new()
    {
        { "ja-JP", "ja" },
        { "en", "en" },
        { "zh-Hant", "tc" },
        { "zh-CN", "sc" },
        { "ko", "ko" },
    };

    /// <summary>The tutorial dialog's panel.</summary>
    private static readonly Box DialogPanel = new(46, 272, 448, 414);

    /// <summary>The panel's own margins along its left and right edges, where no text reaches.</summary>
    private static readonly Box[] DialogMargins = [new(48, 290, 14, 300), new(478, 290, 14, 300)];

    private static readonly Box DialogBody = new(70, 340, 400, 240);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_first_boot_tutorial_dialogs_fit_their_panel_on_the_first_frame_they_are_drawn(string culture, string code)
    {
        using var game = new GameSession(window, "first-text-" + code) { Language = culture, Seed = 7 };
        var frames = Path.Combine(game.DataDir, "frames");
        // Every frame, from the very first: the first one that shows each dialog is among them.
        game.Arguments.AddRange(["--capture-every", "0.001", frames]);
        game.Key(1.3, "Enter");

        var run = game.Run(2.0);

        run.AssertCleanRun();
        Assert.Equal(code, game.ReadSettings().Str("LANG_SAVE_KEY"));
        var files = Directory.GetFiles(frames, "frame-*.png").Order(StringComparer.Ordinal).ToArray();
        var first = FirstWhere(files, 0, s => HasDialog(s));
        var firstShot = Shot.Load(files[first]);
        var second = FirstWhere(files, first + 1, s => HasDialog(s) && s.DifferenceFrom(firstShot, Spot.DialogTitle) > 0.02);
        Keep(files[first], $"first-text-{code}-1-tutorial-first-frame");
        Keep(files[second], $"first-text-{code}-2-tutorial-first-frame");
        foreach (var (at, next) in ((int, int)[])[(first, second), (second, files.Length)])
        {
            var shot = Shot.Load(files[at]);
            Assert.True(shot.DarkPixels(Spot.DialogTitle) > 50, $"{shot}: the dialog's title is not drawn on its first frame");
            Assert.True(shot.DarkPixels(DialogBody) > 200, $"{shot}: the dialog's text is not drawn on its first frame");
            foreach (var margin in DialogMargins) Assert.True(InkOnPanel(shot, margin, Spot.DialogPanelEdge) == 0, $"{shot}: text ink in the panel's margin {margin}");
            // The same dialog a moment later, when nothing is new to the fonts: the same picture.
            var last = next - 1;
            while (last > at && !(Shot.Load(files[last]) is var s && HasDialog(s) && s.DifferenceFrom(shot, Spot.DialogTitle) < 0.02)) last--;
            Assert.True(last > at + 5, $"{shot}: the dialog is shown for {last - at + 1} frames only");
            var later = Shot.Load(files[last]);
            Assert.True(shot.DifferingPixels(later, DialogPanel) == 0, $"{shot}: the dialog's first frame differs from {later}");
        }
    }

    /// <summary>The row of the notice card's text that the growth dialog leaves uncovered, and the card's part above that dialog.</summary>
    private const int NoticeTextRow = 212;
    private static readonly Box NoticeVisible = new(48, 120, 444, 142);

    [Fact]
    public void A_notice_with_a_long_unbroken_line_of_cjk_text_wraps_inside_its_card_from_its_first_frame()
    {
        var text = string.Concat(Enumerable.Repeat("池の水をきれいにして毎日ごはんをあげるとポポルンはすくすく大きくなります。", 3));
        using var server = new NoticeServer(JsonSerializer.Serialize(new[] { new { id = "long-line", text, link_url = "", image_url = "" } }));
        using var game = new GameSession(window, "notice-long-line") { Seed = 7 };
        game.WriteSettings(SavedGame.Healthy(language: "ja"));
        game.Environment["POPORUN_SERVER_URL"] = server.Url;
        var frames = Path.Combine(game.DataDir, "frames");
        game.Arguments.AddRange(["--capture-every", "0.001", frames]);

        var run = game.Run(2.0);

        run.AssertCleanRun();
        run.IndexOf(text);
        Assert.True(server.NoticeRequests > 0, "the game did not ask the test server for notices");
        var files = Directory.GetFiles(frames, "frame-*.png").Order(StringComparer.Ordinal).ToArray();
        var final = Shot.Load(files[^1]);
        var finalCard = CardEdges(final) ?? throw new Xunit.Sdk.XunitException($"{final}: no notice card");
        // The card grows into place (and a little past it); on every frame it shows, its text
        // stays off its margins, and once it has stopped growing, it is the final picture.
        var shown = 0;
        var settled = -1;
        Shot? previous = null;
        for (var i = 0; i < files.Length; i++)
        {
            var shot = Shot.Load(files[i]);
            var before = previous;
            previous = shot;
            if (CardEdges(shot) is not var (left, right)) continue;
            if (shown++ == 0) Keep(files[i], "notice-long-line-first-frame");
            var plain = new Box(left + 3, NoticeTextRow - 20, 8, 8);
            foreach (var margin in (Box[])[new(left + 2, 190, 12, 75), new(right - 14, 190, 12, 75)])
            {
                Assert.True(InkOnPanel(shot, margin, plain) == 0, $"{shot}: text ink in the card's margin {margin}");
            }
            if (settled < 0 && (left, right) == finalCard && before is not null && CardEdges(before) == finalCard && shot.DifferingPixels(before, NoticeVisible) == 0) settled = i;
        }
        Assert.True(shown > 5, $"the notice card shows on {shown} frames");
        Assert.True(settled >= 0, "the card never settles");
        var first = Shot.Load(files[settled]);
        Keep(files[settled], "notice-long-line-settled-frame");
        Assert.True(InkOnPanel(first, new Box(finalCard.Left + 30, 195, finalCard.Right - finalCard.Left - 60, 70), new Box(finalCard.Left + 3, 192, 8, 8)) > 300, $"{first}: the notice's text is not drawn");
        Assert.True(first.DifferingPixels(final, NoticeVisible) == 0, $"{first}: the notice's first settled frame differs from {final}");
    }

    /// <summary>
    /// The notice card's left and right edges in its text row (it is centred): where the plain
    /// card colour begins and ends; null when no card is there.
    /// </summary>
    private static (int Left, int Right)? CardEdges(Shot s)
    {
        bool Card(int x)
        {
            var c = s.At(x, NoticeTextRow - 16);
            return Math.Abs(c.R - c.B) < 20 && c.R > 80 && c.R >= c.B;
        }
        var left = -1;
        for (var x = 0; x < 200; x++)
        {
            if (Enumerable.Range(x, 12).All(Card))
            {
                left = x;
                break;
            }
        }
        if (left < 0 || !IsPanel(s, new Box(left + 2, NoticeTextRow - 20, 10, 10))) return null;
        var right = s.Width - 1;
        while (right > 340 && !Enumerable.Range(right - 11, 12).All(Card)) right--;
        return right <= 340 ? null : (left, right);
    }

    [Theory]
    // The Japanese font cut short: the other languages' fonts draw the Japanese text.
    [InlineData("ja-JP", new[] { "ja" }, "the game's other fonts")]
    // All four cut short: the built-in font draws the English text.
    [InlineData("en", new[] { "ja", "tc", "sc", "ko" }, "the built-in font")]
    public void A_font_file_cut_short_falls_back_to_the_other_fonts_and_the_log_names_it(string culture, string[] cut, string fallback)
    {
        var resources = Path.Combine(Path.GetTempPath(), "poporun-res-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDirectory(Path.Combine(Path.GetDirectoryName(window.GameDll)!, "resources"), resources);
            var fonts = cut.Select(folder => Path.Combine(resources, "Font", folder, "1.otf")).ToList();
            foreach (var font in fonts)
            {
                var bytes = File.ReadAllBytes(font);
                File.WriteAllBytes(font, bytes[..(bytes.Length / 2)]);
            }
            using var game = new GameSession(window, $"font-cut-short-{cut.Length}") { Language = culture };
            game.Arguments.AddRange(["--resources", resources]);
            var shot = game.Capture(1.2, "1-tutorial");

            var run = game.Run(1.4);

            Assert.True(run.ExitCode == 0, run.Output);
            foreach (var font in fonts)
            {
                Assert.Contains(run.Log, l => l.StartsWith("[error] font: could not use ", StringComparison.Ordinal) && l.Contains(font, StringComparison.Ordinal) && l.Contains("past the end of the file", StringComparison.Ordinal));
            }
            Assert.Contains($"[warn] font: Font/ja/1 cannot be used; using {fallback}", run.Log);
            Assert.Contains("desktop: quit", run.Log);
            var picture = Shot.Load(shot);
            Assert.True(HasDialog(picture), $"{picture}: no tutorial dialog");
            Assert.True(picture.DarkPixels(Spot.DialogTitle) > 50, $"{picture}: the title is blank");
            Assert.True(picture.DarkPixels(DialogBody) > 200, $"{picture}: the text is blank");
            foreach (var margin in DialogMargins) Assert.True(InkOnPanel(picture, margin, Spot.DialogPanelEdge) == 0, $"{picture}: text ink in the panel's margin {margin}");
        }
        finally
        {
            Directory.Delete(resources, recursive: true);
        }
    }

    // ---- helpers ----------------------------------------------------------------------------

    private static bool HasDialog(Shot s) => IsPanel(s, Spot.DialogPanelEdge);

    /// <summary>Water left of the dialogs: the boot screens are paper all over.</summary>
    private static readonly Box WaterAtLeft = new(20, 300, 20, 100);

    /// <summary>A plain panel colour (possibly dimmed by a dialog above it) over the water.</summary>
    private static bool IsPanel(Shot s, Box b) => s.Blueness(b) < 10 && s.Spread(b) < 6 && s.Brightness(b) > 80 && s.Blueness(WaterAtLeft) > 10;

    /// <summary>Pixels in <paramref name="b"/> clearly darker than the plain panel in <paramref name="plain"/>: text ink.</summary>
    private static int InkOnPanel(Shot s, Box b, Box plain)
    {
        var paper = s.Brightness(plain) * 3;
        return s.Count(b, c => c.R + c.G + c.B < paper * 0.8);
    }

    private static int FirstWhere(string[] files, int from, Func<Shot, bool> test)
    {
        for (var i = from; i < files.Length; i++)
        {
            if (test(Shot.Load(files[i]))) return i;
        }
        Assert.Fail($"no frame from {from} on of {files.Length} shows it");
        return -1;
    }

    /// <summary>Keeps a frame among the captures, for people to look at.</summary>
    private static void Keep(string frame, string name) => File.Copy(frame, Path.Combine(GameSession.CaptureDir, name + ".png"), overwrite: true);

    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>A notice server on 127.0.0.1: the notice list for any notice request, 404 for the rest.</summary>
    private sealed class NoticeServer : IDisposable
    {
        private readonly byte[] _body;
        private readonly LocalServer _server;
        private int _noticeRequests;

        public NoticeServer(string json)
        {
            _body = Encoding.UTF8.GetBytes(json);
            _server = new LocalServer(Answer);
        }

        public string Url => _server.Root;

        public int NoticeRequests => Volatile.Read(ref _noticeRequests);

        public void Dispose() => _server.Dispose();

        private async Task Answer(HttpListenerContext ctx, CancellationToken stop)
        {
            // The notice list is the server root with the query; every other endpoint has a name.
            var isNotice = (ctx.Request.RawUrl ?? "").StartsWith("/?", StringComparison.Ordinal);
            if (isNotice) Interlocked.Increment(ref _noticeRequests);
            var body = isNotice ? _body : [];
            ctx.Response.StatusCode = isNotice ? 200 : 404;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength64 = body.Length;
            ctx.Response.KeepAlive = false;
            await ctx.Response.OutputStream.WriteAsync(body, stop);
            ctx.Response.Close();
        }
    }
}
