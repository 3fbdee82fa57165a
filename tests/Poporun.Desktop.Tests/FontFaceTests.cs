/*
 * Opens the four font files under resources/Font beside the test binary and checks character
 * lookup, metrics and the refusal of damaged files. FontFile turns a folder name into a path, so
 * the tests need those files in the output directory. A glyph index of 0 means the face lacks the
 * character, and each opened face is disposed by the test that opened it.
 */
using Poporun.Desktop.Rendering;

namespace Poporun.Desktop.Tests;

/// <summary>The shipped font files as the renderer reads them: what each face has, and files cut short.</summary>
public sealed class FontFaceTests
{
    private static string FontFile(string folder) => Path.Combine(AppContext.BaseDirectory, "resources", "Font", folder, "1.otf");

    public static TheoryData<string> Folders => new() { "ja", "tc", "sc", "ko" };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Every_face_has_kana_hangul_and_latin_and_none_has_the_emoji(string folder)
    {
        using var face = FontFace.Open(FontFile(folder));
        foreach (var cp in (int[])['A', 'é', 'ポ', '한', '。'])
        {
            Assert.True(face.GlyphIndex(cp) > 0, $"{folder} lacks U+{cp:X4}");
        }
        Assert.Equal(0, face.GlyphIndex(0x1F41F));
        // Sizes are ascender to descender, as the rasteriser takes them: an ideograph is one em.
        Assert.InRange(face.Advance(face.GlyphIndex('口')), face.Em - 0.001f, face.Em + 0.001f);
        Assert.InRange(face.Ascender, 0.5f, 1f);
    }

    [Fact]
    public void A_traditional_character_missing_from_the_simplified_face_is_in_the_others()
    {
        var han = (int)'漢';
        using var sc = FontFace.Open(FontFile("sc"));
        Assert.Equal(0, sc.GlyphIndex(han));
        foreach (var folder in (string[])["ja", "tc", "ko"])
        {
            using var face = FontFace.Open(FontFile(folder));
            Assert.True(face.GlyphIndex(han) > 0, $"{folder} lacks 漢");
        }
    }

    [Fact]
    public void A_file_cut_short_anywhere_or_not_a_font_is_refused_before_anything_reads_past_its_end()
    {
        var bytes = File.ReadAllBytes(FontFile("ko"));
        var path = Path.Combine(Path.GetTempPath(), "poporun-cut-" + Guid.NewGuid().ToString("N") + ".otf");
        try
        {
            // The cuts run from one byte, through 11 and 12 (either side of the end of the 12-byte
            // font header), to a single byte missing at the end.
            int[] cuts = [1, 11, 12, 100, 300, bytes.Length / 4, bytes.Length / 2, bytes.Length * 3 / 4, bytes.Length - 100, bytes.Length - 1];
            foreach (var cut in cuts)
            {
                File.WriteAllBytes(path, bytes[..cut]);
                Assert.ThrowsAny<IOException>(() => FontFace.Open(path).Dispose());
            }
            // 31 bytes of text and 400 zeros: longer than a font header, so the length alone does
            // not give it away.
            File.WriteAllBytes(path, [.. "this is no font, only some text"u8, .. new byte[400]]);
            Assert.ThrowsAny<IOException>(() => FontFace.Open(path).Dispose());
            File.WriteAllBytes(path, []);
            Assert.ThrowsAny<IOException>(() => FontFace.Open(path).Dispose());
            File.WriteAllBytes(path, bytes);
            // The same path opens once the whole file is back, so the refusals came from the
            // content. The face is disposed on leaving the try block, before the file is deleted.
            using var whole = FontFace.Open(path);
            Assert.True(whole.GlyphIndex('한') > 0);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
