namespace Tumbra.ContentGen.Levels;

/// <summary>What the shipped level files were made from: one seed for the set, and a seed of its own for every level
/// that was made again (for instance because it played badly).</summary>
public sealed class LevelSeeds
{
    /// <summary>Seed of every level without an override.</summary>
    public long seed;

    /// <summary>How many designs that pass the physics trials each level chooses its best from.</summary>
    public int candidates;

    /// <summary>Levels made with another seed, in level order.</summary>
    public List<LevelSeedOverride> overrides = [];

    public long SeedOf(int level)
    {
        foreach (var entry in overrides)
        {
            if (entry.level == level)
            {
                return entry.seed;
            }
        }

        return seed;
    }
}

/// <summary>A level made again with its own seed, and why.</summary>
public sealed class LevelSeedOverride
{
    public int level;
    public long seed;
    public string reason = "";
}
