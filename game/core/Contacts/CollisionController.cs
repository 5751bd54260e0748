using Tumbra.Engine;

/// <summary>On piece and target views: the hit sound of a collision, at most once per cool-down.</summary>
// Stands in for the collision sound rule until the falling systems land: its state only. The rule goes in a
// collision-enter callback (ICollisionHandler) and a frame callback here; the view's colliders sit on its child
// "Collider", whose collisions reach this behaviour through the body on the view.
public sealed class CollisionController : Behaviour
{
    /// <summary>Seconds since the last sound, while sounding is switched off.</summary>
    public float timer;

    /// <summary>Seconds between two sounds of one object.</summary>
    public float cooldownTime = 0.1f;

    /// <summary>Relative speed above which a collision sounds, units per second.</summary>
    public float velocityThreshold = 1.5f;

    public bool collisionEnabled = true;
}
