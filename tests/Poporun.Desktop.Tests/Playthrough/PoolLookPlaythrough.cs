namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>What the pool shows: the status texts, dirt that follows the water clock, pellets that sink.</summary>
public sealed class PoolLookPlaythrough(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>The open water between the status bar and the buttons.</summary>
    private static readonly Box Water = new(0, 130, 540, 610);

    /// <summary>The status bar with the day, size, water and fullness texts.</summary>
    private static readonly Box StatusBar = new(30, 30, 480, 90);

    private static bool IsDirt(Raylib_cs.Color c) => c.R > c.G && c.G > c.B && c.R < 190 && c.R - c.B > 40;

    /// <summary>The pellet's orange; the pet's coral and the brown dirt are other colours.</summary>
    private static bool IsPellet(Raylib_cs.Color c) => c.R > 200 && c.G is > 120 and < 200 && c.B < 90;

    [Fact]
    public void Three_days_into_the_water_clock_the_pool_shows_dirt_and_dropped_pellets_sink()
    {
        using var clean = new GameSession(window, "pool-clean");
        clean.WriteSettings(SavedGame.Pet(TimeSpan.FromDays(2), TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1), TimeSpan.FromHours(1)));
        clean.Key(1.0, "Enter");
        var cleanShot = clean.Capture(2.0, "1-fresh-water");
        clean.Run(2.3).AssertCleanRun();

        // Where the specks of dirt land is random: some fall off the edge or behind a button.
        // This seed puts them in open water, so the picture is the same on every run.
        using var dirty = new GameSession(window, "pool-three-days") { Seed = 1 };
        dirty.WriteSettings(SavedGame.Pet(TimeSpan.FromDays(5), TimeSpan.FromDays(3), TimeSpan.FromMinutes(1), TimeSpan.FromHours(1)));
        dirty.Key(1.0, "Enter");
        var dirtyShot = dirty.Capture(2.0, "1-three-days");
        // A pellet starts above the screen and sinks at 15 units a second to a depth it reaches
        // 0.24 to 0.57 s later; a tenth of a second after the press it is still behind the bar.
        // Three pellets, so that one at least lands in view (not off the edge, not behind a button).
        dirty.Key(2.2, "F");
        dirty.Key(2.22, "F");
        dirty.Key(2.24, "F");
        var falling = dirty.Capture(2.3, "2-pellet-falling");
        var lower = dirty.Capture(2.85, "3-pellet-lower");
        var run = dirty.Run(3.0);

        run.AssertCleanRun();
        var fresh = Shot.Load(cleanShot);
        var three = Shot.Load(dirtyShot);
        // 57 % water: four specks of dirt (one per ten percent lost) where the fresh pool has none.
        // (The pebbles on the pool's edge count a little in both.)
        var cleanDirt = fresh.Count(Water, IsDirt);
        var threeDirt = three.Count(Water, IsDirt);
        Assert.True(cleanDirt < 100, $"dirt in fresh water: {cleanDirt} px");
        Assert.True(threeDirt > cleanDirt + 150, $"too little dirt after three days: {threeDirt} px against {cleanDirt}");
        // The texts are there and differ where the water and the day differ.
        Assert.True(three.DarkPixels(StatusBar) > 200, "no status texts");
        Assert.True(three.DifferenceFrom(fresh, new Box(160, 68, 100, 44)) > 0.02, "the water percentage did not change");
        // The pellet sinks: where it is in the second picture lies below where it was in the
        // first (if it was in view yet) and below the status bar. A pet that happened to be
        // close may have eaten it by then, which it can only do in the water.
        var first = Shot.Load(falling);
        var second = Shot.Load(lower);
        var (leftRow, left) = Changed(first, second);
        var (arrivedRow, arrived) = Changed(second, first);
        if (arrived < 3 && run.Count("SetPlayerAnimation:Eat") > 0) return;
        Assert.True(arrived >= 3, $"no pellet in the water ({arrived} px)");
        Assert.True(arrivedRow > Math.Max(130, left >= 3 ? leftRow + 20 : 0), $"the pellet did not sink: row {leftRow:F0} ({left} px) then {arrivedRow:F0}");
    }

    /// <summary>The mean row and count of pellet-rim pixels in <paramref name="a"/> that are not in <paramref name="b"/>.</summary>
    private static (double Row, int Count) Changed(Shot a, Shot b)
    {
        double sum = 0;
        var n = 0;
        for (var y = Water.Y; y < Water.Y + Water.Height; y++)
        {
            for (var x = 0; x < 540; x++)
            {
                if (!IsPellet(a.At(x, y)) || IsPellet(b.At(x, y))) continue;
                sum += y;
                n++;
            }
        }
        return (n == 0 ? 0 : sum / n, n);
    }
}
