/*
 * Holds constant strings only; GetFriends both logs the limited-login text and passes it to its
 * failure callback, so rewording it changes what callers receive.
 */
namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>Keys, permission names and texts of the social-network service.</summary>
public static class FacebookServiceConsts
{
    public const string FacebookDetailedProfileFlag = "FacebookDetailedProfileFlag";

    public const string UserFriendsPermission = "user_friends";

    public const string PublicProfilePermission = "public_profile";

    public const string LimitedLoginApiRestrictionError = "Cannot make the Graph call due the Limited Login active";
}
