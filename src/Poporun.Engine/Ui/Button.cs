namespace Poporun.Engine;

/// <summary>
/// A pressable element: a press and a release over it (or its shortcut key) run
/// <see cref="OnClick"/>. It is hit through the graphics of its object and its children.
/// </summary>
public sealed class Button : Component
{
    /// <summary>What the button is called in the game's button vocabulary (and in tests).</summary>
    public string Name { get; set; } = "";

    public bool Interactable { get; set; } = true;

    /// <summary>A key that presses the button too (Enter and Escape answer dialogs).</summary>
    public Key Shortcut { get; set; }

    public event Action? OnClick;

    /// <summary>True while the pointer went down on it and is still held (drawn darker).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Presses the button as a click would.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        OnClick?.Invoke();
    }

    internal bool CanReact
    {
        get
        {
            if (!IsActiveAndEnabled || !Interactable) return false;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
            }
            return true;
        }
    }
}
