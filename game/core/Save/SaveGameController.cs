using Tumbra.Engine;
using Tumbra.Physics;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Logging;

/// <summary>Creates the game's state at its start (new, resumed or challenge), and saves a running endless game when the player leaves it.</summary>
/// <remarks>
/// Every game mode object carries one, added right after the view controller. An endless game is resumed only
/// once the tutorial is done; a first-time player gets the tutorial and a new game whatever save exists (the save
/// stays stored, not even read). The save is loaded once per start; the rest of the game asks for
/// <see cref="resumedSave"/>. A game is saved on quit and on leaving to the main menu, unless it has reached its last call;
/// leaving with the target off to the side counts as a lost game instead.
/// </remarks>
public sealed class SaveGameController : Behaviour
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(SaveGameController));

    /// <summary>The index given to a new game; a resumed game keeps its saved one.</summary>
    public int gameIndex;

    /// <summary>The record written at the last call, if any.</summary>
    public GameSaveData? gameSaveData;

    /// <summary>The saved game this start resumed; null for a new game and a challenge.</summary>
    /// <remarks>The one load of the start: the tower and the start event are made from it, never from a second load.</remarks>
    public GameSaveData? resumedSave { get; private set; }

    /// <summary>Whether this start resumed a saved game.</summary>
    public bool IsResumed => resumedSave != null;

    /// <summary>Whether the controller sits on a challenge's game mode object.</summary>
    public bool IsChallenge => SceneObject.GetBehaviour<ChallengeGameController>() != null;

    private static EndlessType CurrentType => Pools.ui.endlessInfo?.type ?? EndlessType.NONE;

    protected override void OnCreate() => LoadSaveGame();

    protected override void OnEnable() => AppLifeCycleManager.OnResume += HandleOnResume;

    protected override void OnDisable() => AppLifeCycleManager.OnResume -= HandleOnResume;

    protected override void OnApplicationQuit()
    {
        SaveAndCheckEndGame();
        SaveRewardSnapshot();
    }

    /// <summary>Creates the core GameState for the start of the game, and the Tutorial of a first-time endless player.</summary>
    public void LoadSaveGame()
    {
        var pool = Pools.core;
        var ui = Pools.ui;
        var type = CurrentType;
        var db = GameServices.GetDB();
        var tutorialDone = db.GetBool(GameConfig.TUTORIAL_KEY, false);
        var challenge = IsChallenge;

        // Loaded once, and only when this game would resume it: a load may bring back a save that was kept aside,
        // and a game started in its place would overwrite it at its first save. A continue resumes the snapshot
        // taken at the last call instead; the mark is spent by this start whatever it finds.
        var main = Main.GetInstance();
        var continued = main is { loadRewardedGame: true } && !challenge;
        if (main != null)
        {
            main.loadRewardedGame = false;
        }

        var store = GameServices.GetSaveGameManager();
        var save = tutorialDone && !challenge ? (continued ? store.LoadRewardGame(type) : store.LoadGame(type)) : null;
        resumedSave = null;
        if (pool.hasGameState)
        {
            pool.ReplaceGameState(new GameStateData());
        }
        else
        {
            pool.SetGameState(new GameStateData());
        }

        if (challenge)
        {
            StartChallenge();
            return;
        }

        if (!tutorialDone)
        {
            pool.SetTutorial(0);
        }
        else if (save != null)
        {
            // Replaced, so that everything bound to the GameState group sees the resumed record.
            resumedSave = save;
            gameIndex = save.gameState.gameIndex;
            pool.ReplaceGameState(save.gameState);
            ui.ReplaceScore(save.gameState.score);
            return;
        }

        gameIndex = NextGameIndex();
        ui.ReplaceScore(0);
        pool.ReplaceGameState(new GameStateData
        {
            gameIndex = gameIndex,
            headStart = "none",
            lastCheckpointID = 1,
            type = type,
        });
    }

    /// <summary>At the last call: builds the record and hands it to the save store (the mode controller deletes the save right after).</summary>
    public void SaveGame()
    {
        if (IsChallenge)
        {
            return;
        }

        gameSaveData = GetGameData();
        if (gameSaveData != null)
        {
            GameServices.GetSaveGameManager().SaveGame(gameSaveData);
        }
    }

    /// <summary>On quit and on leaving to the menu: stores the game, or, with the target 3.75 units or more off-centre, deletes its save and reports it lost.</summary>
    /// <remarks>Nothing for a challenge or a game that has reached its last call.</remarks>
    public void SaveAndCheckEndGame()
    {
        var state = Pools.core.gameState?.data;
        if (IsChallenge || state == null || state.lastCallTriggered)
        {
            return;
        }

        var target = Pools.core.targetEntity;
        var x = target != null && target.hasView ? target.view.sceneObject.Position.X : 0f;
        if (MathF.Abs(x) < GameConfig.CAMERA_FOLLOW_THRESHOLD)
        {
            if (GetGameData() is { } data)
            {
                GameServices.GetSaveGameManager().SaveGame(data);
            }

            return;
        }

        GameServices.GetSaveGameManager().DeleteSavedGame(CurrentType);
        GameServices.GetEventManager().SendEndlessGameOver(false);
    }

    /// <summary>Writes the reward snapshot (the record of the last call) when there is one.</summary>
    public void SaveRewardSnapshot()
    {
        if (gameSaveData != null && !IsChallenge)
        {
            GameServices.GetSaveGameManager().SaveRewardGame(gameSaveData);
        }
    }

    /// <summary>Records the running game's index as the reward-used index of <paramref name="type"/>.</summary>
    public void SetRewardUsedGameIndex(EndlessType type)
    {
        var key = type switch
        {
            EndlessType.NORMAL => GameConfig.REWARD_USED_GAME_INDEX,
            EndlessType.HARD => GameConfig.REWARD_USED_HARD_GAME_INDEX,
            EndlessType.SPEED => GameConfig.REWARD_USED_SPEED_GAME_INDEX,
            _ => null,
        };
        if (key == null)
        {
            return;
        }

        GameServices.GetDB().SetInt(key, Pools.core.gameState?.data.gameIndex ?? gameIndex, true);
    }

    /// <summary>The running game as a saved record (a copy of its state and every piece and the target), or null when it has no target.</summary>
    public GameSaveData? GetGameData()
    {
        var live = Pools.core.gameState?.data;
        if (live == null)
        {
            return null;
        }

        var data = new GameSaveData { gameState = Copy(live) };
        var hasTarget = false;
        foreach (var child in SceneObject.Children)
        {
            if (child.GetBehaviour<Piece>() is not { } piece)
            {
                continue;
            }

            var body = child.GetBehaviour<RigidBody2D>();
            var velocity = body?.Velocity ?? System.Numerics.Vector2.Zero;
            CustomVector3? color = null;
            if (piece.PieceType == PieceType.PIECE)
            {
                var c = child.GetBehaviour<Renderer2D>()?.Color ?? Color.White;
                color = new CustomVector3(c.R, c.G, c.B);
            }
            else
            {
                hasTarget = true;
            }

            data.piecesData.Add(new PieceData
            {
                pieceID = piece.PieceId,
                pieceType = piece.PieceType,
                position = new CustomVector3(child.LocalPosition),
                scale = new CustomVector3(child.LocalScale),
                eulerAngles = new CustomVector3(child.LocalEulerAngles),
                color = color,
                velocity = new CustomVector3(velocity.X, velocity.Y, 0f),
                angularVelocity = body?.AngularVelocity ?? 0f,
            });
        }

        return hasTarget ? data : null;
    }

    /// <summary>On pausing, stores the game as <see cref="SaveAndCheckEndGame"/> does; nothing binds it to the application's pause.</summary>
    public void HandleApplicationPause(bool isPaused)
    {
        if (isPaused)
        {
            SaveAndCheckEndGame();
        }
    }

    private void HandleOnResume(object? sender, EventArgs args)
    {
    }

    private void StartChallenge()
    {
        var pool = Pools.core;
        var challenge = pool.challenge;
        if (challenge == null)
        {
            logger.Error("A challenge game without a Challenge entity; its state starts empty");
            return;
        }

        var id = challenge.data.id;
        var results = challenge.type == ChallengeType.DAILY
            ? GameServices.GetDailyChallengeManager().savedDailyChallengeData
            : GameServices.GetChallengeManager().GetSavedChallengeData(challenge.type);
        gameIndex = NextGameIndex();
        pool.ReplaceGameState(new GameStateData
        {
            gameIndex = gameIndex,
            starCount = results.StarsOf(id),
            level = id,
            headStart = "none",
            type = EndlessType.NONE,
            lastCheckpointID = 0,
        });
    }

    private static int NextGameIndex()
    {
        var db = GameServices.GetDB();
        var index = db.GetInt(GameConfig.GAME_INDEX_KEY, 0) + 1;
        db.SetInt(GameConfig.GAME_INDEX_KEY, index, false);
        return index;
    }

    private static GameStateData Copy(GameStateData s) => new()
    {
        score = s.score,
        gameIndex = s.gameIndex,
        duration = s.duration,
        distance = s.distance,
        blocksDestroyed = s.blocksDestroyed,
        blocksDestroyedBeforeLastCall = s.blocksDestroyedBeforeLastCall,
        blocksDestroyedAfterLastCall = s.blocksDestroyedAfterLastCall,
        starEarn = s.starEarn,
        starCount = s.starCount,
        starSpent = s.starSpent,
        level = s.level,
        numberOfLoadedLevels = s.numberOfLoadedLevels,
        highscoreTriggered = s.highscoreTriggered,
        lastCallTriggered = s.lastCallTriggered,
        headStart = s.headStart,
        challengeStar = s.challengeStar,
        type = s.type,
        isSpeedModeActive = s.isSpeedModeActive,
        remainingTime = s.remainingTime,
        lastCheckpointID = s.lastCheckpointID,
    };
}
