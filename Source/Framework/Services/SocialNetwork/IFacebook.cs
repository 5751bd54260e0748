using Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins;
using Velmora.Framework.Services.SocialNetwork.Facebook.Events;

namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>
/// The player's social-network login: initialisation, login and logout, who is signed in and their token, the
/// profile and friends, app requests, and the score and picture plug-ins.
/// </summary>
public interface IFacebook : IFacebookScores, IFacebookPictures
{
    /// <summary>Raised after a login, with the social service as sender.</summary>
    event EventHandler<FacebookLoginEventArgs>? OnLoggedIn;

    event EventHandler<FacebookLoginErrorEventArgs>? OnLoginFailed;

    /// <summary>Raised after a logout, with empty arguments.</summary>
    event EventHandler? OnLoggedOut;

    event EventHandler? OnInitComplete;

    event EventHandler? OnSelfLoad;

    event EventHandler<FacebookErrorEventArgs>? OnSelfLoadFailed;

    event EventHandler? OnFriendsLoad;

    event EventHandler<FacebookErrorEventArgs>? OnFriendsLoadFailed;

    event EventHandler? OnScoreUpdate;

    void Initialize();

    void Login(Action? success, Action<LoginFailureReason>? failure);

    void Login();

    void Logout(Action? success, Action? failure);

    void Logout();

    bool IsLoggedIn();

    bool IsLimitedLoginActive();

    bool IsBound();

    FBUser? GetMe();

    FBUser? GetFriend(string? facebookUserId);

    FBUser[]? GetFriends();

    void UpdateFBScore();

    void RefreshFriends();

    string? GetCurrentAccessToken();

    /// <summary>The current token, or none.</summary>
    IFacebookToken? GetCurrentToken();

    /// <summary>The signed-in player's social id.</summary>
    string? GetUserId();

    /// <summary>
    /// Shows the social network's app-request dialog; <paramref name="onComplete"/> gets the recipients of a request
    /// that went out, <paramref name="onFail"/> hears of every other outcome.
    /// </summary>
    void SendAppRequest(string message, IEnumerable<string>? friendIds, object? payload, IEnumerable<object>? filters, IEnumerable<string>? excludeIds, Action<List<string>>? onComplete, Action? onFail);
}
