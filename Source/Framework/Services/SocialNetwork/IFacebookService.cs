using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>The type the social-network service is registered and looked up under.</summary>
public interface IFacebookService : IFacebook, IService
{
}
