namespace Poporun.Engine.Headless;

/// <summary>
/// A device clock that only moves when told to, with a settable local time zone, so tests and
/// benchmarks can put the device anywhere in time and space.
/// </summary>
public sealed class ManualClock(DateTimeOffset utcNow, TimeZoneInfo? localZone = null) : TimeProvider
{
    private DateTimeOffset _utcNow = utcNow.ToUniversalTime();

    public TimeZoneInfo Zone { get; set; } = localZone ?? TimeZoneInfo.Utc;

    public override TimeZoneInfo LocalTimeZone => Zone;

    public override DateTimeOffset GetUtcNow() => _utcNow;

    public void Advance(TimeSpan by) => _utcNow += by;

    public void SetUtcNow(DateTimeOffset now) => _utcNow = now.ToUniversalTime();
}

/// <summary>
/// A random source that returns the values a test lines up, in order, and falls back to a fixed
/// rule once they run out (the lower end for ints, the middle for floats).
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _floats = new();
    private readonly Queue<int> _ints = new();
    private int _guidCounter;

    public ScriptedRandom QueueFloats(params float[] values)
    {
        foreach (var v in values) _floats.Enqueue(v);
        return this;
    }

    public ScriptedRandom QueueInts(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
        return this;
    }

    /// <summary>Every range request, as (min, max), for tests that check what was asked.</summary>
    public List<(float Min, float Max)> FloatRequests { get; } = [];

    public List<(int Min, int Max)> IntRequests { get; } = [];

    public float Range(float min, float max)
    {
        FloatRequests.Add((min, max));
        return _floats.TryDequeue(out var v) ? v : (min + max) / 2;
    }

    public int Range(int min, int max)
    {
        IntRequests.Add((min, max));
        return _ints.TryDequeue(out var v) ? v : min;
    }

    public Guid NewGuid()
    {
        Span<byte> b = stackalloc byte[16];
        BitConverter.TryWriteBytes(b, ++_guidCounter);
        b[15] = 0xAB;
        return new Guid(b);
    }
}
