using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// A frame's drawing as data. The renderer records into it; the host compares it with the
/// last frame drawn and replays it only where the two differ (<see cref="FindChange"/>),
/// clipped to that part of its render texture. A software GL driver costs several cores at
/// 60 whole frames a second, and most frames of a pet in its pool are the same picture, or
/// differ in a patch around the swimming pet.
/// </summary>
public sealed class DrawList
{
    private List<DrawCommand> _recording = [];
    private List<DrawCommand> _drawn = [];
    // The characters of each frame's texts, which its text commands point into: a text
    // recorded from a label's characters needs no string of its own.
    private List<char> _recordingText = [];
    private List<char> _drawnText = [];
    private bool _anyDrawn;

    /// <summary>
    /// The part of a <paramref name="width"/> × <paramref name="height"/> target where this
    /// frame can differ from the last frame replayed, in whole pixels; empty when nothing
    /// changed, the whole target when the change cannot be placed (the first frame, a clear, a
    /// clipping rectangle added, removed or moved). Commands outside it are the same calls in
    /// the same order on both frames, so what they drew there is still right. A pet swimming
    /// over a still pool changes a patch around it, not the screen.
    /// </summary>
    public PixelArea FindChange(int width, int height)
    {
        var whole = new PixelArea(0, 0, width, height);
        if (!_anyDrawn) return whole;
        var now = CollectionsMarshal.AsSpan(_recording);
        var before = CollectionsMarshal.AsSpan(_drawn);
        // Skip what both frames share at the start and at the end: what is left between is
        // what was added, removed, moved or restyled.
        var common = 0;
        while (common < now.Length && common < before.Length && Same(now[common], before[common])) common++;
        if (common == now.Length && common == before.Length) return default;
        now = now[common..];
        before = before[common..];
        var tail = 0;
        while (tail < now.Length && tail < before.Length && Same(now[^(tail + 1)], before[^(tail + 1)])) tail++;
        now = now[..^tail];
        before = before[..^tail];

        var bounds = Bounds.Empty;
        if (!AddBounds(now, ref bounds) || !AddBounds(before, ref bounds)) return whole;
        // Clipping rectangles between the changes (a change in the world and one in the
        // interface) hold nothing to place; they only need to be the same ones in the same
        // order, so every call outside the box is clipped as it was.
        if (!SameClipping(now, before)) return whole;
        return bounds.ToPixels(width, height);
    }

    /// <summary>False for a call that cannot be placed (a clear).</summary>
    private static bool AddBounds(ReadOnlySpan<DrawCommand> commands, ref Bounds bounds)
    {
        foreach (ref readonly var c in commands)
        {
            if (!c.IsClipping && !c.TryGetBounds(ref bounds)) return false;
        }
        return true;
    }

    /// <summary>A call of this frame that is the same as one of the frame drawn, texts compared by their characters.</summary>
    private bool Same(in DrawCommand now, in DrawCommand before) =>
        now.SameCallAs(before) && (now.Kind != DrawKind.Text || TextOf(now, _recordingText).SequenceEqual(TextOf(before, _drawnText)));

    private static ReadOnlySpan<char> TextOf(in DrawCommand c, List<char> text) => CollectionsMarshal.AsSpan(text).Slice(c.TextStart, c.TextLength);

    private static bool SameClipping(ReadOnlySpan<DrawCommand> a, ReadOnlySpan<DrawCommand> b)
    {
        var (i, j) = (0, 0);
        while (true)
        {
            while (i < a.Length && !a[i].IsClipping) i++;
            while (j < b.Length && !b[j].IsClipping) j++;
            if (i == a.Length || j == b.Length) return i == a.Length && j == b.Length;
            if (!a[i].SameCallAs(b[j])) return false;
            i++;
            j++;
        }
    }

    /// <summary>Starts a frame's recording.</summary>
    public void Begin()
    {
        _recording.Clear();
        _recordingText.Clear();
    }

