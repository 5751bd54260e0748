/*
 * Ties an answer to its request type, limited to parent API requests, and only forwards its
 * constructors to the unified client's base response, so derived answers share one parent.
 */
using Velmora.Framework.Core.Network.UnifiedRestApi.Response;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;

/// <summary>Base of every parent API answer.</summary>
public abstract class KxApiBaseResponse<TReq> : URBaseResponse<TReq>
    where TReq : KxApiBaseRequest
{
    protected KxApiBaseResponse()
    {
    }

    protected KxApiBaseResponse(TReq request)
        : base(request)
    {
    }

    protected KxApiBaseResponse(TReq request, byte[]? rawResponse)
        : base(request, rawResponse)
    {
    }
}
