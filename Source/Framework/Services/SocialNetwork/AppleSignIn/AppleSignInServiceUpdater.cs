using Tumbra.DevicePlugins.SignInWithApple;
using Tumbra.Engine;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn;

/// <summary>Lets the sign-in manager deliver its pending callbacks once a frame, on a scene object kept across scene loads.</summary>
public sealed class AppleSignInServiceUpdater : Behaviour
{
    private readonly Logger _logger = Logger.Factory.Create(typeof(AppleSignInServiceUpdater));
    private AppleAuthManager? _appleAuthManager;

    public void Init(AppleAuthManager appleAuthManager)
    {
        _logger.Debug("Init Scheduler");
        _appleAuthManager = appleAuthManager;
    }

    /// <summary>Destroys the whole scene object, not only this behaviour.</summary>
    public new void Destroy()
    {
        if (SceneObject.IsAlive)
        {
            SceneObject.Destroy();
        }
    }

    protected override void OnCreate() => SceneObject.KeepAcrossSceneLoads();

    protected override void OnUpdate() => _appleAuthManager?.Update();
}
