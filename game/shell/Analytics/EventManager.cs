using System.Globalization;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;

/// <summary>Turns the game's moments (start, end and restart, a best score, stars earned or spent, a button, a share, a cross-promotion) into analytics events.</summary>
/// <remarks>
/// Holds no state: every payload is read from the running game's entities and the persistency service at the moment
/// of the call, with its keys in a fixed order. Numbers are invariant decimal texts; "duration" is the float's
/// shortest text that reads back as the same float. Events go through the analytics service, and nowhere while none
/// is registered (tools and tests without one).
/// </remarks>
public sealed class EventManager : AbstractService, IService
{
    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>The game-type text of an endless type: "en", "hen", "sen"; null for NONE.</summary>
    public static string? GameTypeOf(EndlessType type) => type switch
    {
        EndlessType.NORMAL => "en",
        EndlessType.HARD => "hen",
        EndlessType.SPEED => "sen",
        _ => null,
    };

    /// <summary>The game-type text of a challenge set: "ch", "hch", "dch".</summary>
    public static string GameTypeOf(ChallengeType type) => type switch
    {
        ChallengeType.NORMAL => "ch",
        ChallengeType.HARD => "hch",
        ChallengeType.DAILY => "dch",
        _ => string.Empty,
    };

    /// <summary>"start" of an endless game: "newg" for a new game, "midg" for a resumed one.</summary>
    public void SendEndlessStart(bool isNewGame)
    {
        var payload = new Dictionary<string, string> { ["type"] = isNewGame ? "newg" : "midg" };
        if (GameTypeOf(Pools.ui.endlessInfo?.type ?? EndlessType.NONE) is { } gameType)
        {
            payload["game_t"] = gameType;
        }

        payload["skin_id"] = Text(GameServices.GetDB().GetInt(GameConfig.CURRENT_SKIN_KEY, 0));
        payload["level"] = "0";
        payload["star_currency"] = Text(Pools.ui.star?.value ?? 0);
        Track(GameConfig.ANALYTICS__START, payload);
    }

    /// <summary>"start" of a challenge game.</summary>
    public void SendChallengeStart()
    {
        var challenge = Pools.core.challenge;
        Track(GameConfig.ANALYTICS__START, new Dictionary<string, string>
        {
            ["type"] = "newg",
            ["game_t"] = challenge == null ? string.Empty : GameTypeOf(challenge.type),
            ["skin_id"] = Text(GameServices.GetDB().GetInt(GameConfig.CURRENT_SKIN_KEY, 0)),
            ["level"] = Text(challenge?.data.id ?? 0),
            ["star_currency"] = Text(Pools.ui.star?.value ?? 0),
        });
    }

    /// <summary>"endgame" (or "restart") of an endless game from its state, then achievement progress, the high score and the stars earned.</summary>
    public void SendEndlessGameOver(bool isRestart)
    {
        var state = Pools.core.gameState?.data ?? new GameStateData();
        var gameType = GameTypeOf(Pools.ui.endlessInfo?.type ?? EndlessType.NONE) ?? string.Empty;
        Track(isRestart ? GameConfig.ANALYTICS__RESTART : GameConfig.ANALYTICS__ENDGAME, new Dictionary<string, string>
        {
            ["score"] = Text(state.score),
            ["b_destroy"] = Text(state.blocksDestroyed),
            ["b_on_last"] = Text(state.blocksDestroyedBeforeLastCall),
            ["b_destroy_last"] = Text(state.blocksDestroyedAfterLastCall),
            ["duration"] = DurationText(state.duration),
            ["game_t"] = gameType,
            ["star_earn"] = Text(state.starEarn),
            ["level"] = "0",
            ["star_count"] = "0",
            ["star_spent"] = Text(state.starSpent),
            ["headstart_booster"] = state.headStart,
        });
        var achievements = GameServices.GetAchievementService();
        achievements?.SetProgress(AchievementType.SCORE, state.score);
        achievements?.SetProgress(AchievementType.STAR, state.starEarn);
        SendHighScore();
        SendEconomy("earn", state.starEarn, gameType);
    }

