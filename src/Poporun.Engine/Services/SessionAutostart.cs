namespace Poporun.Engine;

/// <summary>Whether the game starts by itself when the player's desktop session starts.</summary>
public interface ISessionAutostart
{
    /// <summary>True while the session would start the game.</summary>
    bool IsEnabled { get; }

    /// <summary>Turns starting with the session on or off; false (and a log line) when the change could not be made.</summary>
    bool SetEnabled(bool enabled);
}
