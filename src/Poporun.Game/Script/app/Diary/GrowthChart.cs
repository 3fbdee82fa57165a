namespace Poporun.Game;

/// <summary>
/// Draws the growth page's curve into RGBA pixels: the size at the end of each day of the open
/// life, with a blue line where the pet moved to a bigger pool and a red one on the day its death
/// was forgiven. Drawn on the CPU once per opening of the page; ten years of days are a few
/// thousand short segments.
/// </summary>
public static class GrowthChart
{
    public static readonly (byte R, byte G, byte B) Background = (255, 255, 255);
    public static readonly (byte R, byte G, byte B) Grid = (226, 232, 236);
    public static readonly (byte R, byte G, byte B) Curve = (232, 106, 31);
    public static readonly (byte R, byte G, byte B) PoolMark = (52, 120, 214);
    public static readonly (byte R, byte G, byte B) ForgivenMark = (214, 40, 60);

    private const int Margin = 10;

    /// <summary>The chart of <paramref name="book"/> as <paramref name="width"/>×<paramref name="height"/> RGBA pixels, rows from the top.</summary>
    public static byte[] Render(DiaryBook book, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(book);
        var px = new byte[width * height * 4];
        Fill(px, width, 0, 0, width, height, Background);
        for (var i = 1; i < 5; i++)
        {
            var y = Margin + i * (height - 2 * Margin) / 5;
            Fill(px, width, Margin, y, width - Margin, y + 1, Grid);
        }
        var days = book.Days;
        if (days.Count == 0) return px;
        var firstDay = days[0].Day;
        var span = Math.Max(1, days[^1].Day - firstDay);
        double min = double.MaxValue, max = double.MinValue;
        foreach (var d in days)
        {
            min = Math.Min(min, d.Size);
            max = Math.Max(max, d.Size);
        }
        if (max - min < 1e-6)
        {
            min -= 0.5;
            max += 0.5;
        }
        var pad = (max - min) * 0.06;
        min -= pad;
        max += pad;
        int X(int day) => Margin + (int)Math.Round((day - firstDay) / (double)span * (width - 2 * Margin - 1));
        int Y(double size) => height - Margin - 1 - (int)Math.Round((size - min) / (max - min) * (height - 2 * Margin - 1));

        foreach (var mark in book.Marks)
        {
            var color = mark.Kind switch
            {
                HistoryKinds.Pool => PoolMark,
                HistoryKinds.ForgivenDeath => ForgivenMark,
                _ => ((byte, byte, byte)?)null,
            };
            if (color is not { } c) continue;
            var x = X(CareState.CalendarDay(mark.At));
            Fill(px, width, x - 1, Margin, x + 2, height - Margin, c);
        }
        if (days.Count == 1)
        {
            var y = Y(days[0].Size);
            Fill(px, width, Margin, y - 1, width - Margin, y + 2, Curve);
            return px;
        }
        for (var i = 1; i < days.Count; i++) Line(px, width, height, X(days[i - 1].Day), Y(days[i - 1].Size), X(days[i].Day), Y(days[i].Size), Curve);
        return px;
    }

    /// <summary>The same pixels as RGB, for a PNG file.</summary>
    public static byte[] ToRgb(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        return rgb;
    }

    private static void Line(byte[] px, int width, int height, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) c)
    {
        var steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (var s = 0; s <= steps; s++)
        {
            var x = steps == 0 ? x0 : x0 + (x1 - x0) * s / steps;
            var y = steps == 0 ? y0 : y0 + (y1 - y0) * s / steps;
            Fill(px, width, Math.Max(0, x - 1), Math.Max(0, y - 1), Math.Min(width, x + 2), Math.Min(height, y + 2), c);
        }
    }

    private static void Fill(byte[] px, int width, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) c)
    {
        var height = px.Length / 4 / width;
        x0 = Math.Clamp(x0, 0, width);
        x1 = Math.Clamp(x1, 0, width);
        y0 = Math.Clamp(y0, 0, height);
        y1 = Math.Clamp(y1, 0, height);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * width + x) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = 255;
            }
        }
    }
}
