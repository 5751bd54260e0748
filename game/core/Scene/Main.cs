using System.Collections;
using System.Globalization;
using System.Numerics;
using MenuSystem;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Tweening;
using Velmora.Framework.Bridge;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Logging;

/// <summary>The root of the game scene: the ui systems, the object pool, and the start and end of every game.</summary>
/// <remarks>
/// There is one, for the life of the scene. The screens call it to play, restart and leave games; the mode
/// controllers call it when a game is over. A game is its game mode object: created here with its controller,
/// destroyed here, its pooled views given back first so they outlive it. One game runs at a time: a start asked for
/// while one runs is refused.
/// </remarks>
public sealed class Main : Behaviour
{
    /// <summary>Where the main camera is put when the scene starts.</summary>
    public static readonly Vector3 StartCameraPosition = new(0f, 4.1f, -10f);

    /// <summary>Where the main camera rests between games.</summary>
    public static readonly Vector3 RestingCameraPosition = new(0f, GameConfig.INITIAL_CAMERA_POSY, -10f);

    /// <summary>Seconds after the challenge screen comes that a completed daily level's bonus is announced.</summary>
    public const float DailyBonusDelaySeconds = 0.2f;

    private static readonly Logger logger = Logger.Factory.Create(typeof(Main));
    private static Main? instance;

    private readonly List<PooledObject> _pooled = new();

    /// <summary>The screen navigator, given by the game scene.</summary>
    public MenuManager? menuManager;

    /// <summary>Set by the continue offer: the next endless start resumes the reward snapshot of its mode instead of its save, once.</summary>
    public bool loadRewardedGame;

    /// <summary>The current game mode object; null between games.</summary>
    public SceneObject? gameMode { get; private set; }

    /// <summary>The ui list: score, then stars.</summary>
    public Systems systems { get; } = new();

    /// <summary>Whether a game is running (its mode object exists and is not yet destroyed).</summary>
    public bool HasGame => gameMode != null && !gameMode.IsDestroyed;

    /// <summary>The one root of the scene, or null when there is none.</summary>
    public static Main? GetInstance() => instance;

    protected override void OnCreate()
    {
        var ui = Pools.ui;
        if (ui.hasEndlessInfo)
        {
            ui.ReplaceEndlessInfo(EndlessType.NONE);
        }
        else
        {
            ui.SetEndlessInfo(EndlessType.NONE);
        }

        instance = this;
        GameConfig.ChangeQualitySettings();
        if (Camera.Main is { } camera)
        {
            camera.SceneObject.Position = StartCameraPosition;
        }
    }

    protected override void OnEnable() => AppLifeCycleManager.OnResume += HandleOnResume;

    protected override void OnDisable() => AppLifeCycleManager.OnResume -= HandleOnResume;

    protected override void OnStart()
    {
        GameServices.GetGameService().Authenticate();
        GameConfig.InitializeObjectPool(SceneObject);
        var ui = Pools.ui;
        systems.Add(ui.CreateSystem(new ScoreSystem(ui, GameServices.GetDB())));
        systems.Add(ui.CreateSystem(new StarSystem(ui, GameServices.GetDB())));
        systems.Initialize();
        if (ui.hasCustomPopup)
        {
            ui.ReplaceCustomPopup(string.Empty, string.Empty);
        }
        else
        {
            ui.SetCustomPopup(string.Empty, string.Empty);
        }

        if (ui.hasChallengeInfo)
        {
            ui.ReplaceChallengeInfo(0, ChallengeType.NORMAL, 0);
        }
        else
        {
            ui.SetChallengeInfo(0, ChallengeType.NORMAL, 0);
        }

        GameServices.GetThemeManager().autoEnableDisableThemes();
        GameServices.GetBannerManager().ShowBanner();
        GameServices.GetCompliance()?.ShowPolicyChangeNotificationPopup(null);
    }

    protected override void OnUpdate() => systems.Execute();

