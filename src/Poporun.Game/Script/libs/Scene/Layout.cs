using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>Pulls a panel's anchors inside the screen's safe area, once, when it is created.</summary>
public sealed class SafeAreaFitter : Component
{
    public RectLayout? target;

    protected override void Awake()
    {
        target = GetComponent<RectLayout>();
        ApplySafeArea();
    }

    public void ApplySafeArea()
    {
        if (target is null) return;
        var area = Runtime.Device.SafeArea;
        float w = Runtime.Device.ScreenWidth;
        float h = Runtime.Device.ScreenHeight;
        var left = area.X / w;
        var right = (area.X + area.Width) / w;
        var bottom = area.Y / h;
        var top = (area.Y + area.Height) / h;
        target.AnchorMin = Clamp(target.AnchorMin, left, right, bottom, top);
        target.AnchorMax = Clamp(target.AnchorMax, left, right, bottom, top);
    }

    private static Vector2 Clamp(Vector2 v, float left, float right, float bottom, float top) =>
        new(Math.Clamp(v.X, left, right), Math.Clamp(v.Y, bottom, top));
}

/// <summary>
/// Keeps its camera at a fixed aspect ratio with coloured bars around it. One background camera,
/// shared by every such camera of the scene, fills the bars; it is looked up by its name.
/// </summary>
public sealed class AspectCamera : Component
{
    public const string BACKGROUND_CAMERA_NAME = "Background Color Camera";

    public Vector2 aspect = new(9, 16);
    public (byte R, byte G, byte B, byte A) backgroundColor = (0, 0, 0, 255);
    public float aspectRate;
    private Camera? _camera;

    /// <summary>The shared bar camera, while it exists in the running scene.</summary>
    public Camera? BackgroundCamera => Runtime.FindObject(BACKGROUND_CAMERA_NAME)?.GetComponent<Camera>();

    protected override void Start()
    {
        aspectRate = aspect.X / aspect.Y;
        _camera = GetComponent<Camera>();
        if (BackgroundCamera is null)
        {
            var obj = Runtime.CreateObject(BACKGROUND_CAMERA_NAME);
            var camera = obj.AddComponent<Camera>();
            camera.Depth = -99;
            camera.DrawsObjects = false;
            camera.BackgroundColor = Color.FromBytes(backgroundColor.R, backgroundColor.G, backgroundColor.B, backgroundColor.A);
        }
        UpdateScreenRate();
    }

    protected override void Update()
    {
        if (_camera is null || _camera.Aspect == aspectRate) return;
        UpdateScreenRate();
    }

    /// <summary>Fits the viewport to the target aspect: bars above and below, or left and right.</summary>
    public void UpdateScreenRate()
    {
        if (_camera is null) return;
        var t = aspect.Y / aspect.X;
        var s = (float)Runtime.Device.ScreenHeight / Runtime.Device.ScreenWidth;
        _camera.Viewport = t <= s
            ? new Rect(0, (1 - t / s) / 2, 1, t / s)
            : new Rect((1 - s / t) / 2, 0, s / t, 1);
    }
}

/// <summary>Sets the drawing layer and order of the renderers on its own object (not its children).</summary>
public sealed class SortingLayer : Component
{
    public string layerName = "Default";
    public int orderInLayer;
    private readonly List<Renderer> _renderers = [];

    public string LayerName
    {
        get => layerName;
        set
        {
            layerName = value;
            foreach (var r in Renderers()) r.SortingLayerName = value;
        }
    }

    public int OrderInLayer
    {
        get => orderInLayer;
        set
        {
            orderInLayer = value;
            foreach (var r in Renderers()) r.SortingOrder = value;
        }
    }

    protected override void Awake()
    {
        LayerName = layerName;
        OrderInLayer = orderInLayer;
    }

    private List<Renderer> Renderers()
    {
        _renderers.Clear();
        SceneObject.GetComponents(_renderers);
        return _renderers;
    }
}

/// <summary>Marks a text field or property as holding a sorting-layer name. It only says so: nothing reads the mark, and no member of the game carries it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SortingLayerAttribute : Attribute;
