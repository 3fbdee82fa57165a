using System.Globalization;
using System.Numerics;
using Poporun.Engine;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// A test card for the window: known shapes, a mirrored two-colour sprite, sorting layers, a
/// label, a button (its click sends up sparks), a text field and an immediate-mode overlay at fixed places, so
/// the window tests (and a developer starting with <c>--scene window-check</c>) can see at a
/// glance that drawing, input and capture work. What it receives is written to the log.
/// </summary>
public static class CheckScene
{
    public const string Name = "window-check";
    public const string ButtonName = "check_ok";

    public static readonly Color Background = Color.FromBytes(26, 51, 115);
    public static readonly Color ButtonIdle = Color.FromBytes(240, 150, 40);
    public static readonly Color ButtonDone = Color.FromBytes(40, 200, 90);

    public static void Register(Runtime runtime) => runtime.RegisterScene(new DelegateSceneBuilder(Name, Build));

    private static void Build(Runtime runtime)
    {
        var cameraObject = runtime.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        // 960 pixels show 9.6 units: 100 pixels per unit, the origin in the middle of the screen.
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 4.8f;
        camera.BackgroundColor = Background;
        cameraObject.AddComponent<AudioListener>();

        Shape(runtime, "red square", new Vector3(-1.5f, 2, 0), new Vector2(1, 1), Color.FromBytes(255, 0, 0), "Default", 0);
        // Two overlapping squares: the later layer wins although its order is lower.
        Shape(runtime, "back square", new Vector3(0, -1, 0), new Vector2(0.6f, 0.6f), Color.FromBytes(0, 0, 255), "Background", 50);
        Shape(runtime, "front square", new Vector3(0, -1, 0), new Vector2(0.6f, 0.6f), Color.White, "Foreground", -50);
        var ring = Shape(runtime, "ellipse", new Vector3(1.8f, -1, 0), new Vector2(0.8f, 0.5f), Color.FromBytes(255, 255, 255, 160), "Default", 0);
        ring.Shape = ShapeKind.Ellipse;

        // Left half green, right half yellow; drawn mirrored, so yellow must come out on the left.
        var texture = Texture.FromBytes(PngEncoder.Encode(TwoColourImage()))!;
        var spriteObject = runtime.CreateObject("mirrored sprite");
        spriteObject.Transform.Position = new Vector3(1.5f, 2, 0);
        spriteObject.Transform.LocalScale = new Vector3(-1, 1, 1);
        spriteObject.AddComponent<SpriteRenderer>().Sprite = new Sprite(texture, 10, new Vector2(0.5f, 0.5f));

        var sparks = runtime.CreateObject("sparks");
        sparks.Transform.Position = new Vector3(-2, -3, 0);
        // A burst when the button is clicked; otherwise the card is a still picture, which the
        // window host does not draw again frame after frame.
        var particles = sparks.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Burst = 12;
        particles.Color = Color.FromBytes(255, 240, 120);
        particles.SortingLayerName = "Effect";

        var canvasObject = runtime.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        var title = Element(runtime, "title", canvasObject.Transform, new Vector2(270, 100), new Vector2(500, 80));
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "ポポルン日記";
        titleLabel.FontSize = 48;
        titleLabel.Outline = true;

        var buttonObject = Element(runtime, "button", canvasObject.Transform, new Vector2(270, 860), new Vector2(240, 80));
        var buttonImage = buttonObject.AddComponent<UiImage>();
        buttonImage.Color = ButtonIdle;
        buttonImage.Roundness = 0.25f;
        var button = buttonObject.AddComponent<Button>();
        button.Name = ButtonName;
        var buttonLabel = Element(runtime, "button label", buttonObject.Transform, new Vector2(120, 40), new Vector2(220, 70), anchor: new Vector2(0, 0));
        var okLabel = buttonLabel.AddComponent<Label>();
        okLabel.Text = "OK";
        okLabel.Color = Color.Black;

        var fieldObject = Element(runtime, "field", canvasObject.Transform, new Vector2(270, 660), new Vector2(300, 60));
        fieldObject.AddComponent<UiImage>().Color = Color.FromBytes(250, 250, 245);
        var fieldText = Element(runtime, "field text", fieldObject.Transform, new Vector2(150, 30), new Vector2(280, 50), anchor: new Vector2(0, 0));
        var textLabel = fieldText.AddComponent<Label>();
        textLabel.Color = Color.Black;
        textLabel.Alignment = TextAnchor.MiddleLeft;
        textLabel.FontSize = 30;
        var field = fieldObject.AddComponent<InputField>();
        field.TextLabel = textLabel;
        field.CharacterLimit = 20;

        var probe = canvasObject.AddComponent<CheckProbe>();
        probe.ButtonImage = buttonImage;
        probe.Field = field;
        probe.Sparks = particles;
        button.OnClick += probe.OnButton;
    }

