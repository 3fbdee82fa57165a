/*
 * Runs the built game as a child process under bad conditions (no display, extreme window sizes,
 * damaged or absent resources) and judges it from outside by its exit code, its game.log and the
 * picture it captures. Each of those tests has its own temporary data folder, so runs do not see
 * each other's saves or logs. For damage, a resources folder of links is built with one real copy
 * inside, a file in that copy is spoiled, and the game is pointed at the folder. The option test
 * starts no process and calls the command line parser directly.
 */
using Poporun.Desktop.Hosting;
using Raylib_cs;

namespace Poporun.Desktop.Tests.Faults;

/// <summary>The real game in odd window sizes and on damaged resources: it draws, quits cleanly and says what it lacked.</summary>
public sealed class WindowFaultTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>The capture's size and the share of its most common colour (1 for a flat picture).</summary>
    private static (int Width, int Height, double Flatness) Inspect(string png)
    {
        Assert.True(File.Exists(png), $"{png} was not written");
        var image = Raylib.LoadImage(png);
        // The validity check sits inside the try because a failed assertion throws, and the native
        // image must be unloaded then too.
        try
        {
            Assert.True(Raylib.IsImageValid(image), $"{png} is not a readable PNG");
            var counts = new Dictionary<(byte, byte, byte), int>();
            // Steps of two in both directions sample about a quarter of the pixels, which is
            // enough for a share: a 4x4 picture gives 4 samples.
            for (var y = 0; y < image.Height; y += 2)
            {
                for (var x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // A colour not seen before counts from 0. Alpha is left out, so pixels that
                    // differ only in opacity are one colour.
                    counts[(c.R, c.G, c.B)] = counts.GetValueOrDefault((c.R, c.G, c.B)) + 1;
                }
            }
            return (image.Width, image.Height, counts.Values.Max() / (double)counts.Values.Sum());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_one()
    {
        using var data = new TempDir();
        var info = window.GameStartInfo(["--data-dir", data.Path, "--quit-after", "1"]);
        // Both variables must go, since either one could still lead the child to a display server.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        var output = new System.Text.StringBuilder();
        using var process = WindowFixture.StartCapturing(info, output);
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end");
        // The wait with a timeout can return before the redirected output has been read to its
        // end; the wait without one also waits for that.
        process.WaitForExit();

        lock (output) Assert.True(process.ExitCode == 1, $"exit code {process.ExitCode}\n{output}");
        Assert.Contains("window: could not open a window (is there a display?)", File.ReadAllText(data.File("game.log")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("200x200")]
    [InlineData("3840x2160")]
    public void A_tiny_or_huge_window_still_shows_the_whole_game_and_quits_cleanly(string size)
    {
        using var data = new TempDir();
        var shot = data.File("shot.png");

        var run = window.Run("--data-dir", data.Path, "--size", size, "--quit-after", "2.5", "--capture", shot);

        Assert.True(run.ExitCode == 0, run.Output);
        var (w, h, flat) = Inspect(shot);
        // The capture has the game's own size whatever the window's size, so 200x200 and 3840x2160
        // expect the same numbers.
        Assert.Equal((DesktopHost.GameWidth, DesktopHost.GameHeight), (w, h));
        // More than one sampled pixel in 200 must differ from the commonest colour, so a blank
        // frame with a few stray pixels still fails.
        Assert.True(flat < 0.995, $"the picture is one flat colour ({flat:P1})");
        var log = File.ReadAllLines(data.File("game.log"));
        Assert.Contains("desktop: quit", log);
        Assert.DoesNotContain(log, l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The name is not only a label: the test picks the damage by the words "missing", "zero" and
    /// "cut short" in it, and any other name gets random bytes.
    /// </summary>
    public static TheoryData<string, string, string> Damages => new()
    {
        // name, the file (under the resources folder) and what is done to it, a fragment of the log line about it
        { "font missing", "Font/ja/1.otf", "font: no font at Font/ja/1" },
        { "font of zero bytes", "Font/ja/1.otf", "font: " },
        { "font of random bytes", "Font/ja/1.otf", "font: " },
        { "font cut short", "Font/ja/1.otf", "runs past the end of the file" },
        { "string table of random bytes", "Master/StringMaster.csv", "can't load" },
        { "string table missing", "Master/StringMaster.csv", "master: no table at Master/StringMaster" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void On_damaged_resources_the_game_draws_frames_says_what_it_lacked_and_exits_cleanly(string damage, string file, string logged)
    {
        using var data = new TempDir();
        var resources = data.File("resources");
        // The first part of the path, "Font" for "Font/ja/1.otf", is the folder to copy. This must
        // come before the damage, which through a link would hit the shipped files.
        LinkResources(resources, file.Split('/')[0]);
        var path = Path.Combine(resources, file);
        // Cutting short keeps the first two thirds, so 900 bytes become 600; the old content and
        // length are read before the write truncates the file.
        if (damage.Contains("missing", StringComparison.Ordinal)) File.Delete(path);
        else if (damage.Contains("zero", StringComparison.Ordinal)) File.WriteAllBytes(path, []);
        else if (damage.Contains("cut short", StringComparison.Ordinal)) File.WriteAllBytes(path, File.ReadAllBytes(path)[..(int)(new FileInfo(path).Length * 2 / 3)]);
        else File.WriteAllBytes(path, RandomBytes(200 * 1024, 0x6B8B4567));
        var shot = data.File("shot.png");

        var run = window.Run("--data-dir", data.Path, "--resources", resources, "--quit-after", "2.5", "--capture", shot);

        Assert.True(run.ExitCode == 0, run.Output);
        var (w, h, flat) = Inspect(shot);
        Assert.Equal((DesktopHost.GameWidth, DesktopHost.GameHeight), (w, h));
        Assert.True(flat < 0.995, $"the picture is one flat colour ({flat:P1})");
        var log = File.ReadAllText(data.File("game.log"));
        Assert.Contains(logged, log, StringComparison.Ordinal);
        Assert.Contains("desktop: first frame drawn", log, StringComparison.Ordinal);
        Assert.Contains("desktop: quit", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_resources_folder_that_does_not_exist_is_a_bad_command_line()
    {
        using var data = new TempDir();

        var run = window.Run("--data-dir", data.Path, "--resources", data.File("nowhere"), "--quit-after", "1");

        // Exit code 2 sets a refused command line apart from 1, the code for having no display.
        // The reason is still logged in the data folder.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no resources folder", File.ReadAllText(data.File("game.log")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--resources", "/some/where" }, "/some/where", "")]
    [InlineData(new[] { "--resources" }, null, "--resources needs a value")]
    [InlineData(new[] { "--resources", " " }, null, "--resources needs a value")]
    public void The_resources_option_takes_one_folder(string[] args, string? folder, string error)
    {
        var options = CommandLine.Parse(args, out var problem);

        Assert.Equal(error, problem);
        Assert.Equal(folder, options?.ResourcesDir);
        // The parser returns null exactly when it reports a problem. The check above cannot show
        // this alone, as a null result and a result without a folder both compare as null.
        Assert.Equal(folder is not null, options is not null);
    }

    /// <summary>The shipped resources under <paramref name="at"/>: every folder a link, except <paramref name="copied"/>, which is copied so it can be damaged.</summary>
    private void LinkResources(string at, string copied)
    {
        var shipped = Path.Combine(Path.GetDirectoryName(window.GameDll)!, "resources");
        Directory.CreateDirectory(at);
        // Only folders are carried over; a file lying directly in the shipped resources folder
        // would be absent from the new one.
        foreach (var dir in Directory.GetDirectories(shipped))
        {
            var target = Path.Combine(at, Path.GetFileName(dir));
            // The link's own place comes first in the call and what it points to second, so here
            // "target" is where the link is made.
            if (Path.GetFileName(dir) == copied) CopyTree(dir, target);
            else Directory.CreateSymbolicLink(target, dir);
        }
    }

    /// <summary>
    /// Copies depth first into a folder that must not hold the same files yet, because the copy
    /// does not overwrite and would throw.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// A 32-bit xorshift generator: the same start value gives the same bytes on every run, so a
    /// failure can be repeated. The start must not be 0, which the shifts would keep at 0 forever.
    /// From 1 the state becomes 0x42021, and its low byte 0x21 is the first byte.
    /// </summary>
    private static byte[] RandomBytes(int length, uint x)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            bytes[i] = (byte)x;
        }
        return bytes;
    }
}
