using Poporun.Desktop.Hosting;
using Poporun.Desktop.Rendering;
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

/// <summary>The zoom's arithmetic with a stand-in window (the real window's steps are in <see cref="ZoomWindowTests"/>).</summary>
public sealed class WindowZoomTests : IDisposable
{
    private readonly TempDir _data = new();
    private (int Width, int Height) _window = (540, 960);
    private (int Width, int Height) _room = (1920, 1080 - 40);
    private readonly List<(int Width, int Height)> _resized = [];

    public void Dispose() => _data.Dispose();

    private WindowMemory _memory = new();

    private WindowZoom Zoom() => new(_memory, () => _memory.Save(_data.Path, new Log()), new Log(), 540, 960, () => _window, () => _room, (w, h) =>
    {
        _resized.Add((w, h));
        _window = (w, h);
    });

    [Theory]
    // From the size the window has now, whatever set it: a step up, a step down.
    [InlineData(540, 960, 1, 125)]
    [InlineData(540, 960, -1, 75)]
    [InlineData(270, 480, -1, 50)]
    [InlineData(1080, 1920, 1, 200)]
    [InlineData(700, 1244, 1, 150)]
    [InlineData(700, 1244, -1, 125)]
    // A window resized by hand to a wide shape: the picture's scale is the smaller side's.
    [InlineData(1600, 960, 1, 125)]
    [InlineData(600, 960, 0, 100)]
    // Smaller than the smallest step: one step up is 50 %.
    [InlineData(200, 356, 1, 50)]
    public void A_step_goes_from_the_zoom_the_window_shows(int width, int height, int direction, int percent)
    {
        _room = (4000, 4000);
        _window = (width, height);
        var zoom = Zoom();

        zoom.Step(direction);

        Assert.Equal(percent, zoom.Percent);
        Assert.Equal((540 * percent / 100, 960 * percent / 100), _resized.Single());
    }

    [Theory]
    [InlineData(200, 1920, 1040, 585, 1040)]
    [InlineData(150, 1920, 1040, 585, 1040)]
    [InlineData(100, 1920, 1040, 540, 960)]
    [InlineData(200, 800, 4000, 800, 1422)]
    [InlineData(50, 100, 100, 56, 100)]
    public void A_size_larger_than_the_room_is_shrunk_to_fit_keeping_its_shape(int percent, int roomWidth, int roomHeight, int width, int height)
    {
        Assert.Equal((width, height), WorkArea.Fit(540, 960, percent, (roomWidth, roomHeight)));
    }

    [Fact]
    public void Where_the_room_holds_the_window_back_a_step_up_stays_at_the_step_above_what_it_shows()
    {
        _room = (1920, 1040);
        var zoom = Zoom();
        zoom.Step(1);
        zoom.Step(1);

        // 125 % is 675x1200, shown as 585x1040 (108 %): the next step up from there is 125 % again.
        Assert.Equal([(585, 1040), (585, 1040)], _resized);
        Assert.Equal(125, zoom.Percent);
    }

    [Fact]
    public void The_step_is_kept_in_the_data_folder_and_restored()
    {
        _room = (4000, 4000);
        var zoom = Zoom();
        zoom.Step(1);
        zoom.Step(1);
        _memory = WindowMemory.Load(_data.Path, new Log());
        Assert.Equal(150, _memory.ZoomPercent);

        _resized.Clear();
        _window = (540, 960);
        _room = (1920, 1040);
        var again = Zoom();
        Assert.Equal(150, again.Percent);
        again.Restore();
        // 810x1440 does not fit 1040 rows.
        Assert.Equal((585, 1040), _resized.Single());
    }

    [Theory]
    [InlineData("""{"zoomPercent":110}""")]
    [InlineData("""{"zoomPercent":"big"}""")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_file_without_a_zoom_step_is_100_percent_and_restores_nothing(string text)
    {
        File.WriteAllText(_data.File(WindowMemory.FileName), text);
        _memory = WindowMemory.Load(_data.Path, new Log());
        var zoom = Zoom();

        Assert.Equal(100, zoom.Percent);
        zoom.Restore();
        Assert.Empty(_resized);
    }

    [Theory]
    [InlineData(100, 60, 540, 960, 100, 60)]
    // Grown past the bottom and the right: moved back by as much as it sticks out.
    [InlineData(1500, 300, 540, 960, 1380, 80)]
    // Off to the top-left (a panel along the top): moved onto the work area.
    [InlineData(-20, 0, 540, 960, 0, 40)]
    // Larger than the room: its top-left corner stays in it.
    [InlineData(500, 500, 2000, 2000, 0, 40)]
    public void A_grown_window_is_moved_back_onto_the_work_area(int x, int y, int width, int height, int movedX, int movedY)
    {
        var room = (0, 40, 1920, 1000);
        Assert.Equal((movedX, movedY), WorkArea.Inside(room, (x, y), (width, height)));
    }

    [Theory]
    [InlineData("Sprites/UI/icon_feed.png", "Sprites/UI/icon_feed@2x.png")]
    [InlineData("Pet/Walk_00.png", "Pet/Walk_00@2x.png")]
    public void The_double_size_copy_sits_beside_its_picture(string path, string expected)
    {
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), TextureCache.DoublePath(path.Replace('/', Path.DirectorySeparatorChar)));
    }
}
