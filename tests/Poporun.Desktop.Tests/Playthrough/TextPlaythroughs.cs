using System.Net;
using System.Text;
using System.Text.Json;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>
/// Text as a player first meets it: the tutorial dialogs and a server notice on the first
/// frame they are drawn, in every language with a fresh font cache; names mixing scripts;
/// a damaged font file.
/// </summary>
[Collection(PlaythroughCollection.Name)]
public sealed class TextPlaythroughs(WindowFixture window)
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

    /// <summary>The languages by their stored code (a saved game names its language itself).</summary>
    public static TheoryData<string> Codes => new() { "ja", "en", "tc", "sc", "ko" };

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_name_mixing_scripts_and_an_emoji_shows_every_character_and_one_box_for_the_emoji(string code)
    {
        const string name = "🐟漢ポ한";
        var mixed = NameMask(code, name, out var run);
        Assert.Equal(["[warn] font: missing glyph U+1F41F in every font; drawn as a box"], run.DrawingWarnings);
        var box = NameMask(code, "🐟", out _);
        var glyphs = new[] { "漢", "ポ", "한" }.Select(c => (c, NameMask(code, c, out var r), r)).ToList();

        Assert.True(box.Ink > 30, $"{code}: no box for the emoji");
        Assert.True(box.InnerShare < 0.02, $"{code}: the emoji is not drawn as a box ({box.InnerShare:0.00} of its ink inside)");
        foreach (var (c, glyph, r) in glyphs)
        {
            r.AssertCleanRun();
            Assert.True(glyph.Ink > 30, $"{code}: {c} is drawn as nothing");
            // A box is ink round its edge only; a real glyph has strokes inside.
            Assert.True(glyph.InnerShare > 0.05, $"{code}: {c} is drawn as a box ({glyph.InnerShare:0.00} of its ink inside)");
            var inMixed = mixed.BestMatch(glyph, out _);
            Assert.True(inMixed > 0.6, $"{code}: {c} is not in the mixed name ({inMixed:0.00})");
        }
        // The box first, then the three characters in their order.
        var boxInMixed = mixed.BestMatch(box, out var boxAt);
        Assert.True(boxInMixed > 0.6, $"{code}: the emoji's box is not in the mixed name ({boxInMixed:0.00})");
        var glyphStarts = glyphs.Select(g => { mixed.BestMatch(g.Item2, out var at); return at; }).ToList();
        Assert.True(glyphStarts.All(at => at > boxAt), $"{code}: the box is not the first character");
        Assert.True(glyphStarts.SequenceEqual(glyphStarts.Order()), $"{code}: the characters are out of order");
    }

    /// <summary>The joiner and the variation selector of an emoji sequence take no room and draw nothing.</summary>
    [Fact]
    public void Joiners_and_variation_selectors_draw_nothing_and_each_other_code_point_one_box()
    {
        var one = NameMask("ja", "ポ🐟", out _);
        var sequence = NameMask("ja", "ポ🐟\u200D\uFE0F", out _);
        var two = NameMask("ja", "ポ🐟🐟", out _);
        Assert.Equal(one.Width, sequence.Width);
        Assert.True(two.Width > one.Width + 8, "a second emoji adds no box");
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

    /// <summary>The white fill of the name label with <paramref name="name"/>, shown in <paramref name="code"/>.</summary>
    private InkMask NameMask(string code, string name, out GameResult run)
    {
        var hex = string.Concat(name.EnumerateRunes().Select(r => r.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));
        using var game = new GameSession(window, $"name-{code}-{hex}") { Seed = 7 };
        var saved = SavedGame.Healthy(language: code);
        saved["playerName"] = name;
        game.WriteSettings(saved);
        // The welcome-back dialog dims the pool; Enter closes it.
        game.Key(0.8, "Enter");
        var path = game.Capture(1.2, "1");
        run = game.Run(1.3);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(name, game.ReadSettings().Str("playerName"));
        return InkMask.Of(Shot.Load(path), Spot.NameLabel);
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>The near-white pixels of a box (the fill of outlined text), cropped to where they are.</summary>
    private sealed class InkMask
    {
        private readonly bool[,] _ink;

        private InkMask(bool[,] ink) => _ink = ink;

        public int Width => _ink.GetLength(0);
        public int Height => _ink.GetLength(1);
        public int Ink { get; private init; }

        /// <summary>The share of the ink in the middle half of the mask's width and height.</summary>
        public double InnerShare
        {
            get
            {
                if (Ink == 0) return 0;
                var n = 0;
                for (var x = Width / 4; x < Width - Width / 4; x++)
                {
                    for (var y = Height / 4; y < Height - Height / 4; y++)
                    {
                        if (_ink[x, y]) n++;
                    }
                }
                return n / (double)Ink;
            }
        }

        public static InkMask Of(Shot shot, Box b)
        {
            bool Fill(int x, int y)
            {
                var c = shot.At(x, y);
                return c.R > 205 && c.G > 205 && c.B > 205;
            }
            int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
            for (var y = b.Y; y < b.Y + b.Height; y++)
            {
                for (var x = b.X; x < b.X + b.Width; x++)
                {
                    if (!Fill(x, y)) continue;
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
            }
            if (right < 0) return new InkMask(new bool[0, 0]);
            var ink = new bool[right - left + 1, bottom - top + 1];
            var n = 0;
            for (var x = left; x <= right; x++)
            {
                for (var y = top; y <= bottom; y++)
                {
                    ink[x - left, y - top] = Fill(x, y);
                    if (ink[x - left, y - top]) n++;
                }
            }
            return new InkMask(ink) { Ink = n };
        }

        /// <summary>
        /// How well <paramref name="part"/> matches this mask at its best place, and that
        /// place's left edge: the smaller of the share of its ink found here (within a pixel)
        /// and the share of the ink here, under it, that it accounts for.
        /// </summary>
        public double BestMatch(InkMask part, out int at)
        {
            at = -1;
            var best = 0.0;
            if (part.Ink == 0) return 0;
            for (var dx = -1; dx <= Width - part.Width + 1; dx++)
            {
                for (var dy = -2; dy <= Height - part.Height + 2; dy++)
                {
                    int found = 0, here = 0, explained = 0;
                    for (var x = -1; x <= part.Width; x++)
                    {
                        for (var y = -1; y <= part.Height; y++)
                        {
                            if (part.At(x, y) && Near(x + dx, y + dy)) found++;
                            if (!At(x + dx, y + dy)) continue;
                            here++;
                            if (part.Near(x, y)) explained++;
                        }
                    }
                    var score = Math.Min(found / (double)part.Ink, here == 0 ? 0 : explained / (double)here);
                    if (score > best)
                    {
                        best = score;
                        at = dx;
                    }
                }
            }
            return best;
        }

        private bool At(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height && _ink[x, y];

        private bool Near(int x, int y) => At(x, y) || At(x - 1, y) || At(x + 1, y) || At(x, y - 1) || At(x, y + 1);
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
