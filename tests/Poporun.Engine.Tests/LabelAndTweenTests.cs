/*
 * Tests how a label breaks and shrinks its text, and how tweens and moves change objects over
 * time. The label tests build a label of a given size with MakeLabel and read the lines back
 * through LayOut; their expected breaks follow from the fixed character widths of the measurer
 * without fonts. The tween tests advance a headless host by eighths of a second through Frames, so
 * durations and distances are chosen to end on a whole number of frames. A change to the
 * measurer's widths or to the frame length alters the expected values throughout.
 */
using System.Numerics;
using Poporun.Engine.Headless;

namespace Poporun.Engine.Tests;

public sealed class LabelLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each call makes a canvas of its own. The scale goes on the transform and not into the
    /// rectangle, so w and h stay in the label's own units.
    /// </summary>
    private Label MakeLabel(string text, float w, float h, float fontSize = 10, float minSize = 4, float scale = 1)
    {
        var canvas = UiKit.Canvas(_host.Runtime);
        var obj = _host.Runtime.CreateObject("label", canvas.Transform);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        obj.AddComponent<RectLayout>().Place(Vector2.Zero, Vector2.Zero, new Vector2(w, h));
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.MinFontSize = minSize;
        return label;
    }

    /// <summary>
    /// A line is a start and a length within Text, so the spaces and line breaks at which it was
    /// cut simply lie between two lines and do not show up here.
    /// </summary>
    private static string[] LinesOf(Label label) => [.. label.LayOut().Lines.Select(l => label.Text.Substring(l.Start, l.Length))];

    // The measurer without fonts makes a Latin character 0.55 em wide and a kana or kanji 1 em.
    [Theory]
    [InlineData("hello world", 40f, new[] { "hello", "world" })]
    [InlineData("hello world", 100f, new[] { "hello world" })]
    [InlineData("one\ntwo", 100f, new[] { "one", "two" })]
    [InlineData("one\r\ntwo", 100f, new[] { "one", "two" })]
    [InlineData("あいうえおかきく", 35f, new[] { "あいう", "えおか", "きく" })]
    [InlineData("abcdefghij", 20f, new[] { "abc", "def", "ghi", "j" })]
    [InlineData("a bb ccc dddd", 25f, new[] { "a bb", "ccc", "dddd" })]
    [InlineData("ねこ🐟ねこ", 25f, new[] { "ねこ", "🐟ね", "こ" })]
    public void Lines_wrap_between_words_or_between_characters_of_scripts_without_spaces(string text, float width, string[] lines)
    {
        // The height of 1000 keeps the font at 10, where a Latin character is 5.5 wide and a kana
        // 10. "hello world" needs 60.5 and breaks at 40; of "abcdefghij" three letters take 16.5
        // and four would take 22, over 20. The fish must move to the next line whole, without its
        // two UTF-16 units being parted.
        var label = MakeLabel(text, width, 1000);

        var layout = label.LayOut();

        Assert.Equal(lines, LinesOf(label));
        Assert.Equal(10, layout.FontSize);
        Assert.True(layout.Fits);
    }

    [Fact]
    public void Wrapping_can_be_turned_off()
    {
        // With the minimum equal to the font size the label cannot shrink, so 60.5 in a width of
        // 40 has to be reported as not fitting.
        var label = MakeLabel("hello world", 40, 1000, minSize: 10);
        label.Wrap = false;

        var layout = label.LayOut();

        Assert.Equal(["hello world"], LinesOf(label));
        Assert.False(layout.Fits);
    }

    /// <summary>
    /// In the first row one line needs 42.35 at size 7 and 36.3 at size 6, so 6 is the largest
    /// whole size that fits a width of 40. With a minimum of 9 it stops there, on two lines, and
    /// says it does not fit. Five kana at 6 are exactly 30 wide, and an exact fit counts as
    /// fitting.
    /// </summary>
    [Theory]
    [InlineData("hello world", 40f, 12f, 4f, 6f, true, 1)]
    [InlineData("hello world", 40f, 12f, 9f, 9f, false, 2)]
    [InlineData("hello world", 40f, 100f, 4f, 10f, true, 2)]
    [InlineData("あいうえお", 30f, 12f, 4f, 6f, true, 1)]
    public void A_text_too_big_for_its_rectangle_is_drawn_smaller_down_to_the_minimum(string text, float w, float h, float min, float size, bool fits, int lineCount)
    {
        var label = MakeLabel(text, w, h, minSize: min);

        var layout = label.LayOut();

        Assert.Equal(size, layout.FontSize);
        Assert.Equal(fits, layout.Fits);
        Assert.Equal(lineCount, layout.Lines.Count);
    }

    [Fact]
    public void A_scaled_label_lays_out_in_its_own_units()
    {
        var plain = MakeLabel("hello world", 40, 1000);
        var doubled = MakeLabel("hello world", 40, 1000, scale: 2);

        Assert.Equal(LinesOf(plain), LinesOf(doubled));
        Assert.Equal(plain.LayOut().FontSize, doubled.LayOut().FontSize);
    }

    [Fact]
    public void A_text_set_as_characters_reads_back_and_is_laid_out_again_at_each_change()
    {
        var label = MakeLabel("hello world", 40, 1000);
        Assert.Equal(["hello", "world"], LinesOf(label));

        Span<char> chars = stackalloc char[16];
        "hi there you".CopyTo(chars);
        // The text is 12 characters long, and the slice keeps the unused end of the 16 out of the
        // label.
        label.SetText(chars[..12]);
        // The caller's buffer is reused for the next reading; the label must have its own copy.
        chars.Fill('x');
        Assert.Equal("hi there you", label.Text);
        Assert.Equal(["hi", "there", "you"], LinesOf(label));

        label.SetText("no");
        Assert.Equal(["no"], LinesOf(label));
        // Setting an equal text, through either way in, must not count as a change.
        var version = label.TextVersion;
        label.SetText("no");
        label.Text = "no";
        Assert.Equal(version, label.TextVersion);

        label.Text = "a bb ccc dddd";
        Assert.Equal(["a bb", "ccc", "dddd"], LinesOf(label));
        // An empty text still lays out as one empty line, not as no lines.
        label.SetText("");
        Assert.Equal("", label.Text);
        Assert.Equal([""], LinesOf(label));

        // Over characters held in the label's buffer, a null (from code without nullable checks) is no text.
        label.SetText("abc".AsSpan());
        label.Text = null!;
        Assert.Equal("", label.Text);
    }
}

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Eighths of a second add up exactly, so a tween's ends land on whole frames.
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _host.Step(0.125f);
    }

    [Fact]
    public void An_alpha_tween_fades_the_canvas_group_forwards_and_back_and_reports_each_end()
    {
        var obj = _host.Runtime.CreateObject("panel");
        var group = obj.AddComponent<CanvasGroup>();
        var tween = obj.AddComponent<AlphaTween>();
        tween.Duration = 0.5f;
        var finished = 0;
        tween.OnFinished += () => finished++;
        // A tween that was never played leaves the group alone: its alpha stays 1 although the
        // tween would begin at 0.
        Frames(2);
        Assert.Equal(1f, group.Alpha);
        Assert.False(tween.IsPlaying);

        // PlayForward applies the start value at once, before any frame. The duration of 0.5 is
        // four frames, so two of them give half; the frames after the end must not report it
        // again.
        tween.PlayForward();
        Assert.Equal(0f, group.Alpha);
        Frames(2);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.True(tween.IsPlaying);
        Frames(2);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1, finished);
        Frames(2);
        Assert.Equal(1, finished);

        tween.PlayReverse();
        Frames(1);
        Assert.Equal(0.75f, group.Alpha, 4);
        Frames(3);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(2, finished);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Resetting_puts_the_tween_at_its_start_and_stops_it()
    {
        var obj = _host.Runtime.CreateObject("panel");
        var image = obj.AddComponent<UiImage>();
        var tween = obj.AddComponent<AlphaTween>();
        tween.From = 1;
        tween.To = 0.2f;
        tween.Duration = 0.5f;
        tween.PlayForward();
        Frames(2);

        // Two frames in, the tween is halfway between 1 and 0.2. The frames after the reset show
        // that it has really stopped and does not carry on from its start. With no canvas group on
        // the object, the image's own alpha is what changes.
        tween.ResetToBeginning();
        Frames(2);

        Assert.Equal(1f, image.Color.A);
        Assert.Equal(0f, tween.Factor);
        Assert.False(tween.IsPlaying);
    }

    /// <summary>
    /// Four frames are half of the duration, and the target of 2 doubles the eased value.
    /// EaseOutBack overshoots, so at half time the scale is already about 2.175, beyond the target
    /// it must still end on exactly.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.EaseInOutQuad, 0.5f)]
    [InlineData(Ease.EaseOutBack, 1.0877f)]
    public void A_scale_tween_follows_its_ease_and_ends_on_its_target(Ease ease, float halfway)
    {
        var obj = _host.Runtime.CreateObject("pop");
        var tween = obj.AddComponent<ScaleTween>();
        tween.From = new Vector3(0, 0, 1);
        tween.To = new Vector3(2, 2, 1);
        tween.Duration = 1;
        tween.Ease = ease;

        tween.PlayForward();
        Frames(4);
        Assert.Equal(2 * halfway, obj.Transform.LocalScale.X, 3);
        Frames(4);

        Assert.Equal(new Vector3(2, 2, 1), obj.Transform.LocalScale);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.EaseInOutQuad)]
    [InlineData(Ease.EaseOutBack)]
    [InlineData(Ease.EaseOutBounce)]
    public void Every_ease_starts_at_zero_ends_at_one_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1), 5);
        Assert.Equal(0f, Easing.Apply(ease, -3), 5);
        Assert.Equal(1f, Easing.Apply(ease, 7), 5);
    }

    /// <summary>
    /// The frame count is distance / speed / 0.125: (3, 4) is 5 units long, which at 2.5 takes 2
    /// seconds or 16 frames. The last row arrives in its only frame, so the check one frame earlier
    /// looks at the untouched starting point.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 2.5f, 16)]
    [InlineData(0f, -2f, 1f, 16)]
    [InlineData(1f, 0f, 8f, 1)]
    public void A_move_at_a_constant_speed_arrives_after_distance_over_speed_seconds(float x, float y, float speed, int frames)
    {
        var obj = _host.Runtime.CreateObject("pellet");
        var target = new Vector3(x, y, 0);
        var arrived = 0;

        var move = MoveTo.Start(obj, target, speed);
        move.OnArrived += () => arrived++;
        Frames(frames - 1);
        Assert.True(move.IsMoving);
        Assert.Equal(0, arrived);
        var along = (frames - 1) / (float)frames;
        Assert.True(Vector3.Distance(target * along, obj.Transform.Position) < 1e-4f, obj.Transform.Position.ToString());
        Frames(1);
        Assert.Equal(target, obj.Transform.Position);
        Frames(3);

        Assert.Equal(1, arrived);
        Assert.False(move.IsMoving);
        Assert.Equal(target, obj.Transform.Position);
    }

    [Fact]
    public void A_new_move_replaces_the_running_one_and_a_sinking_move_keeps_x()
    {
        var obj = _host.Runtime.CreateObject("pellet");
        obj.Transform.Position = new Vector3(1, 5, 2);
        var first = MoveTo.Start(obj, new Vector3(9, 9, 2), 1);
        Frames(1);

        // From just above 5 down to 0 at a speed of 10 takes about half a second, so eight frames
        // are enough. The running component is reused, and x stays where the first move's single
        // frame left it, at about 1.112.
        var second = MoveTo.StartY(obj, 0, 10);
        Frames(8);

        Assert.Same(first, second);
        Assert.Single(obj.Components.OfType<MoveTo>());
        Assert.Equal(0, obj.Transform.Position.Y, 4);
        // One frame of the first move towards (9, 9): an eighth of a unit along (8, 4).
        var xAfterFirstFrame = 1 + 0.125f * 8 / MathF.Sqrt(8 * 8 + 4 * 4);
        Assert.Equal(xAfterFirstFrame, obj.Transform.Position.X, 4);
        Assert.Equal(2, obj.Transform.Position.Z);
    }
}
