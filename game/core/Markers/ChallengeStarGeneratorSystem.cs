using Tumbra.Ecs;

/// <summary>Places a challenge's three star rulers at one, two and three thirds of the way down to its ground.</summary>
/// <remarks>A ruler whose star the level's best result already holds is placed disabled: it still counts, but pays nothing.</remarks>
public sealed class ChallengeStarGeneratorSystem : IInitializeSystem
{
    private readonly Pool _pool;

    public ChallengeStarGeneratorSystem(Pool pool) => _pool = pool ?? throw new ArgumentNullException(nameof(pool));

    public void Initialize()
    {
        var patterns = _pool.challenge?.data.challengePatternData?.Count ?? 0;
        var best = _pool.gameState?.data.starCount ?? 0;
        for (var i = 0; i < 3; i++)
        {
            var y = 4f + (4f * patterns * (i + 1) / -3f);
            ObjectCreator.CreateChallengeStar(new CustomVector3(GameConfig.RULER_STAR_POSITION_X, y, 0f), i >= best, i + 1);
        }
    }
}
