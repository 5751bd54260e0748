using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.CRM.UserSegmentation.Adapters.Request;

/// <summary>Asks which segments the user is in; only the common fields.</summary>
public class FetchUserSegmentsRequest : RestBaseRequest
{
    public FetchUserSegmentsRequest(string? userId)
        : base(userId, CRMServiceConsts.SdkVersion, null)
    {
    }
}
