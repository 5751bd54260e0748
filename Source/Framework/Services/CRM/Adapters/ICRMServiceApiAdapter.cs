/*
 * Binds each CRM request type to the response type its success handler receives, so a caller works
 * with typed answers and leaves the transport to the implementation. The methods return nothing:
 * an outcome arrives only through the two handlers passed in, and code that depends on the answer
 * has to continue from there.
 */
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Services.CRM.Adapters.Request;
using Velmora.Framework.Services.CRM.Adapters.Response;

namespace Velmora.Framework.Services.CRM.Adapters;

/// <summary>The five calls of the CRM back end; each POSTs its request and ends in exactly one of its handlers, on the main thread.</summary>
public interface ICRMServiceApiAdapter
{
    void RedeemCode(RedeemCodeRequest request, RestConsts.InternalSuccessHandler<RedeemCodeResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation);

    void ClaimPromoCode(ClaimPromoCodeRequest request, RestConsts.InternalSuccessHandler<ClaimPromoCodeResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation);

    void RedeemGift(RedeemGiftRequest request, RestConsts.InternalSuccessHandler<RedeemGiftResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation);

    /// <summary>
    /// Answers with the same RedeemGiftResponse type as RedeemGift, so one success handler can
    /// serve both calls.
    /// </summary>
    void ValidateRedeemGift(RedeemGiftValidationRequest request, RestConsts.InternalSuccessHandler<RedeemGiftResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation);

    void GetUserAttributes(GetUserAttributesRequest request, RestConsts.InternalSuccessHandler<GetUserAttributesResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation);
}
