using System.Numerics;

namespace Tumbra.Engine;

/// <summary>One particle of a burst, in world units.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public Color Color;

    /// <summary>Share of the lifetime left, 1 at birth, 0 at the end.</summary>
    public readonly float Remaining => Lifetime > 0f ? Math.Clamp(1f - (Age / Lifetime), 0f, 1f) : 0f;
}
