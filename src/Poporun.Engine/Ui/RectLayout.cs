using System.Numerics;

namespace Poporun.Engine;

/// <summary>
/// The rectangle of a user-interface element, laid out inside its parent's rectangle the way
/// anchored layouts usually work: the anchors are fractions of the parent's rectangle (lower-left
/// origin), the size delta adds to the anchored span, the anchored position moves the pivot away
/// from the anchor point. Units are canvas units (the canvas's reference pixels). The object's
/// local scale scales the rectangle and everything under it about the pivot.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches the element over its whole parent.</summary>
    public RectLayout Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors the element at one point of its parent with a fixed size.</summary>
    public RectLayout Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle in canvas units (lower-left origin), scales included.</summary>
    public Rect CanvasRect => Compute(out _);

    /// <summary>The product of the local scales from the canvas down to this element.</summary>
    public Vector2 AccumulatedScale
    {
        get
        {
            Compute(out var s);
            return s;
        }
    }

    /// <summary>The rectangle in screen pixels from the top-left corner.</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = FindCanvas();
            var r = CanvasRect;
            if (canvas is null) return r;
            var k = canvas.ScaleFactor;
            var screenH = Runtime.Device.ScreenHeight;
            return new Rect(r.X * k, screenH - (r.Y + r.Height) * k, r.Width * k, r.Height * k);
        }
    }

    /// <summary>The canvas this element belongs to (its own or the nearest above it).</summary>
    public Canvas? FindCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
        }
        return null;
    }

    private Rect Compute(out Vector2 scale)
    {
        var own = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        if (GetComponent<Canvas>() is { } canvas)
        {
            scale = Vector2.One;
            return canvas.RootRect;
        }
        Rect parent;
        Vector2 parentScale;
        if (Transform.Parent?.SceneObject.GetComponent<RectLayout>() is { } p)
        {
            parent = p.Compute(out parentScale);
        }
        else
        {
            parent = new Rect(0, 0, Runtime.Device.ScreenWidth, Runtime.Device.ScreenHeight);
            parentScale = Vector2.One;
        }
        var anchorMinPt = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var anchorMaxPt = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = anchorMaxPt - anchorMinPt + SizeDelta * parentScale;
        // The pivot sits at the anchor point (interpolated by the pivot) plus the anchored position.
        var pivotPt = anchorMinPt + (anchorMaxPt - anchorMinPt) * Pivot + AnchoredPosition * parentScale;
        var scaled = size * own;
        scale = parentScale * own;
        return new Rect(pivotPt.X - scaled.X * Pivot.X, pivotPt.Y - scaled.Y * Pivot.Y, scaled.X, scaled.Y);
    }
}
