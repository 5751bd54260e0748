using Tumbra.Ecs;

/// <summary>The SPEED checkpoints: each one passed refills the countdown by its tier's bonus, pays a star and places the next.</summary>
/// <remarks>
/// Checkpoints come in four tiers with growing distances, bonuses and countdown caps (see the tier tables). A
/// checkpoint is passed when the target's recorded depth equals its distance and the last call has not begun; each
/// one is passed once, however often a record gives its depth.
/// </remarks>
public sealed class SpeedModeCheckpointSystem : IInitializeSystem, IReactiveSystem
{
    /// <summary>Seconds on the countdown of a new game.</summary>
    public const float START_SECONDS = 10f;

    /// <summary>The countdown cap before the first tier.</summary>
    public const int DEFAULT_MAX_SECOND = 10;

    private readonly Pool _pool;
    private readonly Group _checkpoints;
    private readonly List<Entity> _buffer = new();
    private readonly HashSet<int> _passed = new();

    public SpeedModeCheckpointSystem(Pool pool)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _checkpoints = pool.GetGroup(CoreMatcher.Checkpoint);
    }

    /// <summary>The last checkpoint id before each tier starts.</summary>
    public int[] tier { get; } = [0, 2, 5, 7];

    /// <summary>Seconds a checkpoint of each tier adds.</summary>
    public int[] tierBonus { get; } = [5, 6, 7, 8];

    /// <summary>Depth units between checkpoints of each tier.</summary>
    public int[] tierDistance { get; } = [5, 7, 9, 12];

    /// <summary>Cap of the countdown in each tier.</summary>
    public int[] tierMaxSecond { get; } = [12, 13, 15, 15];

    /// <summary>The last depth seen.</summary>
    public int distance { get; private set; }

    public TriggerOnEvent Trigger => CoreMatcher.TargetCamera.OnEntityAdded();

    /// <summary>The countdown cap while checkpoint <paramref name="checkpointID"/> is the next one.</summary>
    public int GetMaxSecond(int checkpointID)
    {
        var t = TierOf(checkpointID);
        return t < 0 ? DEFAULT_MAX_SECOND : tierMaxSecond[t];
    }

    /// <summary>Seconds checkpoint <paramref name="checkpointID"/> adds.</summary>
    public int GetTierBonus(int checkpointID)
    {
        var t = TierOf(checkpointID);
        return t < 0 ? 0 : tierBonus[t];
    }

    /// <summary>The depth of checkpoint <paramref name="checkpointID"/>.</summary>
    public int GetCheckpointDistance(int checkpointID)
    {
        var t = TierOf(checkpointID);
        if (t < 0)
        {
            return 0;
        }

        var sum = 0;
        for (var k = 1; k <= t; k++)
        {
            sum += tierDistance[k - 1] * (tier[k] - tier[k - 1]);
        }

        return sum + (tierDistance[t] * (checkpointID - tier[t]));
    }

    public void Initialize()
    {
        var state = _pool.gameState?.data;
        var active = state != null && state.isSpeedModeActive;
        var remaining = active ? state!.remainingTime : START_SECONDS;

        // A resumed countdown names its next checkpoint; a broken id would place it at the top, so it starts over.
        var c = active ? Math.Max(1, state!.lastCheckpointID) : 1;
        _pool.ReplaceSpeedMode(active, remaining, c, GetMaxSecond(c));
        CreateCheckpoint(c);
    }

    public void Execute(List<Entity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var camera = entities[i];
            if (!camera.hasTargetCamera)
            {
                continue;
            }

            var d = Markers.TrackedDepth(camera.targetCamera.position.y);
            distance = d;
            _checkpoints.GetEntities(_buffer);
            for (var j = 0; j < _buffer.Count; j++)
            {
                var checkpoint = _buffer[j];
                if (!checkpoint.IsEnabled || !checkpoint.hasCheckpoint || checkpoint.checkpoint.distance != d)
                {
                    continue;
                }

                if (_pool.gameState?.data.lastCallTriggered == true)
                {
                    break;
                }

                var c = checkpoint.checkpoint;
                if (_passed.Add(c.id))
                {
                    Pass(c.id, c.reward);
                }
            }

            _buffer.Clear();
        }
    }

    private void Pass(int id, int reward)
    {
        GameServices.GetAudio()?.PlayEffect(Effect.CHECKPOINT_PASSED);
        _pool.CreateEntity().AddCollectCheckpoint(id);
        var next = id + 1;
        var max = GetMaxSecond(next);
        var speedMode = _pool.speedMode;
        if (speedMode != null)
        {
            var remaining = Math.Clamp(speedMode.remainingTime + reward, 0f, max);
            _pool.ReplaceSpeedMode(speedMode.isActive, remaining, next, max);
        }

        if (!Markers.HeadStartRunning(_pool))
        {
            Markers.AddWalletStar();
        }

        CreateCheckpoint(next);
    }

    private void CreateCheckpoint(int id)
    {
        var depth = GetCheckpointDistance(id);
        ObjectCreator.CreateCheckpoint(new CustomVector3(0f, GameConfig.START_POINT - depth, 0f), id, depth, GetTierBonus(id));
    }

    // The highest tier whose last id before it is below the checkpoint's; -1 for ids below 1.
    private int TierOf(int checkpointID)
    {
        for (var t = tier.Length - 1; t >= 0; t--)
        {
            if (tier[t] < checkpointID)
            {
                return t;
            }
        }

        return -1;
    }
}
