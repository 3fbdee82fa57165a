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

    public string Text { get; set; } = "";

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

    /// <summary>The text broken into lines at the size it fits at, measured in canvas units.</summary>
    public TextLayout LayOut()
    {
        var rect = Layout.CanvasRect;
        var scale = Layout.AccumulatedScale;
        var width = scale.X == 0 ? 0 : rect.Width / scale.X;
        var height = scale.Y == 0 ? 0 : rect.Height / scale.Y;
        var measurer = Services.TextMeasurer;
        // The host lays every label out every frame; most never change, so the last result is kept.
        var key = new LayoutKey(Text, FontPath, FontSize, MinFontSize, LineSpacing, Wrap, width, height, measurer);
        if (_cached is not null && key == _cachedKey) return _cached;
        var size = FontSize;
        while (true)
        {
            var lines = TextLayout.Break(Text, FontPath, size, Wrap ? width : float.PositiveInfinity, measurer);
            var fits = lines.Count * size * LineSpacing <= height + 0.5f && AllFit(lines, width, size, measurer);
            if (fits || size <= MinFontSize)
            {
                _cachedKey = key;
                _cached = new TextLayout(lines, size, fits);
                return _cached;
            }
            size = MathF.Max(MinFontSize, size - 1);
        }
    }

    private readonly record struct LayoutKey(string Text, string Font, float Size, float MinSize, float Spacing, bool Wrap, float Width, float Height, ITextMeasurer Measurer);

    private LayoutKey _cachedKey;
    private TextLayout? _cached;

    private bool AllFit(List<string> lines, float width, float size, ITextMeasurer m)
    {
        foreach (var line in lines)
        {
            if (m.MeasureWidth(line, FontPath, size) > width + 0.5f) return false;
        }
        return true;
    }
}

/// <summary>The lines of a label at the font size they are drawn at.</summary>
public sealed record TextLayout(List<string> Lines, float FontSize, bool Fits)
{
    /// <summary>Breaks a text at its line breaks and, where a line is wider than <paramref name="width"/>, between words (or characters for scripts without spaces).</summary>
    public static List<string> Break(string text, string font, float size, float width, ITextMeasurer m)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || m.MeasureWidth(paragraph, font, size) <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new System.Text.StringBuilder();
            var lastBreak = -1;
            foreach (var rune in paragraph.EnumerateRunes())
            {
                line.Append(rune.ToString());
                if (rune.Value == ' ') lastBreak = line.Length;
                if (m.MeasureWidth(line.ToString(), font, size) <= width || line.Length <= rune.Utf16SequenceLength) continue;
                if (lastBreak > 0 && !ApproximateTextMeasurer.IsWide(rune.Value))
                {
                    lines.Add(line.ToString(0, lastBreak).TrimEnd());
                    line.Remove(0, lastBreak);
                }
                else
                {
                    var keep = rune.Utf16SequenceLength;
                    lines.Add(line.ToString(0, line.Length - keep));
                    line.Remove(0, line.Length - keep);
                }
                lastBreak = -1;
            }
            lines.Add(line.ToString());
        }
        return lines;
    }
}
