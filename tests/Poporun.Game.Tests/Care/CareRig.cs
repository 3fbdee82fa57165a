using System.Globalization;
using System.Numerics;
using Poporun.Engine;
using Poporun.Engine.Headless;
using Poporun.Game.Tests.Core;

namespace Poporun.Game.Tests.Care;

/// <summary>
/// The game's main scene on the headless host for the care objects, set up by the game's own
/// set-up on a fresh installation; a test moves the state through the state machine's own
/// method. The device clock moves only when a test moves it, so elapsed times are exact.
/// </summary>
internal sealed class CareRig : IDisposable
{
    /// <summary>A frame length that sums exactly in binary, so interval edges land on frames.</summary>
    public const float Dt = 1f / 64;

    public static readonly DateTimeOffset Start = new(2026, 4, 1, 9, 0, 0, TimeSpan.Zero);

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <param name="alone">
    /// The same scene with its state machine and its pet stopped, for the rules the running
    /// scene hides: its first frame fills every label and places the dirt, its state machine
    /// acts on DIE, RESET and a water change at once, and its pet swims to every pellet.
    /// </param>
    public CareRig(bool development = false, float managerRotation = 0, bool alone = false)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Host = new HeadlessHost(new HeadlessOptions
        {
            StartTime = Start,
            Random = Random,
            Device = new DeviceInfo { IsDevelopmentBuild = development },
            ClockFollowsFrames = false,
        });
        // Nothing to reach, and no ad loads within a test: the ad networks would draw from the
        // scripted random numbers meant for the dirt and the pellets.
        Context = GameSetup.Create(Runtime, OfflineConfig.Create());
        Runtime.LoadSceneNow(MainScene.SceneName);
        Find(managerRotation);
        if (alone)
        {
            // The state machine would start its own boot steps; here only its state is wanted.
            // The pet stays still: only its facing, its name and its eating pause are used.
            App.Enabled = false;
            Pet.Enabled = false;
        }
    }

    public HeadlessHost Host { get; }
    public GameContext Context { get; }
    public ScriptedRandom Random { get; } = new();
    public Runtime Runtime => Host.Runtime;
    public ISettingsStore Settings => Host.Settings;

    public AppManager App { get; private set; } = null!;
    public TimeManager Times { get; private set; } = null!;
    public CameraFade Fade { get; private set; } = null!;
    public Player Pet { get; private set; } = null!;
    public SceneObject Mouth { get; private set; } = null!;
    public GrowManager Grow { get; private set; } = null!;
    public WaterManager Water { get; private set; } = null!;
    public FoodManager Food { get; private set; } = null!;
    public Label DayText { get; private set; } = null!;
    public Label SizeText { get; private set; } = null!;
    public Label WaterText { get; private set; } = null!;
    public Label FoodText { get; private set; } = null!;
    public Button PoolButton { get; private set; } = null!;

    public STATE State
    {
        get => App.state;
        set => App.SetState(value);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Runs whole frames until <paramref name="seconds"/> of frame clock have passed.</summary>
    public void Run(double seconds) => Step((int)Math.Round(seconds / Dt));

    /// <summary>Stores a moment <paramref name="seconds"/> before now under <paramref name="key"/>.</summary>
    public void SetElapsed(string key, double seconds) =>
        Settings.SetString(key, StoredTime.Encode(Host.Clock.GetUtcNow().UtcDateTime - TimeSpan.FromSeconds(seconds)));

    public string NowText => StoredTime.Now(Host.Clock);

    public void AdvanceClock(double seconds) => Host.Clock.Advance(TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        Host.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    private void Find(float managerRotation)
    {
        var rt = Runtime;
        App = rt.FindSingle<AppManager>()!;
        Times = rt.FindSingle<TimeManager>()!;
        Fade = rt.FindSingle<CameraFade>()!;
        Pet = rt.FindSingle<Player>()!;
        Mouth = Pet.SceneObject.Transform.Find("mouse_pos")!.SceneObject;
        Grow = rt.FindSingle<GrowManager>()!;
        Water = rt.FindSingle<WaterManager>()!;
        Food = rt.FindSingle<FoodManager>()!;
        Water.Transform.LocalRotation = managerRotation;
        Food.Transform.LocalRotation = managerRotation;
        DayText = Label("DayText");
        SizeText = Label("SizeText");
        WaterText = Label("WaterText");
        FoodText = Label("FoodText");
        PoolButton = rt.Objects.Single(o => o.Name == "Button pool").GetComponent<Button>()!;

        Label Label(string name) => rt.Objects.Single(o => o.Name == name).GetComponent<Label>()!;
    }
}
