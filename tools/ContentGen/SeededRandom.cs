namespace Tumbra.ContentGen;

/// <summary>A small pseudo-random source whose output depends on its seed alone, on every runtime and version.</summary>
/// <remarks>
/// System.Random makes no promise that a seed gives the same numbers after a runtime update, and shipped content
/// must be reproducible from its recorded seed years later, so this is SplitMix64 written out.
/// </remarks>
public sealed class SeededRandom
{
    private ulong _state;

    public SeededRandom(ulong seed) => _state = seed;

    /// <summary>A source for one item of a collection: the same (seed, stream, index) always gives the same numbers,
    /// and changing the seed of one item leaves every other item's numbers alone.</summary>
    public static SeededRandom ForItem(long seed, ulong stream, long index) =>
        new(Mix(Mix(Mix((ulong)seed) ^ stream) ^ (ulong)index));

    public ulong NextUInt64()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Mix(_state);
    }

    /// <summary>An integer from <paramref name="min"/> (inclusive) to <paramref name="maxExclusive"/> (exclusive), without modulo bias.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }

        var span = (ulong)((long)maxExclusive - min);
        var limit = ulong.MaxValue - (ulong.MaxValue % span);
        ulong value;
        do
        {
            value = NextUInt64();
        }
        while (value >= limit);

        return (int)(min + (long)(value % span));
    }

    /// <summary>A number from 0 (inclusive) to 1 (exclusive).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
