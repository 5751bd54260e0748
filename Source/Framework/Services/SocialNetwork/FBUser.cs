using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>A player or friend of the social network.</summary>
public class FBUser
{
    public string? Name { get; set; }

    public string? Id { get; set; }

    /// <summary>The answer the record was built from, as JSON text.</summary>
    public string? RawData { get; set; }

    public bool IsSelf => Id != null && ServiceLocator.Instance.HasService<IFacebookService>() && Id == ServiceLocator.Instance.GetService<IFacebookService>().GetUserId();
}
