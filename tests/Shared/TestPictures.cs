using System.Buffers.Binary;
using System.IO.Compression;

namespace Poporun.Testing;

/// <summary>
/// Picture files made byte by byte for the tests: PNGs whose header states any size (with a
/// short zlib stream of zeros for data, so they stay tiny on disk) and JPEG headers that state
/// any frame size.
/// </summary>
public static class TestPictures
{
    /// <summary>A PNG, 8-bit grey, whose IHDR states <paramref name="width"/> x <paramref name="height"/>; its data is a few rows of zeros.</summary>
    public static byte[] Png(uint width, uint height, int zeroRows = 4)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 0; // grey
        Chunk(file, "IHDR", ihdr);
        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                // Each row: a filter byte and one byte per pixel, all zero.
                var row = new byte[Math.Min(width, 1u << 20) + 1];
                for (var i = 0; i < zeroRows; i++) z.Write(row);
            }
            Chunk(file, "IDAT", data.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// The start of a JPEG as encoders write it (JFIF and comment segments, then the frame
    /// header <paramref name="sof"/>) stating <paramref name="width"/> x <paramref name="height"/>;
    /// no image data follows.
    /// </summary>
    public static byte[] JpegHeader(ushort width, ushort height, byte sof = 0xC0, bool fillBytes = false)
    {
        using var file = new MemoryStream();
        file.Write([0xFF, 0xD8]);
        Segment(file, 0xE0, [(byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        if (fillBytes) file.Write([0xFF, 0xFF, 0xFF]);
        Segment(file, 0xFE, "made for a test"u8.ToArray());
        var frame = new byte[] { 8, 0, 0, 0, 0, 1, 1, 0x11, 0 };
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(1), height);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(3), width);
        Segment(file, sof, frame);
        file.Write([0xFF, 0xD9]);
        return file.ToArray();
    }

    private static void Segment(Stream file, byte marker, byte[] body)
    {
        file.Write([0xFF, marker]);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)(body.Length + 2));
        file.Write(length);
        file.Write(body);
    }

    private static void Chunk(Stream file, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        file.Write(word);
        var typed = new byte[4 + body.Length];
        for (var i = 0; i < 4; i++) typed[i] = (byte)type[i];
        body.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        file.Write(word);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
