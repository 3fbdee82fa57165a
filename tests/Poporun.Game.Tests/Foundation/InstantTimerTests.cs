/*
 * Checks the game's delayed calls on a headless host, where time passes only when a test steps or
 * runs it. The constructor builds a GameContext on the host's runtime and loads a small scene, and
 * the tests then reach the timer through the context's InstantTimer property. Between them they
 * cover when and in what order calls fire, and how the timer outlives a scene reload or is
 * replaced once destroyed.
 */
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Foundation;

public sealed class InstantTimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameContext _game;

    public InstantTimerTests()
    {
        _game = new GameContext(_host.Runtime, new GameConfig());
        _host.Runtime.RegisterScene(new DelegateSceneBuilder("default", rt => rt.CreateObject("Scenery")));
        _host.Runtime.LoadSceneNow("default");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The call must not run inside Wait itself, but on the next step, and the further second shows
    /// that it does not repeat.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_delay_of_zero_or_less_runs_on_a_later_frame(float delay)
    {
        var fired = 0;
        _game.InstantTimer.Wait(delay, () => fired++);
        Assert.Equal(0, fired);
        _host.Step();
        Assert.Equal(1, fired);
        _host.Run(1);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// The longer delay is queued first, so order of registration cannot pass for order of delay.
    /// The checks fall at about 0.3 and 0.6 seconds, one after each call is due.
    /// </summary>
    [Fact]
    public void Calls_fire_in_the_order_of_their_delays()
    {
        var order = new List<string>();
        _game.InstantTimer.Wait(0.5f, () => order.Add("0.5"));
        _game.InstantTimer.Wait(0.1f, () => order.Add("0.1"));
        _host.Run(0.3f);
        Assert.Equal(["0.1"], order);
        _host.Run(0.3f);
        Assert.Equal(["0.1", "0.5"], order);
    }

    [Fact]
    public void A_call_started_before_a_scene_reload_fires_after_it()
    {
        var fired = false;
        _game.InstantTimer.Wait(0.2f, () => fired = true);
        _host.Runtime.ReloadScene();
        _host.Step();
        Assert.False(fired);
        _host.Run(0.3f);
        Assert.True(fired);
        // One timer object after the reload means the old one was carried over and not doubled.
        Assert.Single(_host.Runtime.Objects, o => o.Name == "InstantTimer");
    }

    [Fact]
    public void A_destroyed_timer_is_made_anew()
    {
        var first = _game.InstantTimer;
        Assert.Same(first, _game.InstantTimer);
        _host.Runtime.Destroy(first.SceneObject);
        // The step lets the destruction take effect before the property is read again.
        _host.Step();
        var second = _game.InstantTimer;
        Assert.NotSame(first, second);
        Assert.Equal("InstantTimer", second.SceneObject.Name);
        var fired = false;
        second.Wait(0, () => fired = true);
        _host.Step();
        Assert.True(fired);
    }

    [Fact]
    public void The_delay_sequence_can_be_started_directly()
    {
        var fired = false;
        var timer = _game.InstantTimer;
        timer.StartSequence(timer.Delay(0.1f, () => fired = true));
        _host.Run(0.2f);
        Assert.True(fired);
    }
}
