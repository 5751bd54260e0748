namespace Tumbra.ContentGen.Challenges;

/// <summary>What the shipped challenge list was built from: one seed for the list, and a seed of its own for every
/// challenge that had to be made again (for instance because a bot found it unwinnable).</summary>
public sealed class ChallengeSeeds
{
    /// <summary>Seed of every challenge without an override.</summary>
    public long seed;

    /// <summary>Number of challenges; ids run from 1 to this number.</summary>
    public int count;

    /// <summary>Challenges made with another seed, in id order.</summary>
    public List<ChallengeSeedOverride> overrides = [];

    /// <summary>The seed challenge <paramref name="id"/> is made from.</summary>
    public long SeedOf(int id)
    {
        foreach (var entry in overrides)
        {
            if (entry.id == id)
            {
                return entry.seed;
            }
        }

        return seed;
    }
}
