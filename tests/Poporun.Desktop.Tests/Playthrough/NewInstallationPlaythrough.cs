/*
 * Starts the game twice in one session with no settings written beforehand, so the second start
 * runs on what the first one saved. Each start queues its keys, clicks and captures by time, then
 * Run plays them; the log, the settings and the pictures are checked only after that. The log
 * shows which scenes and dialogs came and in what order, and the pictures show that they were
 * really drawn.
 */
namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>A first start on a new machine, and the start after it.</summary>
public sealed class NewInstallationPlaythrough(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>The boot screens' one line of text.</summary>
    private static readonly Box BootText = new(40, 440, 460, 80);

    [Fact]
    public void First_start_boots_through_push_to_the_two_tutorial_dialogs_and_the_next_start_skips_them()
    {
        using var game = new GameSession(window, "new-install");
        var first = game.Capture(0, "1-first-scene");
        var push = game.Capture(0.05, "2-push-scene");
        var tutorial1 = game.Capture(1.0, "3-tutorial-1");
        game.Key(1.2, "Enter");
        var tutorial2 = game.Capture(1.6, "4-tutorial-2");
        game.Click(1.8, Spot.DialogClose);
        var playing = game.Capture(2.4, "5-playing");

        // The captures above only give paths; the pictures can be loaded once this returns. The
        // end at 2.6 comes after the last capture at 2.4.
        var run = game.Run(2.6);

        run.AssertCleanRun();
        var firstScene = run.IndexOf("scene: first");
        var pushScene = run.IndexOf("scene: push", firstScene);
        var main = run.IndexOf("scene: default", pushScene);
        // Each search starts from the index the previous one found, so the log must hold the
        // scenes and both dialogs in this order. The counts below add that neither dialog opens
        // twice.
        run.IndexOf("dialog 2: open", run.IndexOf("dialog 1: open", main));
        Assert.Equal(1, run.Count("dialog 1: open"));
        Assert.Equal(1, run.Count("dialog 2: open"));
        Assert.DoesNotContain("dialog 3: open", run.Log);
        var saved = game.ReadSettings();
        Assert.Equal(1, saved.Int("INIT_BOOT_SAVE_KEY1.8"));
        Assert.Equal(1, saved.Int("firstBootFlag"));
        Assert.Equal(1, saved.Int("playerType"));
        Assert.Equal("Poporun", saved.Str("playerName"));

        // The boot screens: plain paper with one line of text, a different one each.
        var bootFirst = Shot.Load(first);
        var bootPush = Shot.Load(push);
        foreach (var boot in (Shot[])[bootFirst, bootPush])
        {
            Assert.True(boot.Blueness(new Box(0, 0, 540, 400)) < 0, $"{boot}: the boot screen is not paper-coloured");
            Assert.True(boot.DarkPixels(BootText) > 100, $"{boot}: no text in the middle");
        }
        Assert.True(bootFirst.DifferenceFrom(bootPush, BootText) > 0.02, "the first and push scenes show the same text");

        // Two tutorial dialogs over the pool, one after the other, then the pool itself.
        var one = Shot.Load(tutorial1);
        var two = Shot.Load(tutorial2);
        var pool = Shot.Load(playing);
        // Pool water is blue and the panel is not: under 10 at this edge means a panel covers the
        // water, over 40 that the water shows again.
        Assert.True(one.Blueness(Spot.DialogPanelEdge) < 10, $"{one}: no dialog panel");
        Assert.True(two.Blueness(Spot.DialogPanelEdge) < 10, $"{two}: no dialog panel");
        Assert.True(one.DifferenceFrom(two, Spot.DialogTitle) > 0.02, "the second tutorial dialog has the first one's title");
        Assert.True(pool.Blueness(Spot.DialogPanelEdge) > 40, $"{pool}: the dialog is still there");

        // The next start: no push scene, no tutorial; a returning player's welcome instead.
        game.NewScript();
        var again = game.Capture(1.0, "6-next-start");
        var second = game.Run(1.2);

        second.AssertCleanRun();
        Assert.DoesNotContain("scene: push", second.Log);
        second.IndexOf("dialog 1: open", second.IndexOf("scene: default"));
        Assert.DoesNotContain("dialog 2: open", second.Log);
        Assert.True(Shot.Load(again).Blueness(Spot.DialogPanelEdge) < 10, "no welcome-back dialog");
    }
}
