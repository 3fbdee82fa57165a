namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>
/// A pet's name mixing scripts and emoji, drawn by the real game in every language: each
/// character from a font that has it, one box for a character no font has.
/// </summary>
public sealed class NamePlaythroughs(WindowFixture window) : IClassFixture<WindowFixture>
{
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
}
