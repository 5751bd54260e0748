using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Services.CRM.UserSegmentation.Adapters.Request;
using Velmora.Framework.Services.CRM.UserSegmentation.Adapters.Response;

namespace Velmora.Framework.Services.CRM.UserSegmentation.Adapters;

/// <summary>The segmentation call of the CRM back end; it ends in exactly one of its handlers, on the main thread.</summary>
public interface ICRMUserSegmentationServiceApiAdapter
{
    void FetchUserSegments(FetchUserSegmentsRequest request, RestConsts.InternalSuccessHandler<FetchUserSegmentsResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation);
}
