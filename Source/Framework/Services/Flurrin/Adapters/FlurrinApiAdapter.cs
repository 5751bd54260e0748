/*
 * Turns each moderation operation into one POST through the base class's Post, pairing a request
 * type with its endpoint from FlurrinServiceConsts.Api. Nothing is decided here: the request, both
 * handlers and the skipValidation flag go on unchanged, and the answer comes back through the
 * handlers, not as a return value. The only state set up here is the HTTP adapter, which the
 * constructor puts in place before any call can be made.
 */
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Services.Flurrin.Adapters.Request;
using Velmora.Framework.Services.Flurrin.Adapters.Response;

namespace Velmora.Framework.Services.Flurrin.Adapters;

/// <summary>The moderation back end over the studio REST road; its time-out is read from "ctx/flurrinservice" once, when it is made.</summary>
public class FlurrinApiAdapter : AbstractApiAdapter, IFlurrinApiAdapter
{
    /// <summary>
    /// The adapter data goes to the base class first; only the HTTP adapter is chosen here.
    /// </summary>
    public FlurrinApiAdapter(RestAdapterData adapterData)
        : base(adapterData)
    {
        // Assigned after the base constructor has run, so the calls below use this adapter with
        // the moderation time-out. A change of the configured limit reaches only adapters made
        // later.
        httpAdapter = new EngineWebRequestHttpAdapter(new RoutineController(), FlurrinServiceConsts.Config.UserHttpTimeOutLimitSecond);
    }

    public void SubmitUserReport(ReportUserRequest request, RestConsts.InternalSuccessHandler<ReportUserResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation) =>
        Post(request, FlurrinServiceConsts.Api.EndpointReportUser, successHandler, errorHandler, skipValidation);

    /// <summary>
    /// The state queries are POSTs like the reports, because the user id and the payload travel in
    /// the request body.
    /// </summary>
    public void GetUserState(UserStateRequest request, RestConsts.InternalSuccessHandler<UserStateResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation) =>
        Post(request, FlurrinServiceConsts.Api.EndpointUserState, successHandler, errorHandler, skipValidation);

    public void SetUserInformed(UserInformedRequest request, RestConsts.InternalSuccessHandler<UserInformedResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation) =>
        Post(request, FlurrinServiceConsts.Api.EndpointUserInformed, successHandler, errorHandler, skipValidation);

    public void SubmitGroupReport(ReportGroupRequest request, RestConsts.InternalSuccessHandler<ReportGroupResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation) =>
        Post(request, FlurrinServiceConsts.Api.EndpointReportGroup, successHandler, errorHandler, skipValidation);

    public void GetGroupState(GroupStateRequest request, RestConsts.InternalSuccessHandler<GroupStateResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation) =>
        Post(request, FlurrinServiceConsts.Api.EndpointGroupState, successHandler, errorHandler, skipValidation);

    public void SetGroupInformed(GroupInformedRequest request, RestConsts.InternalSuccessHandler<GroupInformedResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation) =>
        Post(request, FlurrinServiceConsts.Api.EndpointGroupInformed, successHandler, errorHandler, skipValidation);

    /// <summary>
    /// Takes the same road as the user and group reports; only the request type, the response type
    /// and the endpoint differ.
    /// </summary>
    public void SubmitMessageReport(ReportMessageRequest request, RestConsts.InternalSuccessHandler<ReportMessageResponse> successHandler, RestConsts.InternalErrorHandler errorHandler,
        bool skipValidation) =>
        Post(request, FlurrinServiceConsts.Api.EndpointReportMessage, successHandler, errorHandler, skipValidation);
}
