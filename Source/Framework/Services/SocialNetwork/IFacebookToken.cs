namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>The social network's login token as the services read it.</summary>
// Stands in for the full token contract until the social sign-in service lands: only the token text is read here.
public interface IFacebookToken
{
    string? GetTokenString();
}
