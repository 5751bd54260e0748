using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.Tweening;
using Velmora.Framework.Core.Services.Base;

/// <summary>On the target views: a small burst from the pool ("explosionParticles") at every contact of a hit.</summary>
public sealed class TargetParticleController : Behaviour, ICollisionHandler
{
    /// <summary>Pool key of the burst.</summary>
    public const string ParticlesKey = "explosionParticles";

    /// <summary>Seconds a burst stays out of the pool.</summary>
    public const float ParticleSeconds = 0.5f;

    /// <summary>Relative speed above which a hit makes particles, units per second.</summary>
    public float hitExplosionThreshold = 0.01f;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (!(collision.RelativeSpeed > hitExplosionThreshold))
        {
            return;
        }

        var pool = ObjectPool.GetInstance();
        if (!pool.objectMap.ContainsKey(ParticlesKey))
        {
            return;
        }

        var contacts = collision.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            var particles = pool.GetObject(ParticlesKey);
            if (particles == null)
            {
                continue;
            }

            var point = contacts[i].Point;
            particles.Position = new Vector3(point.X, point.Y, 0f);
            particles.LocalScale = Vector3.One;
            if (particles.GetBehaviour<ParticleBurst>() is { } burst)
            {
                burst.StartColor = CollisionColour();
            }

            particles.SetActive(true);
            Tweens.DelayedCall(ParticleSeconds, () =>
            {
                particles.SetActive(false);
                ObjectPool.GetInstance().ReturnObject(particles, ParticlesKey);
            }, particles);
        }
    }

    private static Color CollisionColour() =>
        ServiceLocator.Instance.HasService<SkinManager>() ? GameServices.GetSkinManager().GetCollisionColors() : Color.White;
}
