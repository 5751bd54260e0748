/*
 * Starts a login on construction, once the base constructor has run with the scope and callbacks.
 * The limitedLogin flag picks the SDK call, and both calls report to the inherited HandleResult;
 * only the limited one also sends the inherited nonce.
 */
using Tumbra.DevicePlugins.SocialSdk;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.Requests;

/// <summary>A login with read permissions, standard or limited.</summary>
public sealed class LoginWithReadPermissions : AbstractLogin
{
    public LoginWithReadPermissions(IEnumerable<string>? scope, bool limitedLogin, Action success, Action<LoginFailureReason, string?> failure)
        : base(scope, limitedLogin, success, failure)
    {
        if (limitedLogin)
        {
            logger.Debug("Login in progress with Limited Login.");
            SocialSdk.Instance.LogInWithTrackingPreference(scope, nonce, HandleResult);
        }
        else
        {
            logger.Debug("Login in progress with Standard Login.");
            SocialSdk.Instance.LogInWithReadPermissions(scope, HandleResult);
        }
    }
}
