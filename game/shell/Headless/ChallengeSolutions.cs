using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>A winning list of taps for every shipped challenge, as the challenge bot found them; replaying one through <see cref="TapScript"/> wins its challenge.</summary>
/// <remarks>
/// Kept beside the challenge tool (tools/ContentGen/challenge-solutions.json), one challenge per line. Each entry
/// names the segments it was found for, so a challenge made again shows as a stale solution rather than a loss.
/// </remarks>
public sealed class ChallengeSolutions
{
    /// <summary>Seed of the session's shared random source the games were played with.</summary>
    public int sessionSeed { get; set; } = 1;

    /// <summary>The challenge set the games were played in.</summary>
    public ChallengeType type { get; set; } = ChallengeType.NORMAL;

    /// <summary>One entry per challenge, in id order.</summary>
    public List<ChallengeSolution> challenges { get; set; } = new();

    /// <summary>The entry of challenge <paramref name="id"/>, or null.</summary>
    public ChallengeSolution? Find(int id) => challenges.Find(c => c.id == id);

    /// <summary>The segments of <paramref name="challenge"/> as a solution names them: "level/mirror" pairs, top first.</summary>
    public static string PatternsOf(ChallengeData challenge)
    {
        var pairs = new List<(int, int)>();
        foreach (var pattern in challenge.challengePatternData ?? new List<ChallengePatternData>())
        {
            pairs.Add((pattern.challenge, pattern.challengePattern));
        }

        return PatternsOf(pairs);
    }

    /// <summary>Segments given as (level file, mirror type) pairs, top first, as a solution names them.</summary>
    public static string PatternsOf(IEnumerable<(int Level, int Mirror)> segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        var text = new StringBuilder();
        foreach (var (level, mirror) in segments)
        {
            if (text.Length > 0)
            {
                text.Append(' ');
            }

            text.Append(level.ToString(CultureInfo.InvariantCulture)).Append('/').Append(mirror.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    public string ToJson()
    {
        var text = new StringBuilder();
        text.Append("{\"sessionSeed\":").Append(sessionSeed.ToString(CultureInfo.InvariantCulture))
            .Append(",\"type\":\"").Append(type.ToString()).Append("\",\"challenges\":[\n");
        for (var i = 0; i < challenges.Count; i++)
        {
            var c = challenges[i];
            text.Append("{\"id\":").Append(c.id.ToString(CultureInfo.InvariantCulture))
                .Append(",\"seed\":").Append(c.seed.ToString(CultureInfo.InvariantCulture))
                .Append(",\"patterns\":").Append(JsonSerializer.Serialize(c.patterns))
                .Append(",\"frames\":").Append(c.frames.ToString(CultureInfo.InvariantCulture))
                .Append(",\"taps\":[");
            for (var k = 0; k < c.taps.Count; k++)
            {
                var tap = c.taps[k];
                text.Append(k == 0 ? "[" : ",[").Append(tap.Step.ToString(CultureInfo.InvariantCulture))
                    .Append(',').Append(tap.X.ToString("R", CultureInfo.InvariantCulture))
                    .Append(',').Append(tap.Y.ToString("R", CultureInfo.InvariantCulture)).Append(']');
            }

            text.Append("]}").Append(i < challenges.Count - 1 ? ",\n" : "\n");
        }

        text.Append("]}\n");
        return text.ToString();
    }

    /// <summary>Reads the file's text; a malformed file raises <see cref="JsonException"/> or <see cref="FormatException"/> naming what is wrong.</summary>
    public static ChallengeSolutions FromJson(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var list = new ChallengeSolutions
        {
            sessionSeed = root.GetProperty("sessionSeed").GetInt32(),
            type = Enum.Parse<ChallengeType>(root.GetProperty("type").GetString() ?? throw new FormatException("\"type\" is null")),
        };
        foreach (var entry in root.GetProperty("challenges").EnumerateArray())
        {
            var solution = new ChallengeSolution
            {
                id = entry.GetProperty("id").GetInt32(),
                seed = entry.GetProperty("seed").GetInt64(),
                patterns = entry.GetProperty("patterns").GetString() ?? "",
                frames = entry.GetProperty("frames").GetInt32(),
            };
            foreach (var tap in entry.GetProperty("taps").EnumerateArray())
            {
                if (tap.GetArrayLength() != 3)
                {
                    throw new FormatException("challenge " + solution.id.ToString(CultureInfo.InvariantCulture) + ": a tap is [step, x, y]");
                }

                solution.taps.Add(new ScriptedTap(tap[0].GetInt32(), tap[1].GetSingle(), tap[2].GetSingle()));
            }

            list.challenges.Add(solution);
        }

        return list;
    }
}

/// <summary>The winning taps of one challenge.</summary>
public sealed class ChallengeSolution
{
    public int id { get; set; }

    /// <summary>The seed the challenge was made from.</summary>
    public long seed { get; set; }

    /// <summary>The challenge's segments when the taps were found (<see cref="ChallengeSolutions.PatternsOf"/>).</summary>
    public string patterns { get; set; } = "";

    /// <summary>Frames the bot's game ran up to the win.</summary>
    public int frames { get; set; }

    public List<ScriptedTap> taps { get; set; } = new();
}
