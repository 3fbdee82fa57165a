/*
 * Tests the text script that drives the game's input. InputScript.Parse turns lines such as "at
 * 1.0 click 270 480" into events sorted by time, and ScriptPlayer.Apply feeds those that are due
 * into an InputState, passing quit to a callback. The player tests copy a frame loop: BeginFrame,
 * then Apply with the current time, then a reading of the state. That order matters, because
 * presses, releases and typed text last for one frame, while a held pointer lasts until its
 * release.
 */
using System.Numerics;
using Poporun.Desktop.Input;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void Lines_become_events_in_time_order()
    {
        // The lines are not in time order: quit at 4 is written before background at 3.5 but must
        // come out last. The click and ctrl+V share 1.0 and keep their written order, so the sort
        // has to be stable. The comment and the empty line give no event, so 14 lines make 12
        // events.
        var events = InputScript.Parse("""
            # a comment, then an empty line

            at 2.0 type 日本 語
            at 1.0 click 270 480
            at 1.0 key ctrl+V
            at 1.5 key Enter
            at 0.5 press 10.5 20
            at 0.6 move 30 40
            at 0.7 release 30 40
            at 3 capture shots/a.png
            at 3.2 capture-window shots/window.png
            at 4 quit
            at 3.5 background
            at 3.6 foreground
            """);

        Assert.Equal(
            [ScriptAction.Press, ScriptAction.Move, ScriptAction.Release, ScriptAction.Click, ScriptAction.Key, ScriptAction.Key, ScriptAction.Type, ScriptAction.Capture, ScriptAction.CaptureWindow, ScriptAction.Background, ScriptAction.Foreground, ScriptAction.Quit],
            events.Select(e => e.Action));
        // Indexes from here on are places after sorting: the press at 0.5 is the fifth event
        // written but number 0 here.
        Assert.Equal(new Vector2(10.5f, 20), events[0].Point);
        Assert.Equal(new Vector2(270, 480), events[3].Point);
        Assert.Equal((Key.V, true), (events[4].Key, events[4].Control));
        Assert.Equal((Key.Enter, false), (events[5].Key, events[5].Control));
        // The text is the rest of the line, not one word, so the space inside it survives.
        Assert.Equal("日本 語", events[6].Text);
        Assert.Equal("shots/a.png", events[7].Text);
        Assert.Equal("shots/window.png", events[8].Text);
    }

    /// <summary>
    /// Case does not matter, and a single digit finds its D key. "42" must give Key.None, although
    /// a plain enum parse would take a number as a raw value.
    /// </summary>
    [Theory]
    [InlineData("Enter", Key.Enter)]
    [InlineData("return", Key.Enter)]
    [InlineData("esc", Key.Escape)]
    [InlineData("Backspace", Key.Backspace)]
    [InlineData("a", Key.A)]
    [InlineData("Z", Key.Z)]
    [InlineData("7", Key.D7)]
    [InlineData("D7", Key.D7)]
    [InlineData("f12", Key.F12)]
    [InlineData("Up", Key.None)]
    [InlineData("42", Key.None)]
    [InlineData("None", Key.None)]
    public void Keys_are_found_by_name(string name, Key expected)
    {
        Assert.Equal(expected, InputScript.KeyFromName(name));
    }

    /// <summary>
    /// "-1" is a number but still no time, and spaces after capture-window do not count as a file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("click 1 2", "expected \"at SECONDS")]
    [InlineData("at x click 1 2", "not a time")]
    [InlineData("at -1 click 1 2", "not a time")]
    [InlineData("at 1 click 1", "not a point")]
    [InlineData("at 1 click a b", "not a point")]
    [InlineData("at 1 key Hyper", "unknown key")]
    [InlineData("at 1 jump", "unknown action")]
    [InlineData("at 1 type", "needs a text")]
    [InlineData("at 1 capture", "needs a file name")]
    [InlineData("at 1 capture-window  ", "needs a file name")]
    public void Bad_lines_name_their_line_and_problem(string line, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("# first\n" + line));

        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.Contains("line 2", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_click_is_a_press_frame_then_a_release_frame_and_keys_wait_for_their_time()
    {
        var player = new ScriptPlayer(InputScript.Parse("at 1.0 click 100 200\nat 1.0 key Enter\nat 2.0 type hi"));
        var input = new InputState();
        var commands = new List<ScriptEvent>();
        var frames = new List<(bool Pressed, bool Released, bool Held, Vector2 At, bool Enter, string Typed)>();
        // Nothing is due at 0.5. The click presses at 1.0 and releases on the next frame, 1.1,
        // though the script names no such time; 1.2 shows that the release is over.
        foreach (var now in new[] { 0.5, 1.0, 1.1, 1.2, 2.0 })
        {
            input.BeginFrame();
            // 960 is the height that y is flipped against: 200 in the script becomes 960 - 200 =
            // 760.
            player.Apply(now, input, 960, commands.Add);
            frames.Add((input.PointerPressed, input.PointerReleased, input.PointerHeld, input.PointerPosition, input.WasPressed(Key.Enter), input.TypedText));
        }

        Assert.Equal((false, false, false, false, ""), (frames[0].Pressed, frames[0].Released, frames[0].Held, frames[0].Enter, frames[0].Typed));
        Assert.Equal((true, false, true, true), (frames[1].Pressed, frames[1].Released, frames[1].Held, frames[1].Enter));
        // The engine's pointer is y-up from the lower-left corner.
        Assert.Equal(new Vector2(100, 760), frames[1].At);
        Assert.Equal((false, true, false, false), (frames[2].Pressed, frames[2].Released, frames[2].Held, frames[2].Enter));
        Assert.Equal((false, false, false), (frames[3].Pressed, frames[3].Released, frames[3].Held));
        Assert.Equal("hi", frames[4].Typed);
        // Clicks, keys and text go into the input state, so the callback gets nothing.
        Assert.Empty(commands);
        Assert.True(player.IsFinished);
    }

    [Fact]
    public void Two_presses_of_one_key_at_one_moment_both_count()
    {
        // WasPressed only says yes or no for a frame, so two presses of a key in one frame would
        // read as one. The player must keep the second for the next frame.
        var player = new ScriptPlayer(InputScript.Parse("at 1.0 key Backspace\nat 1.0 key Backspace\nat 1.0 key ctrl+V\nat 1.0 key ctrl+V"));
        var input = new InputState();
        var frames = new List<(bool Backspace, bool V, bool Control)>();
        // Time stands still at 1.0, so only the frames move the script on: four presses take four
        // frames, and the fifth shows that none is left over.
        for (var i = 0; i < 5; i++)
        {
            input.BeginFrame();
            player.Apply(1.0, input, 960, _ => { });
            frames.Add((input.WasPressed(Key.Backspace), input.WasPressed(Key.V), input.Control));
        }

        // Each press on a frame of its own, Control with the presses it was given to.
        Assert.Equal([(true, false, false), (true, false, false), (false, true, true), (false, true, true), (false, false, false)], frames);
    }

    [Fact]
    public void A_drag_holds_the_pointer_while_it_moves()
    {
        // All events are due at once, yet each pointer step needs its own frame; if the moves were
        // merged, x = 20 would never be seen.
        var player = new ScriptPlayer(InputScript.Parse("at 0 press 10 10\nat 0 move 20 10\nat 0 move 30 10\nat 0 release 30 10\nat 0 quit"));
        var input = new InputState();
        var commands = new List<ScriptEvent>();
        var held = new List<(bool, float)>();
        for (var i = 0; i < 5; i++)
        {
            input.BeginFrame();
            player.Apply(0, input, 960, commands.Add);
            held.Add((input.PointerHeld, input.PointerPosition.X));
        }

        // After the release the pointer stays where it was let go, at x = 30.
        Assert.Equal([(true, 10f), (true, 20f), (true, 30f), (false, 30f), (false, 30f)], held);
        Assert.Equal(ScriptAction.Quit, Assert.Single(commands).Action);
    }

    [Fact]
    public void A_script_without_pointer_events_leaves_the_pointer_alone()
    {
        var player = new ScriptPlayer(InputScript.Parse("at 0 type x"));
        var input = new InputState { PointerPosition = new Vector2(5, 6) };
        // Stands for a button held by the real mouse, which a script that only types must not let
        // go.
        input.SetPointerButton(true);

        player.Apply(0, input, 960, _ => { });

        Assert.False(player.OwnsPointer);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(5, 6), input.PointerPosition);
    }
}
