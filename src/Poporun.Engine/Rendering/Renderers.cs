using System.Numerics;

namespace Poporun.Engine;

/// <summary>
/// The named drawing layers of the world, back to front. Within a layer, a higher order draws
/// on top; with equal order, the object further back (larger z) draws first. A game defines its
/// own layers; until it does there is only "Default", and a name not defined sorts with it.
/// </summary>
public sealed class SortingLayerSet
{
    public const string DefaultLayer = "Default";

    private string[] _layers = [DefaultLayer];

    public IReadOnlyList<string> Names => _layers;

    /// <summary>Sets the layers, back to front; "Default" must be one of them.</summary>
    public void Define(IReadOnlyList<string> backToFront)
    {
        ArgumentNullException.ThrowIfNull(backToFront);
        if (!backToFront.Contains(DefaultLayer)) throw new ArgumentException($"the layers must include \"{DefaultLayer}\"", nameof(backToFront));
        if (backToFront.Distinct(StringComparer.Ordinal).Count() != backToFront.Count) throw new ArgumentException("a layer is named twice", nameof(backToFront));
        _layers = [.. backToFront];
    }

    /// <summary>The position of a layer; unknown names sort with "Default".</summary>
    public int IndexOf(string name)
    {
        var i = Array.IndexOf(_layers, name);
        return i >= 0 ? i : Array.IndexOf(_layers, DefaultLayer);
    }
}

/// <summary>Something drawn in the world by the camera.</summary>
public abstract class Renderer : Component
{
    public string SortingLayerName { get; set; } = SortingLayerSet.DefaultLayer;
    public int SortingOrder { get; set; }

    /// <summary>Tint and opacity.</summary>
    public Color Color { get; set; } = Color.White;
}

/// <summary>Draws a sprite at its object's position, rotation and scale (negative x mirrors it).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Shift of the image inside its rectangle, in image widths/heights (for repeating textures).</summary>
    public Vector2 TextureOffset { get; set; }
}

public enum ShapeKind
{
    Rectangle,
    RoundedRectangle,
    Ellipse,
}

/// <summary>A flat shape in world units, for simple marks and overlays.</summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Rectangle;

    /// <summary>Width and height in world units at scale 1, centred on the object.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Corner radius of a rounded rectangle, as a share (0-1) of the shorter side.</summary>
    public float Roundness { get; set; } = 0.3f;
}

/// <summary>
/// An orthographic 2D camera. It shows <see cref="OrthographicSize"/> world units above and
/// below its centre, inside a viewport given in normalised screen units (0-1, from the lower
/// left), and draws its background colour there first.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5;
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The viewport in normalised screen units from the lower-left corner.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }

    /// <summary>False for a camera that only clears its viewport (draws no objects).</summary>
    public bool DrawsObjects { get; set; } = true;

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var d = Runtime.Device;
            return new Rect(Viewport.X * d.ScreenWidth, Viewport.Y * d.ScreenHeight, Viewport.Width * d.ScreenWidth, Viewport.Height * d.ScreenHeight);
        }
    }

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1 : r.Width / r.Height;
        }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelRect.Height / (2 * OrthographicSize);

    /// <summary>The main camera: the first active one tagged "MainCamera".</summary>
    public static Camera? Main(Runtime runtime)
    {
        foreach (var o in runtime.Objects)
        {
            if (o.Tag == "MainCamera" && !o.IsDestroying && o.ActiveInHierarchy && o.GetComponent<Camera>() is { } c) return c;
        }
        return null;
    }

    /// <summary>Maps a screen point (pixels, lower-left origin) to world coordinates at depth 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var r = PixelRect;
        var ppu = PixelsPerUnit;
        var centre = Transform.Position;
        return new Vector3(centre.X + (screen.X - r.Center.X) / ppu, centre.Y + (screen.Y - r.Center.Y) / ppu, 0);
    }

    /// <summary>Maps a world point to screen pixels (lower-left origin).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var r = PixelRect;
        var ppu = PixelsPerUnit;
        var centre = Transform.Position;
        return new Vector2(r.Center.X + (world.X - centre.X) * ppu, r.Center.Y + (world.Y - centre.Y) * ppu);
    }
}
