using System.Numerics;
using Poporun.Engine;
using Poporun.Engine.Headless;
using Poporun.Game.Tests.Core;

namespace Poporun.Game.Tests.Pet;

/// <summary>
/// The game's main scene on the headless host, set up by the game's own set-up, with the pet
/// built from the shipped artwork. The random choices are scripted; the test queues them before
/// <see cref="Start"/> and between steps. The ad networks never finish a load within a test, so
/// every random number drawn is the pet's (or the dirt's, on dirty water).
/// </summary>
internal sealed class PetRig : IDisposable
{
    /// <summary>A frame length that sums exactly in binary, so pauses end on known frames.</summary>
    public const float Dt = 1f / 64;

    /// <summary>World units shown above and below the centre of the pet-alone scene: wide enough to tap outside the pool.</summary>
    public const float CameraSize = 8;

    public static readonly string[] IdleNames = ["Wait", "Kyoro1", "Kyoro2", "Kyoro3", "Kyoro4"];

    private readonly bool _petAlone;

    /// <param name="storedType">The stored pet type; null leaves the key absent.</param>
    /// <param name="bgmIndex">The stored music position: 0 and 1 are tracks, 2 is off.</param>
    /// <param name="settings">A store to start from (a restart of the app); a fresh one when null.</param>
    /// <param name="petAlone">The main scene stripped to the pet, for the few rules the full scene hides.</param>
    public PetRig(int? storedType = 1, int bgmIndex = 0, IRandomSource? random = null, string? resources = null, MemorySettingsStore? settings = null, bool petAlone = false)
    {
        _petAlone = petAlone;
        Settings = settings ?? new MemorySettingsStore();
        if (storedType is { } t) Settings.SetInt("playerType", t);
        Settings.SetInt(BgmManager.CURRENT_BGM_INDEX_SAVE_KEY, bgmIndex);
        Host = new HeadlessHost(new HeadlessOptions
        {
            Random = random ?? Random,
            Settings = Settings,
            ResourcesFolder = resources,
        });
        // Nothing to reach, and no ad loads within a test: the ad networks would draw from the
        // scripted random numbers meant for the pet.
        Context = GameSetup.Create(Host.Runtime, OfflineConfig.Create());
    }

