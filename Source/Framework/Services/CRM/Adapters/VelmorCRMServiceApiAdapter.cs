/*
 * Maps each CRM operation to its endpoint path and hands it to the inherited Post, which receives
 * the typed request, the two handlers and the validation flag unchanged. The constructor picks the
 * HTTP adapter that carries these calls. No state of its own is kept here, and answers are
 * interpreted by the handlers the caller passes in.
 */
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Services.CRM.Adapters.Request;
using Velmora.Framework.Services.CRM.Adapters.Response;

namespace Velmora.Framework.Services.CRM.Adapters;

/// <summary>The CRM back end over the studio REST road, with a 15 s time-out.</summary>
public class VelmorCRMServiceApiAdapter : AbstractApiAdapter, ICRMServiceApiAdapter
{
    /// <summary>
    /// The base constructor runs first, so the adapter assigned here is the one in place once
    /// construction ends, with its own RoutineController and the 15 second limit.
    /// </summary>
    public VelmorCRMServiceApiAdapter(RestAdapterData adapterData)
        : base(adapterData)
    {
        httpAdapter = new EngineWebRequestHttpAdapter(new RoutineController(), CRMServiceConsts.Api.HttpTimeout);
    }

    public void RedeemCode(RedeemCodeRequest request, RestConsts.InternalSuccessHandler<RedeemCodeResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation) =>
        Post(request, CRMServiceConsts.Api.EndpointRedeemCode, successHandler, errorHandler, skipValidation);

    public void ClaimPromoCode(ClaimPromoCodeRequest request, RestConsts.InternalSuccessHandler<ClaimPromoCodeResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation) =>
        Post(request, CRMServiceConsts.Api.EndpointClaimPromoCode, successHandler, errorHandler, skipValidation);

    public void RedeemGift(RedeemGiftRequest request, RestConsts.InternalSuccessHandler<RedeemGiftResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation) =>
        Post(request, CRMServiceConsts.Api.EndpointRedeemGift, successHandler, errorHandler, skipValidation);

    /// <summary>
    /// Confirmation has its own path but shares the answer type of RedeemGift, so both answers go
    /// through the same digest rules, including the payload-signed form.
    /// </summary>
    public void ValidateRedeemGift(RedeemGiftValidationRequest request, RestConsts.InternalSuccessHandler<RedeemGiftResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation) =>
        Post(request, CRMServiceConsts.Api.EndpointRedeemGiftValidation, successHandler, errorHandler, skipValidation);

    /// <summary>
    /// Reading attributes goes through Post like the other operations, since its request carries a
    /// payload map besides the user id.
    /// </summary>
    public void GetUserAttributes(GetUserAttributesRequest request, RestConsts.InternalSuccessHandler<GetUserAttributesResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation) =>
        Post(request, CRMServiceConsts.Api.EndpointGetServerUserAttributes, successHandler, errorHandler, skipValidation);
}
