using Tumbra.Engine;
using Velmora.Framework.Util;

/// <summary>The game's ids on the platform game service: its leaderboard and its nine achievements.</summary>
/// <remarks>
/// Account settings of the platform, so deployment settings of the group "GameService" (the resource
/// "Settings/GameService"), each overridden by its environment variable. A missing id is logged by its key (never a
/// value) and left empty: the platform then refuses what is sent under it, and the game plays on.
/// </remarks>
public sealed class GameServiceSettings
{
    public const string SettingsName = "GameService";

    public const string LeaderboardKey = "leaderboardId";

    public const string LeaderboardVariable = "TUMBRA_GAME_SERVICE_LEADERBOARD_ID";

    /// <summary>The achievements' keys and environment variables, in the order of the achievement table.</summary>
    public static readonly IReadOnlyList<(string Key, string Variable)> AchievementKeys =
    [
        ("achievementScore500", "TUMBRA_GAME_SERVICE_ACHIEVEMENT_SCORE_500"),
        ("achievementScore1000", "TUMBRA_GAME_SERVICE_ACHIEVEMENT_SCORE_1000"),
        ("achievementScore3000", "TUMBRA_GAME_SERVICE_ACHIEVEMENT_SCORE_3000"),
        ("achievementScore5000", "TUMBRA_GAME_SERVICE_ACHIEVEMENT_SCORE_5000"),
        ("achievementStar3", "TUMBRA_GAME_SERVICE_ACHIEVEMENT_STAR_3"),
        ("achievementStar6", "TUMBRA_GAME_SERVICE_ACHIEVEMENT_STAR_6"),
        ("achievementStar9", "TUMBRA_GAME_SERVICE_ACHIEVEMENT_STAR_9"),
        ("achievementStar12", "TUMBRA_GAME_SERVICE_ACHIEVEMENT_STAR_12"),
        ("achievementDailyChallenge", "TUMBRA_GAME_SERVICE_ACHIEVEMENT_DAILY_CHALLENGE"),
    ];

    private const string Tag = "[GameService] ";

    // Each engine's own reading: the settings come from that engine's resources, and go with it.
    private static readonly EngineLocal<GameServiceSettings> s_loaded = new(static () => From(EngineRuntime.HasCurrent
        ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName)
        : DeploymentSettings.FromJson(SettingsName, "{}")));

    private GameServiceSettings(string leaderboardId, IReadOnlyList<string> achievementIds)
    {
        LeaderboardId = leaderboardId;
        AchievementIds = achievementIds;
    }

    /// <summary>The leaderboard of the NORMAL endless best; empty when none is set.</summary>
    public string LeaderboardId { get; }

    /// <summary>The nine achievement ids in table order; an empty one where none is set.</summary>
    public IReadOnlyList<string> AchievementIds { get; }

    /// <summary>
    /// The ids of the running engine's resources (none without an engine), the environment winning; read once per
    /// run, so that the game service and the achievements share one reading and one complaint.
    /// </summary>
    public static GameServiceSettings Load() => s_loaded.Value;

    /// <summary>Forgets the reading made while no engine ran, as a fresh process has none.</summary>
    internal static void ResetProcessState() => s_loaded.ResetDetached();

    /// <summary>The ids of one settings group, missing ones logged by key.</summary>
    public static GameServiceSettings From(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var missing = new List<string>();
        string Read(string key, string variable)
        {
            var value = settings.GetOrEmpty(key, variable).Trim();
            if (value.Length == 0)
            {
                missing.Add(key);
            }

            return value;
        }

        var leaderboard = Read(LeaderboardKey, LeaderboardVariable);
        var achievements = AchievementKeys.Select(k => Read(k.Key, k.Variable)).ToArray();
        if (missing.Count > 0)
        {
            EngineLog.Error(Tag + "No platform id for " + string.Join(", ", missing) + ": neither the environment nor " + settings.ResourcePath + " gives one; the platform refuses what is sent without it.");
        }

        return new GameServiceSettings(leaderboard, achievements);
    }
}
