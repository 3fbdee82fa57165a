using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The game's side of the diary: every call takes a snapshot's worth of values and posts one
/// operation to the writer (<see cref="HistoryQueue"/>), returning at once. It lives with the
/// game's context, across scene loads, so that what a reset or a transfer says about the next
/// life reaches the scene that begins it.
/// </summary>
public sealed class Diary : IDisposable
{
    private readonly HistoryQueue? _queue;
    private readonly Lock _dayLock = new();
    private bool _dayPending;
    private (CareState State, DateTime At) _day;
    private Action<IHistoryStore>? _writeDay;

    /// <summary>A diary over <paramref name="store"/>; without one (no data folder) nothing is kept and the pages are empty.</summary>
    public Diary(IHistoryStore? store, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (store is not null) _queue = new HistoryQueue(store, log);
    }

    /// <summary>The writer, for waiting on it (tests, the end of the game); null when nothing is kept.</summary>
    public HistoryQueue? Queue => _queue;

    /// <summary>How the next life the diary meets began, when the game knows it (a transfer in); used once.</summary>
    public string? NextBirthKind { get; set; }

    public void Observe(CareState state, DateTime now, string birthKind) => _queue?.Post(s => s.Observe(state, now, birthKind));

    /// <summary>
    /// Today's row with the values now. Rows written while one is still queued replace it (the
    /// row keeps the lowest values either way), and the write itself is a delegate made once:
    /// the running game writes this row every minute without making garbage.
    /// </summary>
    public void RecordDay(CareState state, DateTime at)
    {
        if (_queue is null) return;
        bool post;
        lock (_dayLock)
        {
            post = !_dayPending;
            _dayPending = true;
            _day = (state, at);
        }
        if (post) _queue.Post(_writeDay ??= WritePendingDay);
    }

    private void WritePendingDay(IHistoryStore store)
    {
        (CareState State, DateTime At) day;
        lock (_dayLock)
        {
            _dayPending = false;
            day = _day;
        }
        store.RecordDay(day.State, day.At);
    }

    public void Note(CareState state, DateTime at, string kind, double? number = null, string? text = null) =>
        _queue?.Post(s => s.AddEvent(state, at, kind, number, text));

    public void EndLife(CareState state, DateTime at, string kind) => _queue?.Post(s => s.EndLife(state, at, kind));

    public void Picture(CareState state, DateTime at, string path) => _queue?.Post(s => s.AddPicture(state, at, path));

    public void DeletePicture(long id) => _queue?.Post(s => s.DeletePicture(id));

    /// <summary>Reads the diary's pages on the writer thread, after every write posted before.</summary>
    public Task<DiaryBook> Load() => _queue?.Read(static s => s.Read()) ?? Task.FromResult(DiaryBook.Empty);

    /// <summary>Writes the diary as CSV to <paramref name="path"/> on the writer thread; the task ends with the path, or null when nothing is kept.</summary>
    public Task<string?> ExportCsv(string path) => _queue?.Read<string?>(s =>
    {
        s.WriteCsv(path);
        return path;
    }) ?? Task.FromResult<string?>(null);

    /// <summary>Lets the queued writes finish (for at most <paramref name="timeout"/>) and closes the store.</summary>
    public void Close(TimeSpan timeout) => _queue?.Close(timeout);

    public void Dispose() => _queue?.Dispose();
}
