using System.Collections;
using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Tweening;

/// <summary>Runs an endless NORMAL or HARD game: its systems, the tutorial of a first game, and the last call when the target is lost.</summary>
/// <remarks>
/// Its handlers are bound before the companions (the order of every mode is set in <see cref="GameModeController"/>),
/// so the score rule sees an exploding piece before the view controller removes it, and the tutorial handler sees
/// the Tutorial the save controller creates.
/// </remarks>
public sealed class EndlessGameController : EndlessModeController
{
    /// <summary>Pool key of the tutorial's hand.</summary>
    public const string TutorialHandKey = "tutorialHand";

    private static readonly WaitForSeconds HalfSecond = new(0.5);

    private readonly List<Entity> _tutorialPieces = new();
    private Routine? _handRoutine;

    /// <summary>The tutorial's hand while a tutorial runs.</summary>
    public SceneObject? tutorialHand { get; private set; }

    protected override IEnumerable<(IMatcher Group, GroupChanged Handler)> CreationHandlers() =>
    [
        (CoreMatcher.Tutorial, OnTutorial),
        (CoreMatcher.GameOver, OnLastCallTriggered),
        (CoreMatcher.Explosion, EndlessScoreRules.OnPieceExplosion),
    ];

    protected override void AddSystems(Pool pool)
    {
        Add(new ProcessInputSystem(pool));
        Add(new RemoveFallenObjectSystem(pool));
        Add(new TargetCameraSystem(pool));
        Add(new EndlessLevelSystem(pool, SaveController.resumedSave));
        Add(new GravitySystem(pool));
        Add(new EndlessStarGeneratorSystem(pool));
        Add(new EndlessStarCollectorSystem(pool));
        Add(new StartBoosterSystem(pool));
        if (pool.GetGroup(CoreMatcher.Tutorial).Count > 0)
        {
            Add(new TutorialPieceSystem(pool));
            Add(new TutorialSystem(pool));
        }
    }

    /// <summary>The target is lost: save, announce the last call, drop the save, grey out, and end the game 3.5 s later.</summary>
    /// <remarks>A second loss of the same game (the target touching the border again) is ignored: a game ends once.</remarks>
    public void OnLastCallTriggered(Group group, Entity entity, int index, IComponent component)
    {
        RunLastCall(entity, announceBeforeMarking: true, GameModeTimings.EndlessBlackSeconds, GameModeTimings.EndlessEndSeconds);
    }

    /// <summary>Follows the tutorial: the hand comes at step 0, starts pointing at step 1 and goes at step 4.</summary>
    public void OnTutorial(Group group, Entity entity, int index, IComponent component)
    {
        if (!entity.IsEnabled || !entity.hasTutorial)
        {
            return;
        }

        switch (entity.tutorial.step)
        {
            case 0:
                tutorialHand = ObjectPool.GetInstance().GetObject(TutorialHandKey);
                if (tutorialHand != null)
                {
                    tutorialHand.SetParent(SceneObject, keepWorldPlacement: true);
                    tutorialHand.SetActive(true);
                }

                break;
            case 1:
                _handRoutine ??= StartRoutine(TutorialUIUpdate());
                break;
            case 4:
                StopRoutine(_handRoutine);
                _handRoutine = null;
                tutorialHand?.SetActive(false);
                break;
        }
    }

    /// <summary>The hand routine: every half second a "Tap!" over the piece to tap, the hand below it, pulsing between 1.25 and 0.75.</summary>
    public IEnumerator TutorialUIUpdate()
    {
        var n = 0;
        var pieces = Pools.core.GetGroup(CoreMatcher.TutorialPiece);
        while (true)
        {
            yield return HalfSecond;
            var step = Pools.core.tutorial?.step ?? 0;
            var w = Runtime.Screen.Width;
            foreach (var piece in pieces.GetEntities(_tutorialPieces))
            {
                if (!piece.IsEnabled || piece.tutorialPiece.step != step || !piece.hasView)
                {
                    continue;
                }

                var at = piece.view.sceneObject.Position;
                FloatingTextManager.CreateFloatingText("Tap!", at, 0f, new Vector2(2 * (w / 10), w / 10), null, null, 0.5f, 3f, null, TextAnchor.MiddleCenter);
                if (tutorialHand != null)
                {
                    tutorialHand.Position = new Vector3(at.X, at.Y - 1.5f, at.Z);
                }
            }

            _tutorialPieces.Clear();
            if (tutorialHand != null)
            {
                Tweens.Scale(tutorialHand, (n % 2 == 0 ? 1.25f : 0.75f) * Vector3.One, 0.5f);
            }

            n++;
        }
    }
}
