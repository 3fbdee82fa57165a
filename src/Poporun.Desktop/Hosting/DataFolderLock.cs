namespace Poporun.Desktop.Hosting;

/// <summary>
/// One game per data folder. Two copies on one folder (the session's autostart and a click in
/// the menu, say) would each write their own pet over the other's at every save, rotate each
/// other's log and replace each other's reminders. The first copy holds a lock on
/// "poporun.lock" for as long as it runs (the system drops it when the process ends, however
/// it ends); a second copy finds it taken, leaves a request for the first to show its window
/// ("show-window.request") and quits without touching anything else.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "poporun.lock";
    public const string ShowRequestFileName = "show-window.request";

    private readonly FileStream? _held;
    private readonly string _showRequest;

    private DataFolderLock(string dataDir, FileStream? held)
    {
        _held = held;
        _showRequest = Path.Combine(dataDir, ShowRequestFileName);
    }

    /// <summary>
    /// Takes the folder's lock; null when another copy of the game holds it. A folder where the
    /// lock file cannot be made (read-only) is used without one: the game still plays there.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // On Linux and macOS a stream that shares nothing holds an exclusive flock on the
            // file; on Windows the file cannot be opened twice at all.
            var held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            var taken = new DataFolderLock(dataDir, held);
            // A request left over from a start while an earlier copy was quitting.
            taken.TakeShowRequest();
            return taken;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only folder or mount, say: nobody can write there, so no second copy
            // could spoil anything either.
            return new DataFolderLock(dataDir, null);
        }
    }

    /// <summary>The lock is another process's: flock's EWOULDBLOCK (11 on Linux, 35 on macOS), or Windows' sharing and lock violations.</summary>
    private static bool IsHeldElsewhere(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33
        : OperatingSystem.IsMacOS() ? ex.HResult == 35
        : ex.HResult == 11;

    /// <summary>Asks the copy that holds the folder's lock to show its window.</summary>
    public static void RequestShow(string dataDir) => File.WriteAllText(Path.Combine(dataDir, ShowRequestFileName), "");

    /// <summary>True when another start has asked for the window since the last call (requests made meanwhile count as one).</summary>
    public bool TakeShowRequest()
    {
        if (!File.Exists(_showRequest)) return false;
        try
        {
            File.Delete(_showRequest);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A request that cannot be taken away would bring the window forward every time.
            return false;
        }
        return true;
    }

    public void Dispose() => _held?.Dispose();
}
