using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Keeps the diary up to date while the main scene runs. On the scene's first frame, before
/// the start-up check reads (and rounds) the stored fullness, it hands the stored values to the
/// diary, which fills in the days the game was closed; then, once a second, it works out the
/// fullness and water quality from the stored values (a pure reading that writes nothing) and
/// writes today's row when a value falls, the day changes, or a minute has passed. The other
/// objects tell it about the pet's events through <see cref="Note"/>. It also holds the latest
/// reading for the mood bubble.
/// </summary>
public sealed class DiaryKeeper(GameContext context) : Component
{
    /// <summary>Seconds between two readings.</summary>
    public const float ReadIntervalSeconds = 1;

    /// <summary>Seconds after which today's row is written even when nothing fell (the size at the day's end).</summary>
    public const double RowRefreshSeconds = 60;

    private float _sinceRead;
    private bool _observed;
    private string _born = "";
    private int _day;
    private int _minFullness = int.MaxValue;
    private int _minWater = int.MaxValue;
    private DateTime _lastWrite;
    private CareState _last;
    private bool _died;

    private Diary Diary => context.Diary;

    /// <summary>The fullness at the latest reading (100 before the first).</summary>
    public int Fullness { get; private set; } = 100;

    /// <summary>The water quality at the latest reading (100 before the first).</summary>
    public int WaterQuality { get; private set; } = 100;

    private DateTime Now => StoredTime.LocalNow(Runtime.Clock);

    private CareState ReadState() => CareState.Read(Settings, Runtime.Clock, Runtime.Device.IsDevelopmentBuild);

    protected override void Start()
    {
        // Runs before any other object's first frame: the stored values are still those the
        // game was closed with, so the closed days come out exactly.
        TryObserve(ReadState(), HistoryKinds.FirstSeen);
    }

    protected override void Update()
    {
        _sinceRead += Time.DeltaTime;
        if (_sinceRead < ReadIntervalSeconds) return;
        _sinceRead = 0;
        Sample();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (_observed) Diary.RecordDay(ReadState(), Now);
            return;
        }
        // Back from the background: the days it spent there are filled in as after a start.
        var state = ReadState();
        if (_observed && state.BornText == _born) Diary.Observe(state, Now, HistoryKinds.FirstSeen);
    }

    protected override void OnApplicationQuit()
    {
        var state = ReadState();
        if (_observed && state.BornText == _born) Diary.RecordDay(state, Now);
        Diary.Close(TimeSpan.FromSeconds(2));
    }

    /// <summary>Records an event of the pet's life, with the stored values as they are now.</summary>
    public void Note(string kind, double? number = null, string? text = null)
    {
        var state = ReadState();
        if (!_observed) TryObserve(state, HistoryKinds.BornNew);
        if (!_observed || state.BornText != _born) return;
        if (kind is HistoryKinds.Death) _died = true;
        Diary.Note(state, Now, kind, number, text);
    }

    /// <summary>A picture was taken and written to <paramref name="path"/>: a copy goes into the album.</summary>
    public void Picture(string path)
    {
        var state = ReadState();
        if (_observed && state.BornText == _born) Diary.Picture(state, Now, path);
    }

    /// <summary>The game is reset: the life ends (in death, when the death dialog led here).</summary>
    public void EndOfLife()
    {
        if (!_observed) return;
        Diary.EndLife(_last, Now, _died ? HistoryKinds.EndDied : HistoryKinds.EndReset);
        _observed = false;
    }

    /// <summary>
    /// Hands the pet to the diary once it exists: a pet there at the scene's first frame is one
    /// the diary may not have met yet (<paramref name="kindIfNew"/> first-seen); one made later in
    /// the scene is newly born. A transfer in says so itself.
    /// </summary>
    private void TryObserve(CareState state, string kindIfNew)
    {
        if (_observed || !state.HasPet) return;
        var kind = Diary.NextBirthKind ?? kindIfNew;
        Diary.NextBirthKind = null;
        var now = Now;
        Diary.Observe(state, now, kind);
        _observed = true;
        _born = state.BornText;
        _last = state;
        _day = CareState.CalendarDay(now);
        _minFullness = state.FullnessAt(now);
        _minWater = state.WaterAt(now);
        _lastWrite = now;
        Fullness = _minFullness;
        WaterQuality = _minWater;
    }

    private void Sample()
    {
        var state = ReadState();
        if (!_observed)
        {
            TryObserve(state, HistoryKinds.BornNew);
            return;
        }
        if (state.BornText != _born) return;
        var now = Now;
        var fullness = state.FullnessAt(now);
        var water = state.WaterAt(now);
        Fullness = fullness;
        WaterQuality = water;
        var day = CareState.CalendarDay(now);
        if (day != _day)
        {
            // The day that ended gets its last values, and so does every day the clock jumped
            // over (a machine asleep with the game open): the same filling-in as at a start.
            Diary.Observe(state, now, HistoryKinds.FirstSeen);
            _day = day;
            _minFullness = fullness;
            _minWater = water;
            _lastWrite = now;
            _last = state;
            return;
        }
        var write = false;
        if (fullness < _minFullness || water < _minWater)
        {
            _minFullness = Math.Min(_minFullness, fullness);
            _minWater = Math.Min(_minWater, water);
            write = true;
        }
        if (write || (now - _lastWrite).TotalSeconds >= RowRefreshSeconds)
        {
            Diary.RecordDay(state, now);
            _lastWrite = now;
        }
        _last = state;
    }
}
