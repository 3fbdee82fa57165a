namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>The house ads in the real window, in Japanese: banner, dialog ad, native panel, interstitial.</summary>
public sealed class AdPlaythrough(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>The strip at the bottom where the banner sits.</summary>
    private static readonly Box Banner = new(60, 892, 420, 60);

    [Fact]
    public void Banner_dialog_ad_native_panel_and_interstitial_show_in_japanese_and_the_interstitial_closes_with_a_click()
    {
        using var game = new GameSession(window, "ads");
        game.WriteSettings(SavedGame.Healthy(language: "ja"));
        // Every ad loads in a session, so the pictures below do not depend on chance; and soon.
        game.Environment["POPORUN_AD_LOAD_DELAY_SECONDS"] = "0.5";
        game.Key(1.0, "Enter");
        var dialogAd = game.Capture(4.0, "1-dialog-ad-and-banner");
        game.Key(4.3, "Escape");
        game.Key(5.0, "M");
        var native = game.Capture(8.0, "2-menu-with-native-ad");
        game.Key(8.5, "Escape");
        var interstitial = game.Capture(11.0, "3-interstitial");
        game.Click(11.5, Spot.AdvertClose);
        var after = game.Capture(13.0, "4-after");

        var run = game.Run(13.5);

        run.AssertCleanRun();
        var pool = Shot.Load(after);
        var withDialog = Shot.Load(dialogAd);
        var withNative = Shot.Load(native);
        var withInterstitial = Shot.Load(interstitial);
        // The banner is drawn over the bottom strip in every frame of normal play.
        Assert.True(pool.Blueness(Banner) < 0, "no banner at the bottom");
        Assert.True(withDialog.Blueness(Banner) < 0, "no banner under the dialog ad");
        // The dialog ad covers the middle of the pool; the interstitial covers everything.
        var middle = new Box(100, 300, 340, 300);
        Assert.True(withDialog.DifferenceFrom(pool, middle) > 0.5, "no dialog ad over the pool");
        Assert.True(withInterstitial.DifferenceFrom(pool, new Box(0, 100, 540, 760)) > 0.8, "no interstitial");
        Assert.True(withNative.DifferenceFrom(pool, new Box(60, 620, 420, 110)) > 0.5, "no native ad in the menu");
        // The click on its close button took the interstitial away: the pool is back.
        Assert.True(pool.Blueness(new Box(100, 200, 340, 300)) > 0, "the interstitial did not close");
        Assert.Contains(run.Log, l => l.StartsWith("ShowInst", StringComparison.Ordinal));
        Assert.Contains(run.Log, l => l.StartsWith("ShowDilaogAd", StringComparison.Ordinal));
    }
}