    public void Clear(Color color) => Add(new DrawCommand { Kind = DrawKind.Clear, Color = color });

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Texture, Texture = texture, A = source, B = dest, V = origin, F = rotation, Color = color });

    public void Rectangle(Rectangle rect, Color color) => Add(new DrawCommand { Kind = DrawKind.Rectangle, A = rect, Color = color });

    public void Rectangle(Rectangle rect, Vector2 origin, float rotation, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.RotatedRectangle, A = rect, V = origin, F = rotation, Color = color });

    public void RoundedRectangle(Rectangle rect, float roundness, int segments, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.RoundedRectangle, A = rect, F = roundness, I = segments, Color = color });

    public void RectangleLines(Rectangle rect, float thickness, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.RectangleLines, A = rect, F = thickness, Color = color });

    public void Ellipse(int x, int y, float radiusX, float radiusY, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Ellipse, V = new Vector2(x, y), A = new Rectangle(radiusX, radiusY, 0, 0), Color = color });

    public void Circle(Vector2 centre, float radius, Color color) => Add(new DrawCommand { Kind = DrawKind.Circle, V = centre, F = radius, Color = color });

    /// <summary>One line of text, copied; <paramref name="width"/> is its measured width, which places it when it changes.</summary>
    public void Text(Font font, ReadOnlySpan<char> text, Vector2 at, float size, float width, Color color)
    {
        var start = _recordingText.Count;
        _recordingText.AddRange(text);
        Add(new DrawCommand { Kind = DrawKind.Text, Font = font, TextStart = start, TextLength = text.Length, V = at, F = size, B = new Rectangle(0, 0, width, size), Color = color });
    }

    public void BeginScissor(int x, int y, int width, int height) =>
        Add(new DrawCommand { Kind = DrawKind.BeginScissor, A = new Rectangle(x, y, width, height) });

    public void EndScissor() => Add(new DrawCommand { Kind = DrawKind.EndScissor });

    /// <summary>
    /// Draws the recorded commands clipped to <paramref name="area"/> (the rest of the target
    /// keeps what it has); they become the frame to compare the next ones with.
    /// </summary>
    public void Replay(PixelArea area)
    {
        Scissor(area);
        var commands = CollectionsMarshal.AsSpan(_recording);
        foreach (ref readonly var c in commands[FirstShown(area)..])
        {
            // A call wholly outside the area would be clipped away to the last pixel; skipping
            // it spares the driver its triangles (a text is two for every letter).
            if (c.IsOutside(area)) continue;
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    Raylib.ClearBackground(c.Color);
                    break;
                case DrawKind.Texture:
                    Raylib.DrawTexturePro(c.Texture, c.A, c.B, c.V, c.F, c.Color);
                    break;
                case DrawKind.Rectangle:
                    Raylib.DrawRectangleRec(c.A, c.Color);
                    break;
                case DrawKind.RotatedRectangle:
                    Raylib.DrawRectanglePro(c.A, c.V, c.F, c.Color);
                    break;
                case DrawKind.RoundedRectangle:
                    Raylib.DrawRectangleRounded(c.A, c.F, c.I, c.Color);
                    break;
                case DrawKind.RectangleLines:
                    Raylib.DrawRectangleLinesEx(c.A, c.F, c.Color);
                    break;
                case DrawKind.Ellipse:
                    Raylib.DrawEllipse((int)c.V.X, (int)c.V.Y, c.A.X, c.A.Y, c.Color);
                    break;
                case DrawKind.Circle:
                    Raylib.DrawCircleV(c.V, c.F, c.Color);
                    break;
                case DrawKind.Text:
                    NativeText.Draw(c.Font, TextOf(c, _recordingText), c.V, c.F, c.Color);
                    break;
                case DrawKind.BeginScissor:
                    Scissor(c.ClipArea.Intersect(area));
                    break;
                case DrawKind.EndScissor:
                    Scissor(area);
                    break;
            }
        }
        Raylib.EndScissorMode();
        MarkDrawn();
    }

    /// <summary>
    /// The first recorded call that can show in <paramref name="area"/>: the last one that
    /// paints all of it with nothing see-through (<see cref="DrawCommand.Covers"/>) while no
    /// clipping cuts into the area. What is drawn before it is painted over, so replaying
    /// starts there; the software driver spends most of a frame filling pixels, and the
    /// pool's opaque picture covers a clear and two background fills.
    /// </summary>
    public int FirstShown(PixelArea area)
    {
        var commands = CollectionsMarshal.AsSpan(_recording);
        var first = 0;
        var clipHoldsArea = true;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind == DrawKind.BeginScissor) clipHoldsArea = c.ClipArea.Intersect(area) == area;
            else if (c.Kind == DrawKind.EndScissor) clipHoldsArea = true;
            else if (clipHoldsArea && c.Covers(area)) first = i;
        }
        return first;
    }

    private static void Scissor(PixelArea a) => Raylib.BeginScissorMode(a.X, a.Y, a.Width, a.Height);

    /// <summary>This frame's commands become the frame to compare the next ones with.</summary>
    public void MarkDrawn()
    {
        (_drawn, _recording) = (_recording, _drawn);
        (_drawnText, _recordingText) = (_recordingText, _drawnText);
        _recording.Clear();
        _recordingText.Clear();
        _anyDrawn = true;
    }

    private void Add(in DrawCommand command) => _recording.Add(command);
}

