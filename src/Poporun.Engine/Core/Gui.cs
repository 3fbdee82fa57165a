using System.Numerics;

namespace Poporun.Engine;

public enum GuiCommandKind
{
    /// <summary>A filled rectangle in <see cref="GuiCommand.Color"/>.</summary>
    FillRect,
    /// <summary>A framed box with a title at its top.</summary>
    Box,
    Label,
    Button,
}

/// <summary>One thing drawn by the immediate-mode pass. Rectangles are in pixels from the top-left corner.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, Color Color);

/// <summary>
/// The immediate-mode pass that runs after the world and the UI are drawn (overlays such as the
/// fade and debug panels). Components call it from <see cref="Component.OnGui"/>; the host draws
/// the recorded commands in order. Coordinates are pixels from the top-left corner of the screen.
/// </summary>
public sealed class Gui
{
    private readonly List<GuiCommand> _commands = new(64);
    private readonly Runtime _runtime;

    internal Gui(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Tint for <see cref="DrawTexture"/>, as the overlay colour.</summary>
    public Color Color { get; set; } = Color.White;

    internal void Begin()
    {
        _commands.Clear();
        Color = Color.White;
    }

    /// <summary>Fills <paramref name="rect"/> with the current <see cref="Color"/> (a plain white texture tinted).</summary>
    public void DrawTexture(Rect rect) => _commands.Add(new GuiCommand(GuiCommandKind.FillRect, rect, "", Color));

    public void FillRect(Rect rect, Color color) => _commands.Add(new GuiCommand(GuiCommandKind.FillRect, rect, "", color));

    public void Box(Rect rect, string title) => _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, title, Color.White));

    public void Label(Rect rect, string text) => _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text, Color.White));

    /// <summary>Draws a button; true on the frame it was clicked (pointer released inside it).</summary>
    public bool Button(Rect rect, string text)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Button, rect, text, Color.White));
        var input = _runtime.Input;
        if (!input.PointerReleased) return false;
        var p = input.PointerPosition;
        var topLeft = new Vector2(p.X, _runtime.Device.ScreenHeight - p.Y);
        return rect.Contains(topLeft);
    }
}
