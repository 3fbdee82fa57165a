/*
 * Exercises the native ad panel in two ways. Some tests run the main scene with the house spot
 * network, where timing comes from the configured load delay. Others use Scripted, which puts a
 * ScriptedSpotNetwork into the runtime's services, builds a scene holding just the panel, and lets
 * the test decide when Deliver hands over the ads. In both, the panel starts on a frame, asks its
 * spot for an ad, and stays hidden until an answer fills it. The last test covers the dialog form,
 * which is opened through the ad manager.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Ads;

/// <summary>The native ad panel: its request, filling in, title cut, effects and tap.</summary>
public sealed class NativeAdPanelTests
{
    /// <summary>
    /// The limit counts UTF-16 units and includes the ellipsis: 13 digits at limit 12 become 11
    /// digits plus "…". The fish takes two units, so ten digits and a fish just fit; with an "x"
    /// behind it, a cut after 11 units would split the pair, so the whole fish is dropped and ten
    /// digits remain. Limits of 1 and 0 both leave the ellipsis alone.
    /// </summary>
    [Theory]
    [InlineData("123456789012", 12, "123456789012")]
    [InlineData("1234567890123", 12, "12345678901…")]
    [InlineData("", 12, "")]
    [InlineData("abc", 1, "…")]
    [InlineData("abc", 0, "…")]
    [InlineData("1234567890\U0001F41F", 12, "1234567890\U0001F41F")]
    [InlineData("1234567890\U0001F41Fx", 12, "1234567890…")]
    public void Long_titles_are_cut_with_an_ellipsis(string title, int maxLen, string expected) =>
        Assert.Equal(expected, IMobileNativeAd.CutTitle(title, maxLen));

    [Fact]
    public void The_house_ad_fills_the_panel_and_a_tap_opens_the_other_apps_page()
    {
        using var rig = new AdRig("ja", alone: true);
        rig.StartMain();
        var panel = rig.Panel!;
        // Being initialised and being visible are separate: isInit is already true once the
        // request is under way, while the background stays off until the ad arrives, between 0.9
        // and 1.1 seconds.
        Assert.False(panel.bgImage!.SceneObject.ActiveSelf);
        Assert.True(panel.isInit);
        rig.Run(0.9);
        Assert.False(panel.bgImage.SceneObject.ActiveSelf);
        rig.Run(0.2);

        Assert.True(panel.bgImage.SceneObject.ActiveSelf);
        Assert.Equal(rig.Text("HOUSEAD_MOSSBALL_TITLE"), panel.AdTitle!.Text);
        Assert.Equal(rig.Text("HOUSEAD_MOSSBALL_DESC"), panel.AdDescription!.Text);
        Assert.Equal(rig.Text("HOUSEAD_MOSSBALL_SPONSOR"), panel.AdSponsored!.Text);
        Assert.Equal("native_mossball.png", Path.GetFileName(panel.AdImage!.Texture!.FilePath));
        Assert.Equal(1, rig.HouseSpot.NativeRequestCount);

        rig.Host.ClickButton(HouseSpotAdNetwork.NativeCreativeButton);
        Assert.Equal([rig.Context.Define.OTHER_APPS_URL], rig.Host.UrlOpener.Opened);
    }

    [Fact]
    public void A_failed_load_leaves_the_panel_hidden()
    {
        // A failure rate of 1 makes every load fail, and three seconds are well past the
        // half-second delay, so a hidden panel here means a failed answer and not a late one.
        using var rig = new AdRig("ja", new GameConfig { AdLoadDelaySeconds = 0.5, AdLoadFailureRate = 1 }, alone: true);
        rig.StartMain();
        rig.Run(3);
        Assert.True(rig.Panel!.isInit);
        Assert.False(rig.Panel.bgImage!.SceneObject.ActiveSelf);
        Assert.Equal("", rig.Panel.AdTitle!.Text);
    }

    [Fact]
    public void A_reply_after_a_scene_change_is_dropped()
    {
        using var rig = new AdRig("ja", alone: true);
        rig.StartMain();
        var first = rig.Panel!;
        // The reload comes before the first answer is due, so a request from the destroyed panel
        // is still open when the second panel sends its own. Both are counted, yet just the second
        // panel gets filled.
        rig.Runtime.ReloadScene();
        rig.Step();
        var second = rig.Panel!;
        Assert.NotSame(first, second);
        rig.Run(1.2);
        Assert.Equal(2, rig.HouseSpot.NativeRequestCount);
        Assert.Equal(rig.Text("HOUSEAD_MOSSBALL_TITLE"), second.AdTitle!.Text);
        // No receiver may be left over, neither the one whose panel went away nor the one that was
        // served.
        Assert.Equal(0, rig.Count("HouseNativeAdReceiver"));
    }

    /// <summary>
    /// Each row looks 0.1 seconds before the delay ends, when nothing may have been asked, and
    /// again 0.1 seconds after it. Switching the panel off during the wait cancels the request for
    /// good.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 1)]
    [InlineData(0.5f, true, 0)]
    [InlineData(2f, false, 1)]
    public void The_request_waits_for_the_delay_and_a_deactivated_panel_never_asks(float delay, bool deactivate, int requests)
    {
        using var rig = new AdRig("ja", alone: true) { PanelDelay = delay };
        rig.StartMain();
        Assert.False(rig.Panel!.isInit);
        if (deactivate) rig.PanelObject!.SetActive(false);
        rig.Run(delay - 0.1f);
        Assert.Equal(0, rig.HouseSpot.NativeRequestCount);
        rig.Run(0.2);
        Assert.Equal(requests, rig.HouseSpot.NativeRequestCount);
    }

    /// <summary>
    /// Builds a scene with one panel on spot "spot-7" and steps one frame so that the panel starts.
    /// The caller owns the returned rig and must dispose it, which is why the tests wrap it in a
    /// using block.
    /// </summary>
    private static (AdRig Rig, ScriptedSpotNetwork Spot, IMobileNativeAd Panel) Scripted(bool text, bool image, float interval = 0.1f)
    {
        var rig = new AdRig("en");
        var spot = new ScriptedSpotNetwork();
        // The scripted network has to be in place before the scene loads, since the panel starts
        // on the step that follows.
        rig.Runtime.Services.Set<ISpotAdNetwork>(spot);
        rig.Runtime.RegisterScene(new DelegateSceneBuilder("panel", rt =>
        {
            var canvas = UiKit.CreateCanvas(rt, "Canvas", 0);
            var obj = rt.Instantiate(IMobileNativeAd.CreateTemplate(rig.Context, "spot-7"), canvas.Transform);
            var p = obj.GetComponent<IMobileNativeAd>()!;
            // The effect switches are set while the scene is built, so they already hold when the
            // panel starts and when an ad arrives.
            p.isUseTextEffect = text;
            p.isUseImageEffect = image;
            p.textEffectLetterInterval = interval;
        }));
        rig.Runtime.LoadSceneNow("panel");
        rig.Step();
        return (rig, spot, rig.Panel!);
    }

    private static NativeAdData Ad(string title) => new("x", title, "desc", "sponsor", null);

    [Fact]
    public void The_panel_registers_starts_and_asks_its_spot_once_without_keeping_the_receiver()
    {
        var (rig, spot, _) = Scripted(false, false);
        using (rig)
        {
            rig.Run(2);
            // The list is compared as a whole after two seconds, so a second request or a changed
            // order would fail as well.
            Assert.Equal(["RegisterInlineSpot spot-7", "Start spot-7", "GetNativeAdData spot-7 keep=False"], spot.Calls);
        }
    }

    [Fact]
    public void With_both_effects_off_the_whole_ad_shows_at_once()
    {
        var (rig, spot, panel) = Scripted(false, false);
        using (rig)
        {
            // Two ads are delivered but one is shown: the first. The click target is registered
            // once, on the picture's object, with the ad's full title although the label shows the
            // cut one.
            spot.Deliver(Ad("1234567890123"), Ad("second"));
            Assert.Equal(("12345678901…", "desc", "sponsor"), (panel.AdTitle!.Text, panel.AdDescription!.Text, panel.AdSponsored!.Text));
            Assert.Equal(Vector(1), panel.AdImage!.Transform.LocalScale);
            var (ad, target) = Assert.Single(spot.ClickTargets);
            Assert.Equal("1234567890123", ad.Title);
            Assert.Same(panel.AdImage.SceneObject, target);
        }
    }

    [Fact]
    public void An_empty_list_leaves_the_panel_as_it_was()
    {
        var (rig, spot, panel) = Scripted(true, true);
        using (rig)
        {
            // Deliver without arguments answers with an empty list, which must neither show the
            // panel nor register a click target.
            spot.Deliver();
            rig.Step();
            Assert.False(panel.bgImage!.SceneObject.ActiveSelf);
            Assert.Empty(spot.ClickTargets);
        }
    }

    [Fact]
    public void The_typed_title_grows_one_letter_at_a_time_to_the_cut_title()
    {
        var (rig, spot, panel) = Scripted(true, false);
        using (rig)
        {
            spot.Deliver(Ad("1234567890123"));
            var seen = new List<string> { panel.AdTitle!.Text };
            // The step limit turns a title that stops growing into a failed comparison rather than
            // an endless loop.
            for (var i = 0; i < 200 && panel.AdTitle.Text != "12345678901…"; i++)
            {
                rig.Step();
                if (seen[^1] != panel.AdTitle.Text) seen.Add(panel.AdTitle.Text);
            }
            // The cut title has 12 characters, so its prefixes have lengths 0 to 12, which makes
            // 13 entries. The empty one is seen right after the delivery, before any letter is
            // typed.
            var expected = Enumerable.Range(0, 13).Select(n => "12345678901…"[..n]).ToList();
            Assert.Equal(expected, seen);
        }
    }

    [Fact]
    public void A_long_frame_adds_only_one_letter()
    {
        var (rig, spot, panel) = Scripted(true, false);
        using (rig)
        {
            spot.Deliver(Ad("abcdef"));
            // One second is ten letter intervals of 0.1 seconds, yet each frame adds a single
            // letter; missed intervals are not caught up.
            rig.Host.Step(1f);
            Assert.Equal("a", panel.AdTitle!.Text);
            rig.Host.Step(1f);
            Assert.Equal("ab", panel.AdTitle.Text);
        }
    }

    [Fact]
    public void The_picture_bounces_in_from_nothing()
    {
        var (rig, spot, panel) = Scripted(false, true);
        using (rig)
        {
            spot.Deliver(Ad("t"));
            // The scale is zero as soon as the ad is delivered, so the picture does not flash at
            // full size before the tween's first frame. Running 0.8 seconds then passes the
            // tween's 0.7.
            Assert.Equal(Vector(0), panel.AdImage!.Transform.LocalScale);
            Assert.Equal((0.7f, Ease.EaseOutBounce), (panel.adImageScaleTween!.Duration, panel.adImageScaleTween.Ease));
            rig.Run(0.8);
            Assert.Equal(Vector(1), panel.AdImage.Transform.LocalScale);
        }
    }

    [Fact]
    public void The_native_dialog_appears_with_its_ad_and_only_then_takes_the_pointer()
    {
        using var rig = new AdRig("ja");
        rig.StartMain();
        Assert.True(rig.StepUntil(() => rig.Ads.initEnd));
        rig.Ads.adTypeData.dialogad_type = "native_imobile";
        rig.Ads.ShowDialogAd(100);
        rig.Step();
        var dialog = Assert.Single(rig.Runtime.Objects, o => o.Name == "NativeAdDialog");
        // Until its ad arrives the dialog must not be modal and has no close button, because a
        // player would otherwise be blocked by something that can be neither seen nor closed.
        Assert.False(dialog.GetComponent<Canvas>()!.Modal);
        Assert.Null(rig.Runtime.Ui.FindButton(IMobileNativeAd.DialogCloseButton));
        rig.Run(1.1);
        Assert.True(dialog.GetComponent<Canvas>()!.Modal);
        rig.Host.ClickButton(IMobileNativeAd.DialogCloseButton);
        Assert.True(dialog.IsDestroyed);
    }

    private static System.Numerics.Vector3 Vector(float v) => new(v, v, v);
}
