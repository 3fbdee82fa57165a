using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// The game's fonts, by font path ("Font/ja/1") and size bucket.
/// <para>
/// A font path stands for a chain of faces: its own file first, then the same font of the
/// game's other languages. Each character is drawn by the first face that has it, so a pet
/// named in Korean shows its name in a Japanese interface; a character no face has (a colour
/// emoji, which the rasteriser cannot draw) is a visible box, one per code point, and joiners
/// and variation selectors are drawn as nothing. A file that is missing or damaged leaves the
/// chain; with no face left, texts are drawn in the built-in font.
/// </para>
/// <para>
/// Text is measured from the faces' metrics, never from an atlas, so a layout is right the
/// first time. A glyph atlas holds only the characters asked for so far: the renderer asks
/// for every text of a frame (<see cref="Request"/>) and then has each grown atlas built
/// once (<see cref="BuildPending"/>), before anything is drawn.
/// </para>
/// </summary>
public sealed class FontCache : ITextMeasurer, IDisposable
{
    /// <summary>Atlas sizes in pixels; a text is drawn from the smallest bucket at least its size.</summary>
    public static readonly int[] Buckets = [16, 24, 32, 48, 64, 96, 128, 192];

    /// <summary>The replacement box's advance, in em of the chain's first face.</summary>
    public const float BoxAdvance = 0.75f;

    /// <summary>Empty space round each glyph in an atlas, in pixels, so filtering never bleeds a neighbour in.</summary>
    private const int Padding = 4;

    private readonly ResourceLoader _resources;
    private readonly Log _log;
    private readonly Dictionary<string, Chain> _chains = new(StringComparer.Ordinal);
    // By file; null for a file that could not be used (already logged).
    private readonly Dictionary<string, FontFace?> _faces = new(StringComparer.Ordinal);
    private readonly HashSet<int> _boxReported = [];
    private readonly List<Atlas> _pending = [];

    public FontCache(ResourceLoader resources, Log log)
    {
        _resources = resources;
        _log = log;
    }

    /// <summary>Atlases replaced so far (each releases a texture; for the renderer and the benchmarks).</summary>
    public int Rebuilds { get; private set; }

    public static int BucketFor(float size)
    {
        foreach (var b in Buckets)
        {
            if (b >= size - 0.01f) return b;
        }
        return Buckets[^1];
    }

