using Velmora.Framework.Core.Network.UnifiedRestApi.Request;
using Velmora.Framework.Core.Network.UnifiedRestApi.Response;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Common;

/// <summary>The two outcomes of a call of the unified adapter; exactly one of them is told, on the main thread.</summary>
public static class URApiHandlers
{
    /// <summary>An accepted, parsed and validated answer, with the body text it was read from.</summary>
    public delegate void OnSuccess<TReq, TRes>(TRes response, string responseText)
        where TReq : URBaseRequest
        where TRes : URBaseResponse<TReq>;

    /// <summary>A failed call: the error record, the text that goes with it and the HTTP status when there was an answer.</summary>
    public delegate void OnError<TReq>(URErrorResponse<TReq> response, string responseText, long? statusCode)
        where TReq : URBaseRequest;
}
