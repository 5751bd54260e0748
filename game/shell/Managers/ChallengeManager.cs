using System.Runtime.CompilerServices;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Tumbra.Util;

/// <summary>Owns the list of challenge levels and the player's results in the normal and hard sets.</summary>
// Stands in for the shell's challenge manager until the shell lands: the list, and results kept in memory only (one
// entry per listed level in each set, nothing stored or announced).
public sealed class ChallengeManager : AbstractService, IService
{
    /// <summary>Resource path of the challenge list.</summary>
    public const string ChallengesResource = "ChallengeLevels/Challenges";

    /// <summary>The challenge list; empty until <see cref="Init"/> has read it.</summary>
    public ChallengeGenerator challengeGenerator = new();

    private ChallengeSaveData _normalSaveData = new();
    private ChallengeSaveData _hardSaveData = new();

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>Reads the challenge list; a missing or unreadable list is logged and leaves it empty.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void Init()
    {
        CustomLog.C_Debug_.Log("Init");
        challengeGenerator = new ChallengeGenerator();
        try
        {
            var text = Resources.LoadText(ChallengesResource);
            if (text == null)
            {
                logger.Error("No challenge list at \"{0}\"; there are no challenges", ChallengesResource);
                return;
            }

            var list = Json.Deserialize<ChallengeGenerator>(text);
            if (list?.challengeData == null)
            {
                logger.Error("The challenge list \"{0}\" holds no challengeData; there are no challenges", ChallengesResource);
                return;
            }

            challengeGenerator = list;
            AddEntries(_normalSaveData);
            AddEntries(_hardSaveData);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            logger.Error("The challenge list \"{0}\" cannot be read; there are no challenges", ChallengesResource, e);
        }
    }

    /// <summary>The NORMAL set's results for <see cref="ChallengeType.NORMAL"/>, the HARD set's otherwise.</summary>
    public ChallengeSaveData GetSavedChallengeData(ChallengeType type) => type == ChallengeType.NORMAL ? _normalSaveData : _hardSaveData;

    /// <summary>Raises the stored result of <paramref name="challengeLevel"/> to <paramref name="starCounter"/> when it is lower; three stars also raise the last finished level.</summary>
    /// <remarks>A level that has no entry in the set is not one of its levels: logged, nothing stored.</remarks>
    public void SetChallengeData(int challengeLevel, int starCounter, ChallengeType type)
    {
        var saved = GetSavedChallengeData(type);
        var key = ChallengeSaveData.KeyOf(challengeLevel);
        if (!saved.data.TryGetValue(key, out var stored))
        {
            logger.Error("Challenge level {0} has no entry in the {1} set; its result {2} is not stored", challengeLevel, type, starCounter);
            return;
        }

        if (stored >= starCounter)
        {
            return;
        }

        saved.data[key] = starCounter;
        if (starCounter == 3 && challengeLevel > saved.lastFinishedLevel)
        {
            saved.lastFinishedLevel = challengeLevel;
        }
    }

    private void AddEntries(ChallengeSaveData saved)
    {
        foreach (var challenge in challengeGenerator.challengeData)
        {
            saved.data.TryAdd(ChallengeSaveData.KeyOf(challenge.id), 0);
        }
    }
}
