/*
 * Checks how a 540 by 960 picture is scaled into a window with its shape kept, and how window
 * points map back to game pixels.
 */
using System.Numerics;
using Poporun.Desktop.Rendering;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

public sealed class LetterboxTests
{
    /// <summary>
    /// For 800 by 600 the scale is the smaller of 800/540 and 600/960, 0.625: the width is 337.5
    /// and each bar (800 - 337.5) / 2 = 231.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    // A landscape window: bars left and right.
    [InlineData(800, 600, 231.25f, 0, 337.5f, 600)]
    // A very tall window: bars above and below.
    [InlineData(540, 1200, 0, 120, 540, 960)]
    public void Picture_fits_the_window_centred(int windowW, int windowH, float x, float y, float w, float h)
    {
        var box = new Letterbox(540, 960, windowW, windowH);

        Assert.Equal(new Rect(x, y, w, h), box.Destination);
    }

    /// <summary>
    /// A point on a bar returns false but still gives the nearest point of the picture.
    /// </summary>
    [Theory]
    [InlineData(400, 300, true, 270, 480)]
    [InlineData(231.25f, 0, true, 0, 0)]
    [InlineData(100, 300, false, 0, 480)]
    [InlineData(700, 300, false, 539.999f, 480)]
    [InlineData(400, -5, false, 270, 0)]
    public void Window_points_map_to_game_pixels(float wx, float wy, bool inside, float gx, float gy)
    {
        var box = new Letterbox(540, 960, 800, 600);

        var hit = box.TryMapToGame(new Vector2(wx, wy), out var game);

        Assert.Equal(inside, hit);
        Assert.Equal(gx, game.X, 2);
        Assert.Equal(gy, game.Y, 2);
    }
}
