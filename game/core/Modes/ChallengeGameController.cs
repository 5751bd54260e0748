using Tumbra.Ecs;
using Tumbra.Tweening;
using Velmora.Framework.Logging;

/// <summary>Runs one challenge level: its fixed tower, its star rulers, and its end when the target rests on the ground or is lost.</summary>
/// <remarks>A level ends once: whichever of the two outcomes comes first is the result, a later one is ignored.</remarks>
public sealed class ChallengeGameController : GameModeController
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(ChallengeGameController));

    private bool _finished;

    /// <summary>The level being played, given to <see cref="Init"/>.</summary>
    public ChallengeData data { get; private set; }

    /// <summary>Whether the level was completed (the target rested on the ground) in this game.</summary>
    public bool Completed { get; private set; }

    protected override void AddSystems(Pool pool)
    {
        Add(new ProcessInputSystem(pool));
        Add(new RemoveFallenObjectSystem(pool));
        Add(new TargetCameraSystem(pool));
        Add(new ChallengeLevelSystem(pool));
        Add(new GravitySystem(pool));
        Add(new ChallengeStarGeneratorSystem(pool));
        Add(new ChallengeStarCollectorSystem(pool));
    }

    /// <summary>Sends the challenge's start event and builds its level (segments, target, ground, camera, rulers).</summary>
    public void Init(ChallengeData challengeData)
    {
        data = challengeData;
        GameServices.GetEventManager().SendChallengeStart();
        systems.Initialize();
    }

    protected override IEnumerable<(IMatcher Group, GroupChanged Handler)> StartHandlers() =>
    [
        (CoreMatcher.GameOver, OnChallengeFailed),
        (CoreMatcher.ChallengeCompleted, OnChallengeCompleted),
    ];

    /// <summary>The target rests on the ground: the third star, the level's result raised to 3, and the end 1.5 s later.</summary>
    public void OnChallengeCompleted(Group group, Entity entity, int index, IComponent component)
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        Completed = true;
        RaiseTriggerFinishChallenge();
        GameServices.GetAudio()?.PlayEffect(Effect.LEVEL_COMPLETED);
        var pool = Pools.core;
        var state = pool.gameState?.data;
        if (state != null)
        {
            state.challengeStar++;
        }

        if ((state?.starCount ?? 0) <= 2)
        {
            Markers.AddWalletStar();
            StoreThreeStars(pool);
            foreach (var ruler in pool.GetGroup(CoreMatcher.ChallengeStarRuler).GetEntities())
            {
                if (ruler.IsEnabled && ruler.challengeStarRuler.count == 3)
                {
                    ruler.isCollectStar = true;
                }
            }
        }

        Tweens.DelayedCall(GameModeTimings.ChallengeCompletedSeconds, EndGame, SceneObject);
    }

    /// <summary>The target left the play area: the level is lost and ends 1 s later; the GameOver stays.</summary>
    public void OnChallengeFailed(Group group, Entity entity, int index, IComponent component)
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        RaiseTriggerFinishChallenge();
        GameServices.GetAudio()?.PlayEffect(Effect.END);
        Tweens.DelayedCall(GameModeTimings.ChallengeFailedSeconds, EndGame, SceneObject);
    }

    private static void StoreThreeStars(Pool pool)
    {
        var challenge = pool.challenge;
        if (challenge == null)
        {
            logger.Error("A completed challenge without a Challenge entity; its result is not stored");
            return;
        }

        if (challenge.type == ChallengeType.DAILY)
        {
            GameServices.GetDailyChallengeManager().SetDailyChallengeData(challenge.data.id, 3);
        }
        else
        {
            GameServices.GetChallengeManager().SetChallengeData(challenge.data.id, 3, challenge.type);
        }
    }

    private static void EndGame()
    {
        var type = Pools.core.challenge?.type ?? ChallengeType.NORMAL;
        GameServices.GetEventManager().SendChallengeOver(false);
        GameServices.GetInterstitialManager().IntersititialControlAfterChallengeGame(type);
        Main.GetInstance()?.ChallengeGameOver();
    }
}
