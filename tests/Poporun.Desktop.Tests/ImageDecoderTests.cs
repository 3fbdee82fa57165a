/*
 * Feeds PNG, JPEG and unusable bytes to RaylibImageDecoder and checks the size, the RGBA pixels,
 * or the null that stands for a refusal. The input is drawn and encoded by HalvesPng, read from
 * the Pictures folder, or built by TestPictures. Each decode goes through DecodeOffThread, and At
 * picks single pixels out of the result.
 */
using Poporun.Desktop.Rendering;
using Poporun.Engine;
using Poporun.Testing;

namespace Poporun.Desktop.Tests;

/// <summary>The host's decoder of downloaded pictures, run on a pool thread as the game runs it.</summary>
public sealed class ImageDecoderTests
{
    private static readonly RaylibImageDecoder Decoder = new();

    /// <summary>
    /// Blocks until the pool thread is done. GetAwaiter().GetResult() rethrows a decoder's
    /// exception as it is, not wrapped in an AggregateException.
    /// </summary>
    private static DecodedImage? DecodeOffThread(byte[] bytes, int maxSide = 1024) => Task.Run(() => Decoder.Decode(bytes, maxSide)).GetAwaiter().GetResult();

    /// <summary>Left half red-ish (230, 40, 40), right half blue-ish (40, 60, 220), as the test pictures are drawn.</summary>
    private static byte[] HalvesPng(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = x < width / 2 ? (230, 40, 40) : (40, 60, 220);
                // Rows run from the top with three bytes a pixel: in a picture 64 wide, x 1 and y
                // 2 start at byte 387.
                var i = (y * width + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = ((byte)r, (byte)g, (byte)b);
            }
        }
        return PngEncoder.Encode(new RgbImage(width, height, rgb));
    }

    /// <summary>
    /// Only the .jpg names are files on disk; any other name gives a freshly drawn 64 by 48 PNG.
    /// </summary>
    private static byte[] Picture(string name) => name.EndsWith(".jpg", StringComparison.Ordinal)
        ? File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Pictures", name))
        : HalvesPng(64, 48);

    private static (int R, int G, int B, int A) At(DecodedImage image, int x, int y)
    {
        // Decoded pixels take four bytes, with no padding between rows: (8, 24) at width 64 starts
        // at byte 6176.
        var i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    [Theory]
    [InlineData("halves.png")]
    [InlineData("halves.jpg")]
    [InlineData("halves-progressive.jpg")]
    public void Png_and_jpeg_decode_to_their_pixels(string name)
    {
        var image = DecodeOffThread(Picture(name));

        Assert.NotNull(image);
        Assert.Equal((64, 48, 64 * 48 * 4), (image.Width, image.Height, image.Rgba.Length));
        // JPEG is lossy: the colours are near, not equal, away from the edge between the halves.
        var left = At(image, 8, 24);
        // The halves meet at x 32, so 8 and 56 each lie 24 pixels from the blurred edge.
        var right = At(image, 56, 24);
        Assert.True(Math.Abs(left.R - 230) < 12 && Math.Abs(left.G - 40) < 12 && Math.Abs(left.B - 40) < 12, $"left {left}");
        Assert.True(Math.Abs(right.R - 40) < 12 && Math.Abs(right.G - 60) < 12 && Math.Abs(right.B - 220) < 12, $"right {right}");
        Assert.Equal(255, left.A);
    }

    [Fact]
    public void A_picture_bigger_than_it_is_shown_is_scaled_down_to_fit()
    {
        var image = DecodeOffThread(HalvesPng(300, 100), maxSide: 150);

        Assert.NotNull(image);
        // The longer side, 300, is halved to meet 150, and the height follows from 100 to 50,
        // keeping the proportions.
        Assert.Equal((150, 50), (image.Width, image.Height));
        Assert.Equal(150 * 50 * 4, image.Rgba.Length);
    }

    [Theory]
    [InlineData("huge png")]
    [InlineData("huge jpeg")]
    [InlineData("a png whose data is cut")]
    [InlineData("html")]
    public void What_cannot_or_must_not_be_decoded_gives_nothing(string what)
    {
        // The huge PNG would need 1 GiB as RGBA and the JPEG 2.4 GB. Cutting at 60 bytes keeps the
        // PNG's signature and header chunk (33 bytes), so its size is readable but its data is not
        // complete.
        var bytes = what switch
        {
            "huge png" => TestPictures.Png(16384, 16384),
            "huge jpeg" => TestPictures.JpegHeader(30000, 20000),
            "a png whose data is cut" => HalvesPng(64, 48)[..60],
            _ => "<html></html>"u8.ToArray(),
        };

        Assert.Null(DecodeOffThread(bytes));
    }
}
