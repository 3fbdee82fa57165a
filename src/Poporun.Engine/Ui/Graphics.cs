using System.Numerics;

namespace Poporun.Engine;

/// <summary>Something drawn in a user interface: an image or a label.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>False: the pointer passes through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectLayout Layout => GetComponent<RectLayout>() ?? SceneObject.AddComponent<RectLayout>();

    /// <summary>A graphic always has a rectangle; one made without it gets the default one here, not in the middle of a draw.</summary>
    protected internal override void Awake() => _ = Layout;

    /// <summary>The colour with the alpha of every canvas group above it applied.</summary>
    public Color EffectiveColor
    {
        get
        {
            var a = Color.A;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<CanvasGroup>() is { } g) a *= g.Alpha;
            }
            return Color.WithAlpha(a);
        }
    }
}

/// <summary>
/// A picture (or, without one, a plain colour) filling its rectangle. A border makes it a
/// nine-slice picture whose corners keep their size.
/// </summary>
public sealed class UiImage : UiGraphic
{
    public Texture? Texture { get; set; }

    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top (zero: stretched whole).</summary>
    public Vector4 Border { get; set; }

    /// <summary>How big a texture pixel of the border is, in canvas units.</summary>
    public float BorderScale { get; set; } = 1;

    /// <summary>Keeps the picture's shape inside the rectangle (fits, centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounded corners for a plain colour fill, as a share (0-1) of the shorter side.</summary>
    public float Roundness { get; set; }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text in its rectangle. Lines wrap at the rectangle's width; a text too big for the
/// rectangle is drawn smaller, down to <see cref="MinFontSize"/>, so it never runs outside.
/// </summary>
public sealed class Label : UiGraphic
{
    public Label() => RaycastTarget = false;

    // The text is either a string set through Text, or characters copied into the label's own
    // buffer by SetText; a string for those is made only when something asks for Text.
    private string? _text = "";
    private char[] _chars = [];
    private int _length;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            // A null from code without nullable checks would leave the old characters showing.
            value ??= "";
            if (ReferenceEquals(value, _text) || value.AsSpan().SequenceEqual(Chars)) return;
            _text = value;
            TextVersion++;
        }
    }

    /// <summary>The text as characters; reading them makes no string.</summary>
    public ReadOnlySpan<char> Chars => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>
    /// Sets the text by copying <paramref name="text"/> into the label's own buffer. A text
    /// rewritten all the time (a size read to six decimals) then costs no string per change.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        TextVersion++;
    }

    /// <summary>Moves on at every change of the text, so what was worked out from it can tell it is stale.</summary>
    public int TextVersion { get; private set; }

    /// <summary>The font resource path, e.g. "Font/ja/1".</summary>
    public string FontPath { get; set; } = "Font/ja/1";

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get; set; } = 28;

    public float MinFontSize { get; set; } = 12;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public float LineSpacing { get; set; } = 1.2f;

    public bool Wrap { get; set; } = true;

    /// <summary>A dark outline behind the glyphs, for text over the water.</summary>
    public bool Outline { get; set; }

    /// <summary>
    /// The text broken into lines at the size it fits at, measured in canvas units. The label
    /// keeps one layout and works it out again only when the text, font or rectangle changed.
    /// </summary>
    public TextLayout LayOut()
    {
        var rect = Layout.CanvasRect;
        var scale = Layout.AccumulatedScale;
        var width = scale.X == 0 ? 0 : rect.Width / scale.X;
        var height = scale.Y == 0 ? 0 : rect.Height / scale.Y;
        var measurer = Services.TextMeasurer;
        // The host lays every label out every frame; most never change.
        var key = new LayoutKey(TextVersion, FontPath, FontSize, MinFontSize, LineSpacing, Wrap, width, height, measurer);
        if (_laidOut && key == _layoutKey) return _layout;
        var text = Chars;
        var size = FontSize;
        while (true)
        {
            TextLayout.Break(text, FontPath, size, Wrap ? width : float.PositiveInfinity, measurer, _layout.Lines);
            var fits = _layout.Lines.Count * size * LineSpacing <= height + 0.5f && AllFit(text, width, size, measurer);
            if (fits || size <= MinFontSize)
            {
                _layout.FontSize = size;
                _layout.Fits = fits;
                _layoutKey = key;
                _laidOut = true;
                return _layout;
            }
            size = MathF.Max(MinFontSize, size - 1);
        }
    }

    private readonly record struct LayoutKey(int TextVersion, string Font, float Size, float MinSize, float Spacing, bool Wrap, float Width, float Height, ITextMeasurer Measurer);

    private readonly TextLayout _layout = new();
    private LayoutKey _layoutKey;
    private bool _laidOut;

    private bool AllFit(ReadOnlySpan<char> text, float width, float size, ITextMeasurer m)
    {
        foreach (var line in _layout.Lines)
        {
            if (m.MeasureWidth(line.Of(text), FontPath, size) > width + 0.5f) return false;
        }
        return true;
    }
}

