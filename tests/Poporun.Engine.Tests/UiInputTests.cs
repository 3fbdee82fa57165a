/*
 * Checks which interface element receives a pointer press, a click or a shortcut key, and in which
 * order the interface is drawn. Tests build canvases through UiKit, drive the input through the
 * headless host, and read click counters and the state of Rt.Ui. Press and Release split a click
 * in two where a test must look at the state in between. Each case runs on its own host, so
 * canvases and held buttons do not leak from one to the next.
 */
using System.Numerics;
using Poporun.Engine.Headless;

namespace Poporun.Engine.Tests;

public sealed class UiInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private Runtime Rt => _host.Runtime;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Leaves the button held after one frame, so a Release must follow to complete a click. The
    /// point counts from the lower-left corner, as button positions do, and therefore does not go
    /// through UiKit.At as the points for the host's Click do.
    /// </summary>
    private void Press(float x, float y)
    {
        Rt.Input.PointerPosition = new Vector2(x, y);
        Rt.Input.SetPointerButton(true);
        _host.Step();
    }

    private void Release(float x, float y)
    {
        Rt.Input.PointerPosition = new Vector2(x, y);
        Rt.Input.SetPointerButton(false);
        _host.Step();
    }

    /// <summary>
    /// What is laid over the lower button, or changed about it, before the click.
    /// </summary>
    public enum Cover
    {
        ButtonAbove,
        ImageWithoutRaycast,
        GroupNotBlocking,
        GroupNotInteractable,
        HigherCanvasMadeFirst,
        DisabledImage,
        InactiveImage,
        LabelOnly,
        ModalCanvasAbove,
        ModalCanvasBelow,
        LowerButtonNotInteractable,
    }

    /// <summary>
    /// Being on top and reacting are separate matters: a button whose group is not interactable
    /// still swallows the click, so both counts are 0. A modal canvas above does the same without
    /// holding any graphic, and the pointer still counts as being over the interface.
    /// </summary>
    [Theory]
    [InlineData(Cover.ButtonAbove, 0, 1, true)]
    [InlineData(Cover.ImageWithoutRaycast, 1, 0, true)]
    [InlineData(Cover.GroupNotBlocking, 1, 0, true)]
    [InlineData(Cover.GroupNotInteractable, 0, 0, true)]
    [InlineData(Cover.HigherCanvasMadeFirst, 0, 1, true)]
    [InlineData(Cover.DisabledImage, 1, 0, true)]
    [InlineData(Cover.InactiveImage, 1, 0, true)]
    [InlineData(Cover.LabelOnly, 1, 0, true)]
    [InlineData(Cover.ModalCanvasAbove, 0, 0, true)]
    [InlineData(Cover.ModalCanvasBelow, 1, 0, true)]
    [InlineData(Cover.LowerButtonNotInteractable, 0, 0, true)]
    public void The_topmost_graphic_that_takes_the_pointer_gets_the_click(Cover cover, int lowerClicks, int upperClicks, bool overUi)
    {
        // The higher canvas is made before the main one, so that only its sort order, not the
        // order of creation, can put it on top.
        Canvas? early = null;
        if (cover is Cover.HigherCanvasMadeFirst or Cover.ModalCanvasAbove) early = UiKit.Canvas(Rt, "high", sortOrder: 5, modal: cover == Cover.ModalCanvasAbove);
        if (cover == Cover.ModalCanvasBelow) UiKit.Canvas(Rt, "modal below", sortOrder: -1, modal: true);
        var canvas = UiKit.Canvas(Rt, "main");
        var lower = UiKit.Button(Rt, canvas.Transform, "lower", 100, 100, 200, 100);
        var upperParent = early?.Transform ?? canvas.Transform;
        // Covers without a button of their own keep this counter, which matches the 0 expected for
        // them.
        Func<int> upperClicksOf = () => 0;
        switch (cover)
        {
            case Cover.ButtonAbove:
            case Cover.HigherCanvasMadeFirst:
                upperClicksOf = UiKit.Button(Rt, upperParent, "upper", 150, 120, 100, 60).Clicks;
                break;
            case Cover.ImageWithoutRaycast:
                UiKit.Image(Rt, upperParent, "cover", 150, 120, 100, 60).RaycastTarget = false;
                break;
            case Cover.GroupNotBlocking:
                // The image itself still takes the pointer; it is the group on the same object
                // that lets it through.
                UiKit.Image(Rt, upperParent, "cover", 150, 120, 100, 60).SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case Cover.GroupNotInteractable:
                var upper = UiKit.Button(Rt, upperParent, "upper", 150, 120, 100, 60);
                upper.Button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                upperClicksOf = upper.Clicks;
                break;
            case Cover.DisabledImage:
                UiKit.Image(Rt, upperParent, "cover", 150, 120, 100, 60).Enabled = false;
                break;
            case Cover.InactiveImage:
                UiKit.Image(Rt, upperParent, "cover", 150, 120, 100, 60).SceneObject.SetActive(false);
                break;
            case Cover.LabelOnly:
                // The caption is a child of the button and stretched over all of it, so it lies on
                // top at the clicked point but must not keep the click from the button.
                var labelObj = Rt.CreateObject("caption", lower.Button.Transform);
                labelObj.AddComponent<RectLayout>().Stretch();
                labelObj.AddComponent<Label>().Text = "OK";
                break;
            case Cover.LowerButtonNotInteractable:
                lower.Button.Interactable = false;
                break;
        }

        // The point lies in both areas: the lower button spans 100 to 300 by 100 to 200, the cover
        // 150 to 250 by 120 to 180.
        _host.Click(UiKit.At(170, 140));

        Assert.Equal(lowerClicks, lower.Clicks());
        Assert.Equal(upperClicks, upperClicksOf());
        // PointerOverUi is read while the button is held. This comes after the click counts are
        // checked, because the extra press and release can add another click.
        Press(170, 140);
        Assert.Equal(overUi, Rt.Ui.PointerOverUi);
        Release(170, 140);
    }

    [Fact]
    public void The_world_gets_pointer_presses_that_miss_the_interface()
    {
        var canvas = UiKit.Canvas(Rt);
        UiKit.Button(Rt, canvas.Transform, "b", 100, 100, 50, 50);

        // The button ends at 150 in both directions, and no modal canvas is there to claim the
        // rest of the screen.
        Press(400, 400);

        Assert.False(Rt.Ui.PointerOverUi);
        Assert.Null(Rt.Ui.HitTest(UiKit.At(400, 400), out var blocked));
        Assert.False(blocked);
    }

    /// <summary>
    /// Button a spans x 100 to 200 and b 300 to 400, both y 100 to 200. The second row moves within
    /// a and still clicks; the last one slides from a to b, and neither may count it.
    /// </summary>
    [Theory]
    [InlineData(120, 120, 120, 120, 1)]
    [InlineData(120, 120, 140, 140, 1)]
    [InlineData(120, 120, 400, 400, 0)]
    [InlineData(400, 400, 120, 120, 0)]
    [InlineData(120, 120, 320, 120, 0)]
    public void A_click_needs_the_press_and_the_release_over_the_same_button(float px, float py, float rx, float ry, int clicks)
    {
        var canvas = UiKit.Canvas(Rt);
        var a = UiKit.Button(Rt, canvas.Transform, "a", 100, 100, 100, 100);
        var b = UiKit.Button(Rt, canvas.Transform, "b", 300, 100, 100, 100);

        Press(px, py);
        // The presses are made at x = 120 or x = 400, so px < 200 means that the press hit a.
        Assert.Equal(px < 200, a.Button.IsPressed);
        Release(rx, ry);

        Assert.Equal(clicks, a.Clicks());
        Assert.Equal(0, b.Clicks());
        // The release ends the pressed state even when it lands elsewhere and gives no click.
        Assert.False(a.Button.IsPressed);
    }

    /// <summary>
    /// The ways in which the lower button can lose, or keep, its shortcut key.
    /// </summary>
    public enum ShortcutCase
    {
        Plain,
        ModalAbove,
        SameKeyOnHigherCanvas,
        NotInteractable,
        Inactive,
        InGroupNotInteractable,
        OnModalCanvas,
    }

    /// <summary>
    /// A key goes to one button at most, even when two carry it. An empty modal canvas stops it
    /// from reaching the canvases below, while a button on the modal canvas itself still gets it.
    /// </summary>
    [Theory]
    [InlineData(ShortcutCase.Plain, 1, 0)]
    [InlineData(ShortcutCase.ModalAbove, 0, 0)]
    [InlineData(ShortcutCase.SameKeyOnHigherCanvas, 0, 1)]
    [InlineData(ShortcutCase.NotInteractable, 0, 0)]
    [InlineData(ShortcutCase.Inactive, 0, 0)]
    [InlineData(ShortcutCase.InGroupNotInteractable, 0, 0)]
    [InlineData(ShortcutCase.OnModalCanvas, 0, 1)]
    public void A_shortcut_key_presses_the_button_of_the_topmost_canvas_that_takes_keys(ShortcutCase which, int lowerClicks, int upperClicks)
    {
        var low = UiKit.Canvas(Rt, "low");
        var lower = UiKit.Button(Rt, low.Transform, "back", 10, 10, 50, 50, Key.Escape);
        Func<int> upper = () => 0;
        // Plain has no branch, since the lower button alone is its whole scene.
        switch (which)
        {
            case ShortcutCase.ModalAbove:
                UiKit.Canvas(Rt, "modal", sortOrder: 3, modal: true);
                break;
            case ShortcutCase.SameKeyOnHigherCanvas:
                upper = UiKit.Button(Rt, UiKit.Canvas(Rt, "high", sortOrder: 3).Transform, "close", 10, 10, 50, 50, Key.Escape).Clicks;
                break;
            case ShortcutCase.OnModalCanvas:
                upper = UiKit.Button(Rt, UiKit.Canvas(Rt, "dialog", sortOrder: 3, modal: true).Transform, "no", 300, 300, 50, 50, Key.Escape).Clicks;
                break;
            case ShortcutCase.NotInteractable:
                lower.Button.Interactable = false;
                break;
            case ShortcutCase.Inactive:
                lower.Button.SceneObject.SetActive(false);
                break;
            case ShortcutCase.InGroupNotInteractable:
                // The group sits on the canvas object, so its setting has to reach the button
                // through the hierarchy.
                low.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
        }

        _host.PressKey(Key.Escape);
        // No button here has Enter as its shortcut, so this press must leave the counts as they
        // are.
        _host.PressKey(Key.Enter);

        Assert.Equal(lowerClicks, lower.Clicks());
        Assert.Equal(upperClicks, upper());
    }

    [Fact]
    public void Taking_the_modal_canvas_away_gives_the_lower_canvas_its_pointer_and_keys_back()
    {
        var low = UiKit.Canvas(Rt, "low");
        var button = UiKit.Button(Rt, low.Transform, "b", 100, 100, 100, 100, Key.Enter);
        var modal = UiKit.Canvas(Rt, "modal", sortOrder: 1, modal: true);

        // The modal canvas is empty, yet it must hold back the click as well as the key.
        _host.Click(UiKit.At(150, 150));
        _host.PressKey(Key.Enter);
        Assert.Equal(0, button.Clicks());

        modal.SceneObject.SetActive(false);
        _host.Click(UiKit.At(150, 150));
        _host.PressKey(Key.Enter);
        // One click by pointer and one by key, both made after the modal canvas went inactive.
        Assert.Equal(2, button.Clicks());
    }

    [Fact]
    public void The_draw_list_runs_back_to_front_by_canvas_order_and_hides_inactive_parts()
    {
        // The canvases are made in the order 2, -1, 0, so a list in order of creation would fail.
        var top = UiKit.Canvas(Rt, "top", sortOrder: 2);
        top.DrawAboveOverlays = true;
        var back = UiKit.Canvas(Rt, "back", sortOrder: -1);
        var mid = UiKit.Canvas(Rt, "mid");
        UiKit.Image(Rt, top.Transform, "t", 0, 0, 10, 10);
        UiKit.Image(Rt, mid.Transform, "m1", 0, 0, 10, 10);
        var hidden = UiKit.Image(Rt, mid.Transform, "hidden", 0, 0, 10, 10);
        // This image is active itself and must be left out because its parent is not.
        Rt.CreateObject("under hidden", hidden.Transform).AddComponent<UiImage>();
        hidden.SceneObject.SetActive(false);
        UiKit.Image(Rt, mid.Transform, "m2", 0, 0, 10, 10);
        var faded = UiKit.Image(Rt, back.Transform, "b", 0, 0, 10, 10);
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // The colour's alpha of 0.5 is multiplied by the group's 0.5, which gives the 0.25
        // expected below.
        faded.Color = new Color(1, 0, 0, 0.5f);

        var below = new List<UiDrawItem>();
        var above = new List<UiDrawItem>();
        // Each canvas belongs to one of the two passes, chosen by DrawAboveOverlays; its sort
        // order only places it within that pass.
        Rt.Ui.Collect(below, aboveOverlays: false);
        Rt.Ui.Collect(above, aboveOverlays: true);

        Assert.Equal(["b", "m1", "m2"], below.Select(d => d.Graphic.SceneObject.Name));
        Assert.Equal(["t"], above.Select(d => d.Graphic.SceneObject.Name));
        Assert.Equal(0.25f, below[0].Color.A, 4);
    }
}
