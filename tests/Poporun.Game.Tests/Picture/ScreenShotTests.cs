/*
 * Checks the two ways of taking a picture, the full screen and a rectangle, on a headless host
 * whose clock moves only through Run. A test asks for a picture with a callback, runs the host for
 * a set time, then looks at the path received and at the file on disk. Full-screen pictures answer
 * after half a second, so those tests look shortly before and after that moment.
 */
using System.Buffers.Binary;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Picture;

public sealed class ScreenShotTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a host and its clock are not shared
    /// between cases.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GameContext _game;

    public ScreenShotTests()
    {
        _game = new GameContext(_host.Runtime, new GameConfig());
        _host.Runtime.RegisterScene(new DelegateSceneBuilder("default", rt => rt.CreateObject("Scenery")));
        _host.Runtime.LoadSceneNow("default");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the size straight from the PNG header: 8 signature bytes, 4 of length and 4 of chunk
    /// type put the width at offset 16 and the height at 20, both big-endian.
    /// </summary>
    private static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(0x89, bytes[0]);
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void A_full_screen_picture_arrives_half_a_second_later_in_the_same_file_each_time()
    {
        var paths = new List<string>();
        _game.ScreenShot.Take(paths.Add);
        _host.Run(0.45f);
        Assert.Empty(paths);
        _host.Run(0.1f);
        var first = Assert.Single(paths);
        Assert.Equal(Path.Combine(_host.Device.PersistentDataPath, "screenShotNormal.png"), first);
        Assert.Equal((540, 960), PngSize(first));

        // A different screen size makes the second picture recognisable, so the same path with a
        // new size proves that the file was replaced.
        _host.Device.ScreenWidth = 300;
        _host.Device.ScreenHeight = 200;
        _game.ScreenShot.Take(paths.Add);
        _host.Run(0.6f);
        Assert.Equal(2, paths.Count);
        Assert.Equal(first, paths[1]);
        Assert.Equal((300, 200), PngSize(first));
    }

    [Fact]
    public void A_picture_the_platform_never_writes_is_answered_after_half_a_second_with_the_old_one_gone()
    {
        // A real picture is taken first, so that there is an old file whose removal can be seen.
        _game.ScreenShot.Take(_ => { });
        _host.Run(0.6f);
        var path = Path.Combine(_host.Device.PersistentDataPath, "screenShotNormal.png");
        Assert.True(File.Exists(path));

        _host.Runtime.Services.ScreenCapture = new NoCapture();
        string? got = null;
        _game.ScreenShot.Take(p => got = p);
        _host.Run(0.45f);
        Assert.Null(got);
        _host.Run(0.1f);
        // The path is handed over although nothing was written, so receiving one does not prove
        // that the file exists.
        Assert.Equal(path, got);
        Assert.False(File.Exists(got));
    }

    /// <summary>
    /// Sizes are cut, not rounded: 100.7 gives 100 and 32.99 gives 32.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 100.7f, 50.2f, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 1, 1)]
    [InlineData(5.9f, 5.9f, 64f, 32.99f, 64, 32)]
    public void A_rectangle_picture_has_the_truncated_size(float x, float y, float w, float h, int ew, int eh)
    {
        string? got = "unset";
        _game.ScreenShot.TakeRect(new Rect(x, y, w, h), p => got = p);
        _host.Run(0.1f);
        Assert.Equal(Path.Combine(_host.Device.PersistentDataPath, "screenShotRect.png"), got);
        Assert.Equal((ew, eh), PngSize(got!));
        Assert.Contains("path:" + got, _host.LogLines.Lines);
    }

    [Fact]
    public void A_rectangle_picture_replaces_the_previous_file()
    {
        var path = Path.Combine(_host.Device.PersistentDataPath, "screenShotRect.png");
        File.WriteAllText(path, "old picture");
        string? got = null;
        _game.ScreenShot.TakeRect(new Rect(0, 0, 8, 4), p => got = p);
        _host.Run(0.1f);
        Assert.Equal(path, got);
        Assert.Equal((8, 4), PngSize(path));
    }

    [Fact]
    public void A_rectangle_without_pixels_gives_no_path()
    {
        // Starting from a non-null text shows that the callback really ran and passed null.
        string? got = "unset";
        // A width of 0.5 is cut to 0, which leaves no pixels to write.
        _game.ScreenShot.TakeRect(new Rect(0, 0, 0.5f, 10), p => got = p);
        _host.Run(0.1f);
        Assert.Null(got);
        Assert.Contains("path:", _host.LogLines.Lines);
    }

    /// <summary>
    /// Stands in for a platform whose full-screen capture silently writes nothing; ReadPixels still
    /// returns a black picture with three bytes per pixel.
    /// </summary>
    private sealed class NoCapture : IScreenCapture
    {
        public void CaptureScreenshot(string path) { }

        public RgbImage ReadPixels(int x, int y, int width, int height) => new(width, height, new byte[width * height * 3]);
    }
}