/// <summary>One line of a laid-out text: where it starts in the text, and how long it is.</summary>
public readonly record struct TextLine(int Start, int Length)
{
    public ReadOnlySpan<char> Of(ReadOnlySpan<char> text) => text.Slice(Start, Length);
}

/// <summary>The lines of a label at the font size they are drawn at; the label lays it out again in place when it changes.</summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = [];

    public float FontSize { get; internal set; }

    public bool Fits { get; internal set; }

    /// <summary>
    /// Breaks a text into <paramref name="lines"/> at its line breaks ("\n" or "\r\n") and,
    /// where a line is wider than <paramref name="width"/>, between words (or characters, for
    /// scripts without spaces). The lines are pieces of the text, so breaking makes no strings.
    /// </summary>
    public static void Break(ReadOnlySpan<char> text, string font, float size, float width, ITextMeasurer m, List<TextLine> lines)
    {
        lines.Clear();
        var start = 0;
        while (true)
        {
            var newline = text[start..].IndexOf('\n');
            var end = newline < 0 ? text.Length : start + newline;
            var paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(text, start, paragraphEnd, font, size, width, m, lines);
            if (newline < 0) return;
            start = end + 1;
        }
    }

    private static void BreakParagraph(ReadOnlySpan<char> text, int start, int end, string font, float size, float width, ITextMeasurer m, List<TextLine> lines)
    {
        if (float.IsPositiveInfinity(width) || m.MeasureWidth(text[start..end], font, size) <= width)
        {
            lines.Add(new TextLine(start, end - start));
            return;
        }
        var lineStart = start;
        // Just after the last space of the line so far; -1 when it has none.
        var lastBreak = -1;
        var i = start;
        while (i < end)
        {
            System.Text.Rune.DecodeFromUtf16(text[i..end], out var rune, out var length);
            var next = i + length;
            if (rune.Value == ' ') lastBreak = next;
            if (next - lineStart <= length || m.MeasureWidth(text[lineStart..next], font, size) <= width)
            {
                i = next;
                continue;
            }
            if (lastBreak > lineStart && !ApproximateTextMeasurer.IsWide(rune.Value))
            {
                // The line ends at the last space (trailing spaces dropped); the word moves on.
                lines.Add(new TextLine(lineStart, text[lineStart..lastBreak].TrimEnd().Length));
                lineStart = lastBreak;
            }
            else
            {
                // No space to break at: the character that did not fit starts the next line,
                // unless no line may start with it (。、！ー and closing brackets) or the line
                // would end on an opening bracket; then the characters before it go down too.
                // A line made only of such characters is broken where it overflowed after all.
                var cut = i;
                while (NoLineStartsWith(text[cut]) || NoLineEndsWith(text[cut - 1]))
                {
                    var back = cut - (char.IsLowSurrogate(text[cut - 1]) && cut - 2 >= lineStart && char.IsHighSurrogate(text[cut - 2]) ? 2 : 1);
                    if (back <= lineStart)
                    {
                        cut = i;
                        break;
                    }
                    cut = back;
                }
                lines.Add(new TextLine(lineStart, cut - lineStart));
                lineStart = cut;
            }
            lastBreak = -1;
            i = next;
        }
        lines.Add(new TextLine(lineStart, end - lineStart));
    }

    /// <summary>Marks that belong to the character before them: Japanese and Chinese print no line starting with one.</summary>
    public static bool NoLineStartsWith(char c) =>
        "、。，．・：；？！‼⁇⁈⁉ー～…‥）］｝〕〉》」』】〙〗〟’”｠»ゝゞヽヾ々〻ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ゛゜,.:;?!)]}%".Contains(c);

    /// <summary>Opening brackets, which belong to the character after them: no line ends with one.</summary>
    public static bool NoLineEndsWith(char c) => "（［｛〔〈《「『【〘〖〝‘“｟«([{".Contains(c);
}
