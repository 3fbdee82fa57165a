using System.Numerics;
using Poporun.Engine;
using Raylib_cs;
using Color = Poporun.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Poporun.Desktop.Rendering;

/// <summary>
/// Records one frame of the game (the host's render texture, top-left pixel origin): every
/// camera's world in depth order, then the interface below the overlays, the immediate-mode
/// commands, and the interface above the overlays. The host replays the recording only when
/// the picture changed (<see cref="DrawList"/>).
/// <para>
/// The game lays itself out in its own screen pixels (540×960); the render texture is as big
/// as the picture is shown in the window, and everything is recorded at that size
/// (<see cref="PixelScale"/>): texts are rasterised at the size they are drawn and sprites
/// taken from a copy as detailed as they are drawn, so a large window is as sharp as the
/// game's own size rather than a small picture stretched.
/// </para>
/// </summary>
public sealed class GameRenderer : IDisposable
{
    private const string GuiFont = "Font/ja/1";
    private const float GuiFontSize = 18;

    private readonly Runtime _runtime;
    private readonly TextureCache _textures;
    private readonly FontCache _fonts;
    private readonly DrawList _list = new();
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<(int Layer, int Order, float Z, int Seq, Renderer R)> _sorted = [];
    private readonly List<UiDrawItem> _ui = [];
    private readonly List<UiDrawItem> _uiAbove = [];
    private readonly List<TextLine> _guiLines = [];
    private readonly Log _log;
    private readonly HashSet<string> _unfitReported = new(StringComparer.Ordinal);
    private (int Textures, int Fonts) _resourcesAtReplay = (-1, -1);
    private int _targetWidth;
    private int _targetHeight;
    private bool _targetChanged = true;

    public GameRenderer(Runtime runtime, FontCache fonts, Log log)
    {
        _runtime = runtime;
        _fonts = fonts;
        _log = log;
        _textures = new TextureCache(log);
        _targetWidth = runtime.Device.ScreenWidth;
        _targetHeight = runtime.Device.ScreenHeight;
    }

    /// <summary>Target pixels per game screen pixel.</summary>
    public float PixelScale { get; private set; } = 1;

    /// <summary>
    /// The size of the render texture drawn into from now on. The picture keeps the game's
    /// proportions; the scale is the smaller of the two ratios, so nothing falls outside. The
    /// next frame is drawn whole: the new texture holds nothing yet.
    /// </summary>
    public void SetTarget(int width, int height)
    {
        if (width == _targetWidth && height == _targetHeight) return;
        _targetWidth = width;
        _targetHeight = height;
        PixelScale = ScaleFor(width, height, ScreenWidth, ScreenHeight);
        _targetChanged = true;
    }

    /// <summary>Target pixels per game pixel for a <paramref name="width"/> × <paramref name="height"/> target.</summary>
    public static float ScaleFor(int width, int height, int gameWidth, int gameHeight) =>
        width == gameWidth && height == gameHeight ? 1 : MathF.Min(width / (float)gameWidth, height / (float)gameHeight);

    /// <summary>
    /// Where the frame recorded last differs from the one drawn last (see
    /// <see cref="DrawList.FindChange"/>); empty when it is the same picture. A texture or font
    /// atlas released since changes everything: GL may give a new texture an old name. A new
    /// texture alone is a new name in the calls that draw it.
    /// </summary>
    public PixelArea FindChange()
    {
        if (_targetChanged || _resourcesAtReplay != (_textures.Releases, _fonts.Rebuilds)) return Whole;
        var change = _list.FindChange(_targetWidth, _targetHeight);
        return DrawsWhole && !change.IsEmpty ? Whole : change;
    }

    /// <summary>Makes any change redraw the whole target (a driver that clips badly; a check of the clipped drawing).</summary>
    public bool DrawsWhole { get; init; }

    /// <summary>All of the target: what <see cref="FindChange"/> gives when the whole frame is to be drawn.</summary>
    public PixelArea Whole => new(0, 0, _targetWidth, _targetHeight);

