using Tumbra.Physics;

/// <summary>The ground under a challenge's tower; it reports the target coming to rest on it once.</summary>
/// <remarks>
/// The ground's collider sits on its own object and it has no body, so it hears its contacts here, every step
/// while they last. Rest means a speed below <see cref="RestSpeed"/>; the factory re-arms a pooled ground.
/// </remarks>
public class Ground : PooledObject, ICollisionHandler
{
    /// <summary>Speed, units per second, below which the target counts as resting.</summary>
    public const float RestSpeed = 0.001f;

    public bool isTriggered;

    public void SetTriggered(bool value) => isTriggered = value;

    public void OnCollisionStay2D(Collision2D collision)
    {
        if (isTriggered)
        {
            return;
        }

        var entity = collision.SceneObject.GetEntityLink()?.entity;
        if (entity == null || !entity.IsEnabled || !entity.isTarget)
        {
            return;
        }

        var body = collision.RigidBody;
        if (body == null || !(body.Velocity.Length() < RestSpeed))
        {
            return;
        }

        Pools.core.CreateEntity().isChallengeCompleted = true;
        isTriggered = true;
    }
}
