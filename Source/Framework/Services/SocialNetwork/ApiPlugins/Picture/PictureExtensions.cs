/*
 * Forwards picture calls made on the service to its Picture plug-in, which does the caching and
 * downloading.
 */
using Tumbra.Engine;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Picture;

/// <summary>Picture calls on the social-network service, through its picture plug-in.</summary>
public static class PictureExtensions
{
    /// <summary>
    /// The user id is read at the time of the call; an empty one ends in failureCallback inside the
    /// plug-in.
    /// </summary>
    public static void GetMyPicture(this IFacebookService service, Action<Texture> successCallback, Action failureCallback) =>
        service.Picture.GetPicture(service.GetUserId(), successCallback, failureCallback);

    public static void GetPicture(this IFacebookService service, string facebookId, Action<Texture> successCallback, Action failureCallback) =>
        service.Picture.GetPicture(facebookId, successCallback, failureCallback);
}
