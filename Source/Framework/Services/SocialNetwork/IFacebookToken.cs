namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>The social network's login token: the SDK's own token, its text, and which login made it.</summary>
public interface IFacebookToken
{
    /// <summary>The wrapped SDK token when it is of the kind asked for, otherwise none.</summary>
    T? GetTokenObject<T>()
        where T : class;

    string? GetTokenString();

    bool IsLimitedLoginAuthenticationToken();
}