public enum DrawKind : byte
{
    Clear,
    Texture,
    Rectangle,
    RotatedRectangle,
    RoundedRectangle,
    RectangleLines,
    Ellipse,
    Circle,
    Text,
    BeginScissor,
    EndScissor,
}

/// <summary>
/// One drawing call and its arguments; which fields mean what depends on <see cref="Kind"/>.
/// A text's characters are kept by its draw list, from <see cref="TextStart"/> on.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D Texture;
    public Font Font;
    public int TextStart;
    public int TextLength;
    public Rectangle A;
    public Rectangle B;
    public Vector2 V;
    public float F;
    public int I;
    public Color Color;

    /// <summary>
    /// Same call, same arguments, but for a text's characters, which only its list can compare
    /// (their place in it is no argument). A texture or font is compared by its GPU texture (a
    /// font's atlas rebuilt with more glyphs is a new texture).
    /// </summary>
    internal readonly bool SameCallAs(in DrawCommand other) =>
        Kind == other.Kind
        && Texture.Id == other.Texture.Id && Texture.Width == other.Texture.Width && Texture.Height == other.Texture.Height
        && Font.Texture.Id == other.Font.Texture.Id && Font.BaseSize == other.Font.BaseSize && Font.GlyphCount == other.Font.GlyphCount
        && TextLength == other.TextLength
        && Same(A, other.A) && Same(B, other.B) && V == other.V && F.Equals(other.F) && I == other.I
        && Color.R == other.Color.R && Color.G == other.Color.G && Color.B == other.Color.B && Color.A == other.Color.A;

    /// <summary>
    /// Adds the pixels this call can touch to <paramref name="bounds"/>, generously: a text's
    /// glyphs may reach past its measured box, and a filtered edge past its rectangle. False
    /// for a call that does not draw in one place (a clear, a clipping rectangle).
    /// </summary>
    internal readonly bool TryGetBounds(ref Bounds bounds)
    {
        switch (Kind)
        {
            case DrawKind.Texture:
                bounds.AddTurned(B, V, F);
                return true;
            case DrawKind.RotatedRectangle:
                bounds.AddTurned(A, V, F);
                return true;
            case DrawKind.Rectangle or DrawKind.RoundedRectangle or DrawKind.RectangleLines:
                bounds.Add(A.X, A.Y, A.X + A.Width, A.Y + A.Height);
                return true;
            case DrawKind.Ellipse:
                bounds.Add(V.X - A.X, V.Y - A.Y, V.X + A.X, V.Y + A.Y);
                return true;
            case DrawKind.Circle:
                bounds.Add(V.X - F, V.Y - F, V.X + F, V.Y + F);
                return true;
            case DrawKind.Text:
                bounds.Add(V.X - F / 2, V.Y - F / 2, V.X + B.Width + F / 2, V.Y + F * 1.5f);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The rectangle a clipping call begins (recorded in whole pixels).</summary>
    internal readonly PixelArea ClipArea => new((int)A.X, (int)A.Y, (int)A.Width, (int)A.Height);

    /// <summary>A clipping rectangle begun or ended: it places nothing itself.</summary>
    internal readonly bool IsClipping => Kind is DrawKind.BeginScissor or DrawKind.EndScissor;

    /// <summary>
    /// True when this call paints every pixel of <paramref name="area"/> and lets nothing drawn
    /// before it show through: a clear, or an opaque colour or picture (a format without
    /// alpha) at full alpha, not turned, whose rectangle holds the area.
    /// </summary>
    internal readonly bool Covers(PixelArea area) => Kind switch
    {
        DrawKind.Clear => true,
        DrawKind.Rectangle => Color.A == 255 && Holds(A.X, A.Y, A.Width, A.Height, area),
        DrawKind.Texture => Color.A == 255 && F == 0 && HasNoAlpha(Texture.Format) && Holds(B.X - V.X, B.Y - V.Y, B.Width, B.Height, area),
        _ => false,
    };

    private static bool Holds(float x, float y, float width, float height, PixelArea area) =>
        MathF.Min(x, x + width) <= area.X && MathF.Min(y, y + height) <= area.Y
        && MathF.Max(x, x + width) >= area.X + area.Width && MathF.Max(y, y + height) >= area.Y + area.Height;

    private static bool HasNoAlpha(PixelFormat format) =>
        format is PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedR8G8B8
            or PixelFormat.UncompressedR16G16B16 or PixelFormat.UncompressedR32G32B32;

    /// <summary>True when this call draws something and cannot touch <paramref name="area"/>.</summary>
    internal readonly bool IsOutside(PixelArea area)
    {
        var bounds = Bounds.Empty;
        return TryGetBounds(ref bounds) && bounds.Misses(area);
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height);
}

/// <summary>A rectangle of whole pixels of the target, top-left origin.</summary>
public readonly record struct PixelArea(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelArea Intersect(PixelArea other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(X + Width, other.X + other.Width);
        var bottom = Math.Min(Y + Height, other.Y + other.Height);
        return new PixelArea(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}

/// <summary>A growing box of points in target pixels.</summary>
internal struct Bounds
{
    /// <summary>Pixels added around what a call covers: filtered edges and rounding.</summary>
    private const int Margin = 2;

    private bool _any;
    private float _left, _top, _right, _bottom;

    public static Bounds Empty => new() { _left = float.PositiveInfinity, _top = float.PositiveInfinity, _right = float.NegativeInfinity, _bottom = float.NegativeInfinity };

    public void Add(float left, float top, float right, float bottom)
    {
        _any = true;
        _left = MathF.Min(_left, MathF.Min(left, right));
        _top = MathF.Min(_top, MathF.Min(top, bottom));
        _right = MathF.Max(_right, MathF.Max(left, right));
        _bottom = MathF.Max(_bottom, MathF.Max(top, bottom));
    }

    /// <summary>
    /// A rectangle placed the way raylib places a turned one: <paramref name="origin"/> (from
    /// its top-left corner) sits at the rectangle's position, and it turns by
    /// <paramref name="degrees"/> around that point.
    /// </summary>
    public void AddTurned(Rectangle rect, Vector2 origin, float degrees)
    {
        if (degrees == 0)
        {
            Add(rect.X - origin.X, rect.Y - origin.Y, rect.X - origin.X + rect.Width, rect.Y - origin.Y + rect.Height);
            return;
        }
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180));
        ReadOnlySpan<Vector2> corners = [new(0, 0), new(rect.Width, 0), new(0, rect.Height), new(rect.Width, rect.Height)];
        foreach (var corner in corners)
        {
            var d = corner - origin;
            var x = rect.X + d.X * cos - d.Y * sin;
            var y = rect.Y + d.X * sin + d.Y * cos;
            Add(x, y, x, y);
        }
    }

    /// <summary>True when the box, with its margin, shares no pixel with <paramref name="area"/>; a box not finite is taken to share some.</summary>
    public readonly bool Misses(PixelArea area)
    {
        if (!_any || !IsFinite) return false;
        var (left, top, right, bottom) = Edges;
        return right <= area.X || left >= area.X + area.Width || bottom <= area.Y || top >= area.Y + area.Height;
    }

    /// <summary>The box in whole pixels with a margin, cut to the target; empty when nothing was added.</summary>
    public readonly PixelArea ToPixels(int width, int height)
    {
        if (!_any) return default;
        // A box that is not finite (a broken position) cannot be placed: take everything.
        if (!IsFinite) return new PixelArea(0, 0, width, height);
        var (left, top, right, bottom) = Edges;
        var (l, t) = ((int)Math.Clamp(left, 0, width), (int)Math.Clamp(top, 0, height));
        return new PixelArea(l, t, (int)Math.Clamp(right, 0, width) - l, (int)Math.Clamp(bottom, 0, height) - t);
    }

    private readonly bool IsFinite => float.IsFinite(_left) && float.IsFinite(_top) && float.IsFinite(_right) && float.IsFinite(_bottom);

    /// <summary>The box's edges on whole pixels, the margin added.</summary>
    private readonly (float Left, float Top, float Right, float Bottom) Edges =>
        (MathF.Floor(_left) - Margin, MathF.Floor(_top) - Margin, MathF.Ceiling(_right) + Margin, MathF.Ceiling(_bottom) + Margin);
}
