/*
 * Checks how the desktop host turns its surroundings into settings: command line arguments into an
 * options object, and environment variables into a data folder, a language and an HTTP timeout.
 * CommandLine.Parse yields either options and an empty error, or null and a message. The
 * environment helpers take their variable lookup as a function, so these tests pass a lambda or a
 * dictionary and leave the real process environment alone. Values that can't be used are errors on
 * the command line, but fall back to a default in the environment.
 */
using Poporun.Desktop.Hosting;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var options = CommandLine.Parse([], out var error);

        Assert.NotNull(options);
        Assert.Equal("", error);
        Assert.Null(options.DataDir);
        Assert.False(options.Dev);
        Assert.Null(options.QuitAfterSeconds);
        Assert.Null(options.CaptureFile);
        Assert.Equal((540, 960), (options.WindowWidth, options.WindowHeight));
        Assert.Null(options.Language);
        Assert.Null(options.ScriptFile);
        Assert.False(options.DrawWhole);
        Assert.False(options.FixedStep);
        Assert.False(options.Help);
        // SizeGiven tells the default 540 by 960 from the same size asked for with --size, which
        // width and height alone could not.
        Assert.False(options.SizeGiven);
        Assert.False(options.PetWindow);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Some values probe the parser: --capture-every takes two (seconds, then folder), the size
        // is split at a capital X, and -7 must be read as the seed's value although it starts with
        // a dash. --start-time is accepted because --fixed-step is there too.
        var options = CommandLine.Parse(
            ["--data-dir", "/tmp/d", "--dev", "--quit-after", "2.5", "--capture", "s.png", "--capture-every", "0.5", "shots",
             "--size", "800X600", "--lang", "zh-Hant", "--script", "play.txt", "--scene", "default", "--seed", "-7", "--draw-whole", "--fixed-step", "--start-time", "2026-06-01T21:00:00+09:00", "--pet-window", "--help"],
            out _);

        Assert.NotNull(options);
        Assert.Equal("/tmp/d", options.DataDir);
        Assert.True(options.Dev);
        Assert.Equal(2.5, options.QuitAfterSeconds);
        Assert.Equal("s.png", options.CaptureFile);
        Assert.Equal(0.5, options.CaptureEverySeconds);
        Assert.Equal("shots", options.CaptureEveryDir);
        Assert.Equal((800, 600), (options.WindowWidth, options.WindowHeight));
        Assert.True(options.SizeGiven);
        Assert.True(options.PetWindow);
        Assert.Equal("zh-Hant", options.Language);
        Assert.Equal("play.txt", options.ScriptFile);
        Assert.Equal("default", options.Scene);
        Assert.Equal(-7, options.Seed);
        Assert.True(options.DrawWhole);
        Assert.True(options.FixedStep);
        // 21:00 at +09:00 is 12:00 UTC. DateTimeOffset equality compares the instant, so this
        // holds whichever offset the options keep.
        Assert.Equal(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero), options.StartTime);
        Assert.True(options.Help);
    }

    /// <summary>
    /// Each line is split at single spaces, so no value in these rows can hold one. The two badly
    /// written times come with --fixed-step, so that their format is the only mistake; they fail
    /// for want of a time of day or an offset. 10x10 and 99999x960 are well formed and fail on
    /// their range.
    /// </summary>
    [Theory]
    [InlineData("--quit-after", "--quit-after needs a value")]
    [InlineData("--quit-after abc", "not a number of seconds")]
    [InlineData("--quit-after -1", "not a number of seconds")]
    [InlineData("--quit-after NaN", "not a number of seconds")]
    [InlineData("--size 540", "not a size")]
    [InlineData("--size 10x10", "not a size")]
    [InlineData("--size 540x-960", "not a size")]
    [InlineData("--size 99999x960", "not a size")]
    [InlineData("--capture-every 0 dir", "positive number of seconds")]
    [InlineData("--capture-every 1", "needs a value")]
    [InlineData("--data-dir", "needs a value")]
    [InlineData("--seed 1.5", "not a whole number")]
    [InlineData("--fixed-step --start-time 2026-06-01", "not a time like")]
    [InlineData("--fixed-step --start-time 2026-06-01T12:00:00", "not a time like")]
    [InlineData("--start-time 2026-06-01T12:00:00Z", "--start-time needs --fixed-step")]
    [InlineData("--fullscreen", "unknown option --fullscreen")]
    [InlineData("stray", "unknown option stray")]
    public void Mistakes_are_reported(string line, string expected)
    {
        var options = CommandLine.Parse(line.Split(' '), out var error);

        Assert.Null(options);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }
}