    /// <summary>"endgame" (or "restart") of a challenge game, then the stars earned.</summary>
    public void SendChallengeOver(bool isRestart)
    {
        var state = Pools.core.gameState?.data ?? new GameStateData();
        var challenge = Pools.core.challenge;
        var gameType = challenge == null ? string.Empty : GameTypeOf(challenge.type);
        var level = challenge?.data.id ?? state.level;
        Track(isRestart ? GameConfig.ANALYTICS__RESTART : GameConfig.ANALYTICS__ENDGAME, new Dictionary<string, string>
        {
            ["score"] = "0",
            ["b_destroy"] = Text(state.blocksDestroyed),
            ["b_on_last"] = Text(state.blocksDestroyed),
            ["b_destroy_last"] = "0",
            ["duration"] = DurationText(state.duration),
            ["game_t"] = gameType,
            ["star_earn"] = Text(state.starEarn),
            ["level"] = Text(level),
            ["star_count"] = Text(StoredStars(challenge?.type, level)),
            ["star_spent"] = Text(state.starSpent),
            ["headstart_booster"] = state.headStart,
        });
        SendEconomy("earn", state.starEarn, gameType);
    }

    /// <summary>"highscore" when the running game beat its mode's best; a NORMAL best then goes to the high score service.</summary>
    public void SendHighScore()
    {
        var state = Pools.core.gameState?.data;
        if (state == null || !state.highscoreTriggered)
        {
            return;
        }

        Track(GameConfig.ANALYTICS__HIGHSCORE, new Dictionary<string, string> { ["score"] = Text(state.score) });
        if (Pools.ui.endlessInfo?.type == EndlessType.NORMAL)
        {
            GameServices.GetHighScoreManager()?.NewScore(state.score);
        }
    }

    /// <summary>"economy": stars earned or spent, and where.</summary>
    public void SendEconomy(string type, int value, string where) =>
        Track(GameConfig.ANALYTICS__ECONOMY, new Dictionary<string, string>
        {
            ["e_type"] = type,
            ["amount"] = Text(value),
            ["type"] = where,
        });

    /// <summary>"ui": a button of a screen, by its fixed word.</summary>
    public void SendUI(string str) =>
        Track(GameConfig.ANALYTICS__UI, new Dictionary<string, string> { ["type"] = str });

    /// <summary>"share": a score card shared from <paramref name="gameType"/> ("en", "ch", "hch"), with the card's number or the level.</summary>
    public void SendShare(string gameType, int type) =>
        Track(GameConfig.ANALYTICS__SHARE, new Dictionary<string, string>
        {
            ["game_t"] = gameType,
            ["type"] = Text(type),
        });

    /// <summary>"crosspromotion": a promoted game tapped on the challenge screen of <paramref name="from"/> ("ch" or "hch").</summary>
    public void SendCrossPromotion(string from, string game) =>
        Track(GameConfig.ANALYTICS__CROSSPROMOTION, new Dictionary<string, string>
        {
            ["game_t"] = from,
            ["type"] = game,
        });

    /// <summary>The text of a game's duration: the shortest invariant text that reads back as the same float.</summary>
    public static string DurationText(float duration) => duration.ToString("R", CultureInfo.InvariantCulture);

    private static int StoredStars(ChallengeType? type, int level)
    {
        if (type == null)
        {
            return 0;
        }

        var saved = type == ChallengeType.DAILY
            ? GameServices.GetDailyChallengeManager().savedDailyChallengeData
            : GameServices.GetChallengeManager().GetSavedChallengeData(type.Value);
        return saved.StarsOf(level);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Track(string name, Dictionary<string, string> payload)
    {
        if (ServiceLocator.Instance.HasService<IAnalyticsService>())
        {
            GameServices.GetAnalytics().TrackEvent(name, payload);
        }
    }
}
