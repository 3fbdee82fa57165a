namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>
/// Fixed-step runs: every frame one step of game time and device clock, not paced to the wall
/// clock. With the same seed and input such a run draws the same frames every time.
/// </summary>
public sealed class FixedStepPlaythroughs(WindowFixture window) : IClassFixture<WindowFixture>
{
    private const double Every = 1.5;
    private const double Length = 12;

    /// <summary>
    /// Where the device clock of these runs starts. The saved game counts back from it, so the
    /// pet's age, size and the time since the last visit are the same in every run, however long
    /// a loaded machine takes between writing the file and starting the game.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Two_seeded_fixed_step_runs_of_a_returning_player_draw_byte_identical_pictures()
    {
        var first = Play("repeat-a", drawWhole: false);
        var second = Play("repeat-b", drawWhole: false);

        AssertSamePictures(first, second, "between the two runs");
        // The growth dialog tells the seconds since the last visit, counted from the given start (two
        // frames in), not from the launch.
        Assert.Equal("前回から3600.0333333秒経過", first.Log.FirstOrDefault(l => l.StartsWith("前回から", StringComparison.Ordinal)));
        Assert.Equal(first.Log.Where(NotTimed), second.Log.Where(NotTimed));
    }

    /// <summary>False for the log lines that tell wall time or a run's own folder.</summary>
    private static bool NotTimed(string line) =>
        !line.Contains(" ms after start", StringComparison.Ordinal) && !line.Contains("poporun-play-", StringComparison.Ordinal) && !line.Contains(" s of game time in ", StringComparison.Ordinal);

    [Fact]
    public void Patched_drawing_draws_the_same_pictures_as_whole_frame_drawing()
    {
        var patched = Play("patched", drawWhole: false);
        var whole = Play("whole", drawWhole: true);

        AssertSamePictures(patched, whole, "between patched drawing and whole frames");
        // The patched run really drew in patches: fewer whole frames than drawn ones.
        Assert.Contains(patched.Log, l => l.StartsWith("desktop: drew ", StringComparison.Ordinal) && !l.EndsWith(", all whole", StringComparison.Ordinal));
        Assert.Contains(whole.Log, l => l.StartsWith("desktop: drew ", StringComparison.Ordinal) && l.EndsWith(", all whole", StringComparison.Ordinal));
    }

    [Fact]
    public void Twenty_seconds_of_game_time_run_in_less_wall_time()
    {
        using var game = new GameSession(window, "fixed-20s") { Seed = 3 };
        game.WriteSettings(SavedGame.Healthy());
        game.Key(1.0, "Enter");

        var run = game.Run(20);

        run.AssertCleanExit();
        Assert.Contains(run.Log, l => l.StartsWith("desktop: 20 s of game time in ", StringComparison.Ordinal));
        // A property of the mode, asserted loosely: frames are not paced to the clock.
        Assert.True(run.WallTime < TimeSpan.FromSeconds(20), $"20 s of game time took {run.WallTime.TotalSeconds:0.0} s");
    }

    private sealed record Pictures(List<byte[]> Frames, byte[] Last, string[] Log);

    /// <summary>Asserts that two runs drew the same pictures, byte for byte, and the same last frame.</summary>
    private static void AssertSamePictures(Pictures a, Pictures b, string between)
    {
        Assert.Equal(a.Frames.Count, b.Frames.Count);
        for (var i = 0; i < a.Frames.Count; i++)
        {
            Assert.True(a.Frames[i].SequenceEqual(b.Frames[i]), $"picture {i + 1} of {a.Frames.Count} differs {between}");
        }
        Assert.True(a.Last.SequenceEqual(b.Last), $"the last frame differs {between}");
    }

    /// <summary>A returning player, the growth dialog closed, a pellet dropped, pictures every 1.5 s of game time.</summary>
    private Pictures Play(string name, bool drawWhole)
    {
        using var game = new GameSession(window, name) { Seed = 7 };
        game.WriteSettings(SavedGame.Healthy(now: Start.UtcDateTime));
        game.Arguments.AddRange(["--start-time", Start.ToString("yyyy-MM-dd'T'HH:mm:ssK", System.Globalization.CultureInfo.InvariantCulture)]);
        game.Key(1.0, "Enter");
        game.Click(3.0, Spot.Food);
        game.Click(6.0, Spot.Menu);
        game.Click(8.0, Spot.MenuClose);
        var shots = Path.Combine(game.DataDir, "every");
        var last = Path.Combine(game.DataDir, "last.png");
        game.Arguments.AddRange(["--capture-every", Every.ToString(System.Globalization.CultureInfo.InvariantCulture), shots, "--capture", last]);
        if (drawWhole) game.Arguments.Add("--draw-whole");

        var run = game.Run(Length);

        run.AssertCleanRun();
        var files = Directory.GetFiles(shots, "frame-*.png").Order(StringComparer.Ordinal).ToList();
        Assert.Equal((int)(Length / Every), files.Count);
        // Kept for people to look at.
        File.Copy(files[^1], Path.Combine(GameSession.CaptureDir, $"fixed-step-{name}.png"), overwrite: true);
        return new Pictures(files.Select(File.ReadAllBytes).ToList(), File.ReadAllBytes(last), run.Log);
    }
}
