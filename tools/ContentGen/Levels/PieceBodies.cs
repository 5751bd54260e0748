using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;

namespace Tumbra.ContentGen.Levels;

/// <summary>
/// Builds a piece's physics the way the game's piece templates build theirs (GameTemplates): a kinematic body on the
/// placed object, the collider on a child at the object's own scale, the template friction, and the template mass.
/// </summary>
/// <remarks>
/// The placed object of template 0 has the body scale (the record scale less the outline), so its collider is the
/// body; the other shapes collide with their outline at the record scale. Their outlines are drawn half a stroke
/// beyond the body, and so is template 0's, which is why the level files give it a record scale of a whole number
/// of units plus one stroke: its body is then whole units, like the other shapes.
/// </remarks>
public static class PieceBodies
{
    /// <summary>How much wider and taller template 0's record scale is than its body; the outline makes up the rest.</summary>
    public const float StrokeValue = 0.15625f;

    /// <summary>Friction of piece and normal target colliders (GameTemplates.PieceFriction).</summary>
    public const float PieceFriction = 0.6f;

    public static SceneObject Build(EngineRuntime runtime, PieceShapeSet shapes, PiecePlacement p, float offsetY)
    {
        var shape = shapes[p.PieceId];
        var view = new SceneObject(runtime, "piece" + p.PieceId);
        var viewScale = p.PieceId == PieceShapeSet.Plank
            ? new Vector3(BodySide(p.ScaleX), BodySide(p.ScaleY), 0f)
            : new Vector3(p.ScaleX, p.ScaleY, 1f);
        view.SetLocalPlacement(new Vector3(p.X, p.Y + offsetY, 0f), new Vector3(0f, 0f, p.Angle), viewScale);
        var body = view.AddBehaviour(new RigidBody2D { BodyType = RigidBodyType2D.Kinematic });
        body.Mass = MassOf(shapes, p.PieceId);
        var holder = new SceneObject(runtime, "Collider");
        holder.SetParent(view, keepWorldPlacement: false);
        Collider2D collider = shape.IsCircle
            ? holder.AddBehaviour(new CircleCollider2D { Radius = shape.Radius })
            : holder.AddBehaviour(new PolygonCollider2D { Points = shape.Points! });
        collider.Friction = PieceFriction;
        return view;
    }

    /// <summary>The rectangle weighs one whatever its size; the fixed shapes weigh their area.</summary>
    public static float MassOf(PieceShapeSet shapes, int pieceId) => pieceId == PieceShapeSet.Plank ? 1f : shapes[pieceId].Area;

    /// <summary>Template 0's body side from its record side: the outline taken off, the sign kept.</summary>
    public static float BodySide(float recordSide) => recordSide > 0 ? recordSide - StrokeValue : recordSide + StrokeValue;

    /// <summary>The targets as their templates make them: target0 a unit box, target1 (hard) smaller, slippery and bouncy.</summary>
    public static SceneObject BuildTarget(EngineRuntime runtime, TargetShape kind, Vector2 position, float mass = 1f)
    {
        var hard = kind == TargetShape.HardBox;
        var size = hard ? 0.8f : 1f;
        var view = new SceneObject(runtime, "target") { Position = new Vector3(position, 0f) };
        view.AddBehaviour(new RigidBody2D { BodyType = RigidBodyType2D.Kinematic }).Mass = mass;
        var holder = new SceneObject(runtime, "Collider");
        holder.SetParent(view, keepWorldPlacement: false);
        var collider = holder.AddBehaviour(new BoxCollider2D { Size = new Vector2(size, size) });
        collider.Friction = hard ? 0.25f : PieceFriction;
        collider.Bounciness = hard ? 0.15f : 0f;
        return view;
    }
}
