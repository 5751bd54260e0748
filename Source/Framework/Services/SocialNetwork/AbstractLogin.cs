using System.Security.Cryptography;
using Tumbra.DevicePlugins.SocialSdk;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>One login asked of the SDK, reporting once through its success or its failure.</summary>
/// <remarks>
/// Each limited login is made with a nonce of its own and its token is checked against that nonce: one nonce for the
/// whole run would let a token issued to an earlier login pass the check of a later one.
/// </remarks>
public abstract class AbstractLogin
{
    protected readonly Logger logger;
    protected readonly Action<LoginFailureReason, string?> _failureCallback;
    protected readonly Action _successCallback;
    protected readonly bool _limitedLogin;
    protected readonly string? nonce;

    protected AbstractLogin(IEnumerable<string>? scope, bool limitedLogin, Action success, Action<LoginFailureReason, string?> failure)
    {
        logger = Logger.Factory.Create(GetType());
        _limitedLogin = limitedLogin;
        _successCallback = success;
        _failureCallback = failure;
        nonce = limitedLogin ? NewNonce() : null;
    }

    /// <summary>32 lower-case hexadecimal digits from a cryptographically secure source.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    protected void HandleResult(LoginResult? result)
    {
        var reason = ReasonOf(result);
        if (reason == LoginFailureReason.None)
        {
            _successCallback();
        }
        else
        {
            _failureCallback(reason, result?.Error);
        }
    }

    private LoginFailureReason ReasonOf(LoginResult? result)
    {
        if (result == null)
        {
            return LoginFailureReason.RequestError;
        }

        if (result.Cancelled)
        {
            return LoginFailureReason.UserCancelled;
        }

        if (result.Error != null)
        {
            return LoginFailureReason.RequestError;
        }

        if (!SocialSdk.Instance.IsLoggedIn)
        {
            return LoginFailureReason.ApiNotLoggedIn;
        }

        if (_limitedLogin && nonce != null && result.AuthenticationToken?.Nonce != nonce)
        {
            return LoginFailureReason.RequestNonceNotMatched;
        }

        return LoginFailureReason.None;
    }
}
