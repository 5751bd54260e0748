using Velmora.Framework.Services.Kxt.Common;

namespace Velmora.Framework.Services.Kxt.VqApi.Request;

/// <summary>POST "/get-integration-auth-token": the parent-company integration token, authorised with a studio token.</summary>
public sealed class VqPostGetIntegrationAuthTokenRequest : VqApiBaseRequest
{
    public override string UrlPath => VqKxtCommonConsts.VqApi.PathPostGetIntegrationAuthToken;
}
