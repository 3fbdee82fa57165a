using Poporun.Engine;
using Raylib_cs;
using EngineTexture = Poporun.Engine.Texture;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// GPU copies of the game's images, made on first use. Pictures that have not been drawn for
/// a while are released (downloaded banners come and go), and made again if they come back.
/// <para>
/// World sprites get a copy as detailed as they are drawn, no more. One drawn at a fraction of
/// its file's size is kept at a matching fraction (a halving per step, the mipmap level the
/// sampler would have read): a young pet fills a few dozen pixels of a 384 px frame for days,
/// and its frames held whole were most of the game's texture memory. Mipmaps are made only
/// for a copy drawn at less than half its size, which a reduced copy rarely is (the pool,
/// drawn a texel to a pixel, never needs them). The interface's images are kept whole, with
/// mipmaps.
/// </para>
/// <para>
/// A picture drawn larger than its file (a window zoomed past the game's own size) is taken
/// from the file's twice-as-large sibling, "name@2x.png" beside "name.png", when there is
/// one: a copy with twice the texels of the file, which callers' source rectangles follow
/// like a reduced copy's.
/// </para>
/// </summary>
public sealed class TextureCache(Log log) : IDisposable
{
    /// <summary>Frames an unused texture stays loaded (about half a minute at 60 fps).</summary>
    public const int KeepFrames = 1800;

    /// <summary>At most this many halvings are dropped.</summary>
    public const int MaxSkippedLevels = 3;

    /// <summary>A reduced copy keeps at least this many texels on its shorter side.</summary>
    private const int MinReducedSide = 16;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    // The twice-as-large copies are held apart from the file-sized ones: a picture drawn both
    // large and small in one frame (an icon on a button and in a heading) keeps one of each,
    // rather than one copy made again and again for each draw.
    private readonly Dictionary<EngineTexture, Entry> _doubleEntries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _expired = [];
    // Textures let go during a frame's recording: that frame's draws may name them still, and GL
    // would give their names to the next textures made (a glyph atlas built later in the same
    // frame, say), so that those draws showed another picture. Released when the next frame
    // is recorded, once nothing can replay the old one.
    private readonly List<Texture2D> _retired = [];
    private readonly Dictionary<EngineTexture, string?> _doubles = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    /// <summary>
    /// Counts every texture released. GL may give a later texture a released one's name, and
    /// a draw of it would then look like an earlier draw of another picture: a host comparing
    /// frames by their calls must not trust the comparison across a release.
    /// </summary>
    public int Releases { get; private set; }

    /// <summary>The GPU texture of an image, whole and with mipmaps; false when it cannot be decoded (logged once).</summary>
    public bool TryGet(EngineTexture texture, out Texture2D gpu) => TryGet(texture, new Detail(0, Mipmaps: true), scale: 0, out gpu);

    /// <summary>
    /// The GPU texture of an interface image, whole and with mipmaps; or, drawn at more than
    /// its size (<paramref name="drawnScale"/> above 1), its twice-as-large sibling where it
    /// has one, without mipmaps: drawn at more than half of that copy's size, bilinear sampling
    /// is clean, and mipmaps would blend in the next smaller level and soften it again.
    /// </summary>
    public bool TryGetWhole(EngineTexture texture, float drawnScale, out Texture2D gpu)
    {
        var larger = WantsDouble(texture, drawnScale);
        return TryGet(texture, new Detail(0, Mipmaps: !larger, Double: larger), scale: 0, out gpu);
    }

