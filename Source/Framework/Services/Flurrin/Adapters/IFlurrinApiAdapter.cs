/*
 * Sets the contract between the moderation service and its transport, so that the service can
 * build requests and react to answers without knowing endpoints or HTTP. The calls come in three
 * kinds: reports, state queries and acknowledgements. None returns a value, so a caller has to put
 * all follow-up work into the two handlers.
 */
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Services.Flurrin.Adapters.Request;
using Velmora.Framework.Services.Flurrin.Adapters.Response;

namespace Velmora.Framework.Services.Flurrin.Adapters;

/// <summary>The seven calls of the moderation back end; each POSTs its request and ends in exactly one of its handlers, on the main thread.</summary>
public interface IFlurrinApiAdapter
{
    /// <summary>
    /// FlurrinService records the report time in the success handler only, so a failed report
    /// leaves the target's time limit untouched.
    /// </summary>
    void SubmitUserReport(ReportUserRequest request, RestConsts.InternalSuccessHandler<ReportUserResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation);

    void GetUserState(UserStateRequest request, RestConsts.InternalSuccessHandler<UserStateResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation);

    /// <summary>
    /// The service keeps the incident tag queued until the success handler runs; the error handler
    /// schedules another try.
    /// </summary>
    void SetUserInformed(UserInformedRequest request, RestConsts.InternalSuccessHandler<UserInformedResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation);

    void SubmitGroupReport(ReportGroupRequest request, RestConsts.InternalSuccessHandler<ReportGroupResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation);

    void GetGroupState(GroupStateRequest request, RestConsts.InternalSuccessHandler<GroupStateResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation);

    void SetGroupInformed(GroupInformedRequest request, RestConsts.InternalSuccessHandler<GroupInformedResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation);

    void SubmitMessageReport(ReportMessageRequest request, RestConsts.InternalSuccessHandler<ReportMessageResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation);
}
