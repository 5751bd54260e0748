using System.Numerics;
using Tumbra.Engine;

namespace Tumbra.Physics;

/// <summary>The physics of the running runtime, for code that has no runtime at hand: gravity and queries.</summary>
public static class Physics2D
{
    /// <summary>The physics world of the running runtime.</summary>
    public static PhysicsWorld2D World => PhysicsWorld2D.For(EngineRuntime.Current);

    /// <inheritdoc cref="PhysicsWorld2D.Gravity"/>
    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld2D.Raycast"/>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, bool hitTriggers = true) =>
        World.Raycast(origin, direction, distance, hitTriggers);

    /// <inheritdoc cref="PhysicsWorld2D.OverlapPoint"/>
    public static Collider2D? OverlapPoint(Vector2 point, bool includeTriggers = true) => World.OverlapPoint(point, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld2D.OverlapPointAll"/>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, bool includeTriggers = true) =>
        World.OverlapPointAll(point, results, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld2D.SyncTransforms"/>
    public static void SyncTransforms() => World.SyncTransforms();
}
