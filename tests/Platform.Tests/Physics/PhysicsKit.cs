using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;

namespace Tumbra.Platform.Tests.Physics;

/// <summary>Small builders for physics scenes, and a step length that gives exactly one fixed step per frame.</summary>
internal static class PhysicsKit
{
    public const double Step = FrameClock.FixedStep;

    /// <summary>A still box collider (no rigid body) whose top is at <paramref name="top"/>.</summary>
    public static SceneObject Ground(EngineRuntime runtime, float top = 0f, float width = 40f, float x = 0f)
    {
        var ground = new SceneObject(runtime, "ground") { Position = new Vector3(x, top - 0.5f, 0f) };
        ground.AddBehaviour(new BoxCollider2D { Size = new Vector2(width, 1f) });
        return ground;
    }

    /// <summary>A box with a rigid body; the collider sits on the body's own object.</summary>
    public static SceneObject Box(EngineRuntime runtime, string name, Vector2 position, Vector2 size, RigidBodyType2D type = RigidBodyType2D.Dynamic)
    {
        var obj = new SceneObject(runtime, name) { Position = new Vector3(position, 0f) };
        obj.AddBehaviour(new RigidBody2D { BodyType = type });
        obj.AddBehaviour(new BoxCollider2D { Size = size });
        return obj;
    }

    /// <summary>A ball with a rigid body.</summary>
    public static SceneObject Ball(EngineRuntime runtime, string name, Vector2 position, float radius = 0.5f)
    {
        var obj = new SceneObject(runtime, name) { Position = new Vector3(position, 0f) };
        obj.AddBehaviour(new RigidBody2D());
        obj.AddBehaviour(new CircleCollider2D { Radius = radius });
        return obj;
    }

    /// <summary>A body object whose collider sits on a child named "shape", as the game's pieces are built.</summary>
    public static SceneObject PieceWithChildCollider(EngineRuntime runtime, string name, Vector2 position, RigidBodyType2D type)
    {
        var piece = new SceneObject(runtime, name) { Position = new Vector3(position, 0f) };
        piece.AddBehaviour(new RigidBody2D { BodyType = type });
        var shape = new SceneObject(runtime, "shape");
        shape.SetParent(piece, keepWorldPlacement: false);
        shape.AddBehaviour(new BoxCollider2D());
        return piece;
    }

    public static RigidBody2D Body(this SceneObject obj) => obj.GetBehaviour<RigidBody2D>()!;

    public static Vector2 Xy(this SceneObject obj) => new(obj.Position.X, obj.Position.Y);
}
