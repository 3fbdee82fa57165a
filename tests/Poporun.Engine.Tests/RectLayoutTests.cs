/*
 * Checks how RectLayout turns anchors, pivot, offset, size and scale into rectangles, first in
 * canvas units and then in screen pixels. Each test builds a canvas in a HeadlessHost, places
 * elements under it and compares the computed rectangle through AssertRect. Canvas rectangles
 * measure y upward from the bottom, while screen rectangles measure it downward from the top, so
 * expected values cannot be carried from one to the other unchanged.
 */
using System.Numerics;
using Poporun.Engine.Headless;

namespace Poporun.Engine.Tests;

public sealed class RectLayoutTests
{
    [Theory]
    // anchor min, anchor max, pivot, anchored position, size delta, scale → canvas rect (540 × 960 canvas)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 1f, 220f, 455f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 1f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1f, 430f, 890f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 1f, 10f, 10f, 520f, 940f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0f, 0f, -40f, 80f, 1f, 20f, 440f, 500f, 80f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, 0f, 100f, 1f, 0f, 30f, 540f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 2f, 170f, 430f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 2f, 10f, 20f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 1f, 0f, 0f, 0f, 100f, 50f, 0.5f, 220f, 480f, 50f, 25f)]
    public void An_element_is_laid_out_from_its_anchors_pivot_position_size_and_scale(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float scale, float x, float y, float w, float h)
    {
        // The size is the anchor span times the parent size, plus the size delta, then scaled.
        // Anchors 0 to 1 with a delta of -20 give 520 by 940. Scaling happens about the pivot: in
        // the last row the pivot (1, 0) sits at 270, 480 and the scaled size is 50 by 25, so the
        // left edge is 270 - 50 = 220 and the bottom stays at 480.
        using var host = new HeadlessHost();
        var canvas = UiKit.Canvas(host.Runtime);
        var obj = host.Runtime.CreateObject("e", canvas.Transform);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        var layout = obj.AddComponent<RectLayout>();
        layout.AnchorMin = new(minX, minY);
        layout.AnchorMax = new(maxX, maxY);
        layout.Pivot = new(pivotX, pivotY);
        layout.AnchoredPosition = new(posX, posY);
        layout.SizeDelta = new(sizeX, sizeY);

        AssertRect(new Rect(x, y, w, h), layout.CanvasRect);
        Assert.Equal(new Vector2(scale, scale), layout.AccumulatedScale);
    }

    [Fact]
    public void A_parent_scale_shrinks_the_childs_size_and_offsets_too()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.Canvas(host.Runtime);
        var panel = host.Runtime.CreateObject("panel", canvas.Transform);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        panel.AddComponent<RectLayout>().Place(new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        var corner = host.Runtime.CreateObject("corner", panel.Transform);
        var layout = corner.AddComponent<RectLayout>().Place(Vector2.One, new(-10, -10), new(20, 20));

        // The panel's 200 units shrink to 100 around the canvas centre at 270, 480, which puts its
        // lower left corner at 220, 430.
        AssertRect(new Rect(220, 430, 100, 100), panel.GetComponent<RectLayout>()!.CanvasRect);
        // The panel's top right corner is at 320, 530. The offset of -10 is halved to -5, and the
        // element hangs from its own top right corner with a halved size of 10, so it starts at
        // 320 - 5 - 10 = 305 and 530 - 5 - 10 = 515.
        AssertRect(new Rect(305, 515, 10, 10), layout.CanvasRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), layout.AccumulatedScale);
    }

    [Theory]
    [InlineData(540, 960, 10f, 890f, 100f, 50f)]
    [InlineData(1080, 1920, 20f, 1780f, 200f, 100f)]
    [InlineData(270, 480, 5f, 445f, 50f, 25f)]
    [InlineData(1080, 960, 10f, 890f, 100f, 50f)]
    [InlineData(540, 1920, 10f, 1850f, 100f, 50f)]
    public void The_canvas_scales_its_reference_size_to_fit_the_screen(int screenW, int screenH, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Device = new DeviceInfo { ScreenWidth = screenW, ScreenHeight = screenH } });
        var canvas = UiKit.Canvas(host.Runtime);
        var image = UiKit.Image(host.Runtime, canvas.Transform, "e", 10, 20, 100, 50);

        // The smaller of the two screen ratios sets the scale. At 540 by 1920 it stays 1, and an
        // element 20 up from the bottom and 50 high has its top at 1920 - 70 = 1850.
        AssertRect(new Rect(x, y, w, h), image.Layout.ScreenRect);
        Assert.Equal(MathF.Min(screenW / 540f, screenH / 960f), canvas.ScaleFactor);
    }

    [Fact]
    public void A_top_right_element_follows_the_right_edge_of_a_wide_screen()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Device = new DeviceInfo { ScreenWidth = 1080, ScreenHeight = 960 } });
        var canvas = UiKit.Canvas(host.Runtime);
        var obj = host.Runtime.CreateObject("e", canvas.Transform);
        var layout = obj.AddComponent<RectLayout>().Place(Vector2.One, Vector2.Zero, new(100, 50));

        // Height limits the scale to 1, so the canvas itself widens to 1080 units and the element
        // starts at 1080 - 100 = 980. Its top edge is at 0 because screen y runs downward.
        AssertRect(new Rect(980, 0, 100, 50), layout.ScreenRect);
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        // Allows for float rounding in the chained scaling, while staying far below a pixel.
        const float eps = 0.01f;
        Assert.True(
            MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }
}
