using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Game.Tests.Views;
using Tumbra.Physics;

namespace Tumbra.Game.Tests.Content;

/// <summary>
/// A headless game scene whose segments come from the shipped level files through the level reader and the
/// factory, bound to the shipped templates and their physics; pieces stay frozen until <see cref="Wake"/>.
/// </summary>
/// <remarks>Wake does what the gravity system does when the camera comes near: the views' bodies turn dynamic.</remarks>
internal sealed class SegmentStage : ViewFixture
{
    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>Builds level <paramref name="level"/> as segment <paramref name="index"/> (0 at the top) in mirror type <paramref name="mirror"/>.</summary>
    public List<Entity> BuildSegment(int level, int mirror, int index)
    {
        var data = LevelManager.LoadEndlessLevel(level) ?? throw new InvalidOperationException("no level " + level);
        var made = new List<Entity>();
        foreach (var piece in data.pieces)
        {
            made.Add(Created(() => ObjectCreator.CreatePiece(piece, mirror, index)));
        }

        return made;
    }

    /// <summary>The target where a new game puts it, normal or, for a HARD endless game, the hard one.</summary>
    public Entity AddTarget(bool hard = false)
    {
        if (hard)
        {
            Pools.ui.SetEndlessInfo(EndlessType.HARD);
        }

        return Created(() => ObjectCreator.CreateTarget(new CustomVector3(0f, GameConfig.START_POINT, 0f), CustomVector3.One, CustomVector3.Zero));
    }

    /// <summary>A still floor whose top is at <paramref name="top"/>, wider than the play area.</summary>
    public void AddFloor(float top = 0f)
    {
        var floor = new SceneObject(Host.Runtime, "floor") { Position = new Vector3(0f, top - 0.5f, 0f) };
        floor.AddBehaviour(new BoxCollider2D { Size = new Vector2(40f, 1f) });
    }

    public static void Wake(IEnumerable<Entity> entities)
    {
        foreach (var entity in entities)
        {
            Body(entity).IsKinematic = false;
        }
    }

    public static RigidBody2D Body(Entity entity) => entity.view.sceneObject.GetBehaviour<RigidBody2D>()!;

    public static Vector2 PositionOf(Entity entity)
    {
        var p = entity.view.sceneObject.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Steps whole physics steps for <paramref name="seconds"/> and returns how far each piece got from where it started at most.</summary>
    public float[] StepAndMeasure(IReadOnlyList<Entity> watched, double seconds)
    {
        var start = watched.Select(PositionOf).ToArray();
        var drift = new float[watched.Count];
        var steps = (int)Math.Round(seconds / FrameClock.FixedStep);
        for (var s = 0; s < steps; s++)
        {
            Host.StepFrames(1, FrameClock.FixedStep);
            for (var i = 0; i < watched.Count; i++)
            {
                drift[i] = MathF.Max(drift[i], Vector2.Distance(PositionOf(watched[i]), start[i]));
            }
        }

        return drift;
    }

    public void StepSeconds(double seconds) => Host.StepFrames((int)Math.Round(seconds / FrameClock.FixedStep), FrameClock.FixedStep);

    private static Entity Created(Action create)
    {
        var before = Pools.core.GetEntities().ToHashSet();
        create();
        return Pools.core.GetEntities().Single(e => !before.Contains(e));
    }
}
