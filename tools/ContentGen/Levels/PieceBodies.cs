using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;

namespace Tumbra.ContentGen.Levels;

/// <summary>Builds a piece's physics the way its template does, for the stability trials.</summary>
public static class PieceBodies
{
    /// <summary>How much smaller than its record scale template 0's body is drawn; its outline makes up the rest.</summary>
    public const float StrokeValue = 0.15625f;

    /// <summary>
    /// Template 0's collider covers the whole piece as drawn (the record scale, outline included), the way the
    /// outline child is scaled; the other shapes collide with their outline at the record scale.
    /// </summary>
    public static SceneObject Build(EngineRuntime runtime, PieceShapeSet shapes, PiecePlacement p, float offsetY)
    {
        var shape = shapes[p.PieceId];
        var view = new SceneObject(runtime, "piece" + p.PieceId);
        Vector3 viewScale;
        Vector3 colliderScale;
        if (p.PieceId == PieceShapeSet.Plank)
        {
            var bx = p.ScaleX > 0 ? p.ScaleX - StrokeValue : p.ScaleX + StrokeValue;
            var by = p.ScaleY > 0 ? p.ScaleY - StrokeValue : p.ScaleY + StrokeValue;
            viewScale = new Vector3(bx, by, 0f);
            colliderScale = new Vector3(p.ScaleX / bx, p.ScaleY / by, 1f);
        }
        else
        {
            viewScale = new Vector3(p.ScaleX, p.ScaleY, 1f);
            colliderScale = Vector3.One;
        }

        view.SetLocalPlacement(new Vector3(p.X, p.Y + offsetY, 0f), new Vector3(0f, 0f, p.Angle), viewScale);
        view.AddBehaviour(new RigidBody2D { BodyType = RigidBodyType2D.Kinematic });
        var collider = new SceneObject(runtime, "collider");
        collider.SetParent(view, keepWorldPlacement: false);
        collider.LocalScale = colliderScale;
        if (shape.IsCircle)
        {
            collider.AddBehaviour(new CircleCollider2D { Radius = shape.Radius });
        }
        else
        {
            collider.AddBehaviour(new PolygonCollider2D { Points = shape.Points! });
        }

        return view;
    }

    public static SceneObject BuildTarget(EngineRuntime runtime, TargetShape kind, Vector2 position)
    {
        var view = new SceneObject(runtime, "target") { Position = new Vector3(position, 0f) };
        view.AddBehaviour(new RigidBody2D { BodyType = RigidBodyType2D.Kinematic });
        var collider = new SceneObject(runtime, "collider");
        collider.SetParent(view, keepWorldPlacement: false);
        if (kind == TargetShape.Box)
        {
            collider.AddBehaviour(new BoxCollider2D { Size = Vector2.One });
        }
        else
        {
            collider.AddBehaviour(new CircleCollider2D { Radius = 0.5f });
        }

        return view;
    }
}
