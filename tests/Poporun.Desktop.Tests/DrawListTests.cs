using System.Numerics;
using Poporun.Desktop.Rendering;
using Raylib_cs;

namespace Poporun.Desktop.Tests;

/// <summary>When the window host takes a recorded frame for the one it drew last (and does not draw it again).</summary>
public sealed class DrawListTests
{
    private static readonly Texture2D Pet = new() { Id = 7, Width = 96, Height = 96 };
    private static readonly Rectangle Source = new(0, 0, 96, 96);
    private static readonly Rectangle Place = new(280.5f, 482, 61.5f, 61.5f);

    public static TheoryData<string, Action<DrawList>, bool> Frames => new()
    {
        { "the same frame", l => l.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White), false },
        { "the same text in another string", l => { l.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White); l.Text(default, new string("Day 3".AsSpan()), new Vector2(38, 46), 24, Color.Black); }, false },
        { "the pet moved a fraction of a pixel", l => l.Texture(Pet, Source, Place with { X = 280.53f }, Vector2.Zero, 0, Color.White), true },
        { "the pet mirrored", l => l.Texture(Pet, Source with { Width = -96 }, Place, Vector2.Zero, 0, Color.White), true },
        { "another frame of its clip", l => l.Texture(Pet with { Id = 8 }, Source, Place, Vector2.Zero, 0, Color.White), true },
        { "the same texture name made again at another size", l => l.Texture(Pet with { Width = 192, Height = 192 }, Source, Place, Vector2.Zero, 0, Color.White), true },
        { "a fade one step darker", l => l.Texture(Pet, Source, Place, Vector2.Zero, 0, new Color(254, 254, 254, 255)), true },
        { "one more thing drawn", l => { l.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White); l.Rectangle(new Rectangle(0, 0, 1, 1), Color.Black); }, true },
        { "nothing drawn", _ => { }, true },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_is_drawn_again_only_when_something_in_it_differs(string what, Action<DrawList> next, bool changed)
    {
        var list = new DrawList();
        list.Begin();
        list.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White);
        if (what.Contains("text", StringComparison.Ordinal)) list.Text(default, "Day 3", new Vector2(38, 46), 24, Color.Black);
        list.MarkDrawn();

        list.Begin();
        next(list);

        Assert.Equal(changed, list.Changed);
    }

    [Fact]
    public void The_first_frame_is_always_drawn_and_a_skipped_frame_is_compared_with_the_last_one_drawn()
    {
        var list = new DrawList();
        list.Begin();
        Assert.True(list.Changed);
        list.MarkDrawn();

        // Two frames recorded and not drawn: the comparison stays with the one drawn.
        list.Begin();
        list.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White);
        Assert.True(list.Changed);
        list.Begin();
        Assert.False(list.Changed);
    }
}
