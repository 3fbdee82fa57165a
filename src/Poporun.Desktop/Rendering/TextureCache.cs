using Poporun.Engine;
using Raylib_cs;
using EngineTexture = Poporun.Engine.Texture;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// GPU copies of the game's images, made on first use. Pictures that have not been drawn for
/// a while are released (downloaded banners come and go), and made again if they come back.
/// </summary>
public sealed class TextureCache(Log log) : IDisposable
{
    /// <summary>Frames an unused texture stays loaded (about half a minute at 60 fps).</summary>
    public const int KeepFrames = 1800;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _expired = [];
    private long _frame;

    /// <summary>The GPU texture of an image; false when it cannot be decoded (logged once).</summary>
    public bool TryGet(EngineTexture texture, out Texture2D gpu)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            entry.Ok = Load(texture, out entry.Gpu);
            _entries[texture] = entry;
        }
        entry.LastUsed = _frame;
        gpu = entry.Gpu;
        return entry.Ok;
    }

    /// <summary>Called once per frame: counts frames and releases what has not been used.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        _expired.Clear();
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastUsed > KeepFrames) _expired.Add(key);
        }
        foreach (var key in _expired)
        {
            if (_entries.Remove(key, out var entry) && entry.Ok) Raylib.UnloadTexture(entry.Gpu);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            if (entry.Ok) Raylib.UnloadTexture(entry.Gpu);
        }
        _entries.Clear();
    }

    private bool Load(EngineTexture texture, out Texture2D gpu)
    {
        gpu = default;
        Image image;
        if (texture.Bytes is { } bytes)
        {
            var type = bytes.Length > 2 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
            image = Raylib.LoadImageFromMemory(type, bytes);
        }
        else if (texture.FilePath is { } path)
        {
            image = Raylib.LoadImage(path);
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
        // Sprites are drawn much smaller than their files at times (icons, the pet far away):
        // mipmaps keep them from shimmering. They are made here rather than by the driver: a
        // software driver (Mesa's llvmpipe) builds them with blits of its own, which left about
        // 10 MiB in the C heap for good; this resampler also weighs colour by alpha, so the
        // edges of a sprite do not darken as it gets smaller.
        var mipmapped = image.Width >= 64 && image.Height >= 64;
        if (mipmapped) Raylib.ImageMipmaps(ref image);
        gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(gpu)) return false;
        Raylib.SetTextureFilter(gpu, mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return true;
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public bool Ok;
        public long LastUsed;
    }
}
