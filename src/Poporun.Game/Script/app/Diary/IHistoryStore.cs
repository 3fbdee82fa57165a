namespace Poporun.Game;

/// <summary>
/// Where the diary keeps each pet's life. Every operation is one transaction and runs on the
/// diary's own writer thread (<see cref="HistoryQueue"/>), never in a frame; the care values it
/// records are worked out from the snapshot it is handed, so the store never reads the
/// settings itself.
/// </summary>
public interface IHistoryStore : IDisposable
{
    /// <summary>
    /// Makes the pet of <paramref name="state"/> the open life (a different birth moment ends
    /// the open one and begins a new life of kind <paramref name="birthKind"/>), then writes a
    /// day row for every calendar day from the one the store last saw the pet on up to now, with
    /// the values the snapshot gives at the end of each day (or now, for today).
    /// </summary>
    void Observe(CareState state, DateTime now, string birthKind);

    /// <summary>Writes today's row, keeping the lowest values seen so far that day and the size at <paramref name="at"/>.</summary>
    void RecordDay(CareState state, DateTime at);

    /// <summary>Adds an event of the open life.</summary>
    void AddEvent(CareState state, DateTime at, string kind, double? number, string? text);

    /// <summary>Ends the open life.</summary>
    void EndLife(CareState state, DateTime at, string kind);

    /// <summary>Copies the picture at <paramref name="sourcePath"/> into the album and adds it to the open life.</summary>
    void AddPicture(CareState state, DateTime at, string sourcePath);

    /// <summary>Removes a picture from the album (its file too); false when there is none with this id.</summary>
    bool DeletePicture(long id);

    /// <summary>Everything the diary's pages show, read in one go.</summary>
    DiaryBook Read();

    /// <summary>Writes the whole diary (every life, day and event) as CSV to <paramref name="path"/>.</summary>
    void WriteCsv(string path);
}

/// <summary>Kinds of events and lives, as the store keeps them.</summary>
public static class HistoryKinds
{
    public const string Birth = "birth";
    public const string Feed = "feed";
    public const string Water = "water";
    public const string Rename = "rename";
    public const string Pool = "pool";
    public const string Picture = "picture";
    public const string Death = "death";
    public const string ForgivenDeath = "death_forgiven";
    public const string End = "end";

    public const string BornNew = "new";
    public const string BornAfterReset = "reset";
    public const string BornTransferIn = "transfer";
    public const string FirstSeen = "first_seen";

    public const string EndReset = "reset";
    public const string EndDied = "died";
    public const string EndReplaced = "replaced";
}

/// <summary>One life as the diary lists it.</summary>
public sealed record LifeSummary(long Id, string Name, DateTime? Born, DateTime KnownFrom, DateTime LastSeen, DateTime? Ended, string StartKind, string? EndKind, string? LastPicture)
{
    /// <summary>Days lived, counted as the game counts them (the day of birth is day 1), up to the end or the last sighting.</summary>
    public int DaysLived => (int)Math.Truncate(((Ended ?? LastSeen) - (Born ?? KnownFrom)).TotalDays) + 1;
}

/// <summary>One calendar day of a life: the lowest fullness and water quality and the size at its end.</summary>
public readonly record struct DayRow(int Day, int MinFullness, int MinWater, double Size, int Feeds, int WaterChanges);

/// <summary>An event worth marking on the growth curve or in the milestones.</summary>
public readonly record struct DiaryMark(long Id, DateTime At, string Kind, string? Text);

/// <summary>A picture of the album.</summary>
public readonly record struct AlbumPicture(long Id, DateTime At, string Path);

/// <summary>What the diary's pages show of the open life and the ones before it.</summary>
public sealed record DiaryBook(
    LifeSummary? Current,
    IReadOnlyList<DayRow> Days,
    IReadOnlyList<DiaryMark> Marks,
    IReadOnlyList<AlbumPicture> Album,
    IReadOnlyList<LifeSummary> PastLives)
{
    public static DiaryBook Empty { get; } = new(null, [], [], [], []);
}
