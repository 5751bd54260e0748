using Velmora.Framework.Services.SocialNetwork.Facebook.Events;

namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>The player's social-network login: initialisation, login and logout, who is signed in and their token.</summary>
// Stands in for the rest of the social contract (profile, friends, app requests, scores and pictures) until the social graph lands.
public interface IFacebook
{
    /// <summary>Raised after a login, with the social service as sender.</summary>
    event EventHandler<FacebookLoginEventArgs>? OnLoggedIn;

    event EventHandler<FacebookLoginErrorEventArgs>? OnLoginFailed;

    /// <summary>Raised after a logout, with empty arguments.</summary>
    event EventHandler? OnLoggedOut;

    event EventHandler? OnInitComplete;

    void Initialize();

    void Login(Action? success, Action<LoginFailureReason>? failure);

    void Login();

    void Logout(Action? success, Action? failure);

    void Logout();

    bool IsLoggedIn();

    bool IsLimitedLoginActive();

    bool IsBound();

    string? GetCurrentAccessToken();

    /// <summary>The current token, or none.</summary>
    IFacebookToken? GetCurrentToken();

    /// <summary>The signed-in player's social id.</summary>
    string? GetUserId();
}
