namespace Poporun.Engine;

/// <summary>
/// The game's one source of chance. Float ranges include both ends; int ranges exclude the
/// upper end (so <c>Range(0, 20)</c> gives 0 to 19).
/// </summary>
public interface IRandomSource
{
    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    float Range(float min, float max);

    /// <summary>An int from <paramref name="min"/> (included) to <paramref name="max"/> (excluded); min when max ≤ min.</summary>
    int Range(int min, int max);

    /// <summary>A random 128-bit identifier.</summary>
    Guid NewGuid();
}

/// <summary>The production random source: seeded for reproducible runs, or from the system.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly System.Random _random;

#pragma warning disable RS0030 // this is the one place where a generator is made
    public SystemRandomSource(int? seed = null) => _random = seed is { } s ? new System.Random(s) : new System.Random();
#pragma warning restore RS0030

    public float Range(float min, float max)
    {
        // NextDouble excludes 1; scaling by (2^24 + 1) / 2^24 and clamping lets max itself come up.
        var t = Math.Min(1.0, _random.NextDouble() * (16777217.0 / 16777216.0));
        return (float)(min + (max - min) * t);
    }

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    public Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // variant
        return new Guid(bytes);
    }
}
