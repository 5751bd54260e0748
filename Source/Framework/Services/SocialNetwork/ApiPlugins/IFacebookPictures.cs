using Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Picture;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins;

/// <summary>The picture plug-in of the social-network service.</summary>
public interface IFacebookPictures
{
    PictureImplementation Picture { get; set; }
}
