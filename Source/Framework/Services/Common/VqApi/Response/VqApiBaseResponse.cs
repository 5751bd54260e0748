using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request;
using Velmora.Framework.Core.Network.UnifiedRestApi.Response;

namespace Velmora.Framework.Services.Kxt.VqApi.Response;

/// <summary>Base of every studio-gateway answer; its "status" is carried along and checked by nobody.</summary>
public class VqApiBaseResponse<TReq> : URBaseResponse<TReq>
    where TReq : URBaseRequest
{
    public VqApiBaseResponse()
    {
    }

    public VqApiBaseResponse(TReq request)
        : base(request)
    {
    }

    public VqApiBaseResponse(TReq request, byte[]? rawResponse)
        : base(request, rawResponse)
    {
    }

    [JsonPropertyName("status")]
    public string? Status { get; set; }
}
