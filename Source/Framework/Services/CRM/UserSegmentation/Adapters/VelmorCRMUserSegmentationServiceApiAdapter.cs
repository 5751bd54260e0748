/*
 * Posts segmentation requests to the CRM back end: the constructor sets up the HTTP transport,
 * then each fetch goes through the inherited Post with a fixed endpoint.
 */
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Services.CRM.UserSegmentation.Adapters.Request;
using Velmora.Framework.Services.CRM.UserSegmentation.Adapters.Response;

namespace Velmora.Framework.Services.CRM.UserSegmentation.Adapters;

/// <summary>The segmentation path of the CRM back end over the studio REST road, with a 15 s time-out.</summary>
public class VelmorCRMUserSegmentationServiceApiAdapter : AbstractApiAdapter, ICRMUserSegmentationServiceApiAdapter
{
    public VelmorCRMUserSegmentationServiceApiAdapter(RestAdapterData adapterData)
        : base(adapterData)
    {
        // Runs after the base constructor, so each adapter gets its own transport and routine
        // controller before any fetch.
        httpAdapter = new EngineWebRequestHttpAdapter(new RoutineController(), CRMServiceConsts.Api.HttpTimeout);
    }

    /// <summary>
    /// CRMUserSegmentationService passes false for skipValidation; the response's validation string
    /// covers the timestamp and segment count, 0 for a missing list.
    /// </summary>
    public void FetchUserSegments(FetchUserSegmentsRequest request, RestConsts.InternalSuccessHandler<FetchUserSegmentsResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation) =>
        Post(request, CRMServiceConsts.Api.EndpointFetchUserSegments, successHandler, errorHandler, skipValidation);
}
