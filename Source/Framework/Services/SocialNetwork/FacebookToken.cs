using Tumbra.DevicePlugins.SocialSdk;

namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>The SDK's token, standard or limited, as the services read it.</summary>
public sealed class FacebookToken : IFacebookToken
{
    private readonly object _token;
    private readonly bool _isLimitedLogin;

    public FacebookToken(AccessToken token)
    {
        _token = token;
        _isLimitedLogin = false;
    }

    public FacebookToken(AuthenticationToken token)
    {
        _token = token;
        _isLimitedLogin = true;
    }

    public T? GetTokenObject<T>()
        where T : class => _token as T;

    public string? GetTokenString() => _isLimitedLogin ? ((AuthenticationToken)_token).TokenString : ((AccessToken)_token).TokenString;

    public bool IsLimitedLoginAuthenticationToken() => _isLimitedLogin;

    // The token text is a credential: it never goes into a log line through this record.
    public override string ToString() => _isLimitedLogin ? "FacebookToken(limited)" : "FacebookToken(standard)";
}