    /// <summary>
    /// The width of one line as it will be drawn at <paramref name="fontSize"/>, from the
    /// faces' metrics: no atlas is needed, so the answer is final whether or not its glyphs
    /// have been made yet.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> text, string fontPath, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        var chain = Resolve(fontPath);
        if (chain.Faces.Length == 0) return NativeText.MeasureWidth(Raylib.GetFontDefault(), text, fontSize);
        var em = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            em += chain.Find(rune.Value, out var face, out var glyph) switch
            {
                Source.Face => face!.Advance(glyph),
                Source.Box => BoxAdvance * chain.Faces[0].Em,
                _ => 0,
            };
        }
        return em * fontSize;
    }

    /// <summary>
    /// Notes the characters of <paramref name="text"/> that the atlas for
    /// <paramref name="fontPath"/> at <paramref name="size"/> pixels lacks; they are made by the
    /// next <see cref="BuildPending"/> (or <see cref="Prepare"/>).
    /// </summary>
    public void Request(string fontPath, float size, ReadOnlySpan<char> text)
    {
        var chain = Resolve(fontPath);
        if (chain.Faces.Length == 0) return;
        var atlas = chain.AtlasFor(BucketFor(size));
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (!atlas.Codepoints.Contains(cp)) added |= atlas.Pending.Add(cp);
        }
        if ((added || !atlas.Loaded) && !atlas.Queued && !atlas.Failed)
        {
            atlas.Queued = true;
            _pending.Add(atlas);
        }
    }

    /// <summary>Builds every atlas that was asked for characters it lacks, each once.</summary>
    public void BuildPending()
    {
        foreach (var atlas in _pending)
        {
            atlas.Queued = false;
            if (atlas.Pending.Count > 0 || !atlas.Loaded) Build(atlas);
        }
        _pending.Clear();
    }

    /// <summary>The font to draw <paramref name="text"/> with at <paramref name="size"/> pixels, with every glyph it needs.</summary>
    public Font Prepare(string fontPath, float size, ReadOnlySpan<char> text)
    {
        Request(fontPath, size, text);
        BuildPending();
        var chain = Resolve(fontPath);
        if (chain.Faces.Length == 0) return Raylib.GetFontDefault();
        var atlas = chain.AtlasFor(BucketFor(size));
        return atlas.Loaded ? atlas.Font : Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        foreach (var chain in _chains.Values)
        {
            foreach (var atlas in chain.Atlases.Values)
            {
                if (atlas.Loaded) Raylib.UnloadFont(atlas.Font);
                atlas.Loaded = false;
            }
            chain.Atlases.Clear();
        }
        foreach (var face in _faces.Values) face?.Dispose();
        _faces.Clear();
        _chains.Clear();
        _pending.Clear();
    }

    // ---- faces ----------------------------------------------------------------------------

    /// <summary>
    /// The order in which the other languages' faces stand in for a character a face lacks:
    /// the Chinese faces first for each other (a simplified name in a traditional interface),
    /// Japanese before Korean for ideographs.
    /// </summary>
    private static readonly Dictionary<string, string[]> FallbackOrder = new(StringComparer.Ordinal)
    {
        ["ja"] = ["tc", "sc", "ko"],
        ["tc"] = ["sc", "ja", "ko"],
        ["sc"] = ["tc", "ja", "ko"],
        ["ko"] = ["tc", "ja", "sc"],
    };

    private static readonly string[] AllFolders = ["ja", "tc", "sc", "ko"];

    private Chain Resolve(string fontPath)
    {
        if (_chains.TryGetValue(fontPath, out var known)) return known;
        // "Font/<folder>/<name>": the same name in the other folders, then their first font.
        var parts = fontPath.Split('/');
        var folder = parts.Length == 3 ? parts[1] : "";
        var name = parts.Length == 3 ? parts[2] : "1";
        var order = FallbackOrder.TryGetValue(folder, out var o) ? o : AllFolders;
        var candidates = new List<string> { fontPath };
        foreach (var f in order) candidates.Add($"Font/{f}/{name}");
        if (name != "1")
        {
            foreach (var f in AllFolders) candidates.Add($"Font/{f}/1");
        }
        var faces = new List<FontFace>();
        foreach (var candidate in candidates)
        {
            var file = _resources.FindFont(candidate);
            if (file is not null && Open(file) is { } face && !faces.Contains(face)) faces.Add(face);
        }
        var own = _resources.FindFont(fontPath);
        var rest = faces.Count == 0 ? "the built-in font" : "the game's other fonts";
        if (own is null) _log.Warning($"font: no font at {fontPath}; using {rest}");
        else if (!_faces.TryGetValue(own, out var ownFace) || ownFace is null) _log.Warning($"font: {fontPath} cannot be used; using {rest}");
        var chain = new Chain([.. faces]);
        _chains[fontPath] = chain;
        return chain;
    }

    private FontFace? Open(string file)
    {
        if (_faces.TryGetValue(file, out var known)) return known;
        FontFace? face = null;
        try
        {
            face = FontFace.Open(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Error($"font: could not use {file}: {ex.Message}");
        }
        _faces[file] = face;
        return face;
    }

    // ---- atlases --------------------------------------------------------------------------

    private unsafe void Build(Atlas atlas)
    {
        if (atlas.Codepoints.Count == 0)
        {
            for (var cp = 32; cp < 127; cp++) atlas.Codepoints.Add(cp);
        }
        atlas.Codepoints.UnionWith(atlas.Pending);
        atlas.Pending.Clear();
        var codepoints = atlas.Codepoints.ToArray();
        Array.Sort(codepoints);

        // Each character goes to the first face that has it, or is a box, or nothing.
        var chain = atlas.Chain;
        var byFace = new List<int>[chain.Faces.Length];
        for (var i = 0; i < byFace.Length; i++) byFace[i] = [];
        var boxes = new List<int>();
        var invisible = new List<int>();
        foreach (var cp in codepoints)
        {
            switch (chain.Find(cp, out var face, out _))
            {
                case Source.Face:
                    byFace[Array.IndexOf(chain.Faces, face)].Add(cp);
                    break;
                case Source.Box:
                    boxes.Add(cp);
                    if (_boxReported.Add(cp)) _log.Warning($"font: missing glyph U+{cp:X4} in every font; drawn as a box");
                    break;
                default:
                    invisible.Add(cp);
                    break;
            }
        }

        var size = atlas.Size;
        var count = codepoints.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var n = 0;
        for (var f = 0; f < byFace.Length; f++)
        {
            if (byFace[f].Count == 0) continue;
            var face = chain.Faces[f];
            var wanted = byFace[f].ToArray();
            GlyphInfo* made;
            fixed (int* cps = wanted) made = Raylib.LoadFontData(face.Data, face.Length, size, cps, wanted.Length, FontType.Default);
            if (made is null)
            {
                // The face passed its checks but the rasteriser refused it: its characters become boxes.
                _log.Error($"font: could not make glyphs from {face.Path}");
                foreach (var cp in wanted) glyphs[n++] = BoxGlyph(cp, size, chain.Faces[0]);
                continue;
            }
            for (var i = 0; i < wanted.Length; i++) glyphs[n++] = made[i];
            Raylib.MemFree(made);
        }
        foreach (var cp in boxes) glyphs[n++] = BoxGlyph(cp, size, chain.Faces[0]);
        foreach (var cp in invisible) glyphs[n++] = new GlyphInfo { Value = cp, Image = new Image { Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale } };

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, Padding, 0);
        // The glyphs' own pictures were only needed to make the atlas.
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (image.Data is null || recs is null)
        {
            _log.Error($"font: could not build a {size} px atlas");
            Raylib.MemFree(glyphs);
            if (recs is not null) Raylib.MemFree(recs);
            atlas.Failed = true;
            return;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        if (atlas.Loaded)
        {
            Raylib.UnloadFont(atlas.Font);
            Rebuilds++;
        }
        atlas.Font = font;
        atlas.Loaded = true;
    }

    /// <summary>
    /// The replacement box for a character no face has: an outlined rectangle as tall as an
    /// ideograph and a little narrower, standing on the baseline of <paramref name="face"/>.
    /// </summary>
    private static unsafe GlyphInfo BoxGlyph(int codepoint, int size, FontFace face)
    {
        var em = size * face.Em;
        var width = Math.Max(3, (int)MathF.Round(em * 0.55f));
        var height = Math.Max(4, (int)MathF.Round(em * 0.8f));
        var stroke = Math.Max(2, (int)MathF.Round(em / 12f));
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var edge = x < stroke || y < stroke || x >= width - stroke || y >= height - stroke;
                pixels[y * width + x] = edge ? (byte)255 : (byte)0;
            }
        }
        var baseline = (int)MathF.Round(face.Ascender * size);
        return new GlyphInfo
        {
            Value = codepoint,
            OffsetX = (int)MathF.Round(em * (BoxAdvance - 0.55f) / 2),
            OffsetY = baseline - height + (int)MathF.Round(em * 0.05f),
            AdvanceX = (int)(em * BoxAdvance),
            Image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
    }

    /// <summary>
    /// Characters drawn as nothing and taking no room: controls, joiners, variation selectors
    /// and tags, which only shape or qualify the characters round them.
    /// </summary>
    public static bool IsInvisible(int cp) =>
        cp < 32 || cp is >= 0x7F and <= 0x9F or 0xAD or >= 0x200B and <= 0x200F or >= 0x2060 and <= 0x2064 or 0xFEFF
            or >= 0xFE00 and <= 0xFE0F or >= 0xE0000 and <= 0xE007F or >= 0xE0100 and <= 0xE01EF;

    private enum Source : byte
    {
        Invisible,
        Face,
        Box,
    }

    /// <summary>The faces of one font path, first choice first, and its atlases by bucket.</summary>
    private sealed class Chain(FontFace[] faces)
    {
        public FontFace[] Faces { get; } = faces;
        public Dictionary<int, Atlas> Atlases { get; } = [];

        public Atlas AtlasFor(int bucket)
        {
            if (!Atlases.TryGetValue(bucket, out var atlas))
            {
                atlas = new Atlas(this, bucket);
                Atlases[bucket] = atlas;
            }
            return atlas;
        }

        public Source Find(int cp, out FontFace? face, out int glyph)
        {
            face = null;
            glyph = 0;
            if (IsInvisible(cp)) return Source.Invisible;
            foreach (var f in Faces)
            {
                var g = f.GlyphIndex(cp);
                if (g > 0)
                {
                    face = f;
                    glyph = g;
                    return Source.Face;
                }
            }
            return Source.Box;
        }
    }

    private sealed class Atlas(Chain chain, int size)
    {
        public Chain Chain { get; } = chain;
        public int Size { get; } = size;
        public HashSet<int> Codepoints { get; } = [];
        public HashSet<int> Pending { get; } = [];
        public Font Font { get; set; }
        public bool Loaded { get; set; }
        public bool Failed { get; set; }
        public bool Queued { get; set; }
    }
}
