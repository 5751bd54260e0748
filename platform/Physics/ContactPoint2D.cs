using System.Numerics;

namespace Tumbra.Physics;

/// <summary>One point where two colliders touch, in world units.</summary>
/// <param name="Point">The contact point, midway between the two surfaces.</param>
/// <param name="Normal">Unit normal of the contact, pointing from the other collider towards the receiving one.</param>
/// <param name="NormalImpulse">Impulse the solver applied along the normal in the last step.</param>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float NormalImpulse);
