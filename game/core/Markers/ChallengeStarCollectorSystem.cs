using Tumbra.Ecs;

/// <summary>Counts the challenge rulers the target reaches, pays and stores the stars above the level's best result.</summary>
/// <remarks>
/// Rulers 1 and 2 count here when the recorded depth equals theirs; ruler 3 is the ground's (the level is complete
/// when the target rests on it). Each ruler is matched once, enabled or not, so no star is counted or paid twice.
/// A ruler more than 2 units above the target goes.
/// </remarks>
public sealed class ChallengeStarCollectorSystem : IReactiveSystem
{
    private readonly Pool _pool;
    private readonly Group _rulers;
    private readonly List<Entity> _buffer = new();
    private readonly HashSet<int> _matchedCounts = new();

    public ChallengeStarCollectorSystem(Pool pool)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _rulers = pool.GetGroup(CoreMatcher.ChallengeStarRuler);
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

            var d = Markers.Depth(camera.targetCamera.position.y);
            distance = d;
            _rulers.GetEntities(_buffer);
            for (var j = 0; j < _buffer.Count; j++)
            {
                var ruler = _buffer[j];
                if (!ruler.IsEnabled || !ruler.hasChallengeStarRuler)
                {
                    continue;
                }

                var component = ruler.challengeStarRuler;
                if (component.depth == d)
                {
                    if (_matchedCounts.Add(component.count))
                    {
                        Collect(ruler, component.count);
                    }
                }
                else if (d - component.depth > 2)
                {
                    _pool.DestroyEntity(ruler);
                }
            }

            _buffer.Clear();
        }
    }

    private void Collect(Entity ruler, int count)
    {
        if (count > 2)
        {
            return;
        }

        var state = _pool.gameState?.data;
        if (state != null)
        {
            state.challengeStar++;
        }

        var best = state?.starCount ?? 0;
        if (best >= count)
        {
            return;
        }

        Markers.AddWalletStar();
        var challenge = _pool.challenge;
        if (challenge != null)
        {
            if (challenge.type == ChallengeType.DAILY)
            {
                GameServices.GetDailyChallengeManager().SetDailyChallengeData(challenge.data.id, count);
            }
            else
            {
                GameServices.GetChallengeManager().SetChallengeData(challenge.data.id, count, challenge.type);
            }
        }

        ruler.isCollectStar = true;
    }
}
