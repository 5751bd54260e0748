using System.Numerics;
using Tumbra.Engine;

namespace Tumbra.Physics;

/// <summary>The answer of a ray cast or point query: the collider hit (null for none), its body and where.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    /// <summary>The collider hit, or null when the ray hit nothing.</summary>
    public Collider2D? Collider { get; }

    /// <summary>The rigid body that owns the collider, or null when it has none.</summary>
    public RigidBody2D? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The object hit: the scene object of the collider's body, or the collider's own object without a body.</summary>
    public SceneObject? SceneObject => Collider?.BodyObject;

    public Vector2 Point { get; }

    /// <summary>Surface normal at the hit point (zero for a point query).</summary>
    public Vector2 Normal { get; }

    /// <summary>Distance from the ray's origin (0 for a point query).</summary>
    public float Distance { get; }

    /// <summary>Where along the ray the hit lies, 0 at the origin and 1 at its end.</summary>
    public float Fraction { get; }

    public bool Hit => Collider != null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Hit;
}
