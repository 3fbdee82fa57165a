namespace Poporun.Desktop.Hosting;

/// <summary>
/// When the window is shown the game's picture again. A new picture is shown at once; an
/// unchanged one again now and then, after a resize or a return from the background, in case
/// the window system lost what it showed, and whenever a picture of the window is asked for.
/// </summary>
public sealed class PresentPolicy
{
    /// <summary>An unchanged picture is shown again this often all the same.</summary>
    public static readonly TimeSpan ShowAgainEvery = TimeSpan.FromSeconds(1);

    private TimeSpan _lastShown = -ShowAgainEvery;

    /// <summary>Decides for this frame; <paramref name="now"/> is wall time. A true answer counts as shown.</summary>
    public bool ShouldShow(TimeSpan now, bool newPicture, bool returned, bool resized, bool windowShotAsked)
    {
        if (!(newPicture || returned || resized || windowShotAsked || now - _lastShown >= ShowAgainEvery)) return false;
        _lastShown = now;
        return true;
    }
}
