using System.Globalization;
using System.Numerics;
using Poporun.Engine;

namespace Poporun.Desktop.Input;

public enum ScriptAction
{
    /// <summary>Pointer down and, one frame later, up at the same point.</summary>
    Click,
    Press,
    Move,
    Release,
    Key,
    Type,
    Capture,
    /// <summary>A picture of the window as it shows the frame: scaled, with its bars.</summary>
    CaptureWindow,
    Quit,
    /// <summary>The game goes to the background, as when the window is minimised.</summary>
    Background,
    /// <summary>The game returns from the background.</summary>
    Foreground,
}

/// <summary>One line of an input script. Points are game pixels from the top-left corner.</summary>
public sealed record ScriptEvent(double At, ScriptAction Action, int Line)
{
    public Vector2 Point { get; init; }
    public Key Key { get; init; }
    public bool Control { get; init; }
    public bool Shift { get; init; }
    public string Text { get; init; } = "";
}

/// <summary>
/// A list of timed input events replayed by the desktop host as if a player made them, one
/// line each: <c>at SECONDS ACTION ARGS</c> (see the host's README for the actions). Lines
/// starting with '#' and empty lines are ignored. Events run in time order; events with the
/// same time run in file order.
/// </summary>
public static class InputScript
{
    public const int MaxLines = 100_000;

    public static IReadOnlyList<ScriptEvent> Parse(string text)
    {
        var events = new List<ScriptEvent>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        if (lines.Length > MaxLines) throw new FormatException($"script: more than {MaxLines} lines");
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            events.Add(ParseLine(line, n + 1));
        }
        // A stable sort keeps file order among events of the same time.
        return [.. events.Select((e, i) => (e, i)).OrderBy(x => x.e.At).ThenBy(x => x.i).Select(x => x.e)];
    }

    private static ScriptEvent ParseLine(string line, int number)
    {
        var parts = line.Split(' ', 4, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3 || parts[0] != "at") throw Bad(number, "expected \"at SECONDS ACTION ...\"");
        if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || !double.IsFinite(at) || at < 0)
        {
            throw Bad(number, $"\"{parts[1]}\" is not a time in seconds");
        }
        var rest = parts.Length > 3 ? parts[3] : "";
        var action = parts[2].ToLowerInvariant();
        switch (action)
        {
            case "click" or "press" or "move" or "release":
                return new ScriptEvent(at, action switch
                {
                    "click" => ScriptAction.Click,
                    "press" => ScriptAction.Press,
                    "move" => ScriptAction.Move,
                    _ => ScriptAction.Release,
                }, number) { Point = ParsePoint(rest, number) };
            case "key":
                return ParseKey(at, rest.Trim(), number);
            case "type":
                // The text is everything after the action word, spaces included.
                var typed = line[(line.IndexOf(" type", StringComparison.OrdinalIgnoreCase) + 5)..];
                if (typed.StartsWith(' ')) typed = typed[1..];
                if (typed.Length == 0) throw Bad(number, "type needs a text");
                return new ScriptEvent(at, ScriptAction.Type, number) { Text = typed };
            case "capture":
                if (rest.Trim().Length == 0) throw Bad(number, "capture needs a file name");
                return new ScriptEvent(at, ScriptAction.Capture, number) { Text = rest.Trim() };
            case "capture-window":
                if (rest.Trim().Length == 0) throw Bad(number, "capture-window needs a file name");
                return new ScriptEvent(at, ScriptAction.CaptureWindow, number) { Text = rest.Trim() };
            case "quit":
                return new ScriptEvent(at, ScriptAction.Quit, number);
            case "background":
                return new ScriptEvent(at, ScriptAction.Background, number);
            case "foreground":
                return new ScriptEvent(at, ScriptAction.Foreground, number);
            default:
                throw Bad(number, $"unknown action \"{parts[2]}\"");
        }
    }

    private static Vector2 ParsePoint(string text, int number)
    {
        var xy = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && float.IsFinite(x) && float.IsFinite(y))
        {
            return new Vector2(x, y);
        }
        throw Bad(number, $"\"{text}\" is not a point \"X Y\"");
    }

    private static ScriptEvent ParseKey(double at, string text, int number)
    {
        var control = false;
        var shift = false;
        var name = text;
        while (true)
        {
            if (name.StartsWith("ctrl+", StringComparison.OrdinalIgnoreCase)) control = true;
            else if (name.StartsWith("shift+", StringComparison.OrdinalIgnoreCase)) shift = true;
            else break;
            name = name[(name.IndexOf('+', StringComparison.Ordinal) + 1)..];
        }
        var key = KeyFromName(name);
        if (key == Key.None) throw Bad(number, $"unknown key \"{text}\"");
        return new ScriptEvent(at, ScriptAction.Key, number) { Key = key, Control = control, Shift = shift };
    }

    /// <summary>A key by its name ("Enter", "Esc", "a", "7", "F5"); None when unknown.</summary>
    public static Key KeyFromName(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.D0 + (name[0] - '0');
        switch (name.ToLowerInvariant())
        {
            case "esc": return Key.Escape;
            case "return": return Key.Enter;
            case "none": return Key.None;
        }
        return Enum.TryParse<Key>(name, ignoreCase: true, out var key) && Enum.IsDefined(key) && !char.IsAsciiDigit(name[0]) ? key : Key.None;
    }

    private static FormatException Bad(int line, string what) => new($"script line {line}: {what}");
}
