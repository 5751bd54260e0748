using Tumbra.Ecs;

/// <summary>Runs an endless SPEED game: its systems, the countdown's start at the first removal, and the last call.</summary>
/// <remarks>The score is the depth reached; the countdown and the border can each end the game, and only the first counts.</remarks>
public sealed class EndlessSpeedGameController : EndlessModeController
{
    protected override IEnumerable<(IMatcher Group, GroupChanged Handler)> CreationHandlers() =>
    [
        (CoreMatcher.GameOver, OnLastCallTriggered),
        (CoreMatcher.TargetCamera, EndlessScoreRules.OnCameraPositionChanged),
        (CoreMatcher.Explosion, SpeedModeCountdown.OnPieceExplosion),
    ];

    protected override void AddSystems(Pool pool)
    {
        Add(new ProcessInputSystem(pool));
        Add(new RemoveFallenObjectSystem(pool));
        Add(new TargetCameraSystem(pool));
        Add(new EndlessLevelSystem(pool, SaveController.resumedSave));
        Add(new GravitySystem(pool));
        Add(new SpeedModeCheckpointSystem(pool));
        Add(new SpeedModeTimeSystyem(pool));
        Add(new StartBoosterSystem(pool));
    }

    /// <summary>The countdown ran out or the target is lost: save, announce the last call, grey out, and end the game 1.5 s later.</summary>
    public void OnLastCallTriggered(Group group, Entity entity, int index, IComponent component)
    {
        RunLastCall(entity, announceBeforeMarking: false, GameModeTimings.SpeedBlackSeconds, GameModeTimings.SpeedEndSeconds);
    }
}
