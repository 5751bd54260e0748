using Tumbra.Ecs;
using Tumbra.Physics;

/// <summary>The head start: blasts the tower away band by band, 16 bands of 4 units from the top, following the target down.</summary>
/// <remarks>
/// Each run clears every clickable piece in the current band (each removal counts as a tap) and moves one band down
/// once the target has dropped into it, holding the target's fall to 14 units per second; replacing the StartBooster
/// runs it again at the next fixed step. Iteration 0 is the last band; then the StartBooster goes.
/// </remarks>
public sealed class StartBoosterSystem : IReactiveSystem
{
    /// <summary>Fastest fall of the target during a head start, units per second.</summary>
    public const float MAX_FALL_SPEED = 14f;

    private readonly Pool _pool;
    private readonly Group _clickables;
    private readonly Group _targets;
    private readonly List<Entity> _pieces = new();
    private readonly List<Entity> _band = new();

    public StartBoosterSystem(Pool pool)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _clickables = pool.GetGroup(CoreMatcher.Clickable);
        _targets = pool.GetGroup(CoreMatcher.Target);
    }

    /// <summary>The last iteration seen.</summary>
    public int iteration { get; private set; }

    public TriggerOnEvent Trigger => CoreMatcher.StartBooster.OnEntityAdded();

    /// <summary>Bottom and top of the band of iteration <paramref name="it"/>: 15 is 0 to 4, 0 is -60 to -56.</summary>
    public static (float Bottom, float Top) BandOf(int it) =>
        (GameConfig.START_POINT - 1f - (GameConfig.ITERATION_SIZE * (GameConfig.ITERATION_COUNT - it + 1)),
         GameConfig.START_POINT - 1f - (GameConfig.ITERATION_SIZE * (GameConfig.ITERATION_COUNT - it)));

    public void Execute(List<Entity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var booster = entities[i];
            if (booster.IsEnabled && booster.hasStartBooster)
            {
                Step(booster, booster.startBooster.iteration);
            }
        }
    }

    /// <summary>Removes every clickable piece whose view lies in the band of <paramref name="iteration"/>.</summary>
    public void ExplodeIteration(int iteration)
    {
        var (bottom, top) = BandOf(iteration);
        _clickables.GetEntities(_pieces);
        _band.Clear();
        for (var i = 0; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            if (piece.hasView)
            {
                var y = piece.view.sceneObject.Position.Y;
                if (y >= bottom && y <= top)
                {
                    _band.Add(piece);
                }
            }
        }

        _pieces.Clear();
        for (var i = 0; i < _band.Count; i++)
        {
            var piece = _band[i];
            if (piece.IsEnabled && piece.isClickable)
            {
                piece.isExplosion = true;
            }
        }

        _band.Clear();
    }

    private void Step(Entity booster, int it)
    {
        iteration = it;
        ExplodeIteration(it);
        if (!booster.IsEnabled)
        {
            return;
        }

        if (it <= 0)
        {
            _pool.DestroyEntity(booster);
            return;
        }

        var target = _targets.Count == 1 ? _targets.GetSingleEntity() : null;
        if (target != null && target.hasView)
        {
            var view = target.view.sceneObject;
            if ((GameConfig.START_POINT - view.Position.Y) / GameConfig.LEVEL_HEIGHT > GameConfig.ITERATION_COUNT - it)
            {
                var body = view.GetBehaviour<RigidBody2D>();
                if (body != null && body.Velocity.Y < -MAX_FALL_SPEED)
                {
                    body.Velocity = new System.Numerics.Vector2(0f, -MAX_FALL_SPEED);
                }

                it--;
            }
        }

        booster.ReplaceStartBooster(it);
    }
}
