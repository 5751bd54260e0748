/*
 * Declares the store's single read: the caller hands over a request object and gets the outcome
 * through one of two handlers, with skipValidation controlling the answer's digest check.
 */
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Services.KVStore.Request;
using Velmora.Framework.Services.KVStore.Response;

namespace Velmora.Framework.Services.KVStore.Adapters;

/// <summary>The key-value back end: POST "/get".</summary>
public interface IKVStoreApiAdapter
{
    void GetValueForNamespaceKeyPair(GetNamespaceKeyPairRequest request, RestConsts.InternalSuccessHandler<GetNamespaceKeyPairResponse> successResponseHandler,
        RestConsts.InternalErrorHandler errorResponseHandler, bool skipValidation);
}
