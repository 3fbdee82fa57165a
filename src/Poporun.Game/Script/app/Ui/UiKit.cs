using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The game's look for interface parts: rounded buttons with an icon and a caption, nine-slice
/// panels, outlined labels. Everything the scenes and panels build goes through here, so the
/// screens share one style.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromBytes(0x3B, 0x4A, 0x5C);
    public static readonly Color Paper = Color.FromBytes(0xFF, 0xFB, 0xF2);
    public static readonly Color Accent = Color.FromBytes(0x4F, 0xB7, 0xA8);
    public static readonly Color Dim = new(0, 0, 0, 0.45f);
    public static readonly Color AdBadgePlate = new(0.16f, 0.2f, 0.26f, 0.82f);

    /// <summary>Nine-slice borders of the button and panel pictures (left, bottom, right, top).</summary>
    /// <remarks>
    /// The button's top and bottom pieces meet at one row through the middle of its picture,
    /// where the edges run straight. A low button (the menu's pills) then squeezes the two ends
    /// together and draws no middle at all. With a thicker middle, its few squeezed rows put the
    /// straight edge's rim and shadow between the two rounded ends, sticking out beyond them as a
    /// stub at each side. A tall button stretches that one straight row, the same edge as before.
    /// </remarks>
    private static readonly Vector4 ButtonBorder = new(48, 67, 48, 60);
    private static readonly Vector4 PanelBorder = new(64, 72, 64, 64);

    public static SceneObject CreateCanvas(Runtime rt, string name, int sortOrder, bool modal = false)
    {
        var obj = rt.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder, Modal = modal });
        return obj;
    }

    /// <summary>An empty element laid out in its parent.</summary>
    public static SceneObject CreateGroup(Runtime rt, string name, Transform parent, Action<RectLayout>? layout = null)
    {
        var obj = rt.CreateObject(name, parent);
        var rect = obj.AddComponent(new RectLayout());
        if (layout is null) rect.Stretch();
        else layout(rect);
        return obj;
    }

    /// <summary>A panel background (nine-slice), filling the element.</summary>
    public static SceneObject CreatePanel(Runtime rt, string name, Transform parent, Action<RectLayout> layout)
    {
        var obj = CreateGroup(rt, name, parent, layout);
        obj.AddComponent(new UiImage { Texture = rt.Resources.LoadTexture("Sprites/UI/panel"), Border = PanelBorder, BorderScale = 0.5f, Color = Paper });
        return obj;
    }

    /// <summary>A full-screen dimming layer that also takes the pointer away from what is below.</summary>
    public static SceneObject CreateDimmer(Runtime rt, Transform parent)
    {
        var obj = CreateGroup(rt, "Dimmer", parent);
        obj.AddComponent(new UiImage { Color = Dim });
        return obj;
    }

    /// <summary>A label whose text comes from the game's string table (and whose font follows the language).</summary>
    public static Label CreateLabel(GameContext game, string name, Transform parent, Action<RectLayout> layout, string key = "", float size = 28, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        var obj = CreateGroup(game.Runtime, name, parent, layout);
        var label = obj.AddComponent(new Label { FontSize = size, Alignment = align, Color = color ?? Ink });
        obj.AddComponent(new TextStringReplacer(game) { stringKey = key, txt = label });
        return label;
    }

    /// <summary>
    /// A rounded button: an optional icon above an optional caption. <paramref name="onClick"/>
    /// gets the button's name, so every button of a screen can go to one dispatcher.
    /// </summary>
    /// <remarks>
    /// <paramref name="low"/> is for a button not much taller than an icon and its caption: the
    /// button picture's rim then takes a larger share of its height, and the caption sits higher
    /// so that it stays clear of the rim.
    /// </remarks>
    public static Button CreateButton(GameContext game, string name, Transform parent, Action<RectLayout> layout, string captionKey, string? icon, Action<string> onClick, float captionSize = 22, bool low = false)
    {
        ArgumentNullException.ThrowIfNull(game);
        var rt = game.Runtime;
        var obj = CreateGroup(rt, "Button " + name, parent, layout);
        obj.AddComponent(new UiImage { Texture = rt.Resources.LoadTexture("Sprites/UI/button_bg"), Border = ButtonBorder, BorderScale = 0.5f });
        var button = obj.AddComponent(new Button { Name = name });
        button.OnClick += () => onClick(name);
        var hasCaption = captionKey.Length > 0;
        // Where the caption under an icon ends and the icon begins, as shares of the height.
        var (captionBottom, captionTop) = low ? (0.17f, 0.49f) : (0.06f, 0.4f);
        if (icon is not null)
        {
            var iconObj = CreateGroup(rt, "Icon", obj.Transform, r =>
            {
                r.AnchorMin = new Vector2(0.15f, hasCaption ? captionTop - 0.02f : 0.12f);
                r.AnchorMax = new Vector2(0.85f, 0.9f);
                r.SizeDelta = Vector2.Zero;
            });
            iconObj.AddComponent(new UiImage { Texture = rt.Resources.LoadTexture("Sprites/UI/" + icon), PreserveAspect = true, RaycastTarget = false });
        }
        if (hasCaption)
        {
            CreateLabel(game, "Caption", obj.Transform, r =>
            {
                r.AnchorMin = new Vector2(0.06f, icon is null ? 0.1f : captionBottom);
                r.AnchorMax = new Vector2(0.94f, icon is null ? 0.9f : captionTop);
                r.SizeDelta = Vector2.Zero;
            }, captionKey, captionSize);
        }
        return button;
    }

    /// <summary>
    /// The "Ad" marker over an advert's picture: the word on a dark rounded plate, without an
    /// outline, at the top-left corner of <paramref name="parent"/>. <paramref name="height"/> is
    /// the plate's height in pixels; the word is drawn large enough for 広告 and 광고 to stay
    /// legible (an outline round glyphs that small fills their strokes in).
    /// </summary>
    public static Label CreateAdBadge(GameContext game, Transform parent, float height, float margin = 6)
    {
        ArgumentNullException.ThrowIfNull(game);
        var rt = game.Runtime;
        var width = MathF.Round(height * 2.2f);
        var plate = CreateGroup(rt, "AdLabel", parent, r => r.Place(new Vector2(0, 1), new Vector2(margin, -margin), new Vector2(width, height), new Vector2(0, 1)));
        plate.AddComponent(new UiImage { Color = AdBadgePlate, Roundness = 0.5f, RaycastTarget = false });
        var label = CreateLabel(game, "Text", plate.Transform, Span(0.04f, 0, 0.96f, 1), "AD_LABEL", MathF.Round(height * 0.72f), TextAnchor.MiddleCenter, Color.White);
        return label;
    }

    /// <summary>Anchors an element at a point of its parent with a fixed size (pivot at its centre).</summary>
    public static Action<RectLayout> At(float ax, float ay, float x, float y, float w, float h) =>
        r => r.Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h), new Vector2(0.5f, 0.5f));

    /// <summary>Stretches an element between two anchor points of its parent.</summary>
    public static Action<RectLayout> Span(float minX, float minY, float maxX, float maxY) => r =>
    {
        r.AnchorMin = new Vector2(minX, minY);
        r.AnchorMax = new Vector2(maxX, maxY);
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    };
}
