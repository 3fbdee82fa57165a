/*
 * Checks how a picture's size is read from its leading bytes and how the size limits refuse it.
 * Bytes turns a case name into a byte array and Cases pairs that name with the size and refusal
 * expected; one theory then sends the same bytes through ImageHeader.TryRead, ImageHeader.TryCheck
 * and Texture.FromBytes. Further tests cover random input, files on disk, long JPEG metadata and
 * raw pixels. Refusal texts are compared exactly, so rewording a message in the engine means
 * changing the tables here.
 */
using Poporun.Testing;

namespace Poporun.Engine.Tests;

/// <summary>A picture's size from its header, and the limits checked before anything is decoded.</summary>
public sealed class ImageHeaderTests
{
    /// <summary>
    /// The keys must match the names in Cases; a name without an arm throws, so a mistyped row
    /// fails. The cut PNG stops at byte 20, after 8 bytes of signature, 4 of length, 4 of type and
    /// 4 of width, so its height is missing. A JPEG length counts its own two bytes, which makes 0
    /// impossible.
    /// </summary>
    private static byte[] Bytes(string name) => name switch
    {
        "png 16384x16384" => TestPictures.Png(16384, 16384),
        "png 4096x4096" => TestPictures.Png(4096, 4096),
        "png 4000x4000" => TestPictures.Png(4000, 4000),
        "png 4097x1" => TestPictures.Png(4097, 1),
        "png 1x4097" => TestPictures.Png(1, 4097),
        "png 3x2" => TestPictures.Png(3, 2),
        "png width past int" => TestPictures.Png(0x8000_0000, 1),
        "png 0x10" => TestPictures.Png(0, 10),
        "png cut in its header" => TestPictures.Png(3, 2)[..20],
        "png whose first chunk is not IHDR" => CorruptChunkType(TestPictures.Png(3, 2)),
        "jpeg 640x480" => TestPictures.JpegHeader(640, 480),
        "jpeg 640x480 after fill bytes" => TestPictures.JpegHeader(640, 480, fillBytes: true),
        "jpeg progressive 4096x3906" => TestPictures.JpegHeader(4096, 3906, 0xC2),
        "jpeg progressive 4096x3907" => TestPictures.JpegHeader(4096, 3907, 0xC2),
        "jpeg 65535x65535" => TestPictures.JpegHeader(65535, 65535),
        "jpeg lossless 5000x10" => TestPictures.JpegHeader(5000, 10, 0xC3),
        "jpeg arithmetic 8x8" => TestPictures.JpegHeader(8, 8, 0xC9),
        "jpeg height given later" => TestPictures.JpegHeader(640, 0),
        "jpeg cut before its frame" => TestPictures.JpegHeader(640, 480)[..30],
        "jpeg image data before the frame" => [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x08, 1, 2, 3, 4, 5, 6],
        "jpeg segment of length 0" => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x00, 0xFF, 0xC0],
        "jpeg bytes without markers" => [0xFF, 0xD8, 0x12, 0x34, 0x56],
        "html" => "<html>not a picture</html>"u8.ToArray(),
        "nothing" => [],
        _ => throw new ArgumentException(name),
    };

    private static byte[] CorruptChunkType(byte[] png)
    {
        // Byte 12 is the first letter of the first chunk's type, after the signature and the chunk
        // length, so IHDR becomes iHDR. The caller's array itself is changed.
        png[12] = (byte)'i';
        return png;
    }

    /// <summary>
    /// The limits are inclusive: 4000x4000 is exactly 16000000 pixels and passes, 4096x3906 is
    /// 15998976, and one more row makes 16003072. The side is judged before the area, so
    /// 16384x16384, which breaks both, reports its side. A width of 0x8000_0000 does not fit an int
    /// and must come back as 2147483647, not as a negative number.
    /// </summary>
    public static TheoryData<string, string?, string> Cases => new()
    {
        // file, size read (null: unreadable), why it is refused ("" when it may be decoded)
        { "png 3x2", "3x2", "" },
        { "png 4000x4000", "4000x4000", "" },
        { "png 4096x4096", "4096x4096", "4096x4096 is over 16000000 pixels" },
        { "png 16384x16384", "16384x16384", "16384x16384 is over 4096 pixels on a side" },
        { "png 4097x1", "4097x1", "4097x1 is over 4096 pixels on a side" },
        { "png 1x4097", "1x4097", "1x4097 is over 4096 pixels on a side" },
        { "png width past int", "2147483647x1", "2147483647x1 is over 4096 pixels on a side" },
        { "png 0x10", null, "the header states no size" },
        { "png cut in its header", null, "PNG without its IHDR header" },
        { "png whose first chunk is not IHDR", null, "PNG without its IHDR header" },
        { "jpeg 640x480", "640x480", "" },
        { "jpeg 640x480 after fill bytes", "640x480", "" },
        { "jpeg progressive 4096x3906", "4096x3906", "" },
        { "jpeg progressive 4096x3907", "4096x3907", "4096x3907 is over 16000000 pixels" },
        { "jpeg 65535x65535", "65535x65535", "65535x65535 is over 4096 pixels on a side" },
        { "jpeg lossless 5000x10", "5000x10", "5000x10 is over 4096 pixels on a side" },
        { "jpeg arithmetic 8x8", "8x8", "" },
        { "jpeg height given later", null, "the header states no size" },
        { "jpeg cut before its frame", null, "JPEG cut off before its frame header" },
        { "jpeg image data before the frame", null, "JPEG without a frame header before its image data" },
        { "jpeg segment of length 0", null, "JPEG segment of impossible length" },
        { "jpeg bytes without markers", null, "JPEG segment without a marker" },
        { "html", null, "neither PNG nor JPEG" },
        { "nothing", null, "neither PNG nor JPEG" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_size_comes_from_the_header_and_is_checked_against_the_limits(string file, string? size, string refusal)
    {
        var bytes = Bytes(file);

        // Reading and checking are separate steps: 4097x1 is read without trouble and refused by
        // TryCheck, so readProblem is compared only where no size is expected.
        Assert.Equal(size is not null, ImageHeader.TryRead(bytes, out var read, out var readProblem));
        if (size is not null) Assert.Equal(size, read.ToString());
        else Assert.Equal(refusal, readProblem);

        Assert.Equal(refusal.Length == 0, ImageHeader.TryCheck(bytes, out _, out var problem));
        Assert.Equal(refusal, problem);
        var texture = Texture.FromBytes(bytes, out var textureProblem);
        Assert.Equal(refusal.Length == 0, texture is not null);
        Assert.Equal(refusal, textureProblem);
    }

    [Fact]
    public void The_huge_png_is_tiny_on_disk()
    {
        // At four bytes a pixel this picture would unpack to 1 GiB, so a file's length says
        // nothing about the memory it needs; the header has to be asked.
        var png = TestPictures.Png(16384, 16384);
        Assert.True(png.Length < 1024, $"{png.Length} bytes");
    }

    [Fact]
    public void Random_bytes_after_a_jpeg_start_always_end_the_walk()
    {
        // The fixed seed lets a failure be repeated. Nothing times the walk, so a loop that
        // stopped advancing would show as a hanging test.
        var random = new System.Random(1234);
        for (var n = 0; n < 20000; n++)
        {
            var bytes = new byte[random.Next(2, 64)];
            random.NextBytes(bytes);
            bytes[0] = 0xFF;
            bytes[1] = 0xD8;
            // A third byte of 0xFF takes the walk past the first marker check and into random
            // codes and lengths. An array of two bytes has no room for it.
            if (bytes.Length > 2) bytes[2] = 0xFF;
            if (ImageHeader.TryRead(bytes, out var size, out _)) Assert.True(size.Width > 0 && size.Height > 0);
        }
    }

    [Fact]
    public void A_file_is_measured_the_same_way_and_a_huge_one_is_not_loaded()
    {
        var dir = Directory.CreateTempSubdirectory("poporun-header-").FullName;
        try
        {
            var small = Path.Combine(dir, "small.png");
            var huge = Path.Combine(dir, "huge.png");
            File.WriteAllBytes(small, TestPictures.Png(3, 2));
            File.WriteAllBytes(huge, TestPictures.Png(16384, 16384));

            Assert.Equal((3, 2), Texture.FromFile(small) is { } t ? (t.Width, t.Height) : default);
            Assert.Null(Texture.FromFile(huge));

            var log = new MemoryLogSink();
            var resources = new ResourceLoader(dir, new SilentAudioBackend(), new Log(log));
            Assert.NotNull(resources.LoadTexture("small"));
            Assert.Null(resources.LoadTexture("huge"));
            Assert.Null(resources.LoadTexture("missing"));
            // The whole log is compared: a refused image and a missing one get different messages,
            // and the good load must add no line.
            Assert.Equal(["resources: image huge refused: 16384x16384 is over 4096 pixels on a side", "resources: no image at missing"], log.Lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// One segment of 60000 bytes puts the rest of the JPEG at offset 2 + 4 + 60000 = 60006, still
    /// within 64 KB (65536). 70000 bytes take two segments and put it at 70006, out of reach.
    /// </summary>
    public static TheoryData<int, ushort, ushort, bool, string> FileCases => new()
    {
        // bytes of metadata before the frame header, the size it states, whether it is read, why it is refused
        { 0, 640, 480, true, "" },
        { 600, 640, 480, true, "" },
        { 60_000, 4000, 3000, true, "" },
        { 60_000, 5000, 10, false, "5000x10 is over 4096 pixels on a side" },
        { 70_000, 640, 480, false, "JPEG cut off before its frame header" },
    };

    /// <summary>
    /// A file is measured from its first bytes, and a JPEG whose metadata pushes its frame
    /// header past them from up to 64 KB of it; a frame header further in is not looked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileCases))]
    public void A_jpeg_file_is_measured_past_its_metadata(int metadata, ushort width, ushort height, bool read, string refusal)
    {
        var header = TestPictures.JpegHeader(width, height);
        using var jpeg = new MemoryStream();
        jpeg.Write(header.AsSpan(0, 2));
        // Application segments of at most 64 KB each, as a camera writes its thumbnail.
        for (var left = metadata; left > 0;)
        {
            var body = Math.Min(left, 60_000);
            // The big-endian length counts its own two bytes but not the marker: a body of 60000
            // gives 60002, written as 0xEA 0x62.
            jpeg.Write([0xFF, 0xE1, (byte)((body + 2) >> 8), (byte)(body + 2)]);
            jpeg.Write(new byte[body]);
            // The four header bytes count towards the total, so left can pass zero: 70000 goes to
            // 9996 and then to -8, and the loop must test for greater than zero.
            left -= body + 4;
        }
        jpeg.Write(header.AsSpan(2));
        var path = Path.Combine(Directory.CreateTempSubdirectory("poporun-header-").FullName, "metadata.jpg");
        try
        {
            File.WriteAllBytes(path, jpeg.ToArray());
            var texture = Texture.FromFile(path, out var problem);
            Assert.Equal(read ? (width, height) : default, texture is null ? default : (texture.Width, texture.Height));
            Assert.Equal(refusal, problem);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void Pixels_must_match_the_size_they_are_given_with()
    {
        // Four bytes a pixel make 2 * 3 * 4 = 24, so 23 is one short. For 0x3 the empty array does
        // match the product, so the zero side itself must be what is refused.
        var texture = Texture.FromPixels(2, 3, new byte[24]);
        Assert.Equal((2, 3, 24), (texture.Width, texture.Height, texture.Pixels!.Length));
        Assert.Throws<ArgumentException>(() => Texture.FromPixels(2, 3, new byte[23]));
        Assert.Throws<ArgumentException>(() => Texture.FromPixels(0, 3, []));
    }
}
