/// <summary>Where the game draws its random numbers; seeded, a source gives the same numbers on every run.</summary>
/// <remarks>
/// The engine layer has no random facade, so game code asks <see cref="Shared"/> instead of making its own
/// generators; tests and scripted runs put a seeded source there to make a game repeatable.
/// </remarks>
public sealed class RandomSource
{
    private static RandomSource shared = new();

    private readonly Random _random;

    /// <summary>An unseeded source.</summary>
    public RandomSource()
        : this(new Random())
    {
    }

    /// <summary>A source whose numbers depend on <paramref name="seed"/> alone.</summary>
    public RandomSource(int seed)
        : this(new Random(seed))
    {
    }

    /// <summary>A source that draws from <paramref name="random"/>; tests give a scripted generator.</summary>
    internal RandomSource(Random random) => _random = random;

    /// <summary>The source the game's code draws from.</summary>
    public static RandomSource Shared
    {
        get => shared;
        set => shared = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> (excluded); the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A number from 0 (included) to 1 (excluded).</summary>
    public float Value() => _random.NextSingle();

    /// <summary>Puts a fresh unseeded source back; for tests.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => shared = new RandomSource();
}
