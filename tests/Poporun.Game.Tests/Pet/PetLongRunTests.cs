using System.Numerics;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Pet;

/// <summary>Hours of the real main scene with pellets and taps at random times.</summary>
public sealed class PetLongRunTests : IDisposable
{
    private const float Dt = 1f / 60;
    private readonly HeadlessHost _host;

    public PetLongRunTests()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("firstBootFlag", 1);
        settings.SetInt("playerType", 1);
        settings.SetString("playerName", "Mochi");
        settings.SetInt("hungryParam", 40);
        _host = new HeadlessHost(new HeadlessOptions { Random = new SystemRandomSource(8128), Settings = settings });
        // Nothing to reach: every request fails at once and the game plays on.
        GameSetup.Install(_host.Runtime, new GameConfig { ServerRootUrl = "http://127.0.0.1:9/", AnalyticsUrl = "http://127.0.0.1:9/collect" });
        _host.Runtime.LoadSceneNow(MainScene.SceneName);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void Six_hours_with_pellets_and_taps_every_pellet_is_eaten_and_the_pet_never_gets_stuck()
    {
        var rng = new Random(31337);
        var rt = _host.Runtime;
        _host.Run(1, Dt);
        var food = rt.FindSingle<FoodManager>()!;
        var player = rt.FindSingle<Player>()!;
        var app = rt.FindSingle<AppManager>()!;
        var camera = Camera.Main(rt)!;
        var pellets = new List<SceneObject>();

        const int frames = 6 * 3600 * 60;
        var nextPellet = 60 * 60;
        var nextTap = 90 * 60;
        var lastChange = 0;
        var longestStill = 0;
        var lastPos = player.Transform.Position;
        var lastTimer = player.moveTimer;
        var lastAnim = player.currentAnimName;
        var minY = float.MaxValue;
        var maxY = float.MinValue;
        var maxAbsX = 0f;
        for (var f = 0; f < frames; f++)
        {
            // Open dialogs (growth, review, ads) are answered the way a player closes them.
            while (_host.Dialogs.Open.Count > 0) _host.Dialogs.Answer(false);
            if (rt.Ui.FindButton("ad_native_close") is { } close) close.Click();
            if (rt.Ui.FindButton("ad_close") is { } adClose) adClose.Click();
            if (f == nextPellet && app.state == STATE.NORMAL)
            {
                var before = food.foodObjList.Count;
                food.PostFood();
                pellets.AddRange(food.foodObjList.Skip(before));
                nextPellet += rng.Next(60, 15 * 60) * 60;
            }
            else if (f == nextPellet)
            {
                nextPellet += 60;
            }
            if (f == nextTap)
            {
                var world = new Vector3(rng.NextSingle() * 7 - 3.5f, rng.NextSingle() * 6 - 3.2f, 0);
                rt.Input.PointerPosition = camera.WorldToScreenPoint(world);
                rt.Input.SetPointerButton(true);
                _host.Step(Dt);
                rt.Input.SetPointerButton(false);
                nextTap += rng.Next(30, 10 * 60) * 60;
            }
            _host.Step(Dt);
            if (f % 6000 == 0) _host.LogLines.Clear();

            var pos = player.Transform.Position;
            Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y), $"position {pos} at frame {f}");
            maxAbsX = Math.Max(maxAbsX, Math.Abs(pos.X));
            minY = Math.Min(minY, pos.Y);
            maxY = Math.Max(maxY, pos.Y);
            // Something about the pet changes at least at the end of every pause: it moves, a new
            // pose starts or a new pause is drawn.
            if (pos != lastPos || player.moveTimer > lastTimer || player.currentAnimName != lastAnim) lastChange = f;
            longestStill = Math.Max(longestStill, f - lastChange);
            (lastPos, lastTimer, lastAnim) = (pos, player.moveTimer, player.currentAnimName);
        }
        // Time for the last pellet to sink and be eaten.
        _host.Run(120, Dt);

        Assert.True(pellets.Count > 20, $"only {pellets.Count} pellets were dropped");
        Assert.All(pellets, p => Assert.True(p.IsDestroyed, "a pellet was never eaten"));
        Assert.Empty(food.foodObjList);
        // The longest pause is a 60 s sleep or roll; a frame either side for the bookkeeping.
        Assert.InRange(longestStill, 0, 60 * 60 + 2);
        Assert.InRange(maxAbsX, 0, 2.95f);
        Assert.InRange(minY, -3.85f, 7f);
        Assert.InRange(maxY, -3.85f, 7f);
        Assert.Equal(STATE.NORMAL, app.state);
    }

    [Fact]
    public void A_pellet_dropped_far_from_the_pet_is_reached_and_eaten_with_the_mouth_on_it()
    {
        var rt = _host.Runtime;
        _host.Run(1, Dt);
        while (_host.Dialogs.Open.Count > 0) _host.Dialogs.Answer(false);
        _host.Step(Dt);
        var food = rt.FindSingle<FoodManager>()!;
        var player = rt.FindSingle<Player>()!;
        var mouth = rt.FindObject("mouse_pos")!;
        var fullness = rt.Settings.GetInt("hungryParam");
        food.PostFood();
        var pellet = food.foodObjList[^1];
        // The pet waits on the far side of the pool.
        player.Transform.Position = new Vector3(pellet.Transform.Position.X > 0 ? -2.8f : 2.8f, -3.5f, 0);
        var start = player.Transform.Position;
        var lastGap = float.MaxValue;
        var frames = 0;
        while (!pellet.IsDestroying && frames++ < 60 * 60)
        {
            _host.Step(Dt);
            if (!pellet.IsDestroying)
            {
                var m = mouth.Transform.Position;
                var p = pellet.Transform.Position;
                lastGap = Vector2.Distance(new Vector2(m.X, m.Y), new Vector2(p.X, p.Y));
            }
        }
        Assert.True(pellet.IsDestroying, "the pellet was not eaten within a minute");
        Assert.True(Vector3.Distance(start, player.Transform.Position) > 2, "the pet did not travel");
        // Eaten on the frame the mouth reached it: the last gap seen before was at most one step.
        Assert.InRange(lastGap, 0, player.foodMoveSpeed * Dt + 0.01f);
        Assert.Equal(Math.Min(100, fullness + 10), rt.Settings.GetInt("hungryParam"));
        Assert.Equal(rt.Settings.GetInt("hungryParam") + "%", food.foodText!.Text);
    }
}