    private int ScreenWidth => _runtime.Device.ScreenWidth;
    private int ScreenHeight => _runtime.Device.ScreenHeight;

    /// <summary>Records this frame; nothing is drawn yet.</summary>
    public void Record()
    {
        _textures.BeginFrame();
        _list.Begin();
        _list.Clear(RlColor.Black);
        DrawWorld();
        _ui.Clear();
        _runtime.Ui.Collect(_ui, aboveOverlays: false);
        _uiAbove.Clear();
        _runtime.Ui.Collect(_uiAbove, aboveOverlays: true);
        PrepareGlyphs();
        DrawUi(_ui);
        DrawGui();
        DrawUi(_uiAbove);
        _textures.EndFrame();
    }

    /// <summary>
    /// Asks the fonts for every character this frame draws and has each grown atlas built
    /// once, so that no text is ever drawn with glyphs still to come. Layouts do not wait for
    /// this: they are measured from the fonts' metrics.
    /// </summary>
    private void PrepareGlyphs()
    {
        RequestGlyphs(_ui);
        RequestGlyphs(_uiAbove);
        foreach (var command in _runtime.Gui.Commands)
        {
            if (command.Kind is GuiCommandKind.Box or GuiCommandKind.Label or GuiCommandKind.Button && !string.IsNullOrEmpty(command.Text)) _fonts.Request(GuiFont, GuiFontSize * PixelScale, command.Text);
        }
        _fonts.BuildPending();
    }

    private void RequestGlyphs(List<UiDrawItem> items)
    {
        foreach (var item in items)
        {
            if (item.Graphic is not Label label || item.Color.A <= 0.001f || label.Chars.IsEmpty) continue;
            var size = label.LayOut().FontSize * item.Canvas.ScaleFactor * label.Layout.AccumulatedScale.Y * PixelScale;
            if (size >= 1) _fonts.Request(label.FontPath, size, label.Chars);
        }
    }

    /// <summary>
    /// Draws the frame recorded last into the current target, only inside <paramref name="area"/>
    /// (from <see cref="FindChange"/>): the target still holds the frame drawn last.
    /// </summary>
    public void Replay(PixelArea area)
    {
        _list.Replay(area);
        _resourcesAtReplay = (_textures.Releases, _fonts.Rebuilds);
        _targetChanged = false;
    }

    public void Dispose() => _textures.Dispose();

    // ---- world ---------------------------------------------------------------------------

    private void DrawWorld()
    {
        _cameras.Clear();
        _runtime.FindAll(_cameras);
        StableSort(_cameras, static (a, b) => a.Depth.CompareTo(b.Depth));
        if (_cameras.Count == 0) return;
        CollectRenderers();
        foreach (var camera in _cameras)
        {
            if (!camera.Enabled) continue;
            var px = camera.PixelRect;
            var k = PixelScale;
            var x = (int)MathF.Round(px.X * k);
            var y = (int)MathF.Round((ScreenHeight - px.YMax) * k);
            var w = (int)MathF.Round(px.Width * k);
            var h = (int)MathF.Round(px.Height * k);
            if (w <= 0 || h <= 0) continue;
            _list.BeginScissor(x, y, w, h);
            // A transparent background is a camera that draws over the one below it.
            if (camera.BackgroundColor.A > 0) _list.Rectangle(new Rectangle(x, y, w, h), ToRl(camera.BackgroundColor.WithAlpha(1)));
            if (camera.DrawsObjects && camera.OrthographicSize > 0)
            {
                var view = new WorldView(camera, ScreenHeight, PixelScale);
                foreach (var item in _sorted) DrawRenderer(item.R, view);
            }
            _list.EndScissor();
        }
    }

