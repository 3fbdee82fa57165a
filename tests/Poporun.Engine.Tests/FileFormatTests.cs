/*
 * Checks the PNG encoder and the resource loader against real bytes and real files. For the
 * encoder, a patterned image is encoded, the result is taken apart chunk by chunk with a reader
 * and checksum written here, and the inflated rows are compared with the source pixels before the
 * engine's own texture decoder reads the same bytes. For the loader, a small folder tree is built
 * on disk, with decoy files beside the resource folder, and lookups must find what lies inside and
 * return null for the rest. The loader's tests also use the encoder, to make their sprite picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Poporun.Engine.Tests;

public sealed class PngEncoderTests
{
    /// <summary>
    /// Fills the three bytes of each pixel from their index, wrapping at 256: 11, 48, 85, and at
    /// index 7, 270 becomes 14. Neighbouring bytes differ, so swapped channels or shifted bytes
    /// show up in the comparison.
    /// </summary>
    private static RgbImage Pattern(int w, int h)
    {
        var pixels = new byte[w * h * 3];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 + 11);
        return new RgbImage(w, h, pixels);
    }

    /// <summary>The PNG chunk checksum, bit by bit as the format describes it.</summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Splits the file into chunks, checking the signature and each checksum on the way. The stored
    /// length counts only the data, while the checksum covers type and data, hence the span of 4 +
    /// length.
    /// </summary>
    private static List<(string Type, byte[] Data)> ReadChunks(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string, byte[])>();
        var i = 8;
        while (i < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(i));
            var typeAndData = png.AsSpan(i + 4, 4 + length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(i + 8 + length));
            Assert.Equal(Crc32(typeAndData), crc);
            chunks.Add((Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray()));
            // Length, type and checksum take 4 bytes each, so an empty IEND moves on by 12.
            i += 12 + length;
        }
        // Ending exactly at the file's length rules out stray bytes after the last chunk.
        Assert.Equal(png.Length, i);
        return chunks;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    [InlineData(256, 3)]
    public void The_file_has_a_valid_header_checksummed_chunks_and_the_exact_pixels(int w, int h)
    {
        var image = Pattern(w, h);

        var png = PngEncoder.Encode(image);

        var chunks = ReadChunks(png);
        // Exactly one IDAT is expected, so its data can be inflated below as a complete zlib
        // stream.
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        var ihdr = chunks[0].Data;
        Assert.Equal(13, ihdr.Length);
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // Bit depth 8, colour type 2 (RGB without alpha), then the standard compression and filter
        // methods and no interlacing.
        Assert.Equal(new byte[] { 8, 2, 0, 0, 0 }, ihdr[8..]);
        Assert.Empty(chunks[2].Data);
        // The checksum of an empty IEND is the same in every PNG, so this also tests the byte
        // order without relying on the Crc32 above.
        Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, png[^4..]);

        using var inflate = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte and then its pixels: 3x2 gives 2 * (1 + 9) = 20 bytes.
        Assert.Equal(h * (1 + w * 3), rows.Length);
        for (var y = 0; y < h; y++)
        {
            var row = rows.AsSpan(y * (1 + w * 3), 1 + w * 3);
            // Filter 0 leaves the bytes as they are, which is why the row can be compared directly
            // with the pixels.
            Assert.Equal(0, row[0]);
            Assert.True(row[1..].SequenceEqual(image.Pixels.AsSpan(y * w * 3, w * 3)), $"row {y} differs");
        }

        var texture = Texture.FromBytes(png);
        Assert.NotNull(texture);
        Assert.Equal((w, h), (texture.Width, texture.Height));
    }

    /// <summary>
    /// 2x2 needs 2 * 2 * 3 = 12 bytes, so 11 and 13 miss by one on either side; a width of 0 needs
    /// none.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 11)]
    [InlineData(2, 2, 13)]
    [InlineData(0, 5, 3)]
    public void A_pixel_buffer_that_does_not_match_the_size_is_refused(int w, int h, int bytes)
    {
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new RgbImage(w, h, new byte[bytes])));
    }

    /// <summary>
    /// Too short for a signature, a PNG cut off after its first chunk length, and the opening bytes
    /// of a JPEG.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF })]
    public void Bytes_that_are_no_picture_give_no_texture(byte[] bytes)
    {
        Assert.Null(Texture.FromBytes(bytes));
    }
}

public sealed class ResourceLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder, and Dispose removes
    /// it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "poporun-res-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private readonly ResourceLoader _loader;

    public ResourceLoaderTests()
    {
        var folder = Path.Combine(_root, "resources");
        Directory.CreateDirectory(Path.Combine(folder, "Master"));
        Directory.CreateDirectory(Path.Combine(folder, "Audio", "SE"));
        // This sibling's name begins with the resource folder's own name, so a bare prefix
        // comparison of paths would wrongly take it as inside.
        Directory.CreateDirectory(Path.Combine(_root, "resources-other"));
        File.WriteAllText(Path.Combine(folder, "Master", "Table.csv"), "id,name\n1,ポポ\n");
        File.WriteAllText(Path.Combine(folder, "Master", "Notes.txt"), "notes");
        File.WriteAllBytes(Path.Combine(folder, "Audio", "SE", "eat.wav"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(folder, "pet.png"), PngEncoder.Encode(new RgbImage(4, 2, new byte[24])));
        File.WriteAllText(Path.Combine(_root, "secret.csv"), "outside");
        File.WriteAllText(Path.Combine(_root, "resources-other", "secret.csv"), "outside too");
        _loader = new ResourceLoader(folder, new SilentAudioBackend(), new Log(_log));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("Master/Table", "id,name\n1,ポポ\n")]
    [InlineData("Master/Table.csv", "id,name\n1,ポポ\n")]
    [InlineData("Master/Notes", "notes")]
    public void A_text_resource_is_found_by_its_path_with_the_extension_of_its_kind(string path, string text)
    {
        Assert.Equal(text, _loader.LoadText(path));
    }

    /// <summary>
    /// The secret.csv files do exist where the forward-slash paths lead, so null there means a
    /// refusal and not just a missing file.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Master/../../secret")]
    [InlineData("../resources-other/secret")]
    [InlineData("..\\secret")]
    [InlineData("Master\\..\\..\\secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("Master/Missing")]
    [InlineData("Master/Ta\0ble")]
    public void Paths_outside_the_folder_or_to_nothing_give_nothing(string path)
    {
        Assert.Null(_loader.LoadText(path));
        Assert.Null(_loader.FindFile(path, [".csv", ""]));
    }

    /// <summary>
    /// Path.Combine returns a rooted second path unchanged, so checking only that the result lies
    /// in the folder would let this one through.
    /// </summary>
    [Fact]
    public void An_absolute_path_is_refused_even_when_it_points_inside_the_folder()
    {
        var inside = Path.Combine(_loader.Folder, "Master", "Table");

        Assert.Null(_loader.LoadText(inside));
    }

    [Fact]
    public void A_text_over_the_size_cap_is_refused_with_a_log_line()
    {
        // The cap is inclusive: "notes" is exactly 5 bytes and still loads, while the table's text
        // takes 17 in UTF-8.
        _loader.MaxTextBytes = 5;

        Assert.Null(_loader.LoadText("Master/Table"));
        Assert.Equal("notes", _loader.LoadText("Master/Notes"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("Master/Table", StringComparison.Ordinal));
    }

    [Fact]
    public void Sprites_are_loaded_once_per_path_and_a_missing_picture_is_logged()
    {
        var a = _loader.LoadSprite("pet");
        var b = _loader.LoadSprite("pet");

        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal((4, 2), (a.Texture.Width, a.Texture.Height));
        // The picture is 4 pixels wide, so 0.04 means 100 pixels to a world unit.
        Assert.Equal(0.04f, a.WorldSize.X, 5);
        Assert.Null(_loader.LoadSprite("nothing"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Line.Contains("nothing", StringComparison.Ordinal));
        // The table exists, but as text, so asking for it as a texture finds no picture.
        Assert.Null(_loader.LoadTexture("Master/Table"));
    }

    [Fact]
    public void Audio_clips_are_named_after_their_file()
    {
        Assert.Equal("eat", _loader.LoadAudioClip("Audio/SE/eat")?.Name);
        Assert.Null(_loader.LoadAudioClip("Audio/SE/none"));
        Assert.Null(_loader.LoadAudioClip("../Audio/SE/eat"));
    }

    [Fact]
    public void Without_a_folder_nothing_is_found()
    {
        var empty = new ResourceLoader("", new SilentAudioBackend(), new Log());

        Assert.Null(empty.LoadText("Master/Table"));
    }
}
