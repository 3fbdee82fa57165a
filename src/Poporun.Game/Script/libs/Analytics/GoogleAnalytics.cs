using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The analytics object of the scene: every report goes out as a session start hit, the screen
/// (or event) hit and a session end hit. The first one created survives scene changes and is
/// the game's (<see cref="GameContext.GoogleAnalytics"/>); the copy in a reloaded scene removes
/// itself at once, so there is only ever one hit builder.
/// </summary>
public sealed class GoogleAnalytics(GameContext context) : Component
{
    /// <summary>The analytics property's tracking id.</summary>
    public string profileId = context.Config.AnalyticsTrackingId;

    public string appname = Define.APP_ID;
    public string appversion = "0.0.1";

    public GoogleAnalyticsForApps? m_ga;

    /// <summary>Where the hits are posted.</summary>
    public string AnalyticsUrl => context.Config.AnalyticsUrl;

    protected override void Awake()
    {
        if (!context.Adopt(this))
        {
            Destroy(SceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad();
        Connect();
    }

    /// <summary>Reports a screen and writes its path to the log.</summary>
    public void Send(string screenTitle)
    {
        SendScreenTitle(screenTitle);
        Log.Info(screenTitle);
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
}
