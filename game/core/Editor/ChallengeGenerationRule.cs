/// <summary>How the editor's challenge generator fills one challenge: how many segments, which level files, which mirroring.</summary>
/// <remarks>
/// Kept free of engine and entity types so that both the editor's generator behaviour and the offline list tool
/// (tools/ContentGen) build challenges the same way; each passes its own random source. A challenge is a list of
/// (level file number, mirror mode) pairs, one per segment, top segment first.
/// </remarks>
public static class ChallengeGenerationRule
{
    /// <summary>Lowest level file number a challenge segment uses.</summary>
    public const int FirstLevel = 1;

    /// <summary>Highest level file number a challenge segment uses (one below the endless mode's last level, 50).</summary>
    public const int LastLevel = 49;

    /// <summary>Ids above this one get a long tower of a random height; ids up to it grow by one segment every six ids.</summary>
    public const int LastShortId = 53;

    /// <summary>Fewest segments of a long tower.</summary>
    public const int MinLongPatterns = 17;

    /// <summary>Most segments of a long tower.</summary>
    public const int MaxLongPatterns = 24;

    /// <summary>
    /// The segments of challenge <paramref name="id"/>. <paramref name="range"/> draws an integer from its first
    /// argument (inclusive) to its second (exclusive), as the engine's random range does.
    /// </summary>
    /// <remarks>
    /// For a long tower the bound is drawn anew before every addition, so the count is at least 17 and at most 24
    /// but leans towards the low end; the draws interleave with the segment draws, which keeps a seeded source's
    /// output tied to this exact order.
    /// </remarks>
    public static List<(int Challenge, int ChallengePattern)> CreatePatterns(int id, Func<int, int, int> range)
    {
        ArgumentNullException.ThrowIfNull(range);
        var patterns = new List<(int Challenge, int ChallengePattern)>();
        if (id > LastShortId)
        {
            while (patterns.Count < range(MinLongPatterns, MaxLongPatterns + 1))
            {
                patterns.Add(CreatePattern(range));
            }
        }
        else
        {
            var count = ShortPatternCount(id);
            while (patterns.Count < count)
            {
                patterns.Add(CreatePattern(range));
            }
        }

        return patterns;
    }

    /// <summary>Number of segments of a challenge with an id up to <see cref="LastShortId"/>: id / 6 + 3.</summary>
    public static int ShortPatternCount(int id) => (id / 6) + 3;

    private static (int Challenge, int ChallengePattern) CreatePattern(Func<int, int, int> range)
    {
        var challenge = range(FirstLevel, LastLevel + 1);
        var challengePattern = range(0, 2);
        return (challenge, challengePattern);
    }
}
