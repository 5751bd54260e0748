using Tumbra.Engine;
using Tumbra.Physics;

/// <summary>On piece and target views: the hit sound of a collision, at most once per cool-down.</summary>
/// <remarks>
/// The view's colliders sit on its child "Collider"; their collisions reach this behaviour through the body on the
/// view. The target (the Loseable entity) has its own, louder hit sound. Every collision starts the cool-down,
/// whether it sounded or not.
/// </remarks>
public sealed class CollisionController : Behaviour, ICollisionHandler
{
    /// <summary>Seconds since the last collision, while sounding is switched off.</summary>
    public float timer;

    /// <summary>Seconds between two sounds of one object.</summary>
    public float cooldownTime = 0.1f;

    /// <summary>Relative speed above which a collision sounds, units per second.</summary>
    public float velocityThreshold = 1.5f;

    public bool collisionEnabled = true;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        var speed = collision.RelativeSpeed;
        if (collisionEnabled && speed > velocityThreshold)
        {
            var entity = SceneObject.GetBehaviourInParent<EntityLink>()?.entity;
            if (entity != null && entity.IsEnabled)
            {
                var audio = GameServices.GetAudio();
                if (entity.isLoseable)
                {
                    audio?.PlayEffectWithVolume(Effect.OBJECTIVE_BLOCK_HIT, speed / 5f);
                }
                else
                {
                    audio?.PlayEffectWithVolume(Effect.BLOCK_HIT, speed / 10f);
                }
            }
        }

        collisionEnabled = false;
    }

    protected override void OnUpdate()
    {
        if (collisionEnabled)
        {
            return;
        }

        timer += Time.DeltaTime;
        if (timer >= cooldownTime)
        {
            timer = 0f;
            collisionEnabled = true;
        }
    }
}
