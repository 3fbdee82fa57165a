using System.Numerics;

namespace Poporun.Engine;

/// <summary>One thing the host draws for the user interface, in order.</summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, Rect ScreenRect, Color Color, Canvas Canvas);

/// <summary>
/// Routes the frame's pointer and keys to the interface: the topmost graphic under the pointer
/// gets the press; a release over the same button clicks it. Keys go to the focused input
/// field first, then to the shortcuts of the buttons on the topmost canvas that takes input.
/// It also lists what the host draws, back to front.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiDrawItem> _hitList = [];
    private readonly List<Button> _buttons = [];
    private Button? _pressed;
    private InputField? _focused;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>True when this frame's press (or release) landed on the interface, so the world must ignore it.</summary>
    public bool PointerOverUi { get; private set; }

    public InputField? Focused => _focused is { IsActiveAndEnabled: true } ? _focused : null;

    internal void SetFocus(InputField? field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        old?.SetFocused(false);
        field?.SetFocused(true);
    }

    internal void ProcessInput()
    {
        var input = _runtime.Input;
        PointerOverUi = false;
        if (input.PointerPressed || input.PointerReleased || input.PointerHeld)
        {
            var hit = HitTest(ToTopLeft(input.PointerPosition), out var blocked);
            PointerOverUi = hit is not null || blocked;
            if (input.PointerPressed)
            {
                _pressed = FindHandler<Button>(hit);
                if (_pressed is not null) _pressed.IsPressed = true;
                var field = FindHandler<InputField>(hit);
                SetFocus(field is { Interactable: true } ? field : null);
            }
            if (input.PointerReleased)
            {
                var target = _pressed;
                if (target is not null) target.IsPressed = false;
                _pressed = null;
                if (target is not null && FindHandler<Button>(hit) == target && target.CanReact) target.Click();
            }
        }
        if (Focused is { } focused)
        {
            focused.HandleKeys(input);
            // A field that let go of the focus (Enter) leaves the rest of the keys to the buttons.
            if (Focused is not null) return;
        }
        if (_focused is not null) SetFocus(null);
        HandleShortcuts(input);
    }

    /// <summary>The interface's graphics back to front; <paramref name="aboveOverlays"/> picks the canvases drawn after the immediate-mode pass.</summary>
    public void Collect(List<UiDrawItem> into, bool aboveOverlays)
    {
        GatherCanvases();
        foreach (var canvas in _canvases)
        {
            if (canvas.DrawAboveOverlays == aboveOverlays) Walk(canvas.SceneObject, canvas, into);
        }
    }

    /// <summary>Every graphic back to front (both layers).</summary>
    public void CollectAll(List<UiDrawItem> into)
    {
        Collect(into, false);
        Collect(into, true);
    }

    /// <summary>Finds an active button by its name (the first, in creation order).</summary>
    public Button? FindButton(string name)
    {
        _buttons.Clear();
        _runtime.FindAll(_buttons);
        foreach (var b in _buttons)
        {
            if (b.Name == name && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>True while an active modal canvas (a dialog, a panel, an ad over the game) is open.</summary>
    public bool AnyModalOpen()
    {
        GatherCanvases();
        foreach (var canvas in _canvases)
        {
            if (canvas.Modal && canvas.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>The topmost graphic that takes the pointer at a top-left pixel point.</summary>
    public UiGraphic? HitTest(Vector2 topLeft, out bool blockedByModal)
    {
        blockedByModal = false;
        GatherCanvases();
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            _hitList.Clear();
            Walk(canvas.SceneObject, canvas, _hitList);
            for (var i = _hitList.Count - 1; i >= 0; i--)
            {
                var item = _hitList[i];
                if (item.Graphic.RaycastTarget && item.ScreenRect.Contains(topLeft) && BlocksRaycasts(item.Graphic)) return item.Graphic;
            }
            if (canvas.Modal)
            {
                blockedByModal = true;
                return null;
            }
        }
        return null;
    }

    private void HandleShortcuts(InputState input)
    {
        GatherCanvases();
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            _buttons.Clear();
            canvas.SceneObject.GetComponentsInChildren(_buttons);
            foreach (var b in _buttons)
            {
                if (b.Shortcut != Key.None && b.CanReact && input.WasPressed(b.Shortcut))
                {
                    input.Consume(b.Shortcut);
                    b.Click();
                    return;
                }
            }
            if (canvas.Modal) return;
        }
    }

    private static bool BlocksRaycasts(UiGraphic g)
    {
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return false;
        }
        return true;
    }

    private static T? FindHandler<T>(UiGraphic? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } h) return h;
            if (t.SceneObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private Vector2 ToTopLeft(Vector2 p) => new(p.X, _runtime.Device.ScreenHeight - p.Y);

    private void GatherCanvases()
    {
        _canvases.Clear();
        _runtime.FindAll(_canvases);
        // Stable: equal sort orders keep creation order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var x = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > x.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = x;
        }
    }

    private static void Walk(SceneObject obj, Canvas canvas, List<UiDrawItem> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroying) return;
        // By index: a foreach over the read-only lists boxes an enumerator per object, and a
        // window's host walks the whole interface twice a frame.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { Enabled: true } g)
            {
                var color = g.EffectiveColor;
                if (color.A > 0.001f || g.RaycastTarget) into.Add(new UiDrawItem(g, g.Layout.ScreenRect, color, canvas));
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.GetComponent<Canvas>() is null) Walk(child, canvas, into);
        }
    }
}
