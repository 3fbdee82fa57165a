using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// A frame's drawing as data. The renderer records into it; the host replays it into raylib
/// only when it differs from the last frame drawn. A pet left swimming spends most frames
/// unchanged (the pet rests, the light drifts a fraction of a pixel), and a software GL
/// driver costs several cores at 60 full frames a second, so an unchanged frame is neither
/// drawn nor shown: the window keeps the last one.
/// </summary>
public sealed class DrawList
{
    private List<DrawCommand> _recording = [];
    private List<DrawCommand> _drawn = [];
    private bool _anyDrawn;

    /// <summary>True when this frame's commands differ from those of the last frame replayed.</summary>
    public bool Changed
    {
        get
        {
            if (!_anyDrawn || _recording.Count != _drawn.Count) return true;
            for (var i = 0; i < _recording.Count; i++)
            {
                if (!_recording[i].Equals(_drawn[i])) { if (Environment.GetEnvironmentVariable("X_DIFF") is not null) Console.Error.WriteLine($"XDIFF {i} {_recording[i].Kind} {_recording[i].Text} tex {_recording[i].Texture.Id} {_recording[i].A} {_recording[i].B} {_recording[i].V} | {_drawn[i].A} {_drawn[i].B} {_drawn[i].V}"); return true; }
            }
            return false;
        }
    }

    /// <summary>Starts a frame's recording.</summary>
    public void Begin() => _recording.Clear();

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

    public void Text(Font font, string text, Vector2 at, float size, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Font = font, Text = text, V = at, F = size, Color = color });

    public void BeginScissor(int x, int y, int width, int height) =>
        Add(new DrawCommand { Kind = DrawKind.BeginScissor, A = new Rectangle(x, y, width, height) });

    public void EndScissor() => Add(new DrawCommand { Kind = DrawKind.EndScissor });

    /// <summary>Draws the recorded commands into the current target; they become the frame to compare the next ones with.</summary>
    public void Replay()
    {
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(_recording))
        {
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
                    Raylib.DrawTextEx(c.Font, c.Text!, c.V, c.F, 0, c.Color);
                    break;
                case DrawKind.BeginScissor:
                    Raylib.BeginScissorMode((int)c.A.X, (int)c.A.Y, (int)c.A.Width, (int)c.A.Height);
                    break;
                case DrawKind.EndScissor:
                    Raylib.EndScissorMode();
                    break;
            }
        }
        MarkDrawn();
    }

    /// <summary>This frame's commands become the frame to compare the next ones with.</summary>
    public void MarkDrawn()
    {
        (_drawn, _recording) = (_recording, _drawn);
        _recording.Clear();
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

/// <summary>One drawing call and its arguments; which fields mean what depends on <see cref="Kind"/>.</summary>
public struct DrawCommand : IEquatable<DrawCommand>
{
    public DrawKind Kind;
    public Texture2D Texture;
    public Font Font;
    public string? Text;
    public Rectangle A;
    public Rectangle B;
    public Vector2 V;
    public float F;
    public int I;
    public Color Color;

    /// <summary>
    /// Same call, same arguments. A texture or font is compared by its GPU texture (a font's
    /// atlas rebuilt with more glyphs is a new texture), a text by its characters.
    /// </summary>
    public readonly bool Equals(DrawCommand other) =>
        Kind == other.Kind
        && Texture.Id == other.Texture.Id && Texture.Width == other.Texture.Width && Texture.Height == other.Texture.Height
        && Font.Texture.Id == other.Font.Texture.Id && Font.BaseSize == other.Font.BaseSize && Font.GlyphCount == other.Font.GlyphCount
        && string.Equals(Text, other.Text, StringComparison.Ordinal)
        && Same(A, other.A) && Same(B, other.B) && V == other.V && F.Equals(other.F) && I == other.I
        && Color.R == other.Color.R && Color.G == other.Color.G && Color.B == other.Color.B && Color.A == other.Color.A;

    public override readonly bool Equals(object? obj) => obj is DrawCommand other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Kind, Texture.Id, Text, A.X, A.Y, B.X, B.Y, V);

    private static bool Same(Rectangle a, Rectangle b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height);
}
