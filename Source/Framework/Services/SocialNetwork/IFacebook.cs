using Velmora.Framework.Services.SocialNetwork.Facebook.Events;

namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>The player's social-network login: who is signed in, their token, and the login and logout moments.</summary>
// Stands in for the full social-network contract until the social sign-in service lands: only what ad targeting reads.
public interface IFacebook
{
    /// <summary>Raised after a login, with the social service as sender.</summary>
    event EventHandler<FacebookLoginEventArgs>? OnLoggedIn;

    /// <summary>Raised after a logout, with empty arguments.</summary>
    event EventHandler? OnLoggedOut;

    bool IsLoggedIn();

    /// <summary>The signed-in player's social id.</summary>
    string? GetUserId();

    /// <summary>The current token, or none.</summary>
    IFacebookToken? GetCurrentToken();
}
