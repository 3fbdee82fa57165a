using System.Buffers;
using System.Numerics;

namespace Poporun.Engine;

/// <summary>
/// An image the renderer draws: a PNG file of the game's resources, encoded bytes, or pixels
/// decoded already (a picture downloaded at run time). The size is read from the header and
/// checked against <see cref="ImageHeader"/>'s limits before anything is decoded.
/// </summary>
public sealed class Texture
{
    /// <summary>
    /// Bytes read from a file to find its size at first: a PNG's IHDR, or a JPEG whose frame
    /// header comes early. The game's resources are read this way by the hundred at start-up,
    /// so this stays on the stack.
    /// </summary>
    private const int ShortHeaderBytes = 512;

    /// <summary>The most bytes read from a file to find its size: enough for a JPEG's metadata before its frame header.</summary>
    private const int FileHeaderBytes = 64 * 1024;

    private Texture(string? path, byte[]? bytes, byte[]? pixels, int width, int height)
    {
        FilePath = path;
        Bytes = bytes;
        Pixels = pixels;
        Width = width;
        Height = height;
    }

    public string? FilePath { get; }
    public byte[]? Bytes { get; }

    /// <summary>Decoded pixels, RGBA, rows from the top; null for a file or encoded bytes.</summary>
    public byte[]? Pixels { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Repeat the image outside its bounds (for scrolling patterns).</summary>
    public bool Repeat { get; set; }

    /// <summary>A texture from a PNG or JPEG file; null when the file is missing, neither, or too big to decode.</summary>
    public static Texture? FromFile(string path) => FromFile(path, out _);

    /// <summary>A texture from a PNG or JPEG file; null with the reason when the file is missing, neither, or too big to decode.</summary>
    public static Texture? FromFile(string path, out string problem)
    {
        problem = "";
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> start = stackalloc byte[ShortHeaderBytes];
            var n = file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
            var read = ImageHeader.TryRead(start[..n], out var size, out problem);
            if (!read && n == start.Length && start[0] == 0xFF && start[1] == 0xD8)
            {
                // A JPEG's metadata (a thumbnail, a colour profile) can put its frame header
                // further in. A buffer this size for every file was garbage that piled up
                // before the first collection, so the longer read borrows one.
                var header = ArrayPool<byte>.Shared.Rent(FileHeaderBytes);
                try
                {
                    start.CopyTo(header);
                    n += file.ReadAtLeast(header.AsSpan(n, FileHeaderBytes - n), FileHeaderBytes - n, throwOnEndOfStream: false);
                    read = ImageHeader.TryRead(header.AsSpan(0, n), out size, out problem);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(header);
                }
            }
            if (!read) return null;
            if (ImageHeader.CheckLimits(size) is { } tooBig)
            {
                problem = tooBig;
                return null;
            }
            return new Texture(path, null, null, size.Width, size.Height);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>A texture from PNG or JPEG bytes; null when they are neither (or too big to decode).</summary>
    public static Texture? FromBytes(byte[] bytes) => FromBytes(bytes, out _);

    /// <summary>A texture from PNG or JPEG bytes; null with the reason when they are neither, broken, or too big to decode.</summary>
    public static Texture? FromBytes(byte[] bytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ImageHeader.TryCheck(bytes, out var size, out problem) ? new Texture(null, bytes, null, size.Width, size.Height) : null;
    }

    /// <summary>A texture of decoded RGBA pixels, rows from the top.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.LongLength != 4L * width * height)
        {
            throw new ArgumentException($"{rgba.LongLength} bytes are not {width}x{height} RGBA pixels", nameof(rgba));
        }
        return new Texture(null, null, rgba, width, height);
    }
}

/// <summary>A part of a texture placed in the world: its pivot and how many pixels make one world unit.</summary>
public sealed class Sprite(Texture texture, float pixelsPerUnit, Vector2 pivot, Rect? source = null)
{
    public Texture Texture { get; } = texture;

    /// <summary>The image rectangle in pixels from the top-left corner.</summary>
    public Rect Source { get; } = source ?? new Rect(0, 0, texture.Width, texture.Height);

    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>The anchor point, normalised, from the lower-left corner of <see cref="Source"/>.</summary>
    public Vector2 Pivot { get; } = pivot;

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);
}
