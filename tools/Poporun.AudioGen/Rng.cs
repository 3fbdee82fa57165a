namespace Poporun.AudioGen;

/// <summary>
/// Seeded random choices, so every run writes the same notes and the same files. It is a small xorshift generator of
/// our own rather than <see cref="Random"/>, whose seeded sequence is not promised to stay the same across runtimes.
/// </summary>
internal sealed class Rng
{
    private ulong _state;

    public Rng(int seed)
    {
        // SplitMix64 spreads a small seed over all 64 bits, and never leaves the xorshift state at zero.
        var z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        _state = (z ^ (z >> 31)) | 1;
    }

    /// <summary>A value in [0, 1).</summary>
    public double Next()
    {
        // xorshift64*: the multiply scrambles the low-quality low bits; the top 53 bits make the double.
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return ((_state * 0x2545F4914F6CDD1DUL) >> 11) * (1.0 / (1UL << 53));
    }

    public double Range(double min, double max) => min + ((max - min) * Next());

    public int Int(int minInclusive, int maxExclusive) =>
        Math.Min(maxExclusive - 1, minInclusive + (int)(Next() * (maxExclusive - minInclusive)));

    public bool Chance(double probability) => Next() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];

    /// <summary>Picks an index with probability proportional to its weight.</summary>
    public int Weighted(IReadOnlyList<double> weights)
    {
        var total = 0.0;
        foreach (var w in weights)
        {
            total += w;
        }

        var x = Next() * total;
        for (var i = 0; i < weights.Count; i++)
        {
            x -= weights[i];
            if (x < 0)
            {
                return i;
            }
        }

        return weights.Count - 1;
    }
}
