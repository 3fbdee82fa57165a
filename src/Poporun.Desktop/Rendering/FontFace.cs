using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using Microsoft.Win32.SafeHandles;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// One font file, mapped rather than read, with what the game needs to know of it without
/// making pictures: which characters it has (its character map) and how wide each one is
/// (its horizontal metrics). Text is measured from these, so a layout never waits for an
/// atlas. The CJK fonts are 2-5 MB each and only the pages that are read become resident.
/// <para>
/// The file is mapped when it is first asked about a character or handed to the rasteriser,
/// not when it is opened: the faces at the end of a fallback chain are opened and checked at
/// start but seldom read, and every page touched through a mapping stays resident (with its
/// neighbours, which the kernel maps along with it) for as long as the mapping lasts.
/// </para>
/// <para>
/// Opening checks that every table the file lists lies inside it: the rasteriser trusts
/// those offsets, and a file cut short would have it read past the mapping's end.
/// </para>
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly SafeFileHandle _file;
    private MemoryMappedFile? _map;
    private MemoryMappedViewAccessor? _view;
    // Null until the file is mapped; the checks at opening read it with plain reads.
    private byte* _data;
    private readonly int _length;
    private readonly int _unitsPerEm;
    private readonly int _heightUnits;
    private readonly int _hmtx;
    private readonly int _hMetrics;
    private readonly int _numGlyphs;
    // The character map the rasteriser uses too (see FindCharacterMap), and its format.
    private readonly int _cmap;
    private readonly int _cmapFormat;
    private bool _disposed;

    private FontFace(string path, SafeFileHandle file, int length)
    {
        Path = path;
        Name = System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(path)) + "/" + System.IO.Path.GetFileName(path);
        Extension = System.IO.Path.GetExtension(path).ToLowerInvariant();
        _file = file;
        _length = length;
        var tables = ReadTables();
        var head = Table(tables, "head", 54);
        _unitsPerEm = U16(head + 18);
        if (_unitsPerEm == 0) throw new InvalidFontException("its units per em are 0");
        var hhea = Table(tables, "hhea", 36);
        var ascender = (short)U16(hhea + 4);
        var descender = (short)U16(hhea + 6);
        // The rasteriser scales a face so that its ascender to its descender is the pixel
        // size asked for (not its em), and so does everything measured here.
        _heightUnits = ascender - descender > 0 ? ascender - descender : _unitsPerEm;
        Ascender = ascender / (float)_heightUnits;
        Em = _unitsPerEm / (float)_heightUnits;
        _hMetrics = U16(hhea + 34);
        var maxp = Table(tables, "maxp", 6);
        _numGlyphs = U16(maxp + 4);
        if (_hMetrics == 0 || _hMetrics > _numGlyphs) throw new InvalidFontException("its horizontal metrics do not match its glyphs");
        _hmtx = Table(tables, "hmtx", 4 * _hMetrics);
        if (!tables.ContainsKey("CFF ") && !(tables.ContainsKey("glyf") && tables.ContainsKey("loca"))) throw new InvalidFontException("it has no outlines");
        (_cmap, _cmapFormat) = FindCharacterMap(Table(tables, "cmap", 4));
    }

    /// <summary>The file, as found.</summary>
    public string Path { get; }

    /// <summary>Folder and file name ("ja/1.otf"), for the log.</summary>
    public string Name { get; }

    /// <summary>".otf" or ".ttf", which the rasteriser is told.</summary>
    public string Extension { get; }

    /// <summary>
    /// How far the baseline lies below the top of a line, as a share of the font size: sizes
    /// are the height from the ascender to the descender, as the rasteriser takes them.
    /// </summary>
    public float Ascender { get; }

    /// <summary>The face's em as a share of the font size.</summary>
    public float Em { get; }

    /// <summary>The mapped file, for the rasteriser (valid while this face is open).</summary>
    public byte* Data => Mapped();

    public int Length => _length;

    /// <summary>Maps <paramref name="path"/> and checks its structure; an unusable file throws <see cref="IOException"/>.</summary>
    public static FontFace Open(string path)
    {
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var length = RandomAccess.GetLength(file);
            if (length == 0) throw new InvalidFontException("the file is empty");
            if (length > int.MaxValue) throw new InvalidFontException("the file is too large");
            return new FontFace(path, file, (int)length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The glyph drawing <paramref name="codepoint"/>, or 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        Mapped();
        var glyph = Lookup(codepoint);
        return glyph < _numGlyphs ? glyph : 0;
    }

    private int Lookup(int codepoint)
    {
        var t = _cmap;
        switch (_cmapFormat)
        {
            case 4:
            {
                if (codepoint > 0xFFFF) return 0;
                var segments = U16(t + 6) / 2;
                var ends = t + 14;
                var starts = ends + segments * 2 + 2;
                var deltas = starts + segments * 2;
                var ranges = deltas + segments * 2;
                // The first segment whose end is at or after the character.
                int lo = 0, hi = segments - 1;
                while (lo < hi)
                {
                    var mid = (lo + hi) / 2;
                    if (U16(ends + mid * 2) < codepoint) lo = mid + 1;
                    else hi = mid;
                }
                if (lo >= segments || U16(ends + lo * 2) < codepoint) return 0;
                var start = U16(starts + lo * 2);
                if (codepoint < start) return 0;
                var delta = U16(deltas + lo * 2);
                var rangeAt = ranges + lo * 2;
                var range = U16(rangeAt);
                if (range == 0) return (codepoint + delta) & 0xFFFF;
                var at = rangeAt + range + (codepoint - start) * 2;
                if (at + 2 > _length) return 0;
                var glyph = U16(at);
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            case 6:
            {
                var first = U16(t + 6);
                var count = U16(t + 8);
                var i = codepoint - first;
                return i >= 0 && i < count ? U16(t + 10 + i * 2) : 0;
            }
            case 12 or 13:
            {
                var groups = (int)U32(t + 12);
                int lo = 0, hi = groups - 1;
                while (lo <= hi)
                {
                    var mid = (lo + hi) / 2;
                    var g = t + 16 + mid * 12;
                    var first = U32(g);
                    var last = U32(g + 4);
                    if ((uint)codepoint < first) hi = mid - 1;
                    else if ((uint)codepoint > last) lo = mid + 1;
                    else
                    {
                        var glyph = U32(g + 8);
                        return (int)(_cmapFormat == 12 ? glyph + ((uint)codepoint - first) : glyph);
                    }
                }
                return 0;
            }
            default:
                return 0;
        }
    }

    /// <summary>The advance of <paramref name="glyph"/> as a share of the font size.</summary>
    public float Advance(int glyph)
    {
        Mapped();
        var i = Math.Min(glyph, _hMetrics - 1);
        return U16(_hmtx + i * 4) / (float)_heightUnits;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_view is not null)
        {
            _data = null;
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
        }
        _map?.Dispose();
        _file.Dispose();
    }

    /// <summary>The file's bytes, mapped on first use; the handle opened at the start keeps the file that was checked.</summary>
    private byte* Mapped()
    {
        if (_data is not null) return _data;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var map = MemoryMappedFile.CreateFromFile(_file, mapName: null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
        MemoryMappedViewAccessor? view = null;
        try
        {
            view = map.CreateViewAccessor(0, _length, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            _map = map;
            _view = view;
            _data = data + view.PointerOffset;
            return _data;
        }
        catch
        {
            view?.Dispose();
            map.Dispose();
            throw;
        }
    }

    private Dictionary<string, (int Offset, int Length)> ReadTables()
    {
        Need(0, 12, "its header");
        var version = U32(0);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) throw new InvalidFontException("it is not an OpenType font");
        var count = U16(4);
        Need(12, count * 16, "its table directory");
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        Span<byte> t = stackalloc byte[4];
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            Read(record, t);
            var tag = new string([(char)t[0], (char)t[1], (char)t[2], (char)t[3]]);
            var offset = U32(record + 8);
            var length = U32(record + 12);
            if ((ulong)offset + length > (ulong)_length) throw new InvalidFontException($"its table '{tag}' runs past the end of the file ({offset + (ulong)length} of {_length} bytes)");
            tables[tag] = ((int)offset, (int)length);
        }
        return tables;
    }

    private static int Table(Dictionary<string, (int Offset, int Length)> tables, string tag, int least)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new InvalidFontException($"it has no '{tag}' table");
        if (t.Length < least) throw new InvalidFontException($"its '{tag}' table is too short");
        return t.Offset;
    }

    /// <summary>
    /// The Unicode character map, chosen as the rasteriser chooses it (the last Unicode or
    /// Windows Unicode record), so that measuring and drawing agree on what the face has.
    /// </summary>
    private (int Offset, int Format) FindCharacterMap(int cmap)
    {
        var count = U16(cmap + 2);
        Need(cmap + 4, count * 8, "its character map");
        var chosen = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(record);
            var encoding = U16(record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = cmap + (int)U32(record + 4);
        }
        if (chosen < 0 || chosen + 4 > _length) throw new InvalidFontException("it has no Unicode character map");
        var format = U16(chosen);
        var length = format switch
        {
            4 or 6 => U16(chosen + 2),
            12 or 13 when chosen + 16 <= _length => (long)U32(chosen + 4),
            _ => 0L,
        };
        if (format is 4 or 6 or 12 or 13)
        {
            if (length < 8 || chosen + length > _length) throw new InvalidFontException("its character map runs past the end of the file");
            var least = format switch
            {
                4 => 16 + U16(chosen + 6) * 4L,
                6 => 10 + U16(chosen + 8) * 2L,
                _ => 16 + U32(chosen + 12) * 12L,
            };
            if (least > length) throw new InvalidFontException("its character map is cut short");
        }
        return (chosen, format);
    }

    private void Need(long offset, long count, string what)
    {
        if (offset + count > _length) throw new InvalidFontException($"{what} runs past the end of the file");
    }

    private int U16(int offset)
    {
        if (offset + 2 > _length) return 0;
        if (_data is not null) return BinaryPrimitives.ReadUInt16BigEndian(new ReadOnlySpan<byte>(_data + offset, 2));
        Span<byte> b = stackalloc byte[2];
        Read(offset, b);
        return BinaryPrimitives.ReadUInt16BigEndian(b);
    }

    private uint U32(int offset)
    {
        if (offset + 4 > _length) return 0;
        if (_data is not null) return BinaryPrimitives.ReadUInt32BigEndian(new ReadOnlySpan<byte>(_data + offset, 4));
        Span<byte> b = stackalloc byte[4];
        Read(offset, b);
        return BinaryPrimitives.ReadUInt32BigEndian(b);
    }

    /// <summary>Bytes at <paramref name="offset"/> read from the file itself, before it is mapped (callers keep inside its length).</summary>
    private void Read(int offset, Span<byte> into)
    {
        if (_data is not null)
        {
            new ReadOnlySpan<byte>(_data + offset, into.Length).CopyTo(into);
            return;
        }
        if (RandomAccess.Read(_file, into, offset) != into.Length) throw new InvalidFontException("the file changed while it was read");
    }
}

/// <summary>A font file the game cannot use: cut short, or not a font.</summary>
public sealed class InvalidFontException(string message) : IOException(message);