    private static ShapeRenderer Shape(Runtime runtime, string name, Vector3 at, Vector2 size, Color color, string layer, int order)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.Position = at;
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Size = size;
        shape.Color = color;
        shape.SortingLayerName = layer;
        shape.SortingOrder = order;
        return shape;
    }

    /// <summary>An element centred at a point given in top-left pixels of its parent (for the canvas: of the screen).</summary>
    private static SceneObject Element(Runtime runtime, string name, Transform parent, Vector2 topLeftCentre, Vector2 size, Vector2? anchor = null)
    {
        var obj = runtime.CreateObject(name, parent);
        var layout = obj.AddComponent<RectLayout>();
        if (anchor is null)
        {
            layout.Place(Vector2.Zero, new Vector2(topLeftCentre.X, 960 - topLeftCentre.Y), size, new Vector2(0.5f, 0.5f));
        }
        else
        {
            // Children are placed from their parent's lower-left corner.
            layout.Place(anchor.Value, topLeftCentre, size, new Vector2(0.5f, 0.5f));
        }
        return obj;
    }

    private static RgbImage TwoColourImage()
    {
        const int w = 20, h = 10;
        var pixels = new byte[w * h * 3];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 3;
                pixels[i] = (byte)(x < w / 2 ? 0 : 255);
                pixels[i + 1] = 255;
                pixels[i + 2] = 0;
            }
        }
        return new RgbImage(w, h, pixels);
    }

    /// <summary>Writes what the test card receives to the log and reads back one pixel of the finished picture.</summary>
    private sealed class CheckProbe : Component
    {
        private static readonly Key[] s_keys = Enum.GetValues<Key>();

        public UiImage? ButtonImage { get; set; }
        public InputField? Field { get; set; }
        public ParticleSystem? Sparks { get; set; }

        public void OnButton()
        {
            Log.Info($"check: clicked {ButtonName}");
            if (ButtonImage is not null) ButtonImage.Color = ButtonDone;
            Sparks?.Play();
        }

        protected override void Awake()
        {
            if (Field is null) return;
            Field.OnValueChanged += text => Log.Info($"check: text {text}");
            Field.OnEndEdit += text => Log.Info($"check: end edit {text}");
        }

        protected override void Start() => StartSequence(ReadBack());

        protected override void OnApplicationPause(bool paused) => Log.Info($"check: {(paused ? "background" : "foreground")}");

        protected override void OnApplicationQuit() => Log.Info("check: quit");

        protected override void Update()
        {
            foreach (var key in s_keys)
            {
                if (key != Key.None && Input.WasPressed(key)) Log.Info($"check: key {(Input.Control ? "ctrl+" : "")}{key}");
            }
        }

        protected override void OnGui()
        {
            Gui.FillRect(new Rect(10, 10, 20, 20), Color.FromBytes(255, 0, 255));
            Gui.Box(new Rect(380, 560, 150, 60), "gui");
        }

        private IEnumerator<Wait?> ReadBack()
        {
            yield return Wait.Seconds(0.5f);
            yield return Wait.EndOfFrame;
            if (Services.ScreenCapture is not { } capture) yield break;
            // The red square's centre: 120 across, 280 down, which is 680 up from the bottom.
            var px = capture.ReadPixels(120, 960 - 280, 1, 1).Pixels;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"check: pixel 120,680 = {px[0]:x2}{px[1]:x2}{px[2]:x2}"));
        }
    }
}
