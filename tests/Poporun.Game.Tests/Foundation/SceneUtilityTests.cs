/*
 * Tests small scene components, and the leaderboard wrapper, on a headless host. Most tests pass
 * Load a builder that creates objects and keeps references to them in captured locals, then step
 * the host and inspect those references. Some effects are checked straight after loading and
 * others only after a frame, so the presence or absence of a step is part of what a test states.
 */
using System.Numerics;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Foundation;

public sealed class SceneUtilityTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private Runtime Rt => _host.Runtime;

    /// <summary>
    /// Registers the builder and loads its scene at once, so locals assigned inside the builder are
    /// set when this returns. The runtime may call the builder again on a reload.
    /// </summary>
    private void Load(Action<Runtime> build, string name = "default")
    {
        Rt.RegisterScene(new DelegateSceneBuilder(name, build));
        Rt.LoadSceneNow(name);
    }

    /// <summary>
    /// The loop runs one frame fewer than framesToGo, and the step after it must remove the object.
    /// For a wait of 0.5 the object is alive at 0.25 and gone at 0.5; for a wait of 0 the loop does
    /// not run, so the object must still be there right after loading.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(1f, 4)]
    public void AutoDestroy_removes_its_object_once_the_wait_has_passed(float wait, int framesToGo)
    {
        SceneObject? obj = null;
        Load(rt =>
        {
            obj = rt.CreateObject("effect");
            obj.AddComponent(new AutoDestroy { destroyWait = wait });
        });
        // Quarter-second frames add up exactly, so the frame that reaches the wait is known.
        for (var i = 1; i < framesToGo; i++) _host.Step(0.25f);
        Assert.False(obj!.IsDestroyed);
        _host.Step(0.25f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Particle_removes_its_object_when_the_burst_has_died_out()
    {
        SceneObject? obj = null;
        Load(rt =>
        {
            obj = rt.CreateObject("burst");
            // Equal minimum and maximum lifetimes take chance out of the timing: particles live
            // 0.3 seconds, so the burst is still alive at 0.2 and long over at 0.7.
            obj.AddComponent(new ParticleSystem { Duration = 0.1f, Burst = 5, MinLifetime = 0.3f, MaxLifetime = 0.3f });
            obj.AddComponent<Particle>();
        });
        _host.Run(0.2f);
        Assert.False(obj!.IsDestroyed);
        _host.Run(0.5f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void BgCamera_and_SelfDestroy_remove_their_objects()
    {
        SceneObject? layoutCamera = null, button = null;
        Load(rt =>
        {
            layoutCamera = rt.CreateObject("layout camera");
            layoutCamera.AddComponent<BgCamera>();
            button = rt.CreateObject("close");
            button.AddComponent<SelfDestroy>();
        });
        _host.Step();
        Assert.True(layoutCamera!.IsDestroyed);
        // BgCamera goes by itself within the first frame, whereas SelfDestroy is told to act
        // through ExecDestroy, and the next step completes the removal.
        button!.GetComponent<SelfDestroy>()!.ExecDestroy();
        _host.Step();
        Assert.True(button.IsDestroyed);
    }

    [Fact]
    public void DontDestroyOnLoad_keeps_its_object_through_a_reload()
    {
        var builds = 0;
        Load(rt =>
        {
            builds++;
            // The reload runs this builder a second time. Creating the keeper only in the first
            // build means that one found later must have survived, while the single scenery object
            // shows that the old one was removed.
            if (builds == 1) rt.CreateObject("keeper").AddComponent<DontDestroyOnLoad>();
            rt.CreateObject("scenery");
        });
        Rt.ReloadScene();
        _host.Step();
        Assert.NotNull(Rt.FindObject("keeper"));
        Assert.Single(Rt.Objects, o => o.Name == "scenery");
    }

    public static TheoryData<Vector2, Vector2, Vector2, Vector2> SafeAreaCases => new()
    {
        // Full-screen anchors end up on the safe area's edges.
        { Vector2.Zero, Vector2.One, new(0, 60f / 960), new(1, 900f / 960) },
        // Anchors already inside stay.
        { new(0.2f, 0.3f), new(0.8f, 0.7f), new(0.2f, 0.3f), new(0.8f, 0.7f) },
        // Only the one outside moves.
        { new(0.5f, 0.0f), new(0.5f, 0.5f), new(0.5f, 60f / 960), new(0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(SafeAreaCases))]
    public void SafeAreaFitter_pulls_anchors_into_the_safe_area(Vector2 min, Vector2 max, Vector2 expectedMin, Vector2 expectedMax)
    {
        // The area starts at 60 and is 840 high, so on a screen 960 high its edges lie at 60/960 =
        // 0.0625 and 900/960 = 0.9375. It spans the full width of 540, so horizontal anchors have
        // no reason to move.
        _host.Device.SafeAreaOverride = new Rect(0, 60, 540, 840);
        RectLayout? layout = null;
        Load(rt =>
        {
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = rt.CreateObject("panel", canvas.Transform);
            layout = panel.AddComponent(new RectLayout { AnchorMin = min, AnchorMax = max });
            panel.AddComponent<SafeAreaFitter>();
        });
        // No frame is stepped first: the anchors must already be fitted when the load returns.
        Assert.Equal(expectedMin.X, layout!.AnchorMin.X, 5);
        Assert.Equal(expectedMin.Y, layout.AnchorMin.Y, 5);
        Assert.Equal(expectedMax.X, layout.AnchorMax.X, 5);
        Assert.Equal(expectedMax.Y, layout.AnchorMax.Y, 5);
    }

    /// <summary>
    /// The viewport is the largest centred 9:16 area, as fractions of the screen. At 1080x2400 the
    /// height is 1080 * 16 / 9 = 1920, or 0.8 of the screen, leaving 0.1 below and above. At
    /// 1920x1080 the width is 1080 * 9 / 16 = 607.5, or 0.31640625, with half of the remainder on
    /// either side. A 540x960 screen fits exactly.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f, 0.1f, 1f, 0.8f)]
    [InlineData(540, 960, 0f, 0f, 1f, 1f)]
    [InlineData(1920, 1080, 0.341796875f, 0f, 0.31640625f, 1f)]
    public void AspectCamera_fits_the_viewport_with_bars(int w, int h, float x, float y, float vw, float vh)
    {
        _host.Device.ScreenWidth = w;
        _host.Device.ScreenHeight = h;
        Camera? camera = null;
        Load(rt =>
        {
            var obj = rt.CreateObject("Main Camera");
            camera = obj.AddComponent<Camera>();
            obj.AddComponent(new AspectCamera { aspect = new Vector2(9, 16), backgroundColor = (10, 20, 30, 255) });
        });
        _host.Step();
        var v = camera!.Viewport;
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(vw, v.Width, 4);
        Assert.Equal(vh, v.Height, 4);
        // The bars come from a separate camera that draws no objects and only fills with the
        // chosen colour; its low depth is meant to put it behind the fitted view.
        var bars = camera.GetComponent<AspectCamera>()!.BackgroundCamera!;
        Assert.Equal("Background Color Camera", bars.SceneObject.Name);
        Assert.Equal(-99, bars.Depth);
        Assert.False(bars.DrawsObjects);
        Assert.Equal(Color.FromBytes(10, 20, 30), bars.BackgroundColor);
    }

    /// <summary>
    /// The first step, with two fitted cameras in the scene, must leave one bar camera. The size
    /// then changes without a reload, so the new height of 0.8 can only come from refitting during
    /// a later frame.
    /// </summary>
    [Fact]
    public void AspectCamera_refits_when_the_screen_changes_and_shares_one_bar_camera()
    {
        Camera? first = null;
        Load(rt =>
        {
            var obj = rt.CreateObject("Main Camera");
            first = obj.AddComponent<Camera>();
            obj.AddComponent<AspectCamera>();
            var second = rt.CreateObject("UI Camera");
            second.AddComponent<Camera>();
            second.AddComponent<AspectCamera>();
        });
        _host.Step();
        Assert.Single(Rt.Objects, o => o.Name == "Background Color Camera");
        _host.Device.ScreenWidth = 1080;
        _host.Device.ScreenHeight = 2400;
        _host.Step();
        Assert.Equal(0.8f, first!.Viewport.Height, 4);
    }

    /// <summary>
    /// The child's renderer keeps the default layer and order, both after loading and after the
    /// later change. Setting the OrderInLayer property must reach the object's own renderer at
    /// once, as no frame is stepped in between.
    /// </summary>
    [Fact]
    public void SortingLayer_sets_only_the_renderers_on_its_own_object()
    {
        SpriteRenderer? own = null, second = null, child = null;
        SortingLayer? layer = null;
        Load(rt =>
        {
            var obj = rt.CreateObject("pet");
            own = obj.AddComponent<SpriteRenderer>();
            second = obj.AddComponent<SpriteRenderer>();
            child = rt.CreateObject("shadow", obj.Transform).AddComponent<SpriteRenderer>();
            layer = obj.AddComponent(new SortingLayer { layerName = "Player", orderInLayer = 3 });
        });
        Assert.Equal(("Player", 3), (own!.SortingLayerName, own.SortingOrder));
        Assert.Equal(("Player", 3), (second!.SortingLayerName, second.SortingOrder));
        Assert.Equal(("Default", 0), (child!.SortingLayerName, child.SortingOrder));
        layer!.OrderInLayer = 7;
        Assert.Equal(7, own.SortingOrder);
        Assert.Equal(0, child.SortingOrder);
    }

    /// <summary>
    /// The outcome is set before Auth, since it decides both the sign-in line and the report line.
    /// Failure changes only what is logged: in both cases the score still reaches the leaderboard
    /// once and the leaderboard view is still shown once.
    /// </summary>
    [Theory]
    [InlineData(true, "スコア報告は成功しました", "Authenticated, checking achievements")]
    [InlineData(false, "スコア報告は失敗しました", "Failed to authenticate")]
    public void GameCenter_logs_its_reports(bool succeeds, string reportLine, string authLine)
    {
        Load(_ => { });
        _host.Leaderboard.Succeeds = succeeds;
        var board = new GameCenter(_host.Runtime, "poporun.days");
        board.Auth();
        board.ReportScore(42);
        board.ShowLeaderboardUI();
        Assert.Contains(authLine, _host.LogLines.Lines);
        Assert.Contains("スコア 42 を次の Leaderboard に報告します。poporun.days", _host.LogLines.Lines);
        Assert.Contains(reportLine, _host.LogLines.Lines);
        Assert.Equal([(42L, "poporun.days")], _host.Leaderboard.Reports);
        Assert.Equal(1, _host.Leaderboard.ShowCount);
    }
}
