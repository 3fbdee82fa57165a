using System.Globalization;
using System.Numerics;
using Poporun.Desktop.Input;
using Poporun.Desktop.Rendering;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

/// <summary>
/// What the window reports between frames, as the frames then see it. Each case is a run of
/// steps: "down X Y" and "up X Y" are looks at the window (the button and the pointer in window
/// pixels), "key NAME" (with "ctrl+" or "shift+") a press taken from the key queue, "char TEXT"
/// characters from the character queue, and "frame" hands everything to the next frame.
/// </summary>
public sealed class InputRecorderTests
{
    // A window twice as wide as the game: the picture in the middle, bars of 540 pixels either side.
    private static readonly Letterbox Wide = new(540, 960, 1620, 960);
    private static readonly Letterbox Exact = new(540, 960, 540, 960);

    [Theory]
    // A click quicker than a frame: the press on this frame, the release on the next, each where it happened.
    [InlineData("down 100 200, up 100 200, frame, frame, frame", "press 100 200 | release 100 200 | -")]
    // The press seen before one frame, the release before the next.
    [InlineData("down 10 20, frame, up 30 40, frame, frame", "press 10 20 | release 30 40 | -")]
    // Looks that find nothing new add nothing; a held button follows the pointer.
    [InlineData("down 1 2, down 5 6, down 9 9, frame, frame, down 50 60, frame, up 50 60, frame", "press 1 2 | held 9 9 | held 50 60 | release 50 60")]
    // Two quick clicks within one frame are two clicks, one change a frame.
    [InlineData("down 1 1, up 1 1, down 5 5, up 5 5, frame, frame, frame, frame, frame", "press 1 1 | release 1 1 | press 5 5 | release 5 5 | -")]
    // A release that was never seen pressed (the button was down before the window opened) is nothing.
    [InlineData("up 3 3, frame", "-")]
    // The same key twice within one frame counts twice, on two frames.
    [InlineData("key A, key A, frame, frame, frame", "keys A | keys A | -")]
    // Order is kept: the second A holds back the B behind it.
    [InlineData("key A, key A, key B, frame, frame, frame", "keys A | keys A+B | -")]
    // Control belongs to the press it was held with.
    [InlineData("key A, key ctrl+V, frame, frame", "keys A | keys V ctrl")]
    [InlineData("key ctrl+V, key shift+V, frame, frame", "keys V ctrl | keys V shift")]
    // Characters from several looks run together in order; nothing waits.
    [InlineData("char 日, char 本, frame, char x, frame, frame", "text 日本 | text x | -")]
    public void Frames_see_what_the_looks_found(string steps, string expected)
    {
        Assert.Equal(expected, Run(steps, Exact));
    }

    [Theory]
    // A press on a bar is not a press in the game, nor is its release.
    [InlineData("down 100 480, frame, up 100 480, frame", "- | -")]
    // A press in the picture that ends on a bar is still a click's release (at the picture's edge).
    [InlineData("down 700 480, frame, up 1500 480, frame", "press 160 480 | release 539.999 480")]
    public void Presses_on_the_bars_of_a_wide_window_are_not_in_the_game(string steps, string expected)
    {
        Assert.Equal(expected, Run(steps, Wide));
    }

    [Fact]
    public void A_pointer_owned_by_a_script_drops_the_window_clicks_but_keeps_keys()
    {
        var recorder = new InputRecorder();
        var input = new InputState();
        recorder.Pointer(true, new Vector2(10, 10));
        recorder.Pointer(false, new Vector2(10, 10));
        recorder.KeyPressed(Key.Enter, false, false);

        input.BeginFrame();
        recorder.Deliver(input, Exact, readPointer: false);
        Assert.True(input.WasPressed(Key.Enter));
        Assert.False(input.PointerPressed);

        // Once the window's pointer is read again, the dropped click does not come back.
        input.BeginFrame();
        recorder.Deliver(input, Exact, readPointer: true);
        Assert.Equal((false, false, false), (input.PointerPressed, input.PointerReleased, input.PointerHeld));
    }

    private static string Run(string steps, Letterbox box)
    {
        var recorder = new InputRecorder();
        var input = new InputState();
        var frames = new List<string>();
        foreach (var step in steps.Split(',', StringSplitOptions.TrimEntries))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "down" or "up":
                    recorder.Pointer(words[0] == "down", new Vector2(float.Parse(words[1], CultureInfo.InvariantCulture), float.Parse(words[2], CultureInfo.InvariantCulture)));
                    break;
                case "key":
                    var name = words[1];
                    var control = name.StartsWith("ctrl+", StringComparison.Ordinal);
                    var shift = name.StartsWith("shift+", StringComparison.Ordinal);
                    recorder.KeyPressed(InputScript.KeyFromName(name[(name.IndexOf('+', StringComparison.Ordinal) + 1)..]), control, shift);
                    break;
                case "char":
                    foreach (var rune in words[1].EnumerateRunes()) recorder.Typed(rune.Value);
                    break;
                case "frame":
                    input.BeginFrame();
                    recorder.Deliver(input, box, readPointer: true);
                    frames.Add(Describe(input, box));
                    break;
                default:
                    throw new ArgumentException($"unknown step \"{step}\"");
            }
        }
        return string.Join(" | ", frames);
    }

    private static string Describe(InputState input, Letterbox box)
    {
        var parts = new List<string>();
        // Back to top-left game pixels for reading.
        var at = string.Create(CultureInfo.InvariantCulture, $"{input.PointerPosition.X:0.###} {box.GameHeight - input.PointerPosition.Y:0.###}");
        if (input.PointerPressed) parts.Add("press " + at);
        else if (input.PointerReleased) parts.Add("release " + at);
        else if (input.PointerHeld) parts.Add("held " + at);
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None && input.WasPressed(k)).ToList();
        if (keys.Count > 0) parts.Add("keys " + string.Join('+', keys));
        if (input.Control) parts.Add("ctrl");
        if (input.Shift) parts.Add("shift");
        if (input.HasTypedText) parts.Add("text " + input.TypedText);
        return parts.Count == 0 ? "-" : string.Join(' ', parts);
    }
}
