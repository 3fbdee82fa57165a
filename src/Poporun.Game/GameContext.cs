using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// One running game and everything its parts share: the operator's configuration, the
/// strings, the sound, the delayed callbacks, the screenshots, the server notice, analytics,
/// the ad networks, the settings store, the device clock, the random source and the log.
/// <see cref="GameSetup"/> makes one per runtime and the scene builders hand it to every
/// object they create, so no part of the game reaches for a global, and two games in one
/// process (two tests side by side) never see each other.
/// <para>
/// The objects that the game makes on first use (<see cref="StringMasterManager"/>,
/// <see cref="AudioManager"/>, <see cref="InstantTimer"/>, <see cref="ScreenShot"/>,
/// <see cref="ServerNotice"/>) are still made on first use, as scene objects named after their
/// class that survive scene changes: when a part first asks for one is when it joins the
/// frame's update order, and when, for example, the first language choice is written.
/// </para>
/// </summary>
public sealed class GameContext
{
    private StringMasterManager? _strings;
    private AudioManager? _audio;
    private InstantTimer? _timer;
    private ScreenShot? _screenShot;
    private ServerNotice? _notice;
    private GoogleAnalytics? _analytics;

    public GameContext(Runtime runtime, GameConfig config, IHistoryStore? history = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(config);
        Runtime = runtime;
        Config = config;
        Define = new Define(config, runtime.Device);
        Dialog = new Dialog(this);
        LocalNotification = new LocalNotification(runtime);
        GameCenter = new GameCenter(runtime, config.LeaderboardId);
        Ads = new AdNetworks(this);
        var folder = runtime.Device.PersistentDataPath;
        Diary = new Diary(history ?? (folder.Length > 0 ? new SqliteHistoryStore(folder, runtime.Log, runtime.Clock) : null), runtime.Log);
    }

    /// <summary>The pet's life as the diary keeps it ("history.db" in the data folder); written off the frame.</summary>
    public Diary Diary { get; }

    public Runtime Runtime { get; }

    /// <summary>The operator's settings of this build (server addresses, store pages, ad ids).</summary>
    public GameConfig Config { get; }

    /// <summary>The app-wide values and the addresses made from the configuration.</summary>
    public Define Define { get; }

    public ISettingsStore Settings => Runtime.Settings;

    /// <summary>The device clock and its time zone.</summary>
    public TimeProvider Clock => Runtime.Clock;

    public IRandomSource Random => Runtime.Random;

    public Log Log => Runtime.Log;

    public ServiceSet Services => Runtime.Services;

    public DeviceInfo Device => Runtime.Device;

    /// <summary>The game's message boxes over the platform's dialog service.</summary>
    public Dialog Dialog { get; }

    /// <summary>The reminders over the platform's notification service.</summary>
    public LocalNotification LocalNotification { get; }

    /// <summary>The leaderboard, reporting to the configured board.</summary>
    public GameCenter GameCenter { get; }

    /// <summary>The ad networks: the host's, else the game's house-ad stand-ins.</summary>
    public AdNetworks Ads { get; }

    /// <summary>Every text the player sees, by key; made on first use.</summary>
    public StringMasterManager StringMasterManager =>
        // Awake has run inside the attach unless a scene is being built; the manager must be
        // ready either way, as callers use it straight away.
        _strings is { } alive && IsAlive(alive) ? alive : Make(ref _strings, new StringMasterManager(), MasterManager.MASTER_MANAGER_OBJ_TAG, static m => m.EnsureLoaded());

    /// <summary>The game's single sound player; made on first use.</summary>
    public AudioManager AudioManager =>
        // The attach defers Awake while a scene is being built; the sources must exist now.
        _audio is { } alive && IsAlive(alive) ? alive : Make(ref _audio, new AudioManager(), ready: static m => m.SetUp());

    /// <summary>Runs callbacks after a delay, across scene changes; made on first use.</summary>
    public InstantTimer InstantTimer => _timer is { } alive && IsAlive(alive) ? alive : Make(ref _timer, new InstantTimer());

    /// <summary>Writes pictures of the screen; made on first use.</summary>
    public ScreenShot ScreenShot => _screenShot is { } alive && IsAlive(alive) ? alive : Make(ref _screenShot, new ScreenShot());

    /// <summary>Fetches and shows the maker's notices; made on first use.</summary>
    public ServerNotice ServerNotice => _notice is { } alive && IsAlive(alive) ? alive : Make(ref _notice, new ServerNotice(this));

    /// <summary>The analytics object that survives scene changes, once a scene has placed one.</summary>
    public GoogleAnalytics? GoogleAnalytics => _analytics is { } alive && IsAlive(alive) ? alive : null;

    /// <summary>The first analytics object placed keeps the place; a later copy is told to remove itself (false).</summary>
    internal bool Adopt(GoogleAnalytics analytics)
    {
        if (GoogleAnalytics is { } existing && existing != analytics) return false;
        _analytics = analytics;
        return true;
    }

    /// <summary>Reports a screen through the surviving analytics object; without one nothing is sent or logged.</summary>
    public void SendAnalytics(string screenTitle) => GoogleAnalytics?.Send(screenTitle);

    /// <summary>
    /// Puts <paramref name="component"/>, one of the objects made on first use, on a scene object
    /// named after its class that survives scene changes, and keeps it in <paramref name="slot"/>.
    /// </summary>
    private T Make<T>(ref T? slot, T component, string? tag = null, Action<T>? ready = null) where T : Component
    {
        var obj = Runtime.CreateObject(typeof(T).Name);
        if (tag is not null) obj.Tag = tag;
        slot = obj.AddComponent(component);
        ready?.Invoke(component);
        obj.DontDestroyOnLoad();
        return component;
    }

    private bool IsAlive(Component c) => c.SceneObject is { IsDestroying: false, IsDestroyed: false } && !Runtime.IsDisposed;
}
