namespace Poporun.Engine;

/// <summary>
/// The platform's services as the game reaches them, each behind one interface. The host sets
/// the ones it provides (the desktop host its own, the headless host recording ones); the others
/// stay null, and the caller does without them: the game installs its own dialogs and share
/// sheet where none is set, and the desktop host sets no leaderboard, so its sign-in and score
/// reports only log that they failed. The text measurer and the window mode start as stand-ins
/// that a host may replace.
/// </summary>
public sealed class ServiceSet
{
    private readonly Dictionary<Type, object> _extra = [];

    public INativeDialogService? Dialogs { get; set; }
    public ILocalNotificationService? Notifications { get; set; }
    public IShareSheet? ShareSheet { get; set; }
    public IUrlOpener? UrlOpener { get; set; }
    public IScreenCapture? ScreenCapture { get; set; }
    public IClipboard? Clipboard { get; set; }
    public IFolderOpener? FolderOpener { get; set; }
    public ILeaderboard? Leaderboard { get; set; }
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>The normal window or the pet window; a host without windows keeps the choice only.</summary>
    public IWindowMode WindowMode { get; set; } = new PlainWindowMode();

    /// <summary>The HTTP client for every request of the game (the host sets its time-out and handler).</summary>
    public HttpClient? Http { get; set; }

    /// <summary>Decodes downloaded pictures off the main thread; null where the host draws nothing.</summary>
    public IImageDecoder? ImageDecoder { get; set; }

    /// <summary>A service the engine does not name (the ad networks, for example).</summary>
    public T? Get<T>() where T : class => _extra.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Set<T>(T service) where T : class => _extra[typeof(T)] = service;
}
