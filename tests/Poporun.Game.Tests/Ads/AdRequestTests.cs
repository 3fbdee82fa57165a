/*
 * Checks when a request to the ad manager leads to an ad. Start brings up a main scene whose ad
 * network is recorded; the tests then call ShowInst or ShowDialogAd and step the frame clock. An
 * interstitial attempt is read from the recorded IsInterstitialReady calls, a dialog ad from the
 * spot's state and the objects in the scene. Random draws are queued where the chance matters, so
 * the outcomes do not vary.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Ads;

/// <summary>The game's requests to the ad manager: counted interstitials and the dialog ad by chance.</summary>
public sealed class AdRequestTests
{
    /// <summary>
    /// The recorder must be in place before the main scene loads, so that the set-up's own calls
    /// are written down too. The set-up may wait for a server request to end, hence the stepping
    /// until initEnd. The caller disposes the rig.
    /// </summary>
    private static (AdRig Rig, RecordingAdNetwork Network) Start(string lang = "ja", bool alone = false)
    {
        var rig = new AdRig(lang, alone: alone);
        var network = rig.Record();
        rig.StartMain();
        Assert.True(rig.StepUntil(() => rig.Ads.initEnd));
        return (rig, network);
    }

    /// <summary>
    /// With a count of 3 the first two calls only count, the third tries and starts again from
    /// zero, and the sixth makes the second attempt: 0, 0, 1, 1, 1, 2. A count of 0 behaves like 1,
    /// so each call tries.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2, 3 })]
    [InlineData(3, new[] { 0, 0, 1, 1, 1, 2 })]
    [InlineData(2, new[] { 0, 1, 1, 2 })]
    [InlineData(0, new[] { 1, 2 })]
    public void Every_per_count_th_request_tries_to_show_once_its_delayed_step_has_run(int perCount, int[] attemptsAfterEachCall)
    {
        var (rig, network) = Start();
        using (rig)
        {
            for (var i = 0; i < attemptsAfterEachCall.Length; i++)
            {
                rig.Ads.ShowInst(perCount, 0);
                // Even a delay of 0 needs a frame before the attempt is made and the count goes
                // back to zero.
                rig.Step();
                Assert.Equal(attemptsAfterEachCall[i], network.CountOf("IsInterstitialReady"));
            }
        }
    }

    [Fact]
    public void The_count_returns_to_zero_only_when_the_delayed_step_runs()
    {
        var (rig, network) = Start();
        using (rig)
        {
            rig.Ads.ShowInst(3, 0.5f);
            rig.Ads.ShowInst(3, 0.5f);
            rig.Ads.ShowInst(3, 0.5f);
            // The third request reaches the limit and writes the log line at once, but the count
            // stays at 3 while the delay runs.
            Assert.Equal(3, rig.Ads.interstitialShowCount);
            Assert.Single(rig.Host.LogLines.Lines, l => l == "ShowInst:max");
            // 0.4 seconds is rounded up to 26 frames of 1/64 s, about 0.41 s, still short of the
            // 0.5 s delay. The 13 frames of the next run bring it to about 0.61 s, past the delay.
            rig.Run(0.4);
            Assert.Equal(0, network.CountOf("IsInterstitialReady"));
            Assert.Equal(3, rig.Ads.interstitialShowCount);
            rig.Run(0.2);
            Assert.Equal(1, network.CountOf("IsInterstitialReady"));
            Assert.Equal(0, rig.Ads.interstitialShowCount);
        }
    }

    [Fact]
    public void A_second_request_before_the_first_delayed_step_schedules_a_second_attempt()
    {
        var (rig, network) = Start();
        using (rig)
        {
            rig.Ads.ShowInst(1, 0.3f);
            rig.Run(0.1);
            // Only about 0.11 s have passed, so the first delayed step has not yet reset the count
            // and this request reaches the limit as well. Both steps then run within the next
            // second.
            rig.Ads.ShowInst(1, 0.3f);
            rig.Run(1);
            Assert.Equal(2, network.CountOf("IsInterstitialReady"));
            Assert.Equal(0, rig.Ads.interstitialShowCount);
        }
    }

    [Fact]
    public void A_request_of_a_scene_that_has_gone_shows_nothing_in_the_next_one()
    {
        var (rig, network) = Start();
        using (rig)
        {
            rig.Run(1.2);
            // Without a ready ad the test would pass for the wrong reason, since nothing could be
            // shown anyway.
            Assert.True(network.Inner.IsInterstitialReady(MaxInterstitial.DefaultAdUnitId));
            rig.Ads.ShowInst(1, 0.5f);
            // Reloaded while the 0.5 s delay is still open; the following second covers the moment
            // the attempt would have been due.
            rig.Runtime.ReloadScene();
            rig.Run(1);
            Assert.Equal(0, network.CountOf("ShowInterstitial"));
            Assert.Equal(0, rig.Count("HouseAdInterstitial"));
        }
    }

    /// <summary>
    /// The ad shows when the draw is strictly below the chance: at 50, a draw of 49 shows and 50
    /// does not. A chance of 0 fails even the lowest draw.
    /// </summary>
    [Theory]
    [InlineData(100, 99, true)]
    [InlineData(100, 0, true)]
    [InlineData(50, 49, true)]
    [InlineData(50, 50, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, 0, false)]
    public void The_dialog_ad_shows_when_the_draw_is_below_the_chance(int per, int draw, bool shows)
    {
        var (rig, _) = Start();
        using (rig)
        {
            // Queued after the start and right before the call, so that the ad's own draw takes it
            // and not one made by the starting scene.
            rig.Random.QueueInts(draw);
            rig.Ads.ShowDialogAd(per);
            Assert.Equal((0, 100), rig.Random.IntRequests[^1]);
            // The spot has a state right after the call if the draw passed; null means it was not
            // even registered. The dialog itself appears only after the one-second load, hence the
            // run of 1.1 s.
            Assert.Equal(shows, rig.HouseSpot.StateOf(rig.Context.Config.ImobileSpotId) is not null);
            rig.Run(1.1);
            Assert.Equal(shows ? 1 : 0, rig.Count("HouseAdDialog"));
        }
    }

    /// <summary>
    /// An empty type turns the dialog ad off and "native_imobile" copies the native dialog. Other
    /// values, even the unknown "other", end in the full-screen dialog.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("native_imobile", 1, 0)]
    [InlineData("imobile", 0, 1)]
    [InlineData("other", 0, 1)]
    public void The_dialog_ad_type_picks_the_kind_of_dialog(string type, int nativeCopies, int fullScreen)
    {
        var (rig, _) = Start();
        using (rig)
        {
            // Set after the set-up, because ShowDialogAd reads the type from the record at the
            // time of the call.
            rig.Ads.adTypeData.dialogad_type = type;
            rig.Ads.ShowDialogAd(100);
            rig.Run(1.1);
            Assert.Equal(nativeCopies, rig.Count("NativeAdDialog"));
            Assert.Equal(fullScreen, rig.Count("HouseAdDialog"));
        }
    }

    [Fact]
    public void Each_native_dialog_ad_call_makes_one_copy_of_the_template()
    {
        var (rig, _) = Start();
        using (rig)
        {
            rig.Ads.adTypeData.dialogad_type = "native_imobile";
            rig.Ads.ShowDialogAd(100);
            rig.Ads.ShowDialogAd(100);
            rig.Ads.ShowDialogAd(100);
            // Earlier copies are neither reused nor replaced, so three calls in the same frame
            // leave three live objects.
            Assert.Equal(3, rig.Count("NativeAdDialog"));
        }
    }

    [Fact]
    public void The_language_test_uses_the_language_at_the_moment_of_the_call()
    {
        // The pet and the state machine are stopped here because they draw random numbers too,
        // which would spoil the check for an empty request list.
        var (rig, _) = Start(alone: true);
        using (rig)
        {
            rig.Context.StringMasterManager.ChangeCurrentLangName();
            Assert.NotEqual("ja", rig.Context.StringMasterManager.GetCurrentLangName());
            rig.Ads.ShowDialogAd(100);
            // The language is tested before the draw: no number is asked for and the spot is not
            // registered.
            Assert.Empty(rig.Random.IntRequests);
            Assert.Null(rig.HouseSpot.StateOf(rig.Context.Config.ImobileSpotId));
        }
    }

    [Fact]
    public void The_full_screen_dialog_ad_shows_the_creative_and_closes()
    {
        var (rig, _) = Start();
        using (rig)
        {
            rig.Ads.ShowDialogAd(100);
            rig.Run(1.1);
            var dialog = Assert.Single(rig.Runtime.Objects, o => o.Name == "HouseAdDialog");
            var canvas = dialog.GetComponent<Canvas>()!;
            Assert.True(canvas.Modal && canvas.DrawAboveOverlays);
            var labels = new List<Label>();
            dialog.GetComponentsInChildren(labels);
            // The creatives take turns (the scene's native panel had the first); the dialog shows one whole.
            var texts = labels.Select(l => l.Text).ToList();
            Assert.Contains(rig.HouseSpot.Catalog.Creatives, c => c.Title.Length > 0 && texts.Contains(c.Title) && texts.Contains(c.Description));

            // Pressing the creative opens the address but leaves the dialog up, so the close
            // button can still be pressed afterwards.
            rig.Host.ClickButton(HouseSpotAdNetwork.DialogCreativeButton);
            Assert.Equal([rig.Context.Define.OTHER_APPS_URL], rig.Host.UrlOpener.Opened);
            rig.Host.ClickButton(HouseSpotAdNetwork.DialogCloseButton);
            Assert.Equal(0, rig.Count("HouseAdDialog"));
            // Closing returns the spot to Registered rather than to no state at all.
            Assert.Equal(SpotState.Registered, rig.HouseSpot.StateOf(rig.Context.Config.ImobileSpotId));
        }
    }
}
