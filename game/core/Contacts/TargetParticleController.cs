using Tumbra.Engine;

/// <summary>On the target views: a small burst from the pool ("explosionParticles") at every contact of a hit.</summary>
// Stands in for the target's hit-particle rule until the falling systems land: its threshold only. The rule goes in
// a collision-enter callback (ICollisionHandler) here.
public sealed class TargetParticleController : Behaviour
{
    /// <summary>Relative speed above which a hit makes particles, units per second.</summary>
    public float hitExplosionThreshold = 0.01f;
}
