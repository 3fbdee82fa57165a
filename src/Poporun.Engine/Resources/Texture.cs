using System.Buffers.Binary;
using System.Numerics;

namespace Poporun.Engine;

/// <summary>
/// An image the renderer draws: a PNG file of the game's resources, or encoded bytes (a picture
/// downloaded at run time). The size is read from the header; the renderer decodes it.
/// </summary>
public sealed class Texture
{
    private Texture(string? path, byte[]? bytes, int width, int height)
    {
        FilePath = path;
        Bytes = bytes;
        Width = width;
        Height = height;
    }

    public string? FilePath { get; }
    public byte[]? Bytes { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Repeat the image outside its bounds (for scrolling patterns).</summary>
    public bool Repeat { get; set; }

    /// <summary>A texture from a PNG file; null when the file is missing or not a PNG.</summary>
    public static Texture? FromFile(string path)
    {
        try
        {
            Span<byte> header = stackalloc byte[32];
            using var file = File.OpenRead(path);
            var n = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            return TryReadSize(header[..n], out var w, out var h) ? new Texture(path, null, w, h) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A texture from PNG or JPEG bytes; null when they are neither (or their size is absurd).</summary>
    public static Texture? FromBytes(byte[] bytes)
    {
        return TryReadSize(bytes, out var w, out var h) ? new Texture(null, bytes, w, h) : null;
    }

    private static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length >= 24 && data[..8].SequenceEqual(png))
        {
            width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        }
        else if (data.Length > 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            // Walk the JPEG segments to the frame header.
            var i = 2;
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF) return false;
                var marker = data[i + 1];
                var length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                    break;
                }
                i += 2 + length;
            }
        }
        return width is > 0 and <= 16384 && height is > 0 and <= 16384;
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