    public ScriptedRandom Random { get; } = new();
    public HeadlessHost Host { get; }
    public GameContext Context { get; }
    public MemorySettingsStore Settings { get; }
    public Runtime Runtime => Host.Runtime;
    public Player Pet { get; private set; } = null!;
    public SceneObject PetObject => Pet.SceneObject;
    public Transform Mouth => PetObject.Transform.Find("mouse_pos")!;
    public FoodManager Foods { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public Label NameLabel { get; private set; } = null!;
    public AppManager? App { get; private set; }
    public Animator Animator => PetObject.GetComponentInChildren<Animator>()!;

    public Vector3 PetPosition => PetObject.Transform.Position;

    /// <summary>The last animation trigger that reached the animator.</summary>
    public string? Trigger => Animator.LastTrigger;

    public IReadOnlyList<string> AnimationLog =>
        [.. Host.LogLines.Lines.Where(l => l.StartsWith("SetPlayerAnimation:", StringComparison.Ordinal))];

    /// <summary>Loads the main scene (or the pet alone) with the pet at <paramref name="petPosition"/> and runs its first frame.</summary>
    public void Start(Vector3? petPosition = null, Action<Runtime>? extra = null)
    {
        if (_petAlone)
        {
            StartAlone(petPosition, extra);
            return;
        }
        Runtime.LoadSceneNow(MainScene.SceneName);
        var rt = Runtime;
        Camera = rt.FindObject("Main Camera")!.GetComponent<Camera>()!;
        Foods = rt.FindSingle<FoodManager>()!;
        NameLabel = rt.FindObject("NameText")!.GetComponent<Label>()!;
        App = rt.FindSingle<AppManager>();
        Pet = rt.FindSingle<Player>()!;
        Pet.SceneObject.Transform.Position = petPosition ?? Vector3.Zero;
        extra?.Invoke(rt);
        Step();
    }

    /// <summary>
    /// The main scene with only what the pet works with: a wider camera and no interface, so
    /// that taps can land outside the pool, no state machine, and no growth refresh, which owns
    /// the pet's scale in the game.
    /// </summary>
    private void StartAlone(Vector3? petPosition, Action<Runtime>? extra)
    {
        Runtime.LoadSceneNow(MainScene.SceneName);
        var rt = Runtime;
        var cam = rt.FindObject("Main Camera")!;
        cam.GetComponent<AspectCamera>()!.Enabled = false;
        Camera = cam.GetComponent<Camera>()!;
        Camera.OrthographicSize = CameraSize;
        Foods = rt.FindSingle<FoodManager>()!;
        NameLabel = rt.FindObject("NameText")!.GetComponent<Label>()!;
        rt.FindSingle<AppManager>()!.Enabled = false;
        rt.FindSingle<GrowManager>()!.Enabled = false;
        HideInterfaceBut(NameLabel.SceneObject);
        Pet = rt.FindSingle<Player>()!;
        Pet.SceneObject.Transform.Position = petPosition ?? Vector3.Zero;
        extra?.Invoke(rt);
        Step();
    }

    /// <summary>Hides every interface object that is not on the way from a canvas to <paramref name="keep"/>.</summary>
    private void HideInterfaceBut(SceneObject keep)
    {
        var path = new HashSet<Transform>();
        for (var t = keep.Transform; t is not null; t = t.Parent) path.Add(t);
        foreach (var canvas in Runtime.Objects.Where(o => o.GetComponent<Canvas>() is not null).ToList())
        {
            if (!path.Contains(canvas.Transform))
            {
                canvas.SetActive(false);
                continue;
            }
            Hide(canvas.Transform);
        }

        void Hide(Transform parent)
        {
            foreach (var child in parent.Children.ToList())
            {
                if (!path.Contains(child)) child.SceneObject.SetActive(false);
                else if (child != keep.Transform) Hide(child);
            }
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Steps until the condition holds; fails the test when it does not within the limit.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 64 * 120)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.True(condition(), "the condition did not come about in time");
    }

    /// <summary>Queues an idle pose after a pause: the timer, "no roll", then the pose.</summary>
    public void QueueIdle(float timer = 8, int pose = 0)
    {
        Random.QueueFloats(timer);
        Random.QueueInts(1, pose);
    }

    /// <summary>A returning pet that starts in an idle pose with the given pause.</summary>
    public void StartIdle(Vector3? petPosition = null, float timer = 8, int pose = 0)
    {
        Random.QueueInts(2);
        QueueIdle(timer, pose);
        Start(petPosition);
    }

    /// <summary>
    /// A returning pet that idles for 1 s and then starts a random walk whose goal candidates
    /// are the given (x, y) pairs.
    /// </summary>
    public void StartWalk(Vector3 petPosition, params float[] candidates)
    {
        StartIdle(petPosition, timer: 1);
        Random.QueueInts(0);
        Random.QueueFloats(candidates);
        StepUntil(() => Pet.isMoving);
    }

    /// <summary>A pellet that the pet chases but never eats (it has no <see cref="Food"/>).</summary>
    public SceneObject AddPellet(Vector2 at)
    {
        var pellet = Runtime.CreateObject("food");
        pellet.Transform.Position = new Vector3(at, 0);
        Foods.AddCurrentFood(pellet);
        return pellet;
    }

    /// <summary>A real pellet from the food template, which is eaten when the mouth comes close.</summary>
    public SceneObject AddEdiblePellet(Vector2 at)
    {
        var pellet = Runtime.Instantiate(Foods.foodTemplate!, new Vector3(at, 0), 0, null);
        Foods.AddCurrentFood(pellet);
        return pellet;
    }

    /// <summary>
    /// Clicks a screen point (pixels from the top-left corner) the way the host does, a press
    /// frame and a release frame, but with this rig's frame length so that pauses stay exact.
    /// </summary>
    public void Click(Vector2 topLeft)
    {
        var input = Runtime.Input;
        input.PointerPosition = new Vector2(topLeft.X, Host.Device.ScreenHeight - topLeft.Y);
        input.SetPointerButton(true);
        Step();
        input.SetPointerButton(false);
        Step();
    }

    /// <summary>Clicks the screen point that shows <paramref name="world"/>.</summary>
    public void ClickWorld(Vector2 world)
    {
        var screen = Camera.WorldToScreenPoint(new Vector3(world, 0));
        Click(new Vector2(screen.X, Host.Device.ScreenHeight - screen.Y));
    }

    public int TapEffectCount => Runtime.Objects.Count(o => o.Name == PetLook.TAP_EFFECT_NAME && !o.IsDestroying);

    public IReadOnlyList<AudioEvent> OneShots => [.. Host.Audio.Events.Where(e => e.Action == "oneshot")];

    public double Now => Runtime.Time.TimeAsDouble;

    public void Dispose() => Host.Dispose();
}
