/*
 * Turns the argument list into one settings object that the host reads when it starts the game.
 * Parse walks the list once from left to right, and an option that takes a value pulls it from the
 * same list, which moves the walk on. The small helpers check the text of a value and throw
 * FormatException with a finished message; Parse catches it, so the caller gets null and that
 * message instead of an exception. The setters are private, so the result does not change once
 * Parse has returned it.
 */
using System.Globalization;

namespace Poporun.Desktop.Hosting;

/// <summary>What the command line asked for. Every option has a working default, so a plain start needs none.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse: an option added or renamed there has to be changed
    /// here too. The indentation of the closing quotes is cut from each line of the text.
    /// </summary>
    public const string Usage = """
        usage: poporun [options]
          --data-dir DIR              keep every file of the game (settings, log, pictures) in DIR
          --dev                       run as the development build
          --quit-after SECONDS        quit after this many seconds of game time
          --capture FILE.png          write a picture of the last frame before quitting
          --capture-every SECONDS DIR write a picture every SECONDS into DIR
          --size WxH                  window size in pixels (default 540x960)
          --lang CODE                 system language as a culture name (ja-JP, en, zh-Hant, ko ...)
          --script FILE               replay timed input events from FILE
          --scene NAME                start in scene NAME instead of the game's first scene
          --resources DIR             load the game's resources from DIR instead of beside the executable
          --seed N                    seed the game's random numbers; with --fixed-step a run
                                      repeats frame for frame
          --fixed-step                every frame is one step of 1/60 s of game time and device
                                      clock, as fast as the machine draws (not paced to the clock)
          --start-time TIME           with --fixed-step: the device clock starts at TIME (ISO 8601
                                      with its offset, 2026-06-01T12:00:00Z) instead of the launch
          --draw-whole                draw every changed frame whole, not just where it changed
                                      (for a graphics driver that leaves traces behind moving things)
          --help                      show this text
        """;

    public string? DataDir { get; private set; }
    public bool Dev { get; private set; }
    /// <summary>
    /// Null when not given; 0 is accepted.
    /// </summary>
    public double? QuitAfterSeconds { get; private set; }
    public string? CaptureFile { get; private set; }
    /// <summary>
    /// Set together with CaptureEveryDir by one option; CaptureSchedule gives no timed pictures
    /// unless both are there.
    /// </summary>
    public double? CaptureEverySeconds { get; private set; }
    public string? CaptureEveryDir { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;

    /// <summary>True when --size was given (it then wins over the zoom kept from the last run).</summary>
    public bool SizeChosen { get; private set; }
    /// <summary>
    /// Comes before the UI culture and the locale variables in DesktopEnvironment.DetectLanguage.
    /// </summary>
    public string? Language { get; private set; }
    public string? ScriptFile { get; private set; }
    /// <summary>
    /// The name is not checked here; the host finds out whether such a scene exists when it loads
    /// it, and ends with exit code 2 if not.
    /// </summary>
    public string? Scene { get; private set; }
    public string? ResourcesDir { get; private set; }
    public int? Seed { get; private set; }
    public bool DrawWhole { get; private set; }
    public bool FixedStep { get; private set; }

    /// <summary>Where a fixed-step run's device clock starts; null: the real time of the launch.</summary>
    public DateTimeOffset? StartTime { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and says what was wrong in <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        // Starts out with the defaults; an option given twice overwrites its earlier value, so the
        // last one counts.
        var result = new CommandLine();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances the loop's own index, so the value is not read again as an option. The text
            // is taken as it stands, even if it starts with dashes: "--scene --dev" asks for a
            // scene called "--dev". The message can still name the option because arg was read
            // before the index moved.
            string Next()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{arg} needs a value");
                return args[++i];
            }

            try
            {
                switch (arg)
                {
                    case "--data-dir":
                        result.DataDir = NonEmpty(arg, Next());
                        break;
                    case "--dev":
                        result.Dev = true;
                        break;
                    case "--quit-after":
                        result.QuitAfterSeconds = Seconds(arg, Next());
                        break;
                    case "--capture":
                        result.CaptureFile = NonEmpty(arg, Next());
                        break;
                    case "--capture-every":
                        result.CaptureEverySeconds = Seconds(arg, Next());
                        // Seconds lets 0 through, which suits --quit-after but not an interval:
                        // with 0 each mark in CaptureSchedule would lie at time 0, and a picture
                        // would be due at every call.
                        if (result.CaptureEverySeconds <= 0) throw new FormatException($"{arg} needs a positive number of seconds");
                        result.CaptureEveryDir = NonEmpty(arg, Next());
                        break;
                    case "--size":
                        (result.WindowWidth, result.WindowHeight) = Size(arg, Next());
                        result.SizeChosen = true;
                        break;
                    case "--lang":
                        result.Language = NonEmpty(arg, Next());
                        break;
                    case "--script":
                        result.ScriptFile = NonEmpty(arg, Next());
                        break;
                    case "--scene":
                        result.Scene = NonEmpty(arg, Next());
                        break;
                    case "--resources":
                        result.ResourcesDir = NonEmpty(arg, Next());
                        break;
                    case "--seed":
                        var seed = Next();
                        // A sign is allowed, but no spaces, separators or decimals; a number
                        // outside the int range fails the same way as a word.
                        result.Seed = int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                            ? n
                            : throw new FormatException($"{arg}: \"{seed}\" is not a whole number");
                        break;
                    case "--draw-whole":
                        result.DrawWhole = true;
                        break;
                    case "--fixed-step":
                        result.FixedStep = true;
                        break;
                    case "--start-time":
                        var time = Next();
                        // The quoted Z in the first pattern is plain text and carries no offset,
                        // so AssumeUniversal is what makes such a time UTC. With the second
                        // pattern the offset comes from the text: 12:00:00+09:00 is 03:00 UTC.
                        // Fractions of a second match neither.
                        result.StartTime = DateTimeOffset.TryParseExact(time, ["yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm:sszzz"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
                            ? t
                            : throw new FormatException($"{arg}: \"{time}\" is not a time like 2026-06-01T12:00:00Z");
                        break;
                    case "--help" or "-h":
                        // Parsing goes on, so a mistake further along still yields an error
                        // instead of the help.
                        result.Help = true;
                        break;
                    default:
                        // Names must match whole and in lower case, so "--size=800x600" and a
                        // stray word both end up here.
                        throw new FormatException($"unknown option {arg}");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return null;
            }
        }
        // Only a stepped clock can start elsewhere: in real time the device clock is the system's.
        if (result.StartTime is not null && !result.FixedStep)
        {
            // Checked after the loop so that the two options may come in either order.
            error = "--start-time needs --fixed-step";
            return null;
        }
        return result;
    }

    /// <summary>
    /// Next catches a value that is missing, this one a value that is there but blank, such as a
    /// quoted shell variable that is unset. Other values are returned untrimmed.
    /// </summary>
    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new FormatException($"{option} needs a value") : value;

    private static double Seconds(string option, string value)
    {
        // The invariant culture keeps the point as decimal sign on every system; "1.5" and "1e3"
        // (1000) both pass. NaN needs the IsFinite test, since it compares false with both bounds.
        // 0 and 1e7 themselves are allowed.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > 1e7)
        {
            throw new FormatException($"{option}: \"{value}\" is not a number of seconds");
        }
        return s;
    }

    private static (int, int) Size(string option, string value)
    {
        // "800X600" gives 800 and 600, while "800x600x2" splits into three parts and is refused.
        // NumberStyles.None takes bare digits, so signs and spaces fail; 64 and 16384 are still
        // valid.
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
        {
            return (w, h);
        }
        throw new FormatException($"{option}: \"{value}\" is not a size like 540x960 (64 to 16384 pixels a side)");
    }
}
