using Tumbra.Ecs;
using Tumbra.Engine;
using Velmora.Framework.Logging;

/// <summary>Keeps the running game's statistics in its game state: play time, depth, removals, wallet changes, score and countdown.</summary>
/// <remarks>
/// It only listens and writes; the save and the end-of-game events read what it keeps. Its handlers are bound
/// before its first frame, after those of the mode controller and the view controller, so they run after theirs.
/// Play time is scaled frame time, so time on the pause screen (time scale 0) does not count.
/// </remarks>
public sealed class AnalyticsController : Behaviour
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(AnalyticsController));

    private readonly List<(Group Group, GroupChanged Handler)> _bindings = new();

    /// <summary>The core GameState entity of the game.</summary>
    public Entity? gameStateEntity { get; private set; }

    /// <summary>Seconds of play counted so far, the saved play time of a resumed game included.</summary>
    public float duration { get; private set; }

    /// <summary>The game's index, copied at start.</summary>
    public int gameIndex { get; private set; }

    protected override void OnStart()
    {
        gameStateEntity = Pools.core.gameStateEntity;
        if (gameStateEntity == null)
        {
            logger.Error("The game has no GameState entity; its statistics are not kept");
            return;
        }

        Bind(Pools.core, CoreMatcher.Explosion, OnPieceExplosion);
        Bind(Pools.core, CoreMatcher.TargetCamera, OnCameraPositionChanged);
        Bind(Pools.core, CoreMatcher.SpeedMode, OnSpeedModeChanged);
        Bind(Pools.ui, UiMatcher.Star, OnStarAdded);
        Bind(Pools.ui, UiMatcher.Score, OnScoreChanged);
        var state = gameStateEntity.gameState.data;
        gameIndex = state.gameIndex;
        duration = state.duration;
    }

    protected override void OnUpdate()
    {
        if (State() is not { } state)
        {
            return;
        }

        duration += Time.DeltaTime;
        state.duration = duration;
    }

    protected override void OnDestroy()
    {
        foreach (var (group, handler) in _bindings)
        {
            group.OnEntityAdded -= handler;
        }

        _bindings.Clear();
    }

    public void OnPieceExplosion(Group group, Entity entity, int index, IComponent component)
    {
        if (State() is not { } state)
        {
            return;
        }

        if (state.lastCallTriggered)
        {
            state.blocksDestroyedAfterLastCall++;
        }
        else
        {
            state.blocksDestroyedBeforeLastCall++;
        }

        state.blocksDestroyed = state.blocksDestroyedBeforeLastCall + state.blocksDestroyedAfterLastCall;
    }

    public void OnCameraPositionChanged(Group group, Entity entity, int index, IComponent component)
    {
        if (State() is { } state && entity.IsEnabled && entity.hasTargetCamera)
        {
            state.distance = Markers.Depth(entity.targetCamera.position.y);
        }
    }

    public void OnSpeedModeChanged(Group group, Entity entity, int index, IComponent component)
    {
        if (State() is { } state && entity.IsEnabled && entity.hasSpeedMode)
        {
            var speedMode = entity.speedMode;
            state.isSpeedModeActive = speedMode.isActive;
            state.remainingTime = speedMode.remainingTime;
            state.lastCheckpointID = speedMode.lastCheckPoint;
        }
    }

    /// <summary>Counts every change of the wallet, whatever its amount or sign.</summary>
    public void OnStarAdded(Group group, Entity entity, int index, IComponent component)
    {
        if (State() is { } state)
        {
            state.starEarn++;
        }
    }

    public void OnScoreChanged(Group group, Entity entity, int index, IComponent component)
    {
        if (State() is { } state && entity.IsEnabled && entity.hasScore)
        {
            state.score = entity.score.value;
        }
    }

    // The live record: a resumed game replaces the GameState component, so it is looked up each time.
    private GameStateData? State() =>
        gameStateEntity != null && gameStateEntity.IsEnabled && gameStateEntity.hasGameState ? gameStateEntity.gameState.data : null;

    private void Bind(Pool pool, IMatcher matcher, GroupChanged handler)
    {
        var group = pool.GetGroup(matcher);
        group.OnEntityAdded += handler;
        _bindings.Add((group, handler));
    }
}
