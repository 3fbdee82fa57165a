using System.Numerics;

namespace Poporun.Engine;

/// <summary>
/// The root of a user interface. Its elements are laid out in reference pixels (540 × 960 for
/// this portrait game) scaled to fit the screen. Canvases draw in increasing sort order; a
/// modal canvas takes every pointer and key press away from the canvases below it.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(540, 960);

    /// <summary>Canvases draw (and receive input) in increasing order; equal orders keep creation order.</summary>
    public int SortOrder { get; set; }

    /// <summary>A modal canvas blocks input to every canvas below it (dialogs, loading overlays).</summary>
    public bool Modal { get; set; }

    /// <summary>Drawn after the immediate-mode overlays (so a dialog stays visible over a fade).</summary>
    public bool DrawAboveOverlays { get; set; }

    /// <summary>Screen pixels per canvas unit: the reference fits the screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var d = Runtime.Device;
            return MathF.Min(d.ScreenWidth / ReferenceResolution.X, d.ScreenHeight / ReferenceResolution.Y);
        }
    }

    /// <summary>The whole screen in canvas units.</summary>
    public Rect RootRect
    {
        get
        {
            var d = Runtime.Device;
            var k = ScaleFactor;
            return new Rect(0, 0, d.ScreenWidth / k, d.ScreenHeight / k);
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectLayout>() is null) SceneObject.AddComponent<RectLayout>();
    }
}

/// <summary>Fades a part of the interface and everything under it, and can take it out of input.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;

    /// <summary>False: buttons and fields under it do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False: pointer presses pass through it to what lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
