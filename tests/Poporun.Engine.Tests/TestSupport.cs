using System.Numerics;
using Poporun.Engine.Headless;

namespace Poporun.Engine.Tests;

/// <summary>A component that writes each lifecycle step it receives as "name.Step", and runs hooks a test plugs in.</summary>
internal sealed class Probe(List<string> journal, string? label = null) : Component
{
    public Action<Probe>? OnAwakeDo { get; init; }
    public Action<Probe>? OnStartDo { get; init; }
    public Action<Probe>? OnUpdateDo { get; set; }
    public Action<Probe>? OnDestroyDo { get; init; }

    public int Updates { get; private set; }

    private string Label => label ?? SceneObject.Name;

    protected override void Awake()
    {
        journal.Add(Label + ".Awake");
        OnAwakeDo?.Invoke(this);
    }

    protected override void OnEnable() => journal.Add(Label + ".OnEnable");

    protected override void OnDisable() => journal.Add(Label + ".OnDisable");

    protected override void Start()
    {
        journal.Add(Label + ".Start");
        OnStartDo?.Invoke(this);
    }

    protected override void Update()
    {
        Updates++;
        journal.Add(Label + ".Update");
        OnUpdateDo?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        journal.Add(Label + ".OnDestroy");
        OnDestroyDo?.Invoke(this);
    }

    protected override void OnApplicationPause(bool paused) => journal.Add(Label + ".Pause:" + paused);

    protected override void OnApplicationQuit() => journal.Add(Label + ".Quit");
}

/// <summary>A component with nothing of its own, to start sequences on and to find.</summary>
internal sealed class Holder : Component;

internal sealed class OtherHolder : Component;

internal static class UiKit
{
    /// <summary>A canvas at the root of the scene.</summary>
    public static Canvas Canvas(Runtime rt, string name = "Canvas", int sortOrder = 0, bool modal = false)
    {
        var obj = rt.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.Modal = modal;
        return canvas;
    }

    /// <summary>A plain image placed by its lower-left corner, in canvas units.</summary>
    public static UiImage Image(Runtime rt, Transform parent, string name, float x, float y, float w, float h)
    {
        var obj = rt.CreateObject(name, parent);
        obj.AddComponent<RectLayout>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return obj.AddComponent<UiImage>();
    }

    /// <summary>A button with its picture, counting its clicks.</summary>
    public static (Button Button, UiImage Image, Func<int> Clicks) Button(Runtime rt, Transform parent, string name, float x, float y, float w, float h, Key shortcut = Key.None)
    {
        var image = Image(rt, parent, name, x, y, w, h);
        var button = image.SceneObject.AddComponent<Button>();
        button.Name = name;
        button.Shortcut = shortcut;
        var clicks = 0;
        button.OnClick += () => clicks++;
        return (button, image, () => clicks);
    }

    /// <summary>The screen point (top-left origin) of a canvas point (lower-left origin) on a 540×960 screen.</summary>
    public static Vector2 At(float x, float y) => new(x, 960 - y);
}

internal static class HostExtensions
{
    public static bool LoggedError(this HeadlessHost host, string fragment) =>
        host.LogLines.Entries.Any(e => e.Level == LogLevel.Error && e.Line.Contains(fragment, StringComparison.Ordinal));
}
