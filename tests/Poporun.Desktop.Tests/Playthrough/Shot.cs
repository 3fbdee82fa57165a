using Raylib_cs;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>A captured PNG, decoded through the library the game draws with (no window needed).</summary>
public sealed class Shot
{
    private readonly Color[] _pixels;

    private Shot(string path, int width, int height, Color[] pixels)
    {
        Path = path;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Decodes a capture of the game's own picture, which is always 540x960 whatever the window.</summary>
    public static Shot Load(string path)
    {
        var shot = Decode(path);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        return shot;
    }

    /// <summary>Decodes a PNG of any size.</summary>
    public static Shot Decode(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(Raylib.IsImageValid(image), $"{path} is not a readable PNG");
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++) pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            }
            return new Shot(path, image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color At(int x, int y) => _pixels[y * Width + x];

    /// <summary>Mean brightness (0-255) of a box.</summary>
    public double Brightness(Box b) => Mean(b, c => (c.R + c.G + c.B) / 3.0);

    /// <summary>Standard deviation of the brightness over a box: small for a flat colour, large for a scene.</summary>
    public double Spread(Box b)
    {
        var mean = Brightness(b);
        return Math.Sqrt(Mean(b, c => Math.Pow((c.R + c.G + c.B) / 3.0 - mean, 2)));
    }

    /// <summary>Mean of blue minus red over a box: clearly positive over the pool's water, near zero or below on the paper-coloured panels.</summary>
    public double Blueness(Box b) => Mean(b, c => c.B - c.R);

    /// <summary>Share of the pixels of a box that differ from the same pixel of <paramref name="other"/> by more than a little.</summary>
    public double DifferenceFrom(Shot other, Box b) => DifferingPixels(other, b) / (double)(b.Width * b.Height);

    /// <summary>Pixels of a box that differ from the same pixel of <paramref name="other"/> by more than a little.</summary>
    public int DifferingPixels(Shot other, Box b)
    {
        var n = 0;
        for (var y = b.Y; y < b.Y + b.Height; y++)
        {
            for (var x = b.X; x < b.X + b.Width; x++)
            {
                var p = At(x, y);
                var q = other.At(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 48) n++;
            }
        }
        return n;
    }

    /// <summary>Share of the whole picture taken by its most common colour: near 1 for a blank or flat picture.</summary>
    public double ShareOfMostCommonColour() =>
        _pixels.GroupBy(c => (c.R, c.G, c.B)).Max(g => g.Count()) / (double)_pixels.Length;

    /// <summary>Pixels of a box darker than the text ink threshold.</summary>
    public int DarkPixels(Box b) => Count(b, c => c.R + c.G + c.B < 360);

    public int Count(Box b, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = b.Y; y < b.Y + b.Height; y++)
        {
            for (var x = b.X; x < b.X + b.Width; x++)
            {
                if (test(At(x, y))) n++;
            }
        }
        return n;
    }

    private double Mean(Box b, Func<Color, double> f)
    {
        var sum = 0.0;
        for (var y = b.Y; y < b.Y + b.Height; y++)
        {
            for (var x = b.X; x < b.X + b.Width; x++) sum += f(At(x, y));
        }
        return sum / (b.Width * b.Height);
    }

    /// <summary>
    /// The picture <paramref name="factor"/> times larger, filtered as a GPU stretches a texture
    /// (bilinear, texel centres on pixel centres): how a window used to show the game's
    /// picture when it was larger than the picture.
    /// </summary>
    public Shot ScaledUp(int factor)
    {
        var (w, h) = (Width * factor, Height * factor);
        var pixels = new Color[w * h];
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp((y + 0.5) / factor - 0.5, 0, Height - 1);
            var y0 = (int)sy;
            var y1 = Math.Min(y0 + 1, Height - 1);
            var fy = sy - y0;
            for (var x = 0; x < w; x++)
            {
                var sx = Math.Clamp((x + 0.5) / factor - 0.5, 0, Width - 1);
                var x0 = (int)sx;
                var x1 = Math.Min(x0 + 1, Width - 1);
                var fx = sx - x0;
                byte Mix(Func<Color, byte> c) => (byte)Math.Round(
                    (c(At(x0, y0)) * (1 - fx) + c(At(x1, y0)) * fx) * (1 - fy) + (c(At(x0, y1)) * (1 - fx) + c(At(x1, y1)) * fx) * fy);
                pixels[y * w + x] = new Color(Mix(c => c.R), Mix(c => c.G), Mix(c => c.B), (byte)255);
            }
        }
        return new Shot(Path + $" x{factor}", w, h, pixels);
    }

    /// <summary>
    /// Mean squared difference of brightness between neighbouring pixels over a box: the
    /// energy of the finest detail. An edge spread over k pixels keeps the sum of its steps but
    /// has about 1/k of their squares, so a stretched picture has much less of it than a sharp one.
    /// </summary>
    public double EdgeEnergy(Box b)
    {
        var sum = 0.0;
        var n = 0;
        for (var y = b.Y; y < b.Y + b.Height - 1; y++)
        {
            for (var x = b.X; x < b.X + b.Width - 1; x++)
            {
                var here = Luma(At(x, y));
                var dx = Luma(At(x + 1, y)) - here;
                var dy = Luma(At(x, y + 1)) - here;
                sum += dx * dx + dy * dy;
                n++;
            }
        }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>
    /// Mean absolute difference of brightness from <paramref name="other"/> over a box, taken on
    /// blocks of <paramref name="block"/> pixels a side: whether two pictures show the same
    /// thing, whatever their sharpness and a pixel's offset of an edge.
    /// </summary>
    public double BlockDifference(Shot other, Box b, int block = 8)
    {
        var sum = 0.0;
        var n = 0;
        for (var y = b.Y; y + block <= b.Y + b.Height; y += block)
        {
            for (var x = b.X; x + block <= b.X + b.Width; x += block)
            {
                var cell = new Box(x, y, block, block);
                sum += Math.Abs(MeanOf(cell, (px, py) => Luma(At(px, py))) - other.MeanOf(cell, (px, py) => Luma(other.At(px, py))));
                n++;
            }
        }
        return n == 0 ? 0 : sum / n;
    }

    private static double Luma(Color c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    internal double MeanOf(Box b, Func<int, int, double> f)
    {
        var sum = 0.0;
        for (var y = b.Y; y < b.Y + b.Height; y++)
        {
            for (var x = b.X; x < b.X + b.Width; x++) sum += f(x, y);
        }
        return sum / (b.Width * b.Height);
    }

    public override string ToString() => System.IO.Path.GetFileName(Path);
}
