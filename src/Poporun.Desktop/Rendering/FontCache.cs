using System.IO.MemoryMappedFiles;
using System.Text;
using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// The game's fonts, loaded lazily per font path ("Font/ja/1") and size bucket. A glyph atlas
/// holds only the characters seen so far: when a text needs one it lacks, the atlas is built
/// again with the union (at most once per atlas and frame; the rest waits for the next
/// frame), so names and server texts in any of the game's languages render. Measuring goes
/// through the same atlases, so layout and drawing agree.
/// </summary>
public sealed class FontCache : ITextMeasurer, IDisposable
{
    /// <summary>Atlas sizes in pixels; a text is drawn from the smallest bucket at least its size.</summary>
    public static readonly int[] Buckets = [16, 24, 32, 48, 64, 96];

    private const string FallbackFontPath = "Font/ja/1";

    private readonly ResourceLoader _resources;
    private readonly Log _log;
    private readonly Dictionary<string, FontFile?> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFile> _byFile = new(StringComparer.Ordinal);
    private long _frame;

    public FontCache(ResourceLoader resources, Log log)
    {
        _resources = resources;
        _log = log;
    }

    /// <summary>Atlas rebuilds so far (for the log and the benchmarks).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>A text measured while its glyphs were pending was measured with stand-ins: each rebuild tells labels to lay out again.</summary>
    public int Version => Rebuilds;

    public static int BucketFor(float size)
    {
        foreach (var b in Buckets)
        {
            if (b >= size - 0.01f) return b;
        }
        return Buckets[^1];
    }

    public float MeasureWidth(ReadOnlySpan<char> text, string fontPath, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        var font = Prepare(fontPath, fontSize, text);
        return NativeText.MeasureWidth(font, text, fontSize);
    }

