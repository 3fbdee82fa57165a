/*
 * Reads the JSON manifests and the PNG files from the resources folder beside the test binaries
 * and compares the two. ReadJson and PngSize do the file work: each asserts that its file exists,
 * so a missing picture fails with its path. The pet manifest is parsed once and shared by the
 * tests through Clips or directly, while the UI and ad manifests are read by the one test that
 * needs them. No picture is decoded; sizes come from the first 24 bytes of the file.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Poporun.Game.Tests;

// The pictures are drawn by tools/art and committed; these checks make sure that what was
// committed still agrees with the manifests the game reads, so a half-finished regeneration
// or a hand-edited manifest is caught before the game shows a missing or stretched frame.
public class ArtManifestTests
{
    private static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// Parsed on first use and then shared, which works because ReadJson returns a clone that does
    /// not depend on its document.
    /// </summary>
    private static readonly Lazy<JsonElement> PetManifest = new(() => ReadJson(Path.Combine("Sprites", "Pet", "pet.json")));

    // Every trigger the pet's behaviour fires must have a clip of that exact name.
    public static TheoryData<string> Triggers => new(
        "Wait", "Kyoro1", "Kyoro2", "Kyoro3", "Kyoro4", "Walk", "Dash", "Eat", "Sleep", "Hikkomi", "Mezame", "Amae");

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Every_trigger_has_a_clip_with_frames(string trigger)
    {
        // JsonElement is a struct, so a missing clip comes back as a default value whose ValueKind
        // is Undefined, not as null; the next line turns that into a readable failure. Two clips
        // of the same name make SingleOrDefault throw.
        var clip = Clips().SingleOrDefault(c => c.GetProperty("name").GetString() == trigger);
        Assert.True(clip.ValueKind == JsonValueKind.Object, $"no clip named {trigger}");
        Assert.True(clip.GetProperty("frames").GetArrayLength() >= 1, $"{trigger} has no frames");
        Assert.True(clip.GetProperty("fps").GetDouble() > 0, $"{trigger} has no frame rate");
    }

    [Fact]
    public void Every_frame_is_a_png_of_the_frame_size()
    {
        var width = PetManifest.Value.GetProperty("frameWidth").GetInt32();
        var height = PetManifest.Value.GetProperty("frameHeight").GetInt32();
        foreach (var clip in Clips())
        {
            foreach (var frame in clip.GetProperty("frames").EnumerateArray())
            {
                var file = Path.Combine("Sprites", "Pet", frame.GetString()!);
                // All frames must share the one size given in the manifest, whichever clip they
                // belong to.
                Assert.Equal((width, height), PngSize(file));
            }
        }
    }

    // A zoomed window draws from the twice-as-large copy beside a picture: it must be the same
    // picture at exactly twice the size, or the sprite would jump or stretch as the zoom changes.
    [Fact]
    public void Every_double_size_copy_is_twice_its_picture_and_the_drawn_pictures_have_one()
    {
        var sprites = Path.Combine(Resources, "Sprites");
        var doubles = Directory.GetFiles(sprites, "*@2x.png", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(Resources, "Ads"), "*@2x.png", SearchOption.AllDirectories)).ToArray();
        // Without a known member an empty search would let the loop below pass unnoticed. This one
        // lies under Ads, so it also proves that the second folder was searched.
        Assert.Contains(doubles, f => f.EndsWith("interstitial_bakery@2x.png", StringComparison.Ordinal));
        foreach (var file in doubles)
        {
            var relative = Path.GetRelativePath(Resources, file);
            var single = relative.Replace("@2x.png", ".png", StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(Resources, single)), $"{relative} has no picture of its own size");
            var (w, h) = PngSize(single);
            Assert.Equal((w * 2, h * 2), PngSize(relative));
        }
        // Paths are taken relative to Sprites and given forward slashes, so the names below match
        // on Windows too.
        var names = doubles.Select(f => Path.GetRelativePath(sprites, f).Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);
        Assert.Contains("Pool/pool@2x.png", names);
        Assert.Contains("UI/icon_feed@2x.png", names);
        foreach (var clip in Clips())
        {
            foreach (var frame in clip.GetProperty("frames").EnumerateArray())
            {
                // The loop above goes from copy to picture; this one goes the other way, so a pet
                // frame without a copy is found as well.
                Assert.Contains("Pet/" + frame.GetString()!.Replace(".png", "@2x.png", StringComparison.Ordinal), names);
            }
        }
    }

    [Fact]
    public void Clip_names_are_unique_and_each_next_names_a_clip()
    {
        var names = Clips().Select(c => c.GetProperty("name").GetString()!).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        foreach (var clip in Clips())
        {
            // The property has to be present even when no clip follows, since GetProperty throws
            // on a missing name; a JSON null marks the end of a chain.
            var next = clip.GetProperty("next");
            if (next.ValueKind != JsonValueKind.Null)
            {
                Assert.Contains(next.GetString()!, names);
            }
        }
    }

    [Fact]
    public void Pivot_mouth_and_collider_lie_on_the_frame()
    {
        var m = PetManifest.Value;
        var width = m.GetProperty("frameWidth").GetDouble();
        var height = m.GetProperty("frameHeight").GetDouble();
        var ppu = m.GetProperty("pixelsPerUnit").GetDouble();
        Assert.True(ppu > 0);
        foreach (var point in new[] { "pivot", "mouth" })
        {
            var x = m.GetProperty(point).GetProperty("x").GetDouble();
            var y = m.GetProperty(point).GetProperty("y").GetDouble();
            Assert.InRange(x, 0, width);
            Assert.InRange(y, 0, height);
        }

        // The collider, turned back into pixels around the pivot, must fit the frame: a
        // circle that pokes out would make taps beside the pet count as taps on it.
        var collider = m.GetProperty("collider");
        // Radius and offsets are in world units, so pixelsPerUnit turns them into pixels.
        var r = collider.GetProperty("radius").GetDouble() * ppu;
        var cx = m.GetProperty("pivot").GetProperty("x").GetDouble() + (collider.GetProperty("offsetX").GetDouble() * ppu);
        // World y grows upwards but picture y grows downwards, hence the minus. With 100 pixels
        // per unit, a pivot at y 200 and an offset of 0.5, the centre lies at 200 - 50 = 150,
        // above the pivot.
        var cy = m.GetProperty("pivot").GetProperty("y").GetDouble() - (collider.GetProperty("offsetY").GetDouble() * ppu);
        Assert.True(r > 0);
        Assert.InRange(cx - r, 0, width);
        Assert.InRange(cx + r, 0, width);
        Assert.InRange(cy - r, 0, height);
        Assert.InRange(cy + r, 0, height);
    }

    [Theory]
    [InlineData("Sprites/Pool/pool.png", 540, 960)]
    [InlineData("Sprites/UI/icon.png", 256, 256)]
    [InlineData("Sprites/Food/pellet.png", 96, 96)]
    public void Fixed_size_pictures_have_their_size(string file, int width, int height)
    {
        Assert.Equal((width, height), PngSize(file));
    }

    [Fact]
    public void Nine_slice_borders_leave_a_middle_to_stretch()
    {
        var ui = ReadJson(Path.Combine("Sprites", "UI", "ui.json"));
        foreach (var slice in ui.GetProperty("slices").EnumerateObject())
        {
            var (w, h) = PngSize(Path.Combine("Sprites", "UI", slice.Name));
            var b = slice.Value;
            // The comparison is strict so that at least one pixel is left between the borders: 20
            // + 20 needs a picture no narrower than 41.
            Assert.True(b.GetProperty("left").GetInt32() + b.GetProperty("right").GetInt32() < w, slice.Name);
            Assert.True(b.GetProperty("top").GetInt32() + b.GetProperty("bottom").GetInt32() < h, slice.Name);
        }

        foreach (var icon in ui.GetProperty("icons").EnumerateArray())
        {
            // The size is thrown away; the call is made for its checks that the icon exists and
            // begins as a PNG.
            _ = PngSize(Path.Combine("Sprites", "UI", icon.GetString()!));
        }
    }

    [Fact]
    public void House_ads_match_their_format_sizes()
    {
        var ads = ReadJson(Path.Combine("Ads", "ads.json"));
        var sizes = ads.GetProperty("sizes");
        Assert.True(ads.GetProperty("creatives").GetArrayLength() >= 2);
        foreach (var creative in ads.GetProperty("creatives").EnumerateArray())
        {
            // A format's name in "sizes" is also the property of each creative that holds its file
            // name. A creative lacking one of the formats therefore fails in GetProperty.
            foreach (var format in sizes.EnumerateObject())
            {
                var file = Path.Combine("Ads", creative.GetProperty(format.Name).GetString()!);
                var expected = (format.Value.GetProperty("width").GetInt32(), format.Value.GetProperty("height").GetInt32());
                Assert.Equal(expected, PngSize(file));
            }
        }
    }

    private static IEnumerable<JsonElement> Clips() => PetManifest.Value.GetProperty("clips").EnumerateArray();

    private static JsonElement ReadJson(string relative)
    {
        var path = Path.Combine(Resources, relative);
        Assert.True(File.Exists(path), $"missing {path}");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // The clone outlives the document, which is disposed on return; elements of a disposed
        // JsonDocument throw when read.
        return doc.RootElement.Clone();
    }

    // Width and height from the IHDR chunk, which a valid PNG must carry first.
    private static (int Width, int Height) PngSize(string relative)
    {
        var path = Path.Combine(Resources, relative);
        Assert.True(File.Exists(path), $"missing {path}");
        // Eight bytes of signature, four of chunk length, four of chunk type, then width and
        // height with four each: 24 in all. ReadExactly throws if the file is shorter.
        var head = new byte[24];
        using (var stream = File.OpenRead(path))
        {
            stream.ReadExactly(head);
        }

        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(head.AsSpan(0, 8).SequenceEqual(signature), $"{relative} is not a PNG");
        Assert.True(head.AsSpan(12, 4).SequenceEqual("IHDR"u8), $"{relative} does not start with IHDR");
        // PNG stores its numbers with the high byte first, so the byte order is named here and
        // does not depend on the machine.
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16, 4)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20, 4)));
    }
}
