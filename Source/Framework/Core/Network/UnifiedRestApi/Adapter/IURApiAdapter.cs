/*
 * Lets callers send a typed request and receive a typed response or an error record by callback,
 * since the calls themselves return nothing; URApiAdapter implements it.
 */
using Velmora.Framework.Core.Network.UnifiedRestApi.Common;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request;
using Velmora.Framework.Core.Network.UnifiedRestApi.Response;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Adapter;

/// <summary>Sends requests of the unified client and hands each outcome to exactly one of its two handlers.</summary>
public interface IURApiAdapter
{
    /// <summary>
    /// Either handler may be null, and that outcome then goes untold. URApiAdapter creates the TRes
    /// itself, hence new(), and unlike Post and Put does not pass the request's Body to the HTTP
    /// call.
    /// </summary>
    void Get<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TReq, TRes>? successResponseHandler, URApiHandlers.OnError<TReq>? errorResponseHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse<TReq>, new();

    void Post<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TReq, TRes>? successResponseHandler, URApiHandlers.OnError<TReq>? errorResponseHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse<TReq>, new();

    void Put<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TReq, TRes>? successResponseHandler, URApiHandlers.OnError<TReq>? errorResponseHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse<TReq>, new();

    /// <summary>Forgets every cached answer.</summary>
    void FlushInMemoryCache();
}
