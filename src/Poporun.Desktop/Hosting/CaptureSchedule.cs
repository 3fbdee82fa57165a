namespace Poporun.Desktop.Hosting;

/// <summary>
/// The pictures asked for on the command line: one every so many seconds of game time
/// (numbered from 1, frame-0001.png, ...) and one of the last frame before quitting.
/// </summary>
public sealed class CaptureSchedule(double? everySeconds, string? everyDir, string? lastFrameFile)
{
    private int _taken;

    public string? LastFrameFile => lastFrameFile;

    /// <summary>The file for the picture due at <paramref name="gameTime"/>, or null when none is due.</summary>
    public string? Due(double gameTime)
    {
        if (everySeconds is not { } every || everyDir is null) return null;
        // The small allowance keeps a sum of frame steps that lands just short of the mark on time.
        if (gameTime < every * (_taken + 1) - 1e-6) return null;
        _taken++;
        return Path.Combine(everyDir, $"frame-{_taken:0000}.png");
    }
}
