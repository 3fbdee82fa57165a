using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Fills a label with the text of its key in the current language and gives it the language's
/// font. Runs on the first frame and again on <see cref="Refresh"/> after a language change.
/// </summary>
public sealed class TextStringReplacer(GameContext context) : Component
{
    /// <summary>The label's key; empty keeps the text the scene gave the label (the font still follows the language).</summary>
    public string stringKey { get; set; } = "";

    /// <summary>The texts for "[p1]", "[p2]"…; may be absent.</summary>
    public List<string>? replaceArgs { get; set; }

    /// <summary>The number of the font file within the language's font folder.</summary>
    public int fontId { get; set; } = 1;

    /// <summary>The label that is filled; without one, the label on the same object.</summary>
    public Label? txt { get; set; }

    protected override void Start() => Refresh();

    public void Refresh()
    {
        txt ??= GetComponent<Label>();
        if (txt is null) return;
        var strings = context.StringMasterManager;
        if (!string.IsNullOrEmpty(stringKey)) txt.Text = strings.Get(stringKey, replaceArgs);
        var fontPath = strings.GetFontPath(fontId);
        // A language without its own font file (a code the game does not know) keeps the font it has.
        if (Runtime.Resources.FindFont(fontPath) is not null) txt.FontPath = fontPath;
    }
}
