using Poporun.Engine;
using Poporun.Engine.Headless;
using Poporun.Game.Tests.Core;

namespace Poporun.Game.Tests.Audio;

/// <summary>
/// A headless game for the sound: either an empty scene with a private resources folder of small
/// stand-in clip files (the recording backend only needs the files to exist, so their bytes do
/// not matter), or the game's main scene with the shipped resources.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    /// <summary>A frame length that sums exactly in binary, so fade times land on frame edges.</summary>
    public const float Dt = 1f / 64;

    public static readonly string[] BgmFiles = ["bgm_01", "bgm_02", "only_bgm", "sub/deep"];
    public static readonly string[] SeFiles = ["eat", "swallowing", "shine3", "only_se"];

    private readonly string _resources;
    private readonly bool _ownResources;

    /// <param name="mainScene">The game's set-up and its shipped resources, for <see cref="StartMainScene"/>.</param>
    public AudioRig(MemorySettingsStore? settings = null, bool mainScene = false)
    {
        Settings = settings ?? new MemorySettingsStore();
        if (mainScene)
        {
            _resources = GameResources.Folder();
            Host = new HeadlessHost(new HeadlessOptions { Settings = Settings });
            // Nothing to reach, and no ad loads within a test.
            Context = GameSetup.Create(Host.Runtime, OfflineConfig.Create());
            return;
        }
        _ownResources = true;
        _resources = Path.Combine(Path.GetTempPath(), "poporun-audio-" + Guid.NewGuid().ToString("N"));
        foreach (var name in BgmFiles) WriteClip("Audio/BGM/" + name);
        foreach (var name in SeFiles) WriteClip("Audio/SE/" + name);
        Host = new HeadlessHost(new HeadlessOptions { ResourcesFolder = _resources, Settings = Settings });
        Context = new GameContext(Host.Runtime, new GameConfig());
    }

    public HeadlessHost Host { get; }
    public GameContext Context { get; }
    public MemorySettingsStore Settings { get; }
    public Runtime Runtime => Host.Runtime;
    public AudioManager Audio => Context.AudioManager;
    public List<AudioEvent> Events => Host.Audio.Events;

    public IEnumerable<AudioEvent> Of(string action) => Events.Where(e => e.Action == action);

    public IEnumerable<AudioEvent> Plays(string clip) => Events.Where(e => e.Action == "play" && e.Clip == clip);

    public IReadOnlyList<string> Errors => [.. Host.LogLines.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line)];

    public double Now => Runtime.Time.TimeAsDouble;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame clock have passed.</summary>
    public void Run(double seconds) => Step((int)Math.Round(seconds / Dt));

    public string ResourcePath(string relative) => Path.Combine(_resources, relative);

    public void WriteClip(string path)
    {
        var file = ResourcePath(path + ".ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "x");
    }

    /// <summary>Loads a scene built by <paramref name="build"/> as the running one and runs its first frame.</summary>
    public void StartScene(string name, Action<GameContext> build)
    {
        if (!Runtime.HasScene(name)) Runtime.RegisterScene(new DelegateSceneBuilder(name, _ => build(Context)));
        Runtime.LoadSceneNow(name);
        Step();
    }

    /// <summary>Loads the game's main scene, with <paramref name="tracks"/> as the music list when given, and runs its first frame.</summary>
    public void StartMainScene(IReadOnlyList<string>? tracks = null)
    {
        Runtime.LoadSceneNow(MainScene.SceneName);
        if (tracks is not null) Runtime.FindSingle<BgmManager>()!.bgmNameList = [.. tracks];
        Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownResources) return;
        try
        {
            Directory.Delete(_resources, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder does not affect other runs: every rig has its own folder.
        }
    }
}
