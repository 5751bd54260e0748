using System.Globalization;
using Tumbra.Ecs;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;

/// <summary>Leads the tutorial: only the marked piece of the current step can be tapped, each tap moves one step on, the third unlocks the tower.</summary>
/// <remarks>
/// It counts the Explosion group's additions itself rather than being a collecting system: an exploding piece is
/// destroyed inside its own change, and a collector hands a system only the entities still alive. One step is taken
/// per fixed step however many pieces went in it; a piece of a later segment tapped out of turn counts too. The
/// counting handler goes with the core pool's reset at the end of the game.
/// </remarks>
public sealed class TutorialSystem : IInitializeSystem, IExecuteSystem
{
    private readonly Pool _pool;
    private readonly Group _clickables;
    private readonly Group _tutorialPieces;
    private readonly Group _gravity;
    private readonly List<Entity> _buffer = new();
    private int _explosions;

    public TutorialSystem(Pool pool)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _clickables = pool.GetGroup(CoreMatcher.Clickable);
        _tutorialPieces = pool.GetGroup(CoreMatcher.TutorialPiece);
        _gravity = pool.GetGroup(CoreMatcher.Gravity);
        pool.GetGroup(CoreMatcher.Explosion).OnEntityAdded += OnExplosion;
    }

    /// <summary>The step being taught: the marked piece of this step is the one to tap.</summary>
    public int step { get; private set; } = 1;

    /// <summary>What triggers a step: a piece's Explosion.</summary>
    public TriggerOnEvent Trigger => CoreMatcher.Explosion.OnEntityAdded();

    public void Initialize()
    {
        foreach (var entity in _clickables.GetEntities(_buffer))
        {
            entity.isClickable = false;
        }

        _buffer.Clear();
        UnlockPieceOf(step);
        _pool.ReplaceTutorial(step);
    }

    public void Execute()
    {
        if (_explosions == 0)
        {
            return;
        }

        _explosions = 0;
        if (step <= 3)
        {
            SendFunnel(step);
            step++;
            _pool.ReplaceTutorial(step);
            UnlockPieceOf(step);
        }

        if (step == 4)
        {
            step = 5;
            _pool.ReplaceTutorial(step);
            foreach (var entity in _gravity.GetEntities(_buffer))
            {
                if (entity.IsEnabled && !entity.isClickable && !entity.isTarget)
                {
                    entity.isClickable = true;
                }
            }

            _buffer.Clear();
            GameServices.GetDB().SetBool(GameConfig.TUTORIAL_KEY, true, false);
        }
    }

    private void OnExplosion(Group group, Entity entity, int index, IComponent component) => _explosions++;

    private void UnlockPieceOf(int pieceStep)
    {
        foreach (var entity in _tutorialPieces.GetEntities(_buffer))
        {
            if (entity.IsEnabled && entity.tutorialPiece.step == pieceStep)
            {
                entity.isClickable = true;
            }
        }

        _buffer.Clear();
    }

    private static void SendFunnel(int funnelStep)
    {
        if (!ServiceLocator.Instance.HasService<IAnalyticsService>())
        {
            return;
        }

        var gameIndex = GameServices.GetDB().GetInt(GameConfig.GAME_INDEX_KEY, 0);
        GameServices.GetAnalytics().TrackEvent(GameConfig.ANALYTICS__TUTORIAL_FUNNEL, new Dictionary<string, string>
        {
            ["game_index"] = gameIndex.ToString(CultureInfo.InvariantCulture),
            ["step"] = funnelStep.ToString(CultureInfo.InvariantCulture),
        });
    }
}
