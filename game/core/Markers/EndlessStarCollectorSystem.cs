using Tumbra.Ecs;

/// <summary>Gives a wallet star for each endless ruler the target reaches, and removes rulers left behind.</summary>
/// <remarks>
/// A ruler is matched when the target's recorded depth equals its depth; it pays one star and shows its collection,
/// except during a head start. Each ruler is matched once: a target that moves less than a unit between two records
/// can give the same depth twice, and the second time pays nothing. A ruler more than 2 units above the target goes.
/// </remarks>
public sealed class EndlessStarCollectorSystem : IReactiveSystem
{
    private readonly Pool _pool;
    private readonly Group _rulers;
    private readonly List<Entity> _buffer = new();
    private readonly HashSet<int> _matchedDepths = new();

    public EndlessStarCollectorSystem(Pool pool)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _rulers = pool.GetGroup(CoreMatcher.StarRuler);
    }

    /// <summary>The last depth seen.</summary>
    public int distance { get; private set; }

    public TriggerOnEvent Trigger => CoreMatcher.TargetCamera.OnEntityAdded();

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
            _rulers.GetEntities(_buffer);
            for (var j = 0; j < _buffer.Count; j++)
            {
                var ruler = _buffer[j];
                if (!ruler.IsEnabled || !ruler.hasStarRuler)
                {
                    continue;
                }

                var depth = ruler.starRuler.depth;
                if (depth == d)
                {
                    if (_matchedDepths.Add(depth) && !Markers.HeadStartRunning(_pool))
                    {
                        Markers.AddWalletStar();
                        ruler.isCollectStar = true;
                    }
                }
                else if (d - depth > 2)
                {
                    _pool.DestroyEntity(ruler);
                }
            }

            _buffer.Clear();
        }
    }
}
