using Poporun.Desktop.Hosting;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

/// <summary>The window's memory on disk, and where a saved window is put back.</summary>
public sealed class WindowMemoryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "poporun-window-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log;

    public WindowMemoryTests()
    {
        Directory.CreateDirectory(_dir);
        _log = new Log(_lines);
    }

    private string File_ => Path.Combine(_dir, WindowMemory.FileName);

    [Fact]
    public void What_is_saved_is_read_back_and_the_file_names_its_fields_as_the_zoom_expects()
    {
        var saved = new WindowMemory { Mode = WindowMemory.PetMode, X = -1200, Y = 40, Width = 720, Height = 1280, PetX = 1900, PetY = 10, PetSizePercent = 75, ZoomPercent = 150 };
        saved.Save(_dir, _log);

        var read = WindowMemory.Load(_dir, _log);

        Assert.Equal((WindowMemory.PetMode, -1200, 40, 720, 1280, 1900, 10, 75, 150), (read.Mode, read.X, read.Y, read.Width, read.Height, read.PetX, read.PetY, read.PetSizePercent, read.ZoomPercent));
        var text = File.ReadAllText(File_);
        Assert.Contains("\"zoomPercent\": 150", text, StringComparison.Ordinal);
        Assert.Contains("\"mode\": \"pet\"", text, StringComparison.Ordinal);
        Assert.False(File.Exists(File_ + ".new"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void No_file_gives_the_default_window_without_a_word()
    {
        var read = WindowMemory.Load(_dir, _log);

        Assert.Equal((WindowMemory.NormalMode, (int?)null, 540, 960, 100, 100), (read.Mode, read.X, read.Width, read.Height, read.PetSizePercent, read.ZoomPercent));
        Assert.Empty(_lines.Lines);
    }

    [Theory]
    [InlineData("not json at all", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("{ \"width\": \"wide\" }", true)]
    [InlineData("{ \"mode\": \"fullscreen\", \"width\": 20, \"height\": 99999, \"petSizePercent\": 33, \"zoomPercent\": 0, \"x\": 99999999, \"y\": 5 }", false)]
    public void A_damaged_file_or_values_out_of_range_give_the_defaults(string content, bool logged)
    {
        File.WriteAllText(File_, content);

        var read = WindowMemory.Load(_dir, _log);

        Assert.Equal((WindowMemory.NormalMode, (int?)null, (int?)null, 540, 960, 100, 100), (read.Mode, read.X, read.Y, read.Width, read.Height, read.PetSizePercent, read.ZoomPercent));
        Assert.Equal(logged, _lines.Lines.Any(l => l.Contains("window.json", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_file_far_too_big_is_not_read()
    {
        File.WriteAllText(File_, "{ \"mode\": \"pet\" " + new string(' ', 70_000) + "}");

        Assert.Equal(WindowMemory.NormalMode, WindowMemory.Load(_dir, _log).Mode);
        Assert.Contains(_lines.Lines, l => l.Contains("larger than", StringComparison.Ordinal));
    }

    private static readonly (int, int, int, int)[] OneMonitor = [(0, 0, 1920, 1080)];

    // The primary monitor first; a second one to its left, higher up.
    private static readonly (int, int, int, int)[] TwoMonitors = [(0, 0, 1920, 1080), (-1280, -200, 1280, 1024)];

    public static TheoryData<int, int, int, int, int, int, int> Places => new()
    {
        // monitors (1 or 2), saved x, y, window width, height, expected x, y
        { 1, 100, 50, 540, 960, 100, 50 },
        // Mostly off the right edge, but enough of it to grab is still there.
        { 1, 1860, 50, 540, 960, 1860, 50 },
        // Less than a grip's worth left on the screen.
        { 1, 1900, 50, 540, 960, 690, 60 },
        { 1, 5000, 4000, 270, 480, 825, 300 },
        // On the second monitor while it is there; on the primary once it has gone.
        { 2, -1000, -100, 540, 960, -1000, -100 },
        { 1, -1000, -100, 540, 960, 690, 60 },
        // Taller than the monitor: centred across, from the top.
        { 1, 5000, 0, 540, 1400, 690, 0 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_saved_place_stays_on_a_monitor_and_one_off_every_monitor_goes_to_the_primary(int monitors, int x, int y, int width, int height, int ex, int ey)
    {
        Assert.Equal((ex, ey), WindowPlacement.OnScreen(x, y, width, height, monitors == 2 ? TwoMonitors : OneMonitor));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder is harmless.
        }
    }
}
