namespace Poporun.Engine;

/// <summary>
/// Modal message boxes with one or two buttons. Button texts are global: they apply to every
/// dialog opened after <see cref="SetLabels"/>. Each callback runs exactly once, on a later
/// frame: true for the positive button, false for the negative one (or a dismissal).
/// </summary>
public interface INativeDialogService
{
    void SetLabels(string positive, string negative, string close);

    /// <summary>A one-button dialog (the close text); <paramref name="title"/> may be null.</summary>
    int ShowDialog(string? title, string message, Action<bool>? callback);

    /// <summary>A two-button dialog (positive and negative texts); <paramref name="title"/> may be null.</summary>
    int ShowSelectDialog(string? title, string message, Action<bool>? callback);

    /// <summary>
    /// Takes every dialog off the screen without answering it: no callback runs, not even one
    /// whose answer was given but not yet delivered. For a game that starts over, whose old
    /// questions must neither stay on screen nor act on the new game.
    /// </summary>
    void CloseAll();
}

/// <summary>A channel reminders are posted on; importance 4 is high (shown at once, with sound).</summary>
public sealed record NotificationChannel(string Id, string Title, string Description, int Importance = 3);

/// <summary>A reminder to show at a local date and time.</summary>
public sealed record NotificationRequest(
    string Title,
    string Text,
    string ChannelId,
    DateTime FireTimeLocal,
    string SmallIcon,
    string LargeIcon,
    int Badge);

/// <summary>Reminders that the system shows at their time, also while the game is not running.</summary>
public interface ILocalNotificationService
{
    void RegisterChannel(NotificationChannel channel);

    void Schedule(NotificationRequest request);

    /// <summary>Cancels every scheduled reminder and removes those on screen.</summary>
    void CancelAll();
}

/// <summary>Hands a text, a link and a picture to the system's sharing.</summary>
public interface IShareSheet
{
    void Share(string text, string url, string? imagePath, Action? onClosed = null);
}

/// <summary>Opens an address outside the game (the system browser).</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Hands the address to the browser. The task ends true once a browser has taken it and
    /// false when none could (no browser, an address that is refused); it never fails with an
    /// exception. It may end on another thread: wait for it on the main thread.
    /// </summary>
    Task<bool> Open(string url);
}

/// <summary>An RGB picture with rows from the top, 3 bytes per pixel.</summary>
public sealed record RgbImage(int Width, int Height, byte[] Pixels);

/// <summary>Pictures of what the window shows.</summary>
public interface IScreenCapture
{
    /// <summary>Writes the whole screen, as it looks at the end of this frame, as a PNG file.</summary>
    void CaptureScreenshot(string path);

    /// <summary>Reads the pixels of a rectangle of the finished frame (pixels from the lower-left corner).</summary>
    RgbImage ReadPixels(int x, int y, int width, int height);
}

/// <summary>Shows a folder of the game's own files in the system's file manager.</summary>
public interface IFolderOpener
{
    /// <summary>Completes with whether a file manager took the folder; never faults.</summary>
    Task<bool> OpenFolder(string path);
}

public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

/// <summary>The leaderboard service: sign-in, its screen, scores.</summary>
public interface ILeaderboard
{
    void Authenticate(Action<bool> done);

    void ShowLeaderboard();

    void ReportScore(long score, string leaderboardId, Action<bool> done);
}

/// <summary>
/// Measures text for layout; the desktop host measures with the real fonts. A label keeps the
/// layout made from these widths until its text, font or rectangle changes, so a width must be
/// the one the text will be drawn with, never a stand-in for glyphs still to be made.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The width in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, string fontPath, float fontSize);
}

/// <summary>A measurer without fonts: wide characters (CJK, kana, Hangul) count one em, others about half.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, string fontPath, float fontSize)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += fontSize * (IsWide(rune.Value) ? 1f : 0.55f);
        }
        return width;
    }

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000;
}

/// <summary>Decoded pixels: RGBA, rows from the top.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Turns PNG or JPEG bytes into pixels. It is called on a pool thread, never on the main
/// thread, and touches nothing of the game; callers check the header's size first
/// (<see cref="ImageHeader.TryCheck"/>).
/// </summary>
public interface IImageDecoder
{
    /// <summary>The picture, scaled down to fit <paramref name="maxSide"/> pixels on its longer side if bigger; null when it cannot be decoded.</summary>
    DecodedImage? Decode(byte[] encoded, int maxSide);
}

/// <summary>
/// The window's two ways of showing the game: the normal window, and the small borderless
/// pet window that stays above other windows. The player chooses; the game says when its
/// layout is the compact one (not while a dialog or panel needs the whole window), and the
/// host shapes the window to match.
/// </summary>
public interface IWindowMode
{
    /// <summary>True while the player has the pet window chosen (also while a dialog borrows the normal window).</summary>
    bool PetWindowChosen { get; }

    /// <summary>The pet window's size, a percentage of its base size.</summary>
    int PetWindowSizePercent { get; }

    /// <summary>Chooses the pet window, or the normal window when it is chosen.</summary>
    void TogglePetWindow();

    /// <summary>Moves to the next of the offered pet window sizes (after the largest, the smallest).</summary>
    void StepPetWindowSize();

    /// <summary>
    /// The game's layout is the compact one (true) or the normal one. <paramref name="dragArea"/>
    /// is the strip the pet window is dragged by, in screen pixels from the top-left.
    /// </summary>
    void ShowCompact(bool compact, Rect dragArea);
}

/// <summary>A window mode with no window: it keeps the choices, so a host without one (and tests) can follow them.</summary>
public sealed class PlainWindowMode : IWindowMode
{
    /// <summary>The sizes offered, in percent of the base size.</summary>
    public static readonly int[] Sizes = [50, 75, 100, 150];

    public bool PetWindowChosen { get; set; }

    public int PetWindowSizePercent { get; set; } = 100;

    /// <summary>What the game last said of its layout.</summary>
    public bool CompactShown { get; private set; }

    /// <summary>The strip the game last handed over.</summary>
    public Rect DragArea { get; private set; }

    public void TogglePetWindow() => PetWindowChosen = !PetWindowChosen;

    public void StepPetWindowSize() => PetWindowSizePercent = NextSize(PetWindowSizePercent);

    public void ShowCompact(bool compact, Rect dragArea)
    {
        CompactShown = compact;
        DragArea = dragArea;
    }

    /// <summary>The offered size after <paramref name="percent"/>; a size not offered steps to the smallest above it.</summary>
    public static int NextSize(int percent)
    {
        foreach (var s in Sizes)
        {
            if (s > percent) return s;
        }
        return Sizes[0];
    }
}

/// <summary>
/// The size the game's window is shown at, as a share of the game's own picture size. Hosts
/// without a window of their own have none; the menu's zoom entries then do nothing.
/// </summary>
public interface IWindowZoom
{
    /// <summary>The zoom step the window was last set to, in percent.</summary>
    int Percent { get; }

    /// <summary>One step larger (<paramref name="direction"/> &gt; 0) or smaller (&lt; 0) than the window is now; 0 goes back to 100 %.</summary>
    void Step(int direction);
}
