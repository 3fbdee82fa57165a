/*
 * Exercises the transform hierarchy, sibling order and immediate mode buttons against a headless
 * runtime. The test framework builds a new instance of the class for each case, so each one starts
 * with its own host and an empty scene, and Dispose ends it.
 */
using System.Numerics;
using Poporun.Engine.Headless;

namespace Poporun.Engine.Tests;

public sealed class TransformAndGuiTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private Runtime Rt => _host.Runtime;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A local point is scaled, then rotated counter-clockwise in degrees, then moved. In the last
    /// row (1, 0) becomes (2, 0) by scale 2, (-2, 0) by the half turn, and (-1, 1) after adding the
    /// parent position (1, 1).
    /// </summary>
    [Theory]
    // parent position, rotation, scale; child local point → world point
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 2f, 1f, 2f)]
    [InlineData(5f, -1f, 0f, 1f, 1f, 1f, 2f, 6f, 1f)]
    [InlineData(0f, 0f, 90f, 1f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, -2f, 3f, 1f, 1f, -2f, 3f)]
    [InlineData(1f, 1f, 180f, 2f, 2f, 1f, 0f, -1f, 1f)]
    public void Points_map_through_position_rotation_and_scale_and_back(float px, float py, float rot, float sx, float sy, float lx, float ly, float wx, float wy)
    {
        var parent = Rt.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(px, py, 0);
        parent.Transform.LocalRotation = rot;
        parent.Transform.LocalScale = new Vector3(sx, sy, 1);
        var child = Rt.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(lx, ly, 0);

        var world = child.Transform.Position;
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);

        // Setting a world position has to undo the parent's mapping. The child has no rotation or
        // scale of its own, so its world values must still equal the parent's, a negative scale
        // included.
        child.Transform.Position = new Vector3(3, -4, 0);
        var back = child.Transform.Position;
        Assert.Equal(3, back.X, 4);
        Assert.Equal(-4, back.Y, 4);
        Assert.Equal(new Vector3(sx, sy, 1), child.Transform.LossyScale);
        Assert.Equal(rot, child.Transform.Rotation);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        var a = Rt.CreateObject("a");
        var b = Rt.CreateObject("b", a.Transform);
        var c = Rt.CreateObject("c", b.Transform);

        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        // Find reaches the grandchild c, which shows that the refused calls left the chain intact.
        Assert.Same(c.Transform, a.Transform.Find("c"));
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void Moving_an_element_to_the_last_sibling_draws_and_hits_it_on_top()
    {
        var canvas = UiKit.Canvas(Rt);
        var first = UiKit.Button(Rt, canvas.Transform, "first", 100, 100, 100, 100);
        var second = UiKit.Button(Rt, canvas.Transform, "second", 100, 100, 100, 100);

        // Both buttons cover the same square, and without this call the later sibling, second,
        // would be on top.
        first.Button.Transform.SetAsLastSibling();
        _host.Click(UiKit.At(150, 150));

        Assert.Equal(1, first.Clicks());
        Assert.Equal(0, second.Clicks());
    }

    [Theory]
    [InlineData(50f, 50f, true)]
    [InlineData(10f, 20f, true)]
    [InlineData(109f, 59f, true)]
    [InlineData(110f, 50f, false)]
    [InlineData(50f, 5f, false)]
    public void An_immediate_mode_button_reports_a_release_inside_it_in_top_left_pixels(float x, float y, bool clicked)
    {
        var results = new List<bool>();
        Rt.CreateObject("overlay").AddComponent(new GuiProbe(results));

        _host.Click(new Vector2(x, y));

        // A click takes two frames, press then release, and OnGui runs once in each. Only the
        // release can report true. The rectangle spans x 10 to 110 and y 20 to 60: its left and
        // top edges count as inside, x = 110 does not.
        Assert.Equal([false, clicked], results);
        Assert.Equal(GuiCommandKind.Button, Rt.Gui.Commands.Single().Kind);
    }

    private sealed class GuiProbe(List<bool> results) : Component
    {
        protected override void OnGui() => results.Add(Gui.Button(new Rect(10, 20, 100, 40), "debug"));
    }
}
