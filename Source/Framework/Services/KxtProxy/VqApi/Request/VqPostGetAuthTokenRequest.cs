using Velmora.Framework.Services.Kxt.Common;

namespace Velmora.Framework.Services.Kxt.VqApi.Request;

/// <summary>POST "/get-auth-token": a studio token for the player and the targets.</summary>
public sealed class VqPostGetAuthTokenRequest : VqApiBaseRequest
{
    public override string UrlPath => VqKxtCommonConsts.VqApi.PathPostGetAuthToken;
}
