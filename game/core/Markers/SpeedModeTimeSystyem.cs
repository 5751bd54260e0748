using Tumbra.Ecs;

/// <summary>The SPEED countdown: a fixed 0.02 s off per fixed step while it runs, and the end of the game when it runs out.</summary>
/// <remarks>
/// It moves by steps, not by measured time, so it stands still whenever fixed steps stop (time scale 0). The game
/// ends once: a GameOver is created only when none is there yet (the border may have raised one).
/// </remarks>
public sealed class SpeedModeTimeSystyem : IExecuteSystem
{
    private readonly Pool _pool;
    private readonly Group _speedMode;
    private readonly Group _gameOver;

    public SpeedModeTimeSystyem(Pool pool)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _speedMode = pool.GetGroup(CoreMatcher.SpeedMode);
        _gameOver = pool.GetGroup(CoreMatcher.GameOver);
    }

    /// <summary>The countdown has run out in this game.</summary>
    public bool isTimeUp { get; private set; }

    public void Execute()
    {
        if (isTimeUp || _speedMode.Count == 0)
        {
            return;
        }

        var entity = _speedMode.GetSingleEntity()!;
        var speedMode = entity.speedMode;
        if (speedMode.isActive)
        {
            entity.ReplaceSpeedMode(true, speedMode.remainingTime - GameConfig.ExecutionTime, speedMode.lastCheckPoint, speedMode.maxSecond);
            speedMode = entity.speedMode;
        }

        if (speedMode.remainingTime <= 0f)
        {
            isTimeUp = true;
            entity.ReplaceSpeedMode(false, speedMode.remainingTime, speedMode.lastCheckPoint, speedMode.maxSecond);
            if (_gameOver.Count == 0)
            {
                _pool.CreateEntity().isGameOver = true;
            }
        }
    }
}
