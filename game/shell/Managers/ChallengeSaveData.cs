using System.Globalization;

/// <summary>The player's stars in one challenge set: the best result (0 to 3) of each level, stored as one JSON object.</summary>
public sealed class ChallengeSaveData
{
    /// <summary>Best stars (0 to 3) by "challenge" followed by the level id.</summary>
    public Dictionary<string, int> data = new(StringComparer.Ordinal);

    /// <summary>The key of level <paramref name="levelId"/> in <see cref="data"/>.</summary>
    public static string KeyOf(int levelId) => "challenge" + levelId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored best result of level <paramref name="levelId"/>; 0 when it has none.</summary>
    public int StarsOf(int levelId) => data.TryGetValue(KeyOf(levelId), out var stars) ? stars : 0;
}
