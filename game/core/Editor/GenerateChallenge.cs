using System.Globalization;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Logging;
using Velmora.Tumbra.Util;

/// <summary>The challenge generator: appends randomly built challenges to the loaded challenge list, in memory only.</summary>
/// <remarks>
/// Runs when its behaviour starts: the shipped list is read, then one challenge per id from <see cref="startID"/> up to
/// (not including) <see cref="endID"/> is appended, its segments drawn by <see cref="ChallengeGenerationRule"/> from the
/// game's random source. Nothing is written: the result stays in <see cref="challenges"/> for whoever looks at it.
/// </remarks>
public sealed class GenerateChallenge : Behaviour
{
    /// <summary>Resource path of the shipped challenge list.</summary>
    public const string CHALLENGES_PATH = "ChallengeLevels/Challenges";

    /// <summary>Most challenges one run appends; a wider id range is cut to this many (logged), not built in full.</summary>
    public const int MAX_CHALLENGES_PER_RUN = 10_000;

    private static readonly Logger logger = Logger.Factory.Create(typeof(GenerateChallenge));

    /// <summary>The loaded list with the generated challenges after it.</summary>
    public ChallengeGenerator? challenges;

    /// <summary>First id generated.</summary>
    public int startID = 199;

    /// <summary>The id after the last one generated.</summary>
    public int endID = 298;

    /// <summary>Number of challenges the last <see cref="CreateChallenges"/> appended.</summary>
    public int GeneratedCount { get; private set; }

    /// <summary>Reads the shipped list into <see cref="challenges"/>; a missing or unreadable one starts an empty list.</summary>
    public void LoadChallenges()
    {
        challenges = null;
        string? text;
        try
        {
            text = Resources.LoadText(CHALLENGES_PATH);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error("The challenge list \"{0}\" cannot be read ({1}); it counts as missing", CHALLENGES_PATH, e.GetType().Name);
            text = null;
        }

        if (text == null)
        {
            EngineLog.Log("null");
        }
        else
        {
            try
            {
                challenges = Json.Deserialize<ChallengeGenerator>(text);
            }
            catch (JsonException e)
            {
                // Where it breaks, not what it says: the list is shipped data, its text stays out of the log.
                logger.Error(
                    "The challenge list \"{0}\" is not a valid challenge list (line {1}, byte {2}); it counts as missing",
                    CHALLENGES_PATH,
                    ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture),
                    (e.BytePositionInLine ?? 0).ToString(CultureInfo.InvariantCulture));
                EngineLog.Log("null");
            }
        }

        if (challenges == null)
        {
            EngineLog.Log("null");
            challenges = new ChallengeGenerator();
        }
    }

    /// <summary>Appends one new challenge per id from <see cref="startID"/> to <see cref="endID"/> - 1, each with star 0.</summary>
    public void CreateChallenges()
    {
        challenges ??= new ChallengeGenerator();
        var count = Math.Max(0L, (long)endID - startID);
        if (count > MAX_CHALLENGES_PER_RUN)
        {
            logger.Warn("Ids {0} to {1} are {2} challenges, more than the {3} one run makes; only the first {3} are made", startID, endID - 1L, count, MAX_CHALLENGES_PER_RUN);
            count = MAX_CHALLENGES_PER_RUN;
        }

        var random = RandomSource.Shared;
        GeneratedCount = 0;
        for (var n = 0L; n < count; n++)
        {
            var id = (int)(startID + n);
            var challenge = new ChallengeData { id = id, star = 0, challengePatternData = new List<ChallengePatternData>() };
            foreach (var (level, mirror) in ChallengeGenerationRule.CreatePatterns(id, random.Range))
            {
                challenge.challengePatternData.Add(new ChallengePatternData { challenge = level, challengePattern = mirror });
            }

            var missing = challenges.challengeData == null;
            EngineLog.Log(missing.ToString());
            if (missing)
            {
                logger.Warn("The challenge list has no \"challengeData\"; the generated challenges start a new one");
                challenges.challengeData = new List<ChallengeData>();
            }

            challenges.challengeData!.Add(challenge);
            GeneratedCount++;
        }
    }

    protected override void OnStart()
    {
        LoadChallenges();
        CreateChallenges();
    }
}
