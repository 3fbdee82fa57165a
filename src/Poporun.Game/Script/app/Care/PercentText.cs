using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// A care reading ("80%") put in its label. The food and water readings are refreshed every
/// second for as long as the game runs, so the text goes in as characters, with no string.
/// </summary>
internal static class PercentText
{
    public static void Show(Label label, int percent)
    {
        // An int is at most 11 characters, its sign included.
        Span<char> text = stackalloc char[12];
        percent.TryFormat(text, out var n, provider: CultureInfo.InvariantCulture);
        text[n++] = '%';
        label.SetText(text[..n]);
    }
}
