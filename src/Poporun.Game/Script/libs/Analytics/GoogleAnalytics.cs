using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The analytics object of the scene: every report goes out as a session start hit, the screen
/// (or event) hit and a session end hit. The first one created survives scene changes; the copy
/// in a reloaded scene removes itself at once, so there is only ever one hit builder.
/// </summary>
public sealed class GoogleAnalytics : Component
{
    private static GoogleAnalytics? instance;

    /// <summary>The analytics property's tracking id.</summary>
    public string profileId = GameConfig.Current.AnalyticsTrackingId;

    public string appname = Define.APP_ID;
    public string appversion = "0.0.1";

    public GoogleAnalyticsForApps? m_ga;

    /// <summary>The surviving object of the running game, if any.</summary>
    public static GoogleAnalytics? Instance => IsAlive(instance) ? instance : null;

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad();
        instance = this;
        Connect();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Reports a screen through the surviving object; without one nothing is sent or logged.</summary>
    public static void Send(string screenTitle)
    {
        if (Instance is not { } ga) return;
        ga.SendScreenTitle(screenTitle);
        ga.Log.Info(screenTitle);
    }

    public void SendScreenTitle(string screenTitle)
    {
        Connect();
        m_ga!.TrackSession(true);
        m_ga.TrackAppview(screenTitle);
        m_ga.TrackSession(false);
    }

    public void SendEvent(string categoryName, string labelName, string actionName, int value)
    {
        Connect();
        m_ga!.TrackSession(true);
        m_ga.TrackEvent(categoryName, labelName, actionName, value);
        m_ga.TrackSession(false);
    }

    internal void Connect() => m_ga ??= new GoogleAnalyticsForApps(profileId, appname, appversion, this);

    private static bool IsAlive(GoogleAnalytics? ga)
    {
        if (ga is null || ga.SceneObject.IsDestroying || ga.SceneObject.IsDestroyed || ga.Runtime.IsDisposed) return false;
        // A test (or a restart) may have made a new runtime since this object was created.
        try
        {
            return ga.Runtime == Runtime.Current;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
