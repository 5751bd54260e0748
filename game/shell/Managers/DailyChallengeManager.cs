using System.Runtime.CompilerServices;
using Velmora.Framework.Core.Services.Base;

/// <summary>Owns the daily challenge: the three generated levels and the player's stars in them.</summary>
// Stands in for the shell's daily challenge manager until the shell lands: an empty generated list and results
// for levels 1 to 3 kept in memory only (nothing is generated, stored or announced).
public sealed class DailyChallengeManager : AbstractService, IService
{
    /// <summary>The generated daily list.</summary>
    public ChallengeGenerator dailyChallenges = new();

    /// <summary>The player's stars in the daily levels 1 to 3.</summary>
    public ChallengeSaveData savedDailyChallengeData = NewSaveData();

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>Would generate the day's levels and start the daily ticker; the list stays empty for now.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void Init()
    {
        CustomLog.C_Debug_.Log("Init");
    }

    /// <summary>Keeps the greater of the stored result of <paramref name="challengeLevel"/> and <paramref name="starCounter"/>.</summary>
    public void SetDailyChallengeData(int challengeLevel, int starCounter)
    {
        var key = ChallengeSaveData.KeyOf(challengeLevel);
        var stored = savedDailyChallengeData.data.TryGetValue(key, out var old) ? old : 0;
        savedDailyChallengeData.data[key] = Math.Max(stored, starCounter);
    }

    private static ChallengeSaveData NewSaveData()
    {
        var saved = new ChallengeSaveData();
        for (var level = 1; level <= 3; level++)
        {
            saved.data[ChallengeSaveData.KeyOf(level)] = 0;
        }

        return saved;
    }
}
