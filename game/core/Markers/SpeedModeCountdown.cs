using Tumbra.Ecs;

/// <summary>Starts the SPEED countdown at the first removal of a game (a tap or the head start).</summary>
/// <remarks>The SPEED controller binds <see cref="OnPieceExplosion"/> to the core Explosion group before the view controller binds its own.</remarks>
public static class SpeedModeCountdown
{
    /// <summary>Switches the core SpeedMode on, its other fields unchanged, when it is off.</summary>
    public static void OnPieceExplosion(Group group, Entity entity, int index, IComponent component)
    {
        var pool = Pools.core;
        var speedMode = pool.speedMode;
        if (speedMode != null && !speedMode.isActive)
        {
            pool.ReplaceSpeedMode(true, speedMode.remainingTime, speedMode.lastCheckPoint, speedMode.maxSecond);
        }
    }
}
