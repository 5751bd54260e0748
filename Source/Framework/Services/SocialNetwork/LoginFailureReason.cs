namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>Why a login did not complete.</summary>
public enum LoginFailureReason
{
    None = 0,
    UserCancelled = 1,
    RequestError = 2,
    ApiNotLoggedIn = 3,
    RequestNonceNotMatched = 4,
}
