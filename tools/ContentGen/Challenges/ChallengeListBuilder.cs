using System.Text;
using System.Text.Json;

namespace Tumbra.ContentGen.Challenges;

/// <summary>Builds the challenge list from its seeds and writes it as the game reads it.</summary>
public static class ChallengeListBuilder
{
    /// <summary>Keeps the challenge draws apart from any other content drawn from the same seed.</summary>
    private const ulong ChallengeStream = 0x43484C4C; // "CHLL"

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>Every challenge from 1 to the seeds' count; each one's draws depend only on its own id and seed.</summary>
    public static ChallengeGenerator Build(ChallengeSeeds seeds)
    {
        var list = new ChallengeGenerator();
        for (var id = 1; id <= seeds.count; id++)
        {
            list.challengeData.Add(BuildOne(id, seeds.SeedOf(id)));
        }

        return list;
    }

    public static ChallengeData BuildOne(int id, long seed)
    {
        var random = SeededRandom.ForItem(seed, ChallengeStream, id);
        var challenge = new ChallengeData { id = id, star = 0 };
        foreach (var (level, mirror) in ChallengeGenerationRule.CreatePatterns(id, random.Range))
        {
            challenge.challengePatternData.Add(new ChallengePatternData { challenge = level, challengePattern = mirror });
        }

        return challenge;
    }

    /// <summary>The list as JSON, one challenge per line, so that a regenerated challenge shows as a one-line change.</summary>
    public static string ToJson(ChallengeGenerator list)
    {
        var text = new StringBuilder();
        text.Append("{\"challengeData\":[\n");
        for (var i = 0; i < list.challengeData.Count; i++)
        {
            text.Append(JsonSerializer.Serialize(list.challengeData[i], JsonOptions));
            text.Append(i < list.challengeData.Count - 1 ? ",\n" : "\n");
        }

        text.Append("]}\n");
        return text.ToString();
    }

    public static ChallengeSeeds ReadSeeds(string file) =>
        JsonSerializer.Deserialize<ChallengeSeeds>(File.ReadAllText(file), JsonOptions)
        ?? throw new InvalidDataException(file + " holds no seeds");

    public static string SeedsToJson(ChallengeSeeds seeds) =>
        JsonSerializer.Serialize(seeds, new JsonSerializerOptions(JsonOptions) { WriteIndented = true }) + "\n";
}
