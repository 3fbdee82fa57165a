using Poporun.Desktop.Rendering;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

/// <summary>Text measured from the shipped fonts' metrics, with no window and no atlas.</summary>
public sealed class FontCacheMeasureTests : IDisposable
{
    private const float Size = 30;
    private readonly MemoryLogSink _log = new();
    private readonly FontCache _fonts;

    public FontCacheMeasureTests()
    {
        var resources = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "resources"), new SilentAudioBackend(), new Log(_log));
        _fonts = new FontCache(resources, new Log(_log));
    }

    public void Dispose() => _fonts.Dispose();

    public static TheoryData<string> Fonts => new() { "Font/ja/1", "Font/tc/1", "Font/sc/1", "Font/ko/1" };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Every_character_of_a_mixed_name_takes_its_room_in_every_language(string font)
    {
        var em = _fonts.MeasureWidth("口", font, Size);
        Assert.True(em > Size / 2, $"{font}: an ideograph measures {em}");
        // 漢 and 한 come from another face where this one lacks them, and take their room
        // (an ideograph and kana one em, a Hangul syllable a little less).
        var singles = new[] { "漢", "ポ", "한" }.Select(c => _fonts.MeasureWidth(c, font, Size)).ToArray();
        Assert.All(singles, w => Assert.InRange(w, 0.9f * em, em + 0.01f));
        var box = _fonts.MeasureWidth("🐟", font, Size);
        Assert.Equal(FontCache.BoxAdvance * em, box, 0.01f);
        // One box per code point; joiners and variation selectors take no room.
        Assert.Equal(2 * box, _fonts.MeasureWidth("🐟🐟", font, Size), 0.01f);
        Assert.Equal(box, _fonts.MeasureWidth("🐟\u200D\uFE0F\U000E0100", font, Size), 0.01f);
        Assert.Equal(box + singles.Sum(), _fonts.MeasureWidth("🐟漢ポ한", font, Size), 0.05f);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("font:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_long_line_without_spaces_breaks_into_lines_that_each_fit()
    {
        var text = string.Concat(Enumerable.Repeat("池の水をきれいにして毎日ごはんをあげるとポポルンはすくすく大きくなります。", 3));
        var lines = new List<TextLine>();
        TextLayout.Break(text, "Font/ja/1", 24, 380, _fonts, lines);
        Assert.True(lines.Count >= 5, $"{lines.Count} lines");
        // Full lines but the last: none wider than the width, none broken early.
        Assert.All(lines[..^1], l => Assert.InRange(_fonts.MeasureWidth(l.Of(text), "Font/ja/1", 24), 380 - 2 * 24, 380));
        Assert.InRange(_fonts.MeasureWidth(lines[^1].Of(text), "Font/ja/1", 24), 1, 380);
        Assert.Equal(text.Length, lines.Sum(l => l.Length));
    }

    /// <summary>
    /// Every Japanese and Chinese text the game ships, broken at dialog-like widths with the
    /// shipped fonts: no line starts with a closing mark (。、！」…) or ends with an opening one.
    /// </summary>
    [Fact]
    public void No_shipped_text_starts_a_line_with_a_closing_mark_or_ends_one_with_an_opening_mark()
    {
        var table = new Poporun.Game.StringMasterTable();
        table.LoadText(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "Master", "StringMaster.csv")), null);
        var texts = table.All.SelectMany(r => new[] { (r.ja, "Font/ja/1"), (r.tc, "Font/tc/1"), (r.sc, "Font/sc/1") })
            .Where(t => !string.IsNullOrEmpty(t.Item1)).Select(t => (Text: t.Item1!.Replace("\\n", "\n", StringComparison.Ordinal), Font: t.Item2)).ToList();
        Assert.True(texts.Count > 100, $"{texts.Count} texts");
        var lines = new List<TextLine>();
        var bad = new List<string>();
        foreach (var (text, font) in texts)
        {
            for (var width = 200; width <= 440; width += 13)
            {
                TextLayout.Break(text, font, 24, width, _fonts, lines);
                for (var n = 0; n < lines.Count; n++)
                {
                    var line = lines[n].Of(text);
                    if (line.Length == 0) continue;
                    var wrapped = n > 0 && lines[n].Start > 0 && text[lines[n].Start - 1] != '\n';
                    var wrapsOn = n + 1 < lines.Count && text[lines[n + 1].Start - 1] != '\n';
                    if ((wrapped && TextLayout.NoLineStartsWith(line[0])) || (wrapsOn && TextLayout.NoLineEndsWith(line[^1])))
                    {
                        bad.Add($"{font} at {width}: \"{line}\"");
                    }
                }
            }
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(20)));
    }

    /// <summary>
    /// The faces of a fallback chain are all opened and checked, but a face is mapped (and its
    /// pages become resident) only once a character is looked up in it.
    /// </summary>
    [Fact]
    public void A_face_of_the_chain_is_mapped_only_once_a_character_is_looked_for_in_it()
    {
        var root = Directory.CreateTempSubdirectory("poporun-fonts-").FullName;
        try
        {
            foreach (var folder in (string[])["ja", "tc", "sc", "ko"])
            {
                Directory.CreateDirectory(Path.Combine(root, "Font", folder));
                File.Copy(Path.Combine(AppContext.BaseDirectory, "resources", "Font", folder, "1.otf"), Path.Combine(root, "Font", folder, "1.otf"));
            }
            var log = new MemoryLogSink();
            using var fonts = new FontCache(new ResourceLoader(root, new SilentAudioBackend(), new Log(log)), new Log(log));
            string[] Mapped()
            {
                var maps = File.ReadAllText("/proc/self/maps");
                return [.. new[] { "ja", "tc", "sc", "ko" }.Where(f => maps.Contains(Path.Combine(root, "Font", f, "1.otf"), StringComparison.Ordinal))];
            }

            Assert.True(fonts.MeasureWidth("ポポルン Lv.3", "Font/sc/1", Size) > 0);
            Assert.Equal(["sc"], Mapped());
            // The simplified face lacks 漢; the traditional one, next in its chain, has it.
            Assert.True(fonts.MeasureWidth("漢", "Font/sc/1", Size) > 0);
            Assert.Equal(["tc", "sc"], Mapped());
            // A character no face has is looked for in all of them.
            Assert.True(fonts.MeasureWidth("🐟", "Font/sc/1", Size) > 0);
            Assert.Equal(["ja", "tc", "sc", "ko"], Mapped());
            Assert.DoesNotContain(log.Lines, l => l.Contains("font:", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