    /// <summary>The file of the twice-as-large copy of a picture: "name@2x.png" beside "name.png".</summary>
    public static string DoublePath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "@2x" + Path.GetExtension(path));

    private bool WantsDouble(EngineTexture texture, float drawnScale)
    {
        // A hair over 1 is rounding, not a picture drawn larger.
        if (!(drawnScale > 1.05f) || texture.FilePath is not { } path) return false;
        if (!_doubles.TryGetValue(texture, out var found))
        {
            var candidate = DoublePath(path);
            found = File.Exists(candidate) ? candidate : null;
            _doubles[texture] = found;
        }
        return found is not null;
    }

    /// <summary>
    /// The GPU texture of an image to be drawn at <paramref name="drawnScale"/> screen pixels per
    /// file pixel. It may be smaller than the file: callers scale their source rectangles by
    /// its size against the file's (<see cref="EngineTexture.Width"/>, <see cref="EngineTexture.Height"/>).
    /// </summary>
    public bool TryGet(EngineTexture texture, float drawnScale, out Texture2D gpu)
    {
        var skip = SkippedLevels(texture.Width, texture.Height, drawnScale);
        return TryGet(texture, new Detail(skip, NeedsMipmaps(drawnScale, skip), WantsDouble(texture, drawnScale)), drawnScale, out gpu);
    }

    /// <summary>
    /// How many halvings of a <paramref name="width"/> x <paramref name="height"/> picture can be
    /// dropped when it is drawn at <paramref name="drawnScale"/>: as many as keep the copy at
    /// least as big as it is drawn.
    /// </summary>
    public static int SkippedLevels(int width, int height, float drawnScale)
    {
        if (!(drawnScale > 0) || drawnScale >= 0.5f) return 0;
        var skip = Math.Min(MaxSkippedLevels, (int)MathF.Floor(-MathF.Log2(drawnScale)));
        while (skip > 0 && Math.Min(width, height) >> skip < MinReducedSide) skip--;
        return skip;
    }

    /// <summary>Bilinear sampling is clean down to half size; smaller than that it shimmers without mipmaps.</summary>
    public static bool NeedsMipmaps(float drawnScale, int skip) => drawnScale > 0 && drawnScale * (1 << skip) < 0.5f;

    /// <summary>Called before a frame is recorded: releases the textures let go while the last one was.</summary>
    public void BeginFrame() => ReleaseRetired();

    private void ReleaseRetired()
    {
        foreach (var gpu in _retired)
        {
            Raylib.UnloadTexture(gpu);
            Releases++;
        }
        _retired.Clear();
    }

    /// <summary>Called once per frame: counts frames and lets go of what has not been used.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        Expire(_entries);
        Expire(_doubleEntries);
    }

    private void Expire(Dictionary<EngineTexture, Entry> entries)
    {
        _expired.Clear();
        foreach (var (key, entry) in entries)
        {
            // A copy more detailed than every draw for as long is released too, to be made
            // again as they need it now (the pet after a move to a bigger pool).
            var stale = _frame - entry.LastUsed > KeepFrames
                || _frame - entry.LastNeededSize > KeepFrames
                || (entry.Detail.Mipmaps && _frame - entry.LastNeededMipmaps > KeepFrames);
            if (stale) _expired.Add(key);
        }
        foreach (var key in _expired)
        {
            if (entries.Remove(key, out var entry) && entry.Ok) _retired.Add(entry.Gpu);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values.Concat(_doubleEntries.Values))
        {
            if (entry.Ok) Raylib.UnloadTexture(entry.Gpu);
        }
        ReleaseRetired();
        _entries.Clear();
        _doubleEntries.Clear();
    }

    /// <summary><paramref name="scale"/>: as drawn, or 0 for a draw that takes the picture whole.</summary>
    private bool TryGet(EngineTexture texture, Detail wanted, float scale, out Texture2D gpu)
    {
        var entries = wanted.Double ? _doubleEntries : _entries;
        if (entries.TryGetValue(texture, out var entry) && entry.Ok && !Serves(entry.Detail, wanted, scale))
        {
            // Drawn bigger (or smaller) than the copy held serves: made again in this frame,
            // with what this draw and the earlier ones need; the draws before keep the old copy.
            _retired.Add(entry.Gpu);
            entries.Remove(texture);
            var held = entry.Detail;
            var skip = Math.Min(held.Skip, wanted.Skip);
            wanted = new Detail(skip, held.Mipmaps || wanted.Mipmaps || (scale > 0 && NeedsMipmaps(scale, skip)), wanted.Double);
            entry = null;
        }
        if (entry is null)
        {
            entry = new Entry { Detail = wanted };
            entry.Ok = Load(texture, wanted, out entry.Gpu);
            entries[texture] = entry;
        }
        entry.LastUsed = _frame;
        if (wanted.Skip <= entry.Detail.Skip) entry.LastNeededSize = _frame;
        if (wanted.Mipmaps || (scale > 0 && NeedsMipmaps(scale, entry.Detail.Skip))) entry.LastNeededMipmaps = _frame;
        gpu = entry.Gpu;
        return entry.Ok;
    }

    /// <summary>A copy serves a draw when it is at least as big and, drawn at less than half its size, has mipmaps.</summary>
    private static bool Serves(Detail held, Detail wanted, float scale)
    {
        if (held.Skip > wanted.Skip) return false;
        if (held.Mipmaps) return true;
        return !wanted.Mipmaps && !(scale > 0 && NeedsMipmaps(scale, held.Skip));
    }

    private bool Load(EngineTexture texture, Detail detail, out Texture2D gpu)
    {
        gpu = default;
        Image image;
        if (texture.Pixels is { } pixels)
        {
            // Decoded already, off the main thread: only copied into raylib's own memory here.
            image = CopyPixels(pixels, texture.Width, texture.Height);
        }
        else if (texture.Bytes is { } bytes)
        {
            var type = bytes.Length > 2 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
            image = Raylib.LoadImageFromMemory(type, bytes);
        }
        else if (texture.FilePath is { } path)
        {
            image = Raylib.LoadImage(detail.Double && _doubles.GetValueOrDefault(texture) is { } larger ? larger : path);
        }
        else
        {
            return false;
        }
        if (!Raylib.IsImageValid(image))
        {
            log.Warning($"render: could not decode image {texture.FilePath ?? $"({texture.Bytes?.Length ?? 0} bytes)"}");
            return false;
        }
        if (detail.Skip > 0) Raylib.ImageResize(ref image, Math.Max(1, image.Width >> detail.Skip), Math.Max(1, image.Height >> detail.Skip));
        // Mipmaps are made here rather than by the driver: a software driver (Mesa's llvmpipe)
        // builds them with blits of its own, which left about 10 MiB in the C heap for good.
        // This resampler also weighs colour by alpha, so the edges of a sprite do not darken
        // as it gets smaller. Pictures under 64 px are drawn near their size and get none.
        var mipmapped = detail.Mipmaps && texture.Width >= 64 && texture.Height >= 64;
        if (mipmapped) Raylib.ImageMipmaps(ref image);
        gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(gpu)) return false;
        Raylib.SetTextureFilter(gpu, mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return true;
    }

    private static unsafe Image CopyPixels(byte[] rgba, int width, int height)
    {
        fixed (byte* data = rgba)
        {
            var view = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ImageCopy(view);
        }
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public bool Ok;
        public long LastUsed;
        public long LastNeededSize;
        public long LastNeededMipmaps;
        public Detail Detail;
    }

    /// <summary>How a copy is made: halvings dropped from the file's size, and whether it has mipmaps.</summary>
    public readonly record struct Detail(int Skip, bool Mipmaps, bool Double = false);
}
