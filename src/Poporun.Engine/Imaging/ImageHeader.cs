using System.Buffers.Binary;
using System.Globalization;

namespace Poporun.Engine;

/// <summary>The two picture formats the game decodes.</summary>
public enum ImageFormat
{
    Png,
    Jpeg,
}

/// <summary>A picture's format and size as its header states them.</summary>
public readonly record struct ImageSize(ImageFormat Format, int Width, int Height)
{
    public long Pixels => (long)Width * Height;

    public override string ToString() => Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Reads a picture's size from its header without decoding it: the PNG IHDR chunk or the JPEG
/// frame header (SOFn). A picture of a few hundred kilobytes can state a size that needs
/// gigabytes once decoded, so every picture from outside is measured and checked here first.
/// </summary>
public static class ImageHeader
{
    /// <summary>The longest side the game decodes.</summary>
    public const int MaxSide = 4096;

    /// <summary>The most pixels the game decodes (16 megapixels, 64 MB as RGBA).</summary>
    public const long MaxPixels = 16_000_000;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The stated size; false with the reason when the bytes are neither format or the header is broken.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out ImageSize size, out string problem)
    {
        size = default;
        if (data.StartsWith(PngSignature)) return TryReadPng(data, out size, out problem);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8) return TryReadJpeg(data, out size, out problem);
        problem = "neither PNG nor JPEG";
        return false;
    }

    /// <summary>Null when a picture of this size may be decoded, else why not.</summary>
    public static string? CheckLimits(ImageSize size)
    {
        if (size.Width > MaxSide || size.Height > MaxSide)
        {
            return $"{size} is over {MaxSide.ToString(CultureInfo.InvariantCulture)} pixels on a side";
        }
        if (size.Pixels > MaxPixels)
        {
            return $"{size} is over {MaxPixels.ToString(CultureInfo.InvariantCulture)} pixels";
        }
        return null;
    }

    /// <summary>Reads the size and checks it against the limits: false with the reason for a picture that must not be decoded.</summary>
    public static bool TryCheck(ReadOnlySpan<byte> data, out ImageSize size, out string problem)
    {
        if (!TryRead(data, out size, out problem)) return false;
        if (CheckLimits(size) is { } tooBig)
        {
            problem = tooBig;
            return false;
        }
        return true;
    }

    private static bool TryReadPng(ReadOnlySpan<byte> data, out ImageSize size, out string problem)
    {
        size = default;
        // The first chunk must be IHDR, 13 bytes long; width and height are unsigned 32-bit.
        if (data.Length < 24 || BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data[12..16].SequenceEqual("IHDR"u8))
        {
            problem = "PNG without its IHDR header";
            return false;
        }
        var width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        return Sized(ImageFormat.Png, width, height, out size, out problem);
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> data, out ImageSize size, out string problem)
    {
        size = default;
        // Walk the segments after the start-of-image marker up to the frame header. Every step
        // moves forward by at least two bytes and never past the end, so this ends on any input.
        var i = 2;
        while (i < data.Length)
        {
            if (data[i] != 0xFF)
            {
                problem = "JPEG segment without a marker";
                return false;
            }
            // Any number of 0xFF fill bytes may come before a marker.
            while (i < data.Length && data[i] == 0xFF) i++;
            if (i >= data.Length) break;
            var marker = data[i++];
            // Markers without a length: TEM and the restart markers.
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) continue;
            if (marker is 0xD9 or 0xDA)
            {
                problem = "JPEG without a frame header before its image data";
                return false;
            }
            if (i + 2 > data.Length) break;
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
            if (length < 2)
            {
                problem = "JPEG segment of impossible length";
                return false;
            }
            // SOF0-SOF15, less DHT (C4), JPG (C8) and DAC (CC), which share the range.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8 || i + 7 > data.Length) break;
                var height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 3)..]);
                var width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                // A height of 0 is given later, after the image data (DNL): its size is unknown here.
                return Sized(ImageFormat.Jpeg, width, height, out size, out problem);
            }
            i += length;
        }
        problem = "JPEG cut off before its frame header";
        return false;
    }

    private static bool Sized(ImageFormat format, uint width, uint height, out ImageSize size, out string problem)
    {
        size = default;
        if (width == 0 || height == 0)
        {
            problem = "the header states no size";
            return false;
        }
        // Sizes past int are kept as int.MaxValue: far over any limit, and still refused as such.
        size = new ImageSize(format, (int)Math.Min(width, int.MaxValue), (int)Math.Min(height, int.MaxValue));
        problem = "";
        return true;
    }
}
