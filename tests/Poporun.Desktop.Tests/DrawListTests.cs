/*
 * Exercises DrawList, which records a frame's drawing calls so that the host can redraw only what
 * changed. A frame starts with Begin, the drawing calls follow, FindChange compares them with the
 * frame last passed to MarkDrawn, and FirstShown tells from which call a replay of an area must
 * start. The tests share a small scene of fixed textures and places in a 540 by 960 window, and
 * build variants of it by swapping single calls. An empty PixelArea means there is nothing to draw
 * again.
 */
using System.Numerics;
using Poporun.Desktop.Rendering;
using Raylib_cs;

namespace Poporun.Desktop.Tests;

/// <summary>When the window host takes a recorded frame for the one it drew last (and does not draw it again).</summary>
public sealed class DrawListTests
{
    private static readonly Texture2D Pet = new() { Id = 7, Width = 96, Height = 96 };
    private static readonly Rectangle Source = new(0, 0, 96, 96);
    /// <summary>
    /// The half pixels are deliberate input: the pet spans 280.5 to 342 across and 482 to 543.5
    /// down, so areas computed from it must be rounded outwards to whole pixels.
    /// </summary>
    private static readonly Rectangle Place = new(280.5f, 482, 61.5f, 61.5f);

    /// <summary>
    /// The row's name is input too: when it contains "text", the test puts the "Day 3" text into
    /// the frame drawn first, so renaming a row can change what it is compared with. new
    /// string(...) makes a second object with the same characters, which proves that texts are
    /// compared by content. A negative source width is how raylib mirrors a picture.
    /// </summary>
    public static TheoryData<string, Action<DrawList>, bool> Frames => new()
    {
        { "the same frame", l => l.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White), false },
        { "the same text in another string", l => { l.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White); l.Text(default, new string("Day 3".AsSpan()), new Vector2(38, 46), 24, 60, Color.Black); }, false },
        { "another text of the same width", l => { l.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White); l.Text(default, "Day 4", new Vector2(38, 46), 24, 60, Color.Black); }, true },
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
        if (what.Contains("text", StringComparison.Ordinal)) list.Text(default, "Day 3", new Vector2(38, 46), 24, 60, Color.Black);
        // Without this the list would have no drawn frame to compare with, and the unchanged rows
        // would report the whole window.
        list.MarkDrawn();

        list.Begin();
        next(list);

        Assert.Equal(changed, !list.FindChange(540, 960).IsEmpty);
    }

    [Fact]
    public void The_first_frame_is_always_drawn_and_a_skipped_frame_is_compared_with_the_last_one_drawn()
    {
        var list = new DrawList();
        list.Begin();
        // Nothing has been recorded, yet the whole window is reported, because no frame has been
        // drawn before. An empty recording alone must not count as unchanged.
        Assert.Equal(new PixelArea(0, 0, 540, 960), list.FindChange(540, 960));
        list.MarkDrawn();

        // Two frames recorded and not drawn: the comparison stays with the one drawn.
        list.Begin();
        list.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White);
        Assert.False(list.FindChange(540, 960).IsEmpty);
        list.Begin();
        // This frame is empty like the one marked as drawn, so nothing differs. Had the skipped
        // frame with the pet become the reference, its place would be reported here.
        Assert.True(list.FindChange(540, 960).IsEmpty);
    }

    /// <summary>
    /// Also the expected answer where a change can't be narrowed down to a box, and so the whole
    /// window must be drawn again.
    /// </summary>
    private static readonly PixelArea Screen = new(0, 0, 540, 960);

    // The frame before, call by call: a pool over the whole screen, the pet at (280.5, 482), a day text, a size text.
    private static readonly Action<DrawList>[] BeforeCalls =
    [
        l => l.Clear(Color.Black),
        l => l.BeginScissor(0, 0, 540, 960),
        l => l.Texture(new Texture2D { Id = 3, Width = 540, Height = 960 }, new Rectangle(0, 0, 540, 960), new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, Color.White),
        l => l.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White),
        l => l.EndScissor(),
        l => l.Text(default, "Day 3", new Vector2(38, 46), 24, 60, Color.Black),
        l => l.Text(default, "5.0cm", new Vector2(38, 900), 24, 50, Color.Black),
    ];

    private static void Before(DrawList l)
    {
        foreach (var call in BeforeCalls) call(l);
    }

    /// <summary>
    /// An expected area is the box round the old and new places of what changed, widened by 2
    /// pixels, rounded outwards and cut to the window. The removed pet gives 280.5 - 2 = 278.5, so
    /// 278, up to 342 + 2 = 344: 66 wide. Swimming 10 px moves the right end to 354, so 76. Turned
    /// by 90° it spans 219 to 280.5, so the box starts at 217 and is 127 wide. The circle at (535,
    /// 955) starts at 523 and is cut at 540, leaving 17.
    /// </summary>
    public static TheoryData<string, Action<DrawList>, PixelArea> Changes => new()
    {
        { "nothing", Before, default },
        {
            // The old place and the new, with two pixels round them for filtered edges.
            "the pet swam 10 px right", l => Replace(l, 3, c => c.Texture(Pet, Source, Place with { X = 290.5f }, Vector2.Zero, 0, Color.White)),
            new PixelArea(278, 480, 76, 66)
        },
        {
            // Turned by 90° round its position: it now hangs to the left of it.
            "the pet turned", l => Replace(l, 3, c => c.Texture(Pet, Source, Place, Vector2.Zero, 90, Color.White)),
            new PixelArea(217, 480, 127, 66)
        },
        {
            // A text's glyphs may reach past its measured box: half its size to the sides, and below.
            "the day text changed", l => Replace(l, 5, c => c.Text(default, "Day 4", new Vector2(38, 46), 24, 62, Color.Black)),
            new PixelArea(24, 32, 90, 52)
        },
        {
            // The size text's characters now start one later in the frame's text; it is still the same call.
            "the day text grew", l => Replace(l, 5, c => c.Text(default, "Day 10", new Vector2(38, 46), 24, 74, Color.Black)),
            new PixelArea(24, 32, 102, 52)
        },
        {
            "something added at the end", l => { Before(l); l.Rectangle(new Rectangle(10, 900, 40.5f, 20), Color.Black); },
            new PixelArea(8, 898, 45, 24)
        },
        {
            "something removed in the middle", l => Replace(l, 3, _ => { }),
            new PixelArea(278, 480, 66, 66)
        },
        {
            // Across the world's clipping rectangle, which stays as it was: one box round both.
            "the pet swam and the day text changed",
            l => Replace(
                l,
                (3, c => c.Texture(Pet, Source, Place with { X = 290.5f }, Vector2.Zero, 0, Color.White)),
                (5, c => c.Text(default, "Day 4", new Vector2(38, 46), 24, 62, Color.Black))),
            new PixelArea(24, 32, 330, 514)
        },
        {
            "the pet clipped on its own",
            l => Replace(l, 3, c => { c.EndScissor(); c.BeginScissor(0, 0, 540, 700); BeforeCalls[3](c); }),
            Screen
        },
        { "a change off the screen", l => { Before(l); l.Circle(new Vector2(-50, -50), 10, Color.White); }, default },
        { "a change running off the edge", l => { Before(l); l.Circle(new Vector2(535, 955), 10, Color.White); }, new PixelArea(523, 943, 17, 17) },
        { "another clear colour", l => Replace(l, 0, c => c.Clear(Color.White)), Screen },
        { "another clipping rectangle", l => Replace(l, 1, c => c.BeginScissor(0, 0, 540, 900)), Screen },
        { "a position that is not a number", l => Replace(l, 3, c => c.Texture(Pet, Source, Place with { X = float.NaN }, Vector2.Zero, 0, Color.White)), Screen },
    };

    /// <summary>
    /// Changes to the clear colour or to a clipping rectangle can affect pixels far from the call
    /// itself, and a NaN position has no box, so those rows expect the whole window. A change
    /// wholly outside the window expects the empty area, although the recorded calls differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_the_pixels_a_change_can_touch_are_drawn_again(string what, Action<DrawList> next, PixelArea expected)
    {
        _ = what;
        var list = new DrawList();
        list.Begin();
        Before(list);
        Assert.Equal(Screen, list.FindChange(540, 960));
        list.MarkDrawn();

        list.Begin();
        next(list);

        // For a text the box grows by half its size and then the usual 2 pixels. "Day 4" at (38,
        // 46), size 24 and width 62, spans 38 - 14 = 24 to 38 + 62 + 14 = 114 across and 32 to 84
        // down, hence 90 by 52. The wider of the old and new texts sets the right end.
        Assert.Equal(expected, list.FindChange(540, 960));
    }

    /// <summary>
    /// The format without an alpha channel is what lets this picture count as opaque; the "with
    /// alpha" row changes only that and loses the cover.
    /// </summary>
    private static readonly Texture2D Pool = new() { Id = 3, Width = 540, Height = 960, Format = PixelFormat.UncompressedR8G8B8 };
    private static readonly Rectangle PoolSource = new(0, 0, 540, 960);
    /// <summary>
    /// Lies well inside the window and above the shortened clip at 900, so a picture that misses
    /// the window's edge can still cover it.
    /// </summary>
    private static readonly PixelArea Patch = new(100, 100, 50, 50);

    /// <summary>A frame of the pool: a clear, a background fill, then (in the world's clipping) the pool's picture drawn by <paramref name="pool"/> and the pet.</summary>
    private static Action<DrawList> PoolFrame(Action<DrawList> pool, int clipHeight = 960) => l =>
    {
        // The expected numbers depend on this order: clear 0, fill 1, clipping 2, picture 3, pet
        // 4, end of clipping 5. A call added before the picture shifts them, unless the pool
        // action itself still records exactly one call.
        l.Clear(Color.Black);
        // Opaque, over the whole window and outside the clipping, so it is the start to fall back
        // on when the picture does not cover the area.
        l.Rectangle(new Rectangle(0, 0, 540, 960), new Color(42, 111, 140, 255));
        l.BeginScissor(0, 0, 540, clipHeight);
        pool(l);
        l.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White);
        l.EndScissor();
    };

    // Call 1 is the background fill, call 3 the pool's picture.
    public static TheoryData<string, Action<DrawList>, PixelArea, int> Covered => new()
    {
        { "an opaque picture over the screen", PoolFrame(l => l.Texture(Pool, PoolSource, new Rectangle(270, 480, 540, 960), new Vector2(270, 480), 0, Color.White)), Screen, 3 },
        { "a picture with alpha", PoolFrame(l => l.Texture(Pool with { Format = PixelFormat.UncompressedR8G8B8A8 }, PoolSource, new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, Color.White)), Screen, 1 },
        { "drawn a step see-through", PoolFrame(l => l.Texture(Pool, PoolSource, new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, new Color(255, 255, 255, 254))), Screen, 1 },
        { "turned", PoolFrame(l => l.Texture(Pool, PoolSource, new Rectangle(0, 0, 540, 960), Vector2.Zero, 1, Color.White)), Screen, 1 },
        { "half a pixel off the edge", PoolFrame(l => l.Texture(Pool, PoolSource, new Rectangle(0.5f, 0, 540, 960), Vector2.Zero, 0, Color.White)), Screen, 1 },
        { "half a pixel off, replaying a patch it holds", PoolFrame(l => l.Texture(Pool, PoolSource, new Rectangle(0.5f, 0, 540, 960), Vector2.Zero, 0, Color.White)), Patch, 3 },
        { "mirrored", PoolFrame(l => l.Texture(Pool, PoolSource with { Width = -540 }, new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, Color.White)), Screen, 3 },
        { "an opaque fill", PoolFrame(l => l.Rectangle(new Rectangle(0, 0, 540, 960), new Color(1, 2, 3, 255))), Screen, 3 },
        { "a see-through fill", PoolFrame(l => l.Rectangle(new Rectangle(0, 0, 540, 960), new Color(1, 2, 3, 128))), Screen, 1 },
        { "clipped short of the screen", PoolFrame(l => l.Texture(Pool, PoolSource, new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, Color.White), clipHeight: 900), Screen, 1 },
        { "clipped short of the screen, replaying a patch inside the clip", PoolFrame(l => l.Texture(Pool, PoolSource, new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, Color.White), clipHeight: 900), Patch, 3 },
        { "nothing opaque", l => l.Texture(Pet, Source, Place, Vector2.Zero, 0, Color.White), Screen, 0 },
        { "not a number", PoolFrame(l => l.Texture(Pool, PoolSource, new Rectangle(float.NaN, 0, 540, 960), Vector2.Zero, 0, Color.White)), Screen, 1 },
    };

    /// <summary>
    /// The start must be a call that hides everything before it in the area: starting later would
    /// leave old pixels showing, starting earlier only costs work. A picture at x = 0.5 covers the
    /// first pixel column by half, so the whole window falls back to call 1, while the patch from
    /// 100 to 150 is fully covered and starts at 3. With no covering call the answer is 0, the
    /// whole frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Covered))]
    public void Replaying_starts_at_the_last_call_that_paints_the_whole_area_over(string what, Action<DrawList> frame, PixelArea area, int first)
    {
        _ = what;
        var list = new DrawList();
        list.Begin();
        frame(list);

        Assert.Equal(first, list.FirstShown(area));
    }

    /// <summary>Records the frame before with its call number <paramref name="index"/> replaced by what <paramref name="with"/> records.</summary>
    private static void Replace(DrawList list, int index, Action<DrawList> with) => Replace(list, (index, with));

    /// <summary>
    /// Walks the calls of the earlier frame in order and lets a replacement record in place of its
    /// call. It may record nothing, which removes the call, or several calls, which shifts the
    /// later ones. An index outside the list matches nothing and leaves the frame as it was.
    /// </summary>
    private static void Replace(DrawList list, params (int Index, Action<DrawList> With)[] changes)
    {
        for (var i = 0; i < BeforeCalls.Length; i++)
        {
            // Without a match, Array.Find returns the default tuple, whose With is null, and the
            // original call is used. Its Index is then 0 as well, so only With tells a match from
            // none.
            var change = Array.Find(changes, c => c.Index == i);
            (change.With ?? BeforeCalls[i])(list);
        }
    }
}
