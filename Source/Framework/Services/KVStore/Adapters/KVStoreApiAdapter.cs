/*
 * Sends the store's read as a POST through the inherited Post, adding only the endpoint path; the
 * request, handlers and validation flag pass through unchanged.
 */
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Services.KVStore.Request;
using Velmora.Framework.Services.KVStore.Response;

namespace Velmora.Framework.Services.KVStore.Adapters;

/// <summary>The key-value back end over the studio REST road, with its own 15-second HTTP adapter.</summary>
public class KVStoreApiAdapter : AbstractApiAdapter, IKVStoreApiAdapter
{
    /// <summary>
    /// Chains to the constructor below, so the HTTP adapter is created in one place whichever
    /// time-out is used.
    /// </summary>
    public KVStoreApiAdapter(RestAdapterData adapterData)
        : this(adapterData, KVStoreServiceConsts.Api.HttpTimeout)
    {
    }

    /// <summary>With another time-out in seconds; for tests.</summary>
    internal KVStoreApiAdapter(RestAdapterData adapterData, float timeoutSeconds)
        : base(adapterData)
    {
        // Assigned after the base constructor, so calls run with the time-out given here.
        httpAdapter = new EngineWebRequestHttpAdapter(new RoutineController(), timeoutSeconds);
    }

    /// <summary>
    /// Leaves the validation choice to the caller.
    /// </summary>
    public void GetValueForNamespaceKeyPair(GetNamespaceKeyPairRequest request, RestConsts.InternalSuccessHandler<GetNamespaceKeyPairResponse> successResponseHandler,
        RestConsts.InternalErrorHandler errorResponseHandler, bool skipValidation) =>
        Post(request, KVStoreServiceConsts.Api.EndpointGetNamespaceKeyPair, successResponseHandler, errorResponseHandler, skipValidation);
}
