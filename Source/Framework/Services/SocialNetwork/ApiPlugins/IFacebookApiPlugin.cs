namespace Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins;

/// <summary>A plug-in of the social-network service.</summary>
public interface IFacebookApiPlugin
{
    IFacebookService Service { get; }
}
