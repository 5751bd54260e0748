using System.Globalization;

/// <summary>The player's results in one challenge set: best stars per level and the last level finished with three.</summary>
// Stands in for the shell's saved challenge record until the shell lands: the fields the game core reads and writes.
public sealed class ChallengeSaveData
{
    /// <summary>Best stars (0 to 3) by "challenge" followed by the level id.</summary>
    public Dictionary<string, int> data = new(StringComparer.Ordinal);

    /// <summary>The highest level id finished with three stars; 0 for none.</summary>
    public int lastFinishedLevel;

    /// <summary>The key of level <paramref name="levelId"/> in <see cref="data"/>.</summary>
    public static string KeyOf(int levelId) => "challenge" + levelId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored best result of level <paramref name="levelId"/>; 0 when it has none.</summary>
    public int StarsOf(int levelId) => data.TryGetValue(KeyOf(levelId), out var stars) ? stars : 0;
}