public sealed class DesktopEnvironmentTests
{
    /// <summary>
    /// XDG_DATA_HOME counts only on Linux and only as an absolute path; null, empty and relative
    /// values give .local/share in the home. Elsewhere the application data folder is used even
    /// when the variable is set.
    /// </summary>
    [Theory]
    [InlineData(true, "/home/u/.data", "/home/u/.data/poporun")]
    [InlineData(true, null, "/home/u/.local/share/poporun")]
    [InlineData(true, "", "/home/u/.local/share/poporun")]
    [InlineData(true, "relative/dir", "/home/u/.local/share/poporun")]
    [InlineData(false, "/home/u/.data", "/appdata/poporun")]
    public void Data_folder_follows_the_platform(bool linux, string? xdg, string expected)
    {
        var dir = DesktopEnvironment.DefaultDataDir(name => name == "XDG_DATA_HOME" ? xdg : null, linux, "/home/u", "/appdata");

        Assert.Equal(expected, dir);
    }

    /// <summary>
    /// A source that is null, empty or blank passes the question on, as the override of two spaces
    /// does in the last row. An empty culture name is what the invariant culture has, so LANG then
    /// decides.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", "ja-JP", "de_DE.UTF-8", SystemLanguage.Korean)]
    [InlineData(null, "ja-JP", "de_DE.UTF-8", SystemLanguage.Japanese)]
    [InlineData(null, "", "zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData(null, "", null, SystemLanguage.Unknown)]
    [InlineData("  ", "en-US", null, SystemLanguage.English)]
    public void Language_comes_from_the_override_then_the_culture_then_the_locale(string? overrideName, string culture, string? lang, SystemLanguage expected)
    {
        var detected = DesktopEnvironment.DetectLanguage(overrideName, culture, name => name == "LANG" ? lang : null);

        Assert.Equal(expected, detected);
    }

    // Analytics sends the name ("ul"); the game's own language only tells Japanese, Korean and Chinese apart.
    [Theory]
    [InlineData("it_IT.UTF-8", "Italian")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("nb_NO.UTF-8", "Norwegian")]
    [InlineData("sr-Latn-RS", "SerboCroatian")]
    [InlineData("hu_HU@euro", "Hungarian")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("zh", "Chinese")]
    [InlineData("tlh", "Unknown")]
    public void A_locale_names_its_language(string culture, string expected)
    {
        // The language is the part before the first '-', '_', '.' or '@': sr-Latn-RS is looked up
        // as sr, hu_HU@euro as hu. The C locale counts as English, and a code without a match
        // gives Unknown.
        Assert.Equal(expected, DeviceInfo.LanguageFromCulture(culture).ToString());
    }

    [Fact]
    public void Locale_variables_keep_their_precedence()
    {
        // The three variables name different languages, so the result shows which one was read.
        // Removing LC_ALL makes the lookup return null for it, and LC_MESSAGES must then win over
        // LANG.
        var env = new Dictionary<string, string> { ["LC_ALL"] = "ko_KR.UTF-8", ["LC_MESSAGES"] = "ja_JP.UTF-8", ["LANG"] = "en_US.UTF-8" };

        Assert.Equal(SystemLanguage.Korean, DesktopEnvironment.DetectLanguage(null, "", env.GetValueOrDefault));
        env.Remove("LC_ALL");
        Assert.Equal(SystemLanguage.Japanese, DesktopEnvironment.DetectLanguage(null, "", env.GetValueOrDefault));
    }

    /// <summary>
    /// A fraction of a second is allowed. Zero, negative, far too large and non-numeric values give
    /// 30 seconds, the same as no value.
    /// </summary>
    [Theory]
    [InlineData(null, 30)]
    [InlineData("", 30)]
    [InlineData("5", 5)]
    [InlineData("2.5", 2.5)]
    [InlineData("0", 30)]
    [InlineData("-3", 30)]
    [InlineData("100000", 30)]
    [InlineData("soon", 30)]
    public void Http_timeout_is_read_from_the_environment(string? value, double seconds)
    {
        var folder = Directory.CreateTempSubdirectory("poporun-timeout-").FullName;
        try
        {
            // The value travels the whole way, from the variable through GameConfig to the
            // client's Timeout, so a break at either step shows.
            var config = Poporun.Game.GameConfig.Load(folder, v => v == "POPORUN_HTTP_TIMEOUT_SECONDS" ? value : null, _ => { });
            using var http = DesktopEnvironment.CreateHttpClient(config);
            Assert.Equal(TimeSpan.FromSeconds(seconds), http.Timeout);
        }
        finally
        {
            // This delete is not recursive and throws if the folder holds anything, so the test
            // also relies on Load leaving no file behind.
            Directory.Delete(folder);
        }
    }
}
