namespace Tumbra.Physics;

/// <summary>How a rigid body moves: pushed by forces and contacts, driven only by its velocity, or not at all.</summary>
public enum RigidBodyType2D
{
    /// <summary>Falls, collides and is pushed by other bodies.</summary>
    Dynamic = 0,

    /// <summary>Moves only by its own velocity; gravity and contacts do not move it, but it pushes dynamic bodies.</summary>
    Kinematic = 1,

    /// <summary>Never moves by itself.</summary>
    Static = 2,
}