    /// <summary>The font to draw <paramref name="text"/> with at <paramref name="size"/> pixels, its glyphs made where needed.</summary>
    public Font Prepare(string fontPath, float size, ReadOnlySpan<char> text)
    {
        var file = Resolve(fontPath);
        if (file is null) return Raylib.GetFontDefault();
        var bucket = BucketFor(size);
        if (!file.Atlases.TryGetValue(bucket, out var atlas))
        {
            atlas = new Atlas(bucket);
            file.Atlases[bucket] = atlas;
        }
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp >= 32 && !atlas.Codepoints.Contains(cp)) atlas.Pending.Add(cp);
        }
        if ((atlas.Pending.Count > 0 || !atlas.Loaded) && !atlas.Failed && atlas.BuiltInFrame != _frame) Build(file, atlas);
        return atlas.Loaded ? atlas.Font : Raylib.GetFontDefault();
    }

    /// <summary>
    /// True while some atlas still waits for characters to be added (at most one build per
    /// atlas and frame): texts measured now may be measured with stand-in glyphs.
    /// </summary>
    public bool HasPendingGlyphs
    {
        get
        {
            foreach (var file in _byFile.Values)
            {
                foreach (var atlas in file.Atlases.Values)
                {
                    if (atlas.Pending.Count > 0 && !atlas.Failed) return true;
                }
            }
            return false;
        }
    }

    /// <summary>Called once per frame by the renderer.</summary>
    public void BeginFrame() => _frame++;

    public void Dispose()
    {
        foreach (var file in _byFile.Values)
        {
            foreach (var atlas in file.Atlases.Values)
            {
                if (atlas.Loaded) Raylib.UnloadFont(atlas.Font);
            }
            file.Atlases.Clear();
            file.Dispose();
        }
        _byFile.Clear();
        _byPath.Clear();
    }

    private FontFile? Resolve(string fontPath)
    {
        if (_byPath.TryGetValue(fontPath, out var known)) return known;
        var path = _resources.FindFont(fontPath);
        if (path is null)
        {
            path = _resources.FindFont(FallbackFontPath);
            _log.Warning($"font: no font at {fontPath}; using {(path is null ? "the built-in font" : FallbackFontPath)}");
        }
        FontFile? file = null;
        if (path is not null && !_byFile.TryGetValue(path, out file))
        {
            try
            {
                file = FontFile.Open(path);
                _byFile[path] = file;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                _log.Error($"font: could not read {path}: {ex.Message}");
            }
        }
        _byPath[fontPath] = file;
        return file;
    }

    private void Build(FontFile file, Atlas atlas)
    {
        if (atlas.Codepoints.Count == 0)
        {
            for (var cp = 32; cp < 127; cp++) atlas.Codepoints.Add(cp);
        }
        atlas.Codepoints.UnionWith(atlas.Pending);
        atlas.Pending.Clear();
        atlas.BuiltInFrame = _frame;
        var codepoints = atlas.Codepoints.ToArray();
        Array.Sort(codepoints);
        var font = file.Load(atlas.Size, codepoints);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            _log.Error($"font: could not build a {atlas.Size} px atlas");
            atlas.Failed = true;
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        ReportMissingGlyphs(file, font, codepoints);
        if (atlas.Loaded) Raylib.UnloadFont(atlas.Font);
        atlas.Font = font;
        atlas.Loaded = true;
        Rebuilds++;
    }

    /// <summary>
    /// A character the font file lacks comes out of the atlas with no picture and no advance,
    /// and is drawn as nothing at all; that is easy to miss on screen, so it is logged once
    /// per character and font file. Whitespace and invisible format characters are skipped.
    /// </summary>
    private void ReportMissingGlyphs(FontFile file, Font font, int[] codepoints)
    {
        foreach (var cp in codepoints)
        {
            if (cp < 0x10000 && (char.IsWhiteSpace((char)cp) || char.GetUnicodeCategory((char)cp) == System.Globalization.UnicodeCategory.Format)) continue;
            if (file.MissingReported.Contains(cp)) continue;
            var glyph = Raylib.GetGlyphInfo(font, cp);
            if (glyph.Value != cp || (glyph.Image.Width == 0 && glyph.AdvanceX == 0))
            {
                file.MissingReported.Add(cp);
                _log.Warning($"font: missing glyph U+{cp:X4} in {file.Name}");
            }
        }
    }

    /// <summary>
    /// A font file, mapped rather than read: the CJK fonts are 2-5 MB each and an atlas build
    /// touches only the outlines of the characters it makes, so only those pages are resident.
    /// </summary>
    private sealed unsafe class FontFile : IDisposable
    {
        private readonly MemoryMappedFile _map;
        private readonly MemoryMappedViewAccessor _view;
        private readonly byte* _data;
        private readonly int _length;
        private bool _disposed;

        private FontFile(string name, string extension, MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
        {
            Name = name;
            Extension = extension;
            _map = map;
            _view = view;
            _length = length;
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            _data = data + view.PointerOffset;
        }

        public string Name { get; }
        public string Extension { get; }
        public HashSet<int> MissingReported { get; } = [];
        public Dictionary<int, Atlas> Atlases { get; } = [];

        /// <summary>Maps the file read-only; an empty file is refused here, as there is nothing to map.</summary>
        public static FontFile Open(string path)
        {
            var length = new FileInfo(path).Length;
            if (length == 0) throw new IOException("the file is empty");
            if (length > int.MaxValue) throw new IOException("the file is too large");
            var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, mapName: null, 0, MemoryMappedFileAccess.Read);
            try
            {
                var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
                var name = Path.GetFileName(Path.GetDirectoryName(path)) + "/" + Path.GetFileName(path);
                return new FontFile(name, Path.GetExtension(path).ToLowerInvariant(), map, view, (int)length);
            }
            catch
            {
                map.Dispose();
                throw;
            }
        }

        /// <summary>An atlas of <paramref name="codepoints"/> at <paramref name="size"/> pixels (raylib reads the file only while it builds).</summary>
        public Font Load(int size, int[] codepoints)
        {
            var extension = Encoding.ASCII.GetBytes(Extension + "\0");
            fixed (byte* type = extension)
            fixed (int* cps = codepoints)
            {
                return Raylib.LoadFontFromMemory((sbyte*)type, _data, _length, size, cps, codepoints.Length);
            }
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
            _map.Dispose();
        }
    }

    private sealed class Atlas(int size)
    {
        public int Size { get; } = size;
        public HashSet<int> Codepoints { get; } = [];
        public HashSet<int> Pending { get; } = [];
        public Font Font { get; set; }
        public bool Loaded { get; set; }
        public bool Failed { get; set; }
        public long BuiltInFrame { get; set; } = -1;
    }
}
