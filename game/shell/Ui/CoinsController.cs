using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;

/// <summary>A burst of coins every few seconds, with its sound while sound effects are on.</summary>
/// <remarks>The interval is drawn once, when the component starts, between 5 and 8 seconds of scaled time.</remarks>
public sealed class CoinsController : Behaviour
{
    public const float MinCooldown = 5f;

    public const float MaxCooldown = 8f;

    public float timer;

    public float cooldownTime;

    /// <summary>The burst on the same object.</summary>
    public ParticleBurst? particles;

    /// <summary>The sound on the same object.</summary>
    public AudioSource? sound;

    protected override void OnStart()
    {
        particles ??= SceneObject.GetBehaviour<ParticleBurst>();
        sound ??= SceneObject.GetBehaviour<AudioSource>();
        cooldownTime = MinCooldown + (RandomSource.Shared.Value() * (MaxCooldown - MinCooldown));
    }

    protected override void OnUpdate()
    {
        timer += Time.DeltaTime;
        if (timer <= cooldownTime)
        {
            return;
        }

        timer = 0f;
        particles?.Play();
        if (SoundEffectsOn())
        {
            sound?.Play();
        }
    }

    private static bool SoundEffectsOn() =>
        !ServiceLocator.Instance.HasService<IPersistencyService>() || GameServices.GetDB().GetBool(SettingsType.SFX, true);
}