    protected override void OnDestroy()
    {
        systems.ClearReactiveSystems();
        systems.DeactivateReactiveSystems();
        var ui = Pools.ui;
        ui.ClearComponentPools();
        try
        {
            ui.Reset();
        }
        catch (PoolStillHasRetainedEntitiesException e)
        {
            logger.Error("The ui pool still had retained entities when the scene ended: {0}", e.Message);
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    // ----- starting games ----------------------------------------------------------------------------------------

    /// <summary>Starts an endless game of <paramref name="type"/> (the caller has set the ui EndlessInfo to it) and presents its in-game screen.</summary>
    public void StartEndlessGame(EndlessType type)
    {
        if (RefuseWhileRunning("an endless " + type + " game"))
        {
            return;
        }

        gameMode = new SceneObject(Runtime, "Endless Game " + type);
        if (type == EndlessType.SPEED)
        {
            gameMode.AddBehaviour<EndlessSpeedGameController>();
            Present(MenuType.InGameSpeed);
        }
        else
        {
            gameMode.AddBehaviour<EndlessGameController>();
            Present(MenuType.InGame);
        }

        AdExtensions.PersistAdStatus(GameServices.GetAdvertising());
    }

    /// <summary>Starts the challenge at <paramref name="index"/> (the level id minus 1) of the set of <paramref name="type"/>.</summary>
    /// <remarks>The caller presents the screens around it. An index outside the set is logged and starts nothing.</remarks>
    public void StartChallengeGame(int index, ChallengeType type)
    {
        if (RefuseWhileRunning("challenge " + index.ToString(CultureInfo.InvariantCulture)))
        {
            return;
        }

        var list = type == ChallengeType.DAILY
            ? GameServices.GetDailyChallengeManager().dailyChallenges
            : GameServices.GetChallengeManager().challengeGenerator;
        var levels = list?.challengeData;
        if (levels == null || index < 0 || index >= levels.Count)
        {
            logger.Error("There is no challenge at {0} in the {1} set ({2} levels); nothing starts", index, type, levels?.Count ?? 0);
            return;
        }

        var data = levels[index];
        Pools.core.SetChallenge(data, type);
        gameMode = new SceneObject(Runtime, "Challenge Game " + index.ToString(CultureInfo.InvariantCulture));
        gameMode.AddBehaviour<ChallengeGameController>().Init(data);
        AdExtensions.PersistAdStatus(GameServices.GetAdvertising());
    }

    // ----- ending games ------------------------------------------------------------------------------------------

    /// <summary>The end of an endless game: the camera back, every tween finished at once, the game destroyed, the result screen.</summary>
    public void EndlessGameOver()
    {
        PlaceCamera();
        Tweens.KillAll(complete: true);
        DestroyEndlessGame(false);
    }

    /// <summary>The end of a challenge game: as for an endless one, then the challenge screens.</summary>
    public void ChallengeGameOver()
    {
        PlaceCamera();
        Tweens.KillAll(complete: true);
        DestroyChallengeGame(false);
    }

    /// <summary>Destroys the endless game; unless restarting, presents the endless result screen ("ModesEnabled" 1) or the main screen.</summary>
    public void DestroyEndlessGame(bool isRestart)
    {
        ReturnSceneObjects();
        gameMode?.Destroy();
        if (isRestart)
        {
            return;
        }

        Present(GameServices.GetGameConfigService().GetInt(GameConfigProvider.ModesEnabled) == 1 ? MenuType.EndlessGameOver : MenuType.Main);
    }

    /// <summary>Destroys the challenge game and, unless restarting, shows its result: the challenge screen, then completed or failed.</summary>
    /// <remarks>
    /// The result screen and the share card follow the game's outcome as its controller decided it (the target came
    /// to rest on the ground before it was lost), not the count of rulers reached: a fast fall can pass a ruler's
    /// depth between two records, and a level won that way is still won. The daily bonus stays with the count of
    /// rulers.
    /// </remarks>
    public void DestroyChallengeGame(bool isRestart)
    {
        var core = Pools.core;
        var state = core.gameState?.data ?? new GameStateData();
        var starEarn = state.starEarn;
        var starCount = state.starCount;
        var challengeStar = state.challengeStar;
        var level = state.level;
        var type = core.challenge?.type ?? ChallengeType.NORMAL;
        var completed = gameMode?.GetBehaviour<ChallengeGameController>()?.Completed == true;
        Pools.ui.ReplaceChallengeInfo(level, type, starCount);
        ReturnSceneObjects();
        gameMode?.Destroy();
        if (isRestart)
        {
            return;
        }

        Present(MenuType.Challenge);
        if (type == ChallengeType.DAILY)
        {
            EngineLog.Log("Star earn:" + starEarn.ToString(CultureInfo.InvariantCulture) + " Star Count:" + starCount.ToString(CultureInfo.InvariantCulture));
            if (challengeStar == 3 && starEarn > 0)
            {
                EngineLog.Log("You won daily level " + level.ToString(CultureInfo.InvariantCulture));
                if (level == 3)
                {
                    GameServices.GetAchievementService()?.SetProgress(AchievementType.DAILY_CHALLENGE, level);
                }

                Tweens.DelayedCall(DailyBonusDelaySeconds, () => Pools.ui.CreateEntity().AddDailyChallengeBonus(level));
            }

            return;
        }

        if (completed)
        {
            ShareScreenManager.InitChallenge(level, type).RenderImageWrapper(texture =>
                EventBridge<GameEvent>.PublishEvent(GameEvent.SHARE_SCREEN, new Dictionary<string, object> { ["texture"] = texture }));
            Present(MenuType.LevelCompleted);
        }
        else
        {
            Present(MenuType.LevelFailed);
        }
    }

    /// <summary>Puts the camera back and gives every pooled object under the game mode object back to the pool, unlinked from its entity.</summary>
    /// <remarks>Hidden ones too (the tutorial's hand after the tutorial): whatever stays under the mode object is destroyed with it.</remarks>
    public void ReturnSceneObjects()
    {
        PlaceCamera();
        if (gameMode == null || gameMode.IsDestroyed)
        {
            return;
        }

        _pooled.Clear();
        gameMode.GetBehavioursInChildren(_pooled, includeInactive: true);
        foreach (var pooled in _pooled)
        {
            var view = pooled.SceneObject;
            if (view.GetEntityLink() is { entity: not null })
            {
                view.Unlink();
            }

            pooled.ReturnObject();
        }

        _pooled.Clear();
    }

    // ----- restart and leaving -----------------------------------------------------------------------------------

    /// <summary>The pause screen's restart: the running game ends as restarted and the same game starts one frame later.</summary>
    public void RestartGame()
    {
        if (!HasGame)
        {
            return;
        }

        GameServices.GetInterstitialManager().ShowIntersititial();
        if (gameMode!.GetBehaviour<ChallengeGameController>() == null)
        {
            var type = Pools.ui.endlessInfo?.type ?? EndlessType.NORMAL;
            Tweens.KillAll(complete: true);
            DestroyEndlessGame(true);
            GameServices.GetEventManager().SendEndlessGameOver(true);
            GameServices.GetSaveGameManager().DeleteSavedGame(type);
            StartRoutine(StartGameWithDelay(type, 0, ChallengeType.NORMAL));
        }
        else
        {
            var challengeType = Pools.core.challenge?.type ?? ChallengeType.NORMAL;
            var level = Pools.core.gameState?.data.level ?? 1;
            Tweens.KillAll(complete: true);
            DestroyChallengeGame(true);
            GameServices.GetEventManager().SendChallengeOver(true);
            StartRoutine(StartGameWithDelay(EndlessType.NONE, level - 1, challengeType));
        }
    }

    /// <summary>Waits one frame (the old game is gone and the core pool reset by then), then starts the game.</summary>
    /// <remarks>Started between two frames rather than inside one, it waits on until the old game is gone.</remarks>
    public IEnumerator StartGameWithDelay(EndlessType endlessType, int index, ChallengeType challengeType)
    {
        yield return null;
        while (HasGame)
        {
            yield return null;
        }

        if (endlessType == EndlessType.NONE)
        {
            Present(MenuType.Challenge);
            StartChallengeGame(index, challengeType);
            Present(MenuType.ChallengeInGame);
        }
        else
        {
            Present(MenuType.Main);
            StartEndlessGame(endlessType);
            Present(endlessType == EndlessType.SPEED ? MenuType.InGameSpeed : MenuType.InGame);
        }
    }

    /// <summary>The pause screen's home: an endless game is saved (or counted lost) with its reward snapshot, a challenge reports its end; then the main screen.</summary>
    public void GoToMainMenu()
    {
        if (!HasGame)
        {
            logger.Error("There is no game to leave for the main menu");
            return;
        }

        if (gameMode!.GetBehaviour<ChallengeGameController>() == null)
        {
            var save = gameMode.GetBehaviour<SaveGameController>();
            save?.SaveAndCheckEndGame();
            save?.SaveRewardSnapshot();
        }
        else
        {
            GameServices.GetEventManager().SendChallengeOver(false);
        }

        ReturnSceneObjects();
        gameMode.Destroy();
        menuManager?.Pop();
        Present(MenuType.Main);
    }

    /// <summary>Leaves the running game for the main menu (the seasonal theme check); nothing when no game runs.</summary>
    public void GoToMainMenuFromGame()
    {
        if (HasGame)
        {
            GoToMainMenu();
        }
    }

    public void HandleOnResume(object? sender, EventArgs args) => HandleApplicationPause(false);

    /// <summary>Back from a pause: the seasonal theme check.</summary>
    public void HandleApplicationPause(bool isPaused)
    {
        if (!isPaused)
        {
            GameServices.GetThemeManager().autoEnableDisableThemes();
        }
    }

    /// <summary>Forgets the one root; for tests.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => instance = null;

    private static void PlaceCamera()
    {
        if (Camera.Main is { } camera)
        {
            camera.SceneObject.Position = RestingCameraPosition;
        }
    }

    private void Present(MenuType type) => menuManager?.PresentMenu(type);

    private bool RefuseWhileRunning(string what)
    {
        if (!HasGame)
        {
            return false;
        }

        logger.Error("{0} cannot start while '{1}' runs", what, gameMode!.Name);
        return true;
    }
}
