/*
 * Starts the game on its gallery scene, has it save a picture, and judges that picture by its
 * colours. World positions from PetGalleryScene become pixels through ToPixel; CountWarm then
 * tells whether a pet is there, and Difference whether the two large pets mirror each other.
 */
using Poporun.Game;
using Raylib_cs;

namespace Poporun.Desktop.Tests;

/// <summary>The pet as the window draws it: several animations, both facings, 5 cm and 30 cm.</summary>
public sealed class PetLookWindowTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    private const float PixelsPerUnit = 96; // 960 pixels show 10 world units

    [Fact]
    public void The_pet_is_drawn_in_each_animation_facing_both_ways_at_both_sizes()
    {
        using var data = new TempDir();
        var shot = data.File("pet-gallery.png");
        var run = window.Run("--data-dir", data.Path, "--scene", PetGalleryScene.SceneName, "--quit-after", "1.5", "--capture", shot);
        Assert.True(run.ExitCode == 0, run.Output);
        // Copied before the checks, so the picture is kept when one of them fails.
        KeepAsArtifact(shot);

        var image = Raylib.LoadImage(shot);
        // The image is native memory that the garbage collector does not free, hence the unload in
        // finally.
        try
        {
            Assert.True(Raylib.IsImageValid(image));
            for (var i = 0; i < PetGalleryScene.SmallClips.Count; i++)
            {
                var clip = PetGalleryScene.SmallClips[i];
                foreach (var row in new[] { PetGalleryScene.RowLeft, PetGalleryScene.RowMirrored })
                {
                    var (cx, cy) = ToPixel(PetGalleryScene.Columns[i], row);
                    // The coral shell and the cream body stand out warm against the blue water.
                    Assert.True(CountWarm(image, cx - 32, cy - 32, 64, 64) > 150, $"{clip} at row {row} is not drawn");
                }
            }
            var (lx, ly) = ToPixel(PetGalleryScene.LargeColumns[0], PetGalleryScene.RowLarge);
            var (rx, ry) = ToPixel(PetGalleryScene.LargeColumns[1], PetGalleryScene.RowLarge);
            // The square holds 40,000 pixels, so more than a fifth must be warm.
            Assert.True(CountWarm(image, lx - 100, ly - 100, 200, 200) > 8000, "the 30 cm pet is not drawn");
            // The mirrored one is the other's mirror image, not a copy.
            var mirrored = Difference(image, lx, ly, rx, ry, 110, mirror: true);
            var copied = Difference(image, lx, ly, rx, ry, 110, mirror: false);
            // The mirrored reading must fit more than twice as well: 10 against 21 passes, 10
            // against 20 does not.
            Assert.True(mirrored * 2 < copied, $"mirror difference {mirrored:F1}, copy difference {copied:F1}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// World (0, 0) is pixel (270, 480), and y is subtracted because image rows count downwards:
    /// (1, 2) becomes (366, 288).
    /// </summary>
    private static (int X, int Y) ToPixel(float x, float y) => ((int)(270 + x * PixelsPerUnit), (int)(480 - y * PixelsPerUnit));

    private static int CountWarm(Image image, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                // Only red against blue counts, and the sum is an int, so adding 40 cannot wrap.
                if (c.R > c.B + 40) n++;
            }
        }
        return n;
    }

    /// <summary>Mean colour difference between two square regions, the second read mirrored or not.</summary>
    private static double Difference(Image image, int ax, int ay, int bx, int by, int half, bool mirror)
    {
        double sum = 0;
        var n = 0;
        // Every second pixel each way: a half of 110 gives 110 × 110 samples.
        for (var dy = -half; dy < half; dy += 2)
        {
            for (var dx = -half; dx < half; dx += 2)
            {
                var a = Raylib.GetImageColor(image, ax + dx, ay + dy);
                // The extra -1 keeps mirrored offsets in the same range: -110 reads 109, and 108
                // reads -109.
                var b = Raylib.GetImageColor(image, bx + (mirror ? -dx - 1 : dx), by + dy);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                n++;
            }
        }
        return sum / n;
    }

    private static void KeepAsArtifact(string path)
    {
        var folder = Environment.GetEnvironmentVariable("POPORUN_CAPTURE_DIR");
        // Copies nothing unless the variable names a folder.
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
    }
}
