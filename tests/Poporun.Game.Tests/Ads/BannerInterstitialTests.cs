/*
 * Follows the banner and the interstitial from the game's calls down to what is on the screen.
 * Start loads the main scene in English with a recorder around the house network, so the tests can
 * compare the calls that were made with the state of the inner network. Loads take a configured
 * time on the frame clock and fail by a configured chance, so the tests run frames up to or past
 * that time. Several tests reload the scene to check that the ad objects survive it without
 * doubling.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Ads;

/// <summary>The banner following the game's calls, and the interstitial's load, show, close and reload.</summary>
public sealed class BannerInterstitialTests
{
    private const string Banner = MaxBanner.DefaultAdUnitId;
    private const string Inst = MaxInterstitial.DefaultAdUnitId;

    /// <summary>
    /// English needs no server reply, so the ads are set up after a frame or two and no waiting
    /// loop is required. The caller disposes the rig.
    /// </summary>
    private static (AdRig Rig, RecordingAdNetwork Network) Start(GameConfig? config = null)
    {
        var rig = new AdRig("en", config ?? new GameConfig { AdLoadDelaySeconds = 1, AdLoadFailureRate = 0.1 });
        var network = rig.Record();
        rig.StartMain();
        rig.Step();
        return (rig, network);
    }

    /// <summary>
    /// The set-up itself shows the banner once, so the show count starts at 1. Each later show is
    /// passed on, even for a visible banner, but a hide is dropped when the banner is already
    /// hidden: "hide,show,hide,hide" gives 1 + 1 shows and 2 hides.
    /// </summary>
    [Theory]
    [InlineData("", true, 1, 0)]
    [InlineData("hide", false, 1, 1)]
    [InlineData("hide,hide", false, 1, 1)]
    [InlineData("hide,show", true, 2, 1)]
    [InlineData("show", true, 2, 0)]
    [InlineData("show,show,hide", false, 3, 1)]
    [InlineData("hide,show,hide,hide", false, 2, 2)]
    public void The_banner_follows_the_games_calls(string calls, bool visible, int showCalls, int hideCalls)
    {
        var (rig, network) = Start();
        using (rig)
        {
            foreach (var call in calls.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (call == "hide") rig.Ads.HideBanner();
                else rig.Ads.ShowBanner();
            }
            Assert.Equal(visible, network.Inner.IsBannerVisible(Banner));
            // The game's own flag must agree with the network's view, since the two are kept
            // separately.
            Assert.Equal(visible, rig.Ads.maxBanner!.isBannerShowing);
            Assert.Equal((showCalls, hideCalls), (network.CountOf("ShowBanner"), network.CountOf("HideBanner")));
        }
    }

    [Fact]
    public void The_banner_sits_at_the_bottom_centre_on_black_and_shows_its_creative_once_loaded()
    {
        var (rig, network) = Start();
        using (rig)
        {
            // Attached before the one-second load ends, so both events are caught; the list also
            // fixes their order, loaded before revenue.
            var events = new List<string>();
            network.BannerLoaded += (id, _) => events.Add("loaded " + id);
            network.BannerRevenuePaid += (id, _) => events.Add("revenue " + id);
            var view = Assert.Single(rig.Runtime.Objects, o => o.Name == "HouseAdBanner " + Banner);
            var strip = view.Transform.Children[0].SceneObject;
            Assert.Equal(Color.Black, strip.GetComponent<UiImage>()!.Color);
            var rect = strip.GetComponent<RectLayout>()!.ScreenRect;
            // Y grows downwards, so a strip at the bottom has its lower edge at the screen height.
            Assert.Equal(rig.Host.Device.ScreenHeight, rect.Y + rect.Height, 3);
            Assert.Equal(rig.Host.Device.ScreenWidth / 2f, rect.X + rect.Width / 2, 3);
            // The black strip is there from the start, but it has nothing to press until a
            // creative has loaded.
            Assert.Null(rig.Runtime.Ui.FindButton(HouseAdNetwork.BannerCreativeButton));

            rig.Run(1.1);
            Assert.Equal(["loaded " + Banner, "revenue " + Banner], events);
            Assert.NotNull(network.Inner.BannerCreative(Banner));
            rig.Host.ClickButton(HouseAdNetwork.BannerCreativeButton);
            Assert.Equal([rig.Context.Define.OTHER_APPS_URL], rig.Host.UrlOpener.Opened);
        }
    }

    [Fact]
    public void A_banner_that_fails_to_load_is_not_retried()
    {
        var (rig, network) = Start(new GameConfig { AdLoadDelaySeconds = 1, AdLoadFailureRate = 1 });
        using (rig)
        {
            var failures = 0;
            network.BannerLoadFailed += (_, _) => failures++;
            // Five seconds would leave room for several one-second loads if a retry were made.
            rig.Run(5);
            Assert.Equal(1, failures);
            Assert.Null(network.Inner.BannerCreative(Banner));
            // A failed load does not hide the banner: it still counts as visible, only without a
            // creative.
            Assert.True(network.Inner.IsBannerVisible(Banner));
            Assert.Equal(1, network.CountOf("CreateBanner"));
        }
    }

    [Fact]
    public void The_banner_view_outlives_a_reset_and_is_shown_again_by_the_new_scene()
    {
        var (rig, network) = Start();
        using (rig)
        {
            rig.Run(1.1);
            // Hidden on purpose, so that finding it visible after the reload proves the new scene
            // has shown it.
            rig.Ads.HideBanner();
            Assert.False(network.Inner.IsBannerVisible(Banner));
            rig.Runtime.ReloadScene();
            rig.Step(3);
            Assert.Single(rig.Runtime.Objects, o => o.Name == "HouseAdBanner " + Banner);
            Assert.True(network.Inner.IsBannerVisible(Banner));
            // The three frames since the reload last about 0.05 s, far less than the one-second
            // load, so this creative comes from before the reload.
            Assert.NotNull(network.Inner.BannerCreative(Banner));
            // The reloaded scene must not add a second MaxBanner object next to the surviving one.
            Assert.Single(rig.Runtime.Objects, o => o.Name == nameof(MaxBanner));
        }
    }

    [Fact]
    public void An_interstitial_loads_shows_closes_and_the_next_one_loads()
    {
        var (rig, network) = Start();
        using (rig)
        {
            var hidden = 0;
            network.InterstitialHidden += (_, _) => hidden++;
            Assert.Equal(InterstitialState.Loading, network.Inner.InterstitialStateOf(Inst));
            // 0.9 s becomes 58 frames, about 0.91 s, so the load is still running; the next 13
            // frames take it past the one second.
            rig.Run(0.9);
            Assert.Equal(InterstitialState.Loading, network.Inner.InterstitialStateOf(Inst));
            rig.Run(0.2);
            Assert.Equal(InterstitialState.Ready, network.Inner.InterstitialStateOf(Inst));

            rig.Ads.ShowInst(1, 0);
            rig.Step();
            var view = Assert.Single(rig.Runtime.Objects, o => o.Name == "HouseAdInterstitial");
            var canvas = view.GetComponent<Canvas>()!;
            Assert.True(canvas.Modal && canvas.DrawAboveOverlays);
            Assert.Equal(InterstitialState.Showing, network.Inner.InterstitialStateOf(Inst));
            // Found by position: the picture is the view's second child, so a change to the order
            // of the children breaks this line.
            var picture = view.Transform.Children[1].SceneObject.GetComponent<UiImage>()!;
            Assert.StartsWith("interstitial_", Path.GetFileName(picture.Texture!.FilePath), StringComparison.Ordinal);
            rig.Host.ClickButton(HouseAdNetwork.InterstitialCreativeButton);
            Assert.Equal([rig.Context.Define.OTHER_APPS_URL], rig.Host.UrlOpener.Opened);

            rig.Host.ClickButton(HouseAdNetwork.InterstitialCloseButton);
            Assert.Equal(1, hidden);
            Assert.Equal(0, rig.Count("HouseAdInterstitial"));
            // One load came from the set-up and the second from closing. No frame is stepped after
            // the click, so the next load is asked for during the close itself.
            Assert.Equal(2, network.CountOf("LoadInterstitial"));
            Assert.Equal(InterstitialState.Loading, network.Inner.InterstitialStateOf(Inst));
            rig.Run(1.1);
            Assert.Equal(InterstitialState.Ready, network.Inner.InterstitialStateOf(Inst));
        }
    }

    [Fact]
    public void The_interstitial_takes_every_press_away_from_the_game_below()
    {
        var (rig, _) = Start();
        using (rig)
        {
            var pressed = 0;
            var canvas = UiKit.CreateCanvas(rig.Runtime, "GameCanvas", 10);
            // The button covers the whole canvas, so a press that gets past the ad is sure to be
            // counted.
            UiKit.CreateButton(rig.Context, "food", canvas.Transform, UiKit.Span(0, 0, 1, 1), "", null, _ => pressed++);
            rig.Run(1.1);
            rig.Ads.ShowInst(1, 0);
            rig.Step();
            rig.Host.Click(new(270, 480));
            Assert.Equal(0, pressed);
            rig.Host.ClickButton(HouseAdNetwork.InterstitialCloseButton);
            // The same point now reaches the button, which shows that the ad, and not a missed
            // target, swallowed the first press.
            rig.Host.Click(new(270, 480));
            Assert.Equal(1, pressed);
        }
    }

    /// <summary>
    /// The load fails when the draw is below the rate: 0.2 fails at 0.3, while 0.3 does not. A rate
    /// of 0 lets even a draw of 0 succeed, and a rate of 1 fails even a draw of 1, which a plain
    /// "below" would let through.
    /// </summary>
    [Theory]
    [InlineData(0.3, 0.2f, true)]
    [InlineData(0.3, 0.3f, false)]
    [InlineData(0.0, 0.0f, false)]
    [InlineData(1.0, 1.0f, true)]
    public void A_load_fails_with_the_configured_chance(double rate, float draw, bool fails)
    {
        var rig = new AdRig("en", new GameConfig { AdLoadDelaySeconds = 0.5, AdLoadFailureRate = rate }, alone: true);
        using (rig)
        {
            var network = rig.Record();
            // Two numbers are queued because another draw comes before the interstitial's: it
            // takes 0.5, and the second number decides the load under test. They must be queued
            // before the scene starts, with the pet and state machine stopped so that those take
            // none.
            rig.Random.QueueFloats(0.5f, draw);
            rig.StartMain();
            rig.Run(1);
            Assert.Equal(fails ? InterstitialState.Failed : InterstitialState.Ready, network.Inner.InterstitialStateOf(Inst));
        }
    }

    [Fact]
    public void After_a_failed_load_nothing_shows_and_nothing_is_asked_for_again()
    {
        var (rig, network) = Start(new GameConfig { AdLoadDelaySeconds = 1, AdLoadFailureRate = 1 });
        using (rig)
        {
            rig.Run(1.1);
            Assert.Equal(InterstitialState.Failed, network.Inner.InterstitialStateOf(Inst));
            for (var i = 0; i < 3; i++)
            {
                rig.Ads.ShowInst(1, 0);
                rig.Run(0.5);
            }
            // Each request still asks whether an ad is ready, but the answer neither shows one nor
            // starts a load: the single load is the one from the set-up.
            Assert.Equal(3, network.CountOf("IsInterstitialReady"));
            Assert.Equal(0, network.CountOf("ShowInterstitial"));
            Assert.Equal(1, network.CountOf("LoadInterstitial"));
            Assert.Equal(0, rig.Count("HouseAdInterstitial"));
        }
    }

    [Fact]
    public void Show_while_nothing_is_ready_neither_shows_nor_asks_for_a_load()
    {
        var (rig, network) = Start();
        using (rig)
        {
            // Called directly, past the request count and the delay of ShowInst, and before the
            // first load can have finished.
            rig.Ads.maxInst!.Show();
            Assert.Equal((1, 0, 1), (network.CountOf("IsInterstitialReady"), network.CountOf("ShowInterstitial"), network.CountOf("LoadInterstitial")));
        }
    }

    /// <summary>
    /// If each reload left one more listener for the closing event behind, a single close after
    /// three reloads would load several times.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Closing_an_interstitial_loads_exactly_one_more_however_often_the_scene_was_reloaded(int reloads)
    {
        var (rig, network) = Start();
        using (rig)
        {
            for (var i = 0; i < reloads; i++)
            {
                rig.Runtime.ReloadScene();
                rig.Step(2);
            }
            rig.Run(1.1);
            rig.Ads.ShowInst(1, 0);
            rig.Step();
            // Taken right before the close, so only the loads caused by closing are compared,
            // however many the set-up and the reloads made.
            var before = network.CountOf("LoadInterstitial");
            rig.Host.ClickButton(HouseAdNetwork.InterstitialCloseButton);
            Assert.Equal(before + 1, network.CountOf("LoadInterstitial"));
            Assert.Single(rig.Runtime.Objects, o => o.Name == nameof(MaxInterstitial));
        }
    }

    [Fact]
    public void The_loading_overlay_dims_the_screen_takes_presses_and_removes_itself()
    {
        var (rig, _) = Start();
        using (rig)
        {
            var pressed = 0;
            var canvas = UiKit.CreateCanvas(rig.Runtime, "GameCanvas", 10);
            UiKit.CreateButton(rig.Context, "menu", canvas.Transform, UiKit.Span(0, 0, 1, 1), "", null, _ => pressed++);
            var overlay = rig.Runtime.Instantiate(AdLoadCanvas.CreateTemplate(rig.Context));
            rig.Step();
            var c = overlay.GetComponent<Canvas>()!;
            Assert.True(c.Modal);
            var labels = new List<Label>();
            overlay.GetComponentsInChildren(labels);
            // The length check keeps an empty text from matching an empty label.
            Assert.Contains(labels, l => l.Text == rig.Text("UI_LOADING") && l.Text.Length > 0);
            rig.Host.Click(new(270, 480));
            Assert.Equal(0, pressed);
            rig.Run(1);
            // Nothing in the test closes the overlay: it is gone by itself within the second, and
            // the press at the same point then reaches the button.
            Assert.True(overlay.IsDestroyed);
            rig.Host.Click(new(270, 480));
            Assert.Equal(1, pressed);
        }
    }
}