    private void CollectRenderers()
    {
        _renderers.Clear();
        _runtime.FindAll(_renderers);
        _sorted.Clear();
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.Enabled) continue;
            _sorted.Add((_runtime.SortingLayers.IndexOf(r.SortingLayerName), r.SortingOrder, r.Transform.Position.Z, i, r));
        }
        // Layer, then order; with both equal the one further back (larger z) first, then creation order.
        _sorted.Sort(static (a, b) =>
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Z.CompareTo(a.Z);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        });
    }

    private void DrawRenderer(Renderer renderer, in WorldView view)
    {
        switch (renderer)
        {
            case SpriteRenderer s:
                DrawSprite(s, view);
                break;
            case ShapeRenderer s:
                DrawShape(s, view);
                break;
            case ParticleSystem p:
                DrawParticles(p, view);
                break;
        }
    }

    private void DrawSprite(SpriteRenderer r, in WorldView view)
    {
        if (r.Sprite is not { } sprite || r.Color.A <= 0) return;
        var t = r.Transform;
        var scale = t.LossyScale;
        var size = sprite.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * view.PixelsPerUnit;
        if (size.X <= 0 || size.Y <= 0) return;
        var src = sprite.Source;
        if (!TryGetTexture(sprite.Texture, src, size, out var texture, out var k)) return;
        var at = view.ToScreen(t.Position);
        var flipX = scale.X < 0;
        var flipY = scale.Y < 0;
        var source = new Rectangle(
            (src.X + r.TextureOffset.X * src.Width) * k.X,
            (src.Y - r.TextureOffset.Y * src.Height) * k.Y,
            (flipX ? -src.Width : src.Width) * k.X,
            (flipY ? -src.Height : src.Height) * k.Y);
        // The pivot is measured from the picture's lower-left corner; a mirrored picture keeps
        // its pivot on the object's position, so the pivot mirrors with it.
        var px = flipX ? 1 - sprite.Pivot.X : sprite.Pivot.X;
        var py = flipY ? sprite.Pivot.Y : 1 - sprite.Pivot.Y;
        var origin = new Vector2(px * size.X, py * size.Y);
        _list.Texture(texture, source, new Rectangle(at.X, at.Y, size.X, size.Y), origin, -t.Rotation, ToRl(r.Color));
    }

    /// <summary>
    /// The texture for <paramref name="source"/> (file pixels) drawn at <paramref name="drawn"/>
    /// screen pixels, and <paramref name="k"/>, what turns file pixels into the copy's.
    /// </summary>
    private bool TryGetTexture(Texture file, Rect source, Vector2 drawn, out Texture2D texture, out Vector2 k)
    {
        var drawnScale = source.Width > 0 && source.Height > 0 ? MathF.Max(drawn.X / source.Width, drawn.Y / source.Height) : 1;
        k = Vector2.One;
        if (!_textures.TryGet(file, drawnScale, out texture)) return false;
        if (file.Width > 0 && file.Height > 0) k = new Vector2(texture.Width / (float)file.Width, texture.Height / (float)file.Height);
        return true;
    }

    private void DrawShape(ShapeRenderer r, in WorldView view)
    {
        if (r.Color.A <= 0) return;
        var t = r.Transform;
        var scale = t.LossyScale;
        var size = r.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * view.PixelsPerUnit;
        if (size.X <= 0 || size.Y <= 0) return;
        var at = view.ToScreen(t.Position);
        var color = ToRl(r.Color);
        switch (r.Shape)
        {
            case ShapeKind.Ellipse:
                _list.Ellipse((int)MathF.Round(at.X), (int)MathF.Round(at.Y), size.X / 2, size.Y / 2, color);
                break;
            case ShapeKind.RoundedRectangle:
                _list.RoundedRectangle(new Rectangle(at.X - size.X / 2, at.Y - size.Y / 2, size.X, size.Y), RaylibRoundness(r.Roundness), 12, color);
                break;
            default:
                _list.Rectangle(new Rectangle(at.X, at.Y, size.X, size.Y), size / 2, -t.Rotation, color);
                break;
        }
    }

    private void DrawParticles(ParticleSystem p, in WorldView view)
    {
        var particles = p.Particles;
        if (particles.Count == 0) return;
        Texture2D texture = default;
        var k = Vector2.One;
        var sprite = p.Sprite;
        // One copy for the whole system, detailed enough for its biggest particle.
        var biggest = 0f;
        for (var i = 0; i < particles.Count; i++) biggest = MathF.Max(biggest, particles[i].Size);
        var hasTexture = sprite is not null && TryGetTexture(sprite.Texture, sprite.Source, new Vector2(biggest * view.PixelsPerUnit), out texture, out k);
        for (var i = 0; i < particles.Count; i++)
        {
            var state = particles[i];
            var color = p.ColorAt(state);
            if (color.A <= 0) continue;
            var at = view.ToScreen(new Vector3(state.Position, 0));
            var d = state.Size * view.PixelsPerUnit;
            if (d <= 0) continue;
            if (hasTexture)
            {
                var src = sprite!.Source;
                var h = src.Width <= 0 ? d : d * src.Height / src.Width;
                _list.Texture(texture, new Rectangle(src.X * k.X, src.Y * k.Y, src.Width * k.X, src.Height * k.Y), new Rectangle(at.X, at.Y, d, h), new Vector2(d / 2, h / 2), 0, ToRl(color));
            }
            else
            {
                _list.Circle(at, d / 2, ToRl(color));
            }
        }
    }

    /// <summary>World to target pixels for one camera.</summary>
    private readonly struct WorldView
    {
        private readonly Vector2 _centreWorld;
        private readonly Vector2 _centreScreen;

        public WorldView(Camera camera, int screenHeight, float pixelScale)
        {
            var rect = camera.PixelRect;
            PixelsPerUnit = camera.PixelsPerUnit * pixelScale;
            var p = camera.Transform.Position;
            _centreWorld = new Vector2(p.X, p.Y);
            _centreScreen = new Vector2(rect.Center.X, screenHeight - rect.Center.Y) * pixelScale;
        }

        public float PixelsPerUnit { get; }

        public Vector2 ToScreen(Vector3 world) =>
            new(_centreScreen.X + (world.X - _centreWorld.X) * PixelsPerUnit, _centreScreen.Y - (world.Y - _centreWorld.Y) * PixelsPerUnit);
    }

    // ---- user interface ------------------------------------------------------------------

    private void DrawUi(List<UiDrawItem> items)
    {
        foreach (var item in items)
        {
            switch (item.Graphic)
            {
                case UiImage image:
                    DrawImage(image, item);
                    break;
                case Label label:
                    DrawLabel(label, item);
                    break;
            }
        }
    }

    private void DrawImage(UiImage image, in UiDrawItem item)
    {
        var color = item.Color;
        if (color.A <= 0.001f) return;
        if (IsUnderPressedButton(image)) color = new Color(color.R * 0.75f, color.G * 0.75f, color.B * 0.75f, color.A);
        var rect = Scaled(item.ScreenRect);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (image.Texture is null)
        {
            if (image.Roundness > 0) _list.RoundedRectangle(ToRl(rect), RaylibRoundness(image.Roundness), 12, ToRl(color));
            else _list.Rectangle(ToRl(rect), ToRl(color));
            return;
        }
        var tw = (float)image.Texture.Width;
        var th = (float)image.Texture.Height;
        // Nine-sliced pictures draw their corners at the canvas's scale, not stretched with the rectangle.
        var drawnScale = image.Border != Vector4.Zero
            ? image.BorderScale * item.Canvas.ScaleFactor * PixelScale
            : tw > 0 && th > 0 ? MathF.Max(rect.Width / tw, rect.Height / th) : 1;
        if (!_textures.TryGetWhole(image.Texture, drawnScale, out var texture)) return;
        var kt = new Vector2(tw > 0 ? texture.Width / tw : 1, th > 0 ? texture.Height / th : 1);
        if (image.PreserveAspect && tw > 0 && th > 0)
        {
            var k = MathF.Min(rect.Width / tw, rect.Height / th);
            var w = tw * k;
            var h = th * k;
            rect = new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        if (image.Border != Vector4.Zero)
        {
            DrawNineSlice(texture, kt, tw, th, image.Border, image.BorderScale * item.Canvas.ScaleFactor * PixelScale, rect, ToRl(color));
        }
        else
        {
            _list.Texture(texture, new Rectangle(0, 0, tw * kt.X, th * kt.Y), ToRl(rect), Vector2.Zero, 0, ToRl(color));
        }
    }

    /// <summary>
    /// Nine pieces drawn one by one rather than with the library's n-patch call, because the
    /// corners here scale with the canvas (the library draws them at texture size).
    /// </summary>
    private void DrawNineSlice(Texture2D texture, Vector2 k, float tw, float th, Vector4 border, float scale, Rect dest, RlColor color)
    {
        float left = border.X, bottom = border.Y, right = border.Z, top = border.W;
        var dl = left * scale;
        var dr = right * scale;
        var dt = top * scale;
        var db = bottom * scale;
        // Corners too big for a small rectangle shrink together so they still meet.
        var fx = dl + dr > dest.Width && dl + dr > 0 ? dest.Width / (dl + dr) : 1;
        var fy = dt + db > dest.Height && dt + db > 0 ? dest.Height / (dt + db) : 1;
        dl *= fx;
        dr *= fx;
        dt *= fy;
        db *= fy;
        ReadOnlySpan<float> sx = [0, left, tw - right, tw];
        ReadOnlySpan<float> sy = [0, top, th - bottom, th];
        ReadOnlySpan<float> dx = [dest.X, dest.X + dl, dest.XMax - dr, dest.XMax];
        ReadOnlySpan<float> dy = [dest.Y, dest.Y + dt, dest.YMax - db, dest.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var sw = sx[col + 1] - sx[col];
                var sh = sy[row + 1] - sy[row];
                var w = dx[col + 1] - dx[col];
                var h = dy[row + 1] - dy[row];
                if (sw <= 0 || sh <= 0 || w <= 0 || h <= 0) continue;
                _list.Texture(texture, new Rectangle(sx[col] * k.X, sy[row] * k.Y, sw * k.X, sh * k.Y), new Rectangle(dx[col], dy[row], w, h), Vector2.Zero, 0, color);
            }
        }
    }

    private void DrawLabel(Label label, in UiDrawItem item)
    {
        if (item.Color.A <= 0.001f) return;
        var focused = _runtime.Ui.Focused is { } f && f.TextLabel == label ? f : null;
        if (label.Chars.IsEmpty && focused is null) return;
        var layout = label.LayOut();
        // A text that does not fit even at its smallest size runs out of its widget.
        if (!layout.Fits && _unfitReported.Add(label.Text)) _log.Warning($"label: text does not fit: {label.Text.Replace("\n", "\\n", StringComparison.Ordinal)}");
        var scale = item.Canvas.ScaleFactor * label.Layout.AccumulatedScale.Y * PixelScale;
        var size = layout.FontSize * scale;
        if (size < 1) return;
        var caret = -1;
        if (focused is not null && _runtime.Time.TimeAsDouble % 1.0 < 0.5) caret = focused.Caret;
        DrawText(label.Chars, layout.Lines, label.FontPath, size, Scaled(item.ScreenRect), label.Alignment, label.LineSpacing, item.Color, label.Outline, caret);
    }

    private void DrawText(ReadOnlySpan<char> text, List<TextLine> lines, string fontPath, float size, Rect rect, TextAnchor alignment, float lineSpacing, Color color, bool outline, int caret)
    {
        var lineHeight = size * lineSpacing;
        var block = lines.Count * lineHeight;
        var top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.YMax - block,
            _ => rect.Y + (rect.Height - block) / 2,
        };
        var fill = ToRl(color);
        var shade = ToRl(new Color(0, 0, 0, color.A * 0.85f));
        var thickness = MathF.Max(1, MathF.Round(size / 14));
        var caretPlaced = false;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Of(text);
            var font = _fonts.Prepare(fontPath, size, line);
            var width = line.IsEmpty ? 0 : NativeText.MeasureWidth(font, line, size);
            var x = alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            var y = top + i * lineHeight + (lineHeight - size) / 2;
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (line.Length > 0)
            {
                if (outline)
                {
                    for (var ox = -1; ox <= 1; ox++)
                    {
                        for (var oy = -1; oy <= 1; oy++)
                        {
                            if (ox != 0 || oy != 0) _list.Text(font, line, at + new Vector2(ox, oy) * thickness, size, width, shade);
                        }
                    }
                }
                _list.Text(font, line, at, size, width, fill);
            }
            // Breaking may drop a space between lines, so the caret belongs to the first line
            // that ends at or after it.
            if (caret >= 0 && !caretPlaced && (caret <= lines[i].Start + line.Length || i == lines.Count - 1))
            {
                var column = Math.Clamp(caret - lines[i].Start, 0, line.Length);
                var before = column == 0 ? 0 : NativeText.MeasureWidth(font, line[..column], size);
                _list.Rectangle(new Rectangle(at.X + before, at.Y, MathF.Max(2, size / 16), size), fill);
                caretPlaced = true;
            }
        }
    }

    private static bool IsUnderPressedButton(UiGraphic graphic)
    {
        for (var t = graphic.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is { } b) return b.IsPressed;
            if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
        }
        return false;
    }

    // ---- immediate-mode commands ---------------------------------------------------------

    private void DrawGui()
    {
        var input = _runtime.Input;
        var pointer = new Vector2(input.PointerPosition.X, ScreenHeight - input.PointerPosition.Y);
        foreach (var command in _runtime.Gui.Commands)
        {
            var rect = Scaled(command.Rect);
            switch (command.Kind)
            {
                case GuiCommandKind.FillRect:
                    if (command.Color.A > 0) _list.Rectangle(ToRl(rect), ToRl(command.Color));
                    break;
                case GuiCommandKind.Box:
                    _list.Rectangle(ToRl(rect), new RlColor(0, 0, 0, 160));
                    _list.RectangleLines(ToRl(rect), 1, new RlColor(255, 255, 255, 200));
                    var k = PixelScale;
                    GuiText(command.Text, new Rect(rect.X + 4 * k, rect.Y + 2 * k, rect.Width - 8 * k, GuiFontSize * 1.3f * k), TextAnchor.UpperCenter);
                    break;
                case GuiCommandKind.Label:
                    GuiText(command.Text, rect, TextAnchor.UpperLeft);
                    break;
                case GuiCommandKind.Button:
                    var held = input.PointerHeld && command.Rect.Contains(pointer);
                    _list.Rectangle(ToRl(rect), held ? new RlColor(40, 40, 40, 230) : new RlColor(70, 70, 70, 220));
                    _list.RectangleLines(ToRl(rect), 1, new RlColor(200, 200, 200, 230));
                    GuiText(command.Text, rect, TextAnchor.MiddleCenter);
                    break;
            }
        }
    }

    private void GuiText(string text, Rect rect, TextAnchor alignment)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Broken at the game's size, so the lines are the same at every window size.
        var k = PixelScale;
        TextLayout.Break(text, GuiFont, GuiFontSize, MathF.Max(1, rect.Width / k), _fonts, _guiLines);
        DrawText(text, _guiLines, GuiFont, GuiFontSize * k, rect, alignment, 1.2f, Color.White, false, -1);
    }

    // ---- helpers -------------------------------------------------------------------------

    /// <summary>The engine's roundness is the radius as a share of the shorter side; the library's is twice that.</summary>
    private static float RaylibRoundness(float share) => Math.Clamp(share * 2, 0f, 1f);

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>A rectangle in the game's screen pixels in target pixels.</summary>
    private Rect Scaled(Rect r)
    {
        var k = PixelScale;
        return k == 1 ? r : new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
    }

    public static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void StableSort<T>(List<T> list, Comparison<T> compare)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            while (j >= 0 && compare(list[j], x) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }
}
