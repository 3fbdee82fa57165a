using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Services;

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <summary>Pastes longer than this are cut: no field of the game takes more.</summary>
    public const int MaxLength = 4096;

    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text)) return null;
        return text.Length > MaxLength ? text[..MaxLength] : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
