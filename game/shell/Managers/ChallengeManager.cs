using System.Runtime.CompilerServices;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Tumbra.Util;

/// <summary>Owns the shipped list of challenge levels and the player's stars on them, in a NORMAL and a HARD set.</summary>
/// <remarks>
/// <para>Both sets play the same list; each keeps its own best stars per level (stored as JSON under
/// "challengedata" and "hardchallengedata") and its own last level: the level at 0-based position p of the list is
/// playable in a set when p is at most that set's last level, so three stars on level n open level n + 1.</para>
/// <para>Everything starts with <see cref="Init"/>, once per run. Wherever a set is chosen, NORMAL selects the NORMAL
/// set and every other type (HARD, DAILY) the HARD set. A stored record that cannot be read is set aside by the
/// guarded read and the set starts again from 0 stars. Main thread only.</para>
/// </remarks>
public sealed class ChallengeManager : AbstractService, IService
{
    /// <summary>Resource path of the challenge list.</summary>
    public const string ChallengesResource = "ChallengeLevels/Challenges";

    /// <summary>The challenge list; empty until <see cref="Init"/> has read it.</summary>
    public ChallengeGenerator challengeGenerator = new();

    /// <summary>Stars of the NORMAL set.</summary>
    public ChallengeSaveData savedChallengeData = new();

    /// <summary>Stars of the HARD set.</summary>
    public ChallengeSaveData savedHardChallengeData = new();

    /// <summary>The NORMAL set's last level; 0 until the first initialisation.</summary>
    public int normalModeLastLevel;

    /// <summary>The HARD set's last level; 0 until the first initialisation.</summary>
    public int hardModeLastLevel;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>Loads the list, then prepares the NORMAL and the HARD record: every listed level gets an entry, and the last levels are worked out from the stars.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void Init()
    {
        CustomLog.C_Debug_.Log("Init");
        challengeGenerator = LoadList();
        savedChallengeData = Prepare(ChallengeType.NORMAL, ref normalModeLastLevel);
        savedHardChallengeData = Prepare(ChallengeType.HARD, ref hardModeLastLevel);
    }

    public ChallengeGenerator GetChallengeGenerator() => challengeGenerator;

    /// <summary>The number of levels in the list.</summary>
    public int GetChallengeCount() => challengeGenerator.challengeData.Count;

    /// <summary>The NORMAL set's stars for <see cref="ChallengeType.NORMAL"/>, the HARD set's otherwise; the live record, not a copy.</summary>
    public ChallengeSaveData GetSavedChallengeData(ChallengeType type) => type == ChallengeType.NORMAL ? savedChallengeData : savedHardChallengeData;

    /// <summary>The NORMAL set's last level for <see cref="ChallengeType.NORMAL"/>, the HARD set's otherwise.</summary>
    public int GetLastLevel(ChallengeType type) => type == ChallengeType.NORMAL ? normalModeLastLevel : hardModeLastLevel;

    /// <summary>Records <paramref name="starCounter"/> stars for level <paramref name="challengeLevel"/> of the chosen set when they beat the stored best; three stars raise the set's last level to that level.</summary>
    /// <remarks>A level without an entry in the set counts as one with 0 stars.</remarks>
    public void SetChallengeData(int challengeLevel, int starCounter, ChallengeType type)
    {
        var saved = GetSavedChallengeData(type);
        var key = ChallengeSaveData.KeyOf(challengeLevel);
        var stored = saved.data.TryGetValue(key, out var stars) ? stars : 0;
        if (stored >= starCounter)
        {
            return;
        }

        saved.data[key] = starCounter;
        SaveChallengeData(type);
        if (starCounter != 3)
        {
            return;
        }

        if (type == ChallengeType.NORMAL)
        {
            normalModeLastLevel = Math.Max(normalModeLastLevel, challengeLevel);
        }
        else
        {
            hardModeLastLevel = Math.Max(hardModeLastLevel, challengeLevel);
        }
    }

    /// <summary>Writes the chosen set's record, flushed: "challengedata" for NORMAL, "hardchallengedata" otherwise.</summary>
    public void SaveChallengeData(ChallengeType type) =>
        GameServices.GetDB().SetString(KeyOf(type), Json.Serialize(GetSavedChallengeData(type)), true);

    /// <summary>The stored record of a set as the guarded read gives it: none when absent, empty or unreadable (then set aside).</summary>
    internal static ChallengeSaveData? ReadRecord(IPersistencyService db, string key) =>
        StoredRecordReader.Read(db, key, static text => Json.Deserialize<ChallengeSaveData>(text) is { data: not null } record ? record : null);

    private static string KeyOf(ChallengeType type) => type == ChallengeType.NORMAL ? GameConfig.CHALLENGE_DATA_KEY : GameConfig.HARD_CHALLENGE_DATA_KEY;

    // The list ships with the game; without a readable one there are no challenges, and the game still plays.
    private ChallengeGenerator LoadList()
    {
        try
        {
            var text = Resources.LoadText(ChallengesResource);
            if (text == null)
            {
                logger.Error("No challenge list at \"{0}\"; there are no challenges", ChallengesResource);
                return new ChallengeGenerator();
            }

            if (Json.Deserialize<ChallengeGenerator>(text) is not { challengeData: not null } list)
            {
                logger.Error("The challenge list \"{0}\" holds no challengeData; there are no challenges", ChallengesResource);
                return new ChallengeGenerator();
            }

            return list;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            logger.Error("The challenge list \"{0}\" cannot be read ({1}); there are no challenges", ChallengesResource, e.GetType().Name);
            return new ChallengeGenerator();
        }
    }

    private ChallengeSaveData Prepare(ChallengeType type, ref int lastLevel)
    {
        var levels = challengeGenerator.challengeData;
        var record = ReadRecord(GameServices.GetDB(), KeyOf(type)) ?? new ChallengeSaveData();
        if (type == ChallengeType.NORMAL)
        {
            savedChallengeData = record;
        }
        else
        {
            savedHardChallengeData = record;
        }

        // A list that grew adds its new levels with 0 stars; a record longer than the list (levels that left it) stays as it is.
        if (levels.Count >= record.data.Count)
        {
            foreach (var level in levels)
            {
                record.data.TryAdd(ChallengeSaveData.KeyOf(level.id), 0);
            }

            SaveChallengeData(type);
        }

        // The first level short of 3 stars is the last playable one; with all of them at 3 every level is.
        var walk = Math.Min(levels.Count, record.data.Count);
        for (var i = 0; i < walk; i++)
        {
            if (!record.data.TryGetValue(ChallengeSaveData.KeyOf(levels[i].id), out var stars))
            {
                continue;
            }

            if (stars < 3)
            {
                lastLevel = levels[i].id - 1;
                break;
            }

            lastLevel = levels.Count;
        }

        return record;
    }
}
