using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>The type the social-network service is registered and looked up under.</summary>
// Stands in for the social-network service contract until the social sign-in service lands.
public interface IFacebookService : IFacebook, IService
{
}
