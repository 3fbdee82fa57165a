/*
 * Drives a CameraFade on a headless host, one fixed-length frame at a time. The constructor loads
 * a scene that holds just the fade and runs one frame, so a test begins with a transparent
 * overlay. A test then calls StartFade, steps some frames and compares the colour reached, the
 * rate or the fill commands with numbers worked out by hand. Colours set by StartFade can be read
 * at once, while drawing is checked after a further step.
 */
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Care;

public sealed class CameraFadeTests : IDisposable
{
    /// <summary>
    /// A power of two, so adding it up gives no rounding error and a half-second fade can end on
    /// exactly the 32nd frame.
    /// </summary>
    private const float Dt = 1f / 64;
    private readonly HeadlessHost _host = new(new HeadlessOptions { ClockFollowsFrames = false });
    private readonly CameraFade _fade;

    public CameraFadeTests()
    {
        _host.Runtime.RegisterScene(new DelegateSceneBuilder("fade", rt => rt.CreateObject("CameraFade").AddComponent<CameraFade>()));
        _host.Runtime.LoadSceneNow("fade");
        _fade = _host.Runtime.FindSingle<CameraFade>()!;
        Step();
    }

    public void Dispose() => _host.Dispose();

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) _host.Step(Dt);
    }

    private Color Current => _fade.m_CurrentScreenOverlayColor;

    /// <summary>
    /// Builds a new list at each read, so a test has to read it again after stepping.
    /// </summary>
    private List<GuiCommand> Fills => [.. _host.Runtime.Gui.Commands.Where(c => c.Kind == GuiCommandKind.FillRect)];

    [Fact]
    public void It_starts_transparent_and_draws_nothing()
    {
        Assert.Equal(new Color(0, 0, 0, 0), Current);
        Assert.NotNull(_fade.m_FadeTexture);
        Assert.Same(_fade.m_FadeTexture, _fade.m_BackgroundStyle.normalBackground);
        Assert.Equal(-1000, _fade.m_FadeGUIDepth);
        Assert.Empty(Fills);
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a guard written as "duration &lt;= 0" would let it
    /// through to the division; this row holds the guard to "not greater than zero".
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_fade_without_a_positive_duration_sets_the_colour_at_once(float duration)
    {
        var red = new Color(1, 0, 0, 0.5f);
        _fade.StartFade(red, duration);
        Assert.Equal(red, Current);
        Assert.Equal(red, _fade.m_FadeTexture!.AppliedColor);
    }

    [Theory]
    [InlineData(0.5f, 32)] // 1/32 per frame sums exactly to 1 on the 32nd frame
    [InlineData(0.3f, 20)] // the last step would overshoot: it snaps to the target
    [InlineData(2f, 128)]
    public void A_fade_to_black_reaches_opaque_and_stays(float duration, int frames)
    {
        _fade.StartFade(new Color(0, 0, 0, 1), duration);
        Assert.Equal(1 / duration, _fade.m_DeltaColor.A, 5);
        // One frame short must still be below opaque. For 0.3 s, 19 steps of about 0.0521 give
        // 0.990, and a 20th would give 1.042 without the snap to 1.
        Step(frames - 1);
        Assert.True(Current.A < 1f);
        Step(1);
        Assert.Equal(1f, Current.A);
        Step(10);
        Assert.Equal(new Color(0, 0, 0, 1), Current);
    }

    [Fact]
    public void Each_pass_moves_the_colour_by_its_rate_times_the_frame_time()
    {
        _fade.StartFade(new Color(1, 0.5f, 0, 1), 1f);
        Assert.Equal(new Color(1, 0.5f, 0, 1), _fade.m_DeltaColor);
        // 16 frames are 0.25 s, so green moves 0.5 * 0.25 = 0.125. The fade starts from all zeros
        // and lasts one second, which is why the rate equals the target.
        Step(16);
        Assert.Equal(new Color(0.25f, 0.125f, 0, 0.25f), Current);
        Assert.Equal(Current, _fade.m_FadeTexture!.AppliedColor);
    }

    [Fact]
    public void Between_two_opaque_colours_a_fade_that_misses_its_target_never_ends()
    {
        // Zero duration makes the overlay opaque black at once, so the second fade begins and ends
        // at alpha 1.
        _fade.StartFade(new Color(0, 0, 0, 1), 0);
        _fade.StartFade(new Color(0.9f, 1, 1, 1), 0.3f);
        // Its end is judged on the alpha alone, which does not change: the frames step over the
        // target (3/64 of red a frame) and the colour runs on at its rate.
        Step(64);
        Assert.Equal(3f, Current.R, 4);
        Assert.Equal(10f / 3, Current.G, 4);
        Assert.Equal(1f, Current.A);
        Assert.Equal(3f, _fade.m_DeltaColor.R, 4);
    }

    [Fact]
    public void A_colour_fade_that_lands_on_its_target_stops_there()
    {
        _fade.StartFade(new Color(0, 0, 0, 1), 0);
        _fade.StartFade(new Color(0.9f, 1, 1, 1), 0.5f);
        // The fade needs 32 frames (green moves 1/32 in each) and lands on its target; the other
        // 32 show that it holds there.
        Step(64);
        Assert.Equal(0.9f, Current.R, 5);
        Assert.Equal(1f, Current.G, 5);
    }

    [Fact]
    public void A_new_fade_starts_from_the_colour_reached_so_far()
    {
        _fade.StartFade(new Color(0, 0, 0, 1), 1f);
        Step(32);
        Assert.Equal(0.5f, Current.A);
        _fade.StartFade(new Color(0, 0, 0, 0), 0.25f);
        // The rate comes from the colour reached, not from the old target: (0 - 0.5) / 0.25 = -2 a
        // second, which takes 16 frames to remove the 0.5.
        Assert.Equal(-2f, _fade.m_DeltaColor.A);
        Step(16);
        Assert.Equal(0f, Current.A);
        Assert.Empty(Fills);
    }

    [Fact]
    public void A_visible_overlay_covers_the_whole_screen_in_its_colour()
    {
        _host.Device.ScreenWidth = 720;
        _host.Device.ScreenHeight = 1280;
        _fade.StartFade(new Color(0.2f, 0.4f, 0.6f, 0.75f), 0);
        Step();
        var fill = Assert.Single(Fills);
        // The rectangle starts 10 units outside the corner and is 10 larger than the screen each
        // way, so its far edges fall at 720 and 1280.
        Assert.Equal(new Rect(-10, -10, 730, 1290), fill.Rect);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.75f), fill.Color);
    }

    [Fact]
    public void A_frame_of_no_time_does_not_move_the_fade()
    {
        _fade.StartFade(new Color(0, 0, 0, 1), 1f);
        // A zero-length frame adds rate * 0, so alpha stays 0 and the pass has nothing to draw.
        _host.Step(0);
        Assert.Equal(0f, Current.A);
        Assert.Empty(Fills);
    }
}
