/*
 * Turns each operation into one call of the inherited Get, Post or Put, or of their task forms,
 * with the request and response types as type arguments. The lookups and posts name only the
 * request type; the e-mail channel builds its request itself in MessagingRequest, because its ids
 * are constructor arguments. The callback and task forms of an operation pass the same flags,
 * token and time-out, so a change to one must be made in the other as well.
 */
using Velmora.Framework.Core.Network.UnifiedRestApi.Common;
using Velmora.Framework.Core.Network.UnifiedRestApi.Error;
using Velmora.Framework.Core.Network.UnifiedRestApi.Internal;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;

namespace Velmora.Framework.Services.Kxt.KxApi;

/// <summary>The parent API's operations over the shared unified client: each a request type, a body, a token and a time-out.</summary>
/// <remarks>
/// Holds nothing of its own; the only state is the shared adapter's cache, which keeps the location. The location and
/// the user-id mapping send no token; the tracking and messaging operations send the caller's integration token.
/// </remarks>
public class KxApiServiceInternal : URApiInternalAbstract
{
    /// <summary>
    /// CacheInMemory lets a later lookup be answered without a request. The null stands in the
    /// token's place, and the last argument puts the short time-out over the request's own.
    /// </summary>
    public void GetLocation(Action<KxGetLocationResponse>? onSuccess, Action<URApiError>? onFail) =>
        Get<KxGetLocationRequest, KxGetLocationResponse>(onSuccess, onFail, URRequestOptionsFlags.CacheInMemory, null, VqKxtCommonConsts.KxApi.HttpShortTimeout);

    public Task<KxGetLocationResponse> GetLocationAsync() =>
        GetAsync<KxGetLocationRequest, KxGetLocationResponse>(URRequestOptionsFlags.CacheInMemory, null, VqKxtCommonConsts.KxApi.HttpShortTimeout);

    /// <summary>
    /// Uses the same request type and flag as GetLocation, so the two share the cached answer; with
    /// no time-out passed, the request's own applies. The longer wait matters only while no answer
    /// is cached.
    /// </summary>
    public void GetLocationInsistent(Action<KxGetLocationResponse>? onSuccess, Action<URApiError>? onFail) =>
        Get<KxGetLocationRequest, KxGetLocationResponse>(onSuccess, onFail, URRequestOptionsFlags.CacheInMemory);

    public Task<KxGetLocationResponse> GetLocationInsistentAsync() =>
        GetAsync<KxGetLocationRequest, KxGetLocationResponse>(URRequestOptionsFlags.CacheInMemory);

    /// <summary>
    /// Passes neither flags nor a token, so the base's defaults hold for both.
    /// </summary>
    public void PostKxIdsMap(KxIdsMapRequestData requestData, Action<KxPostKxIdsMapResponse>? onSuccess, Action<URApiError>? onFail) =>
        Post<KxPostKxIdsMapRequest, KxPostKxIdsMapResponse, KxIdsMapRequestData>(requestData, onSuccess, onFail);

    public Task<KxPostKxIdsMapResponse> PostKxIdsMapAsync(KxIdsMapRequestData requestData) =>
        PostAsync<KxPostKxIdsMapRequest, KxPostKxIdsMapResponse, KxIdsMapRequestData>(requestData);

    /// <summary>
    /// The flags come before the token in the argument list, so None is spelled out here to reach
    /// it; unlike the location lookups, this call does not ask for the cache.
    /// </summary>
    public void PostTrackEvents(KxLogEventsRequestData requestData, KxJwtToken? token, Action<KxPostTrackEventsResponse>? onSuccess, Action<URApiError>? onFail) =>
        Post<KxPostTrackEventsRequest, KxPostTrackEventsResponse, KxLogEventsRequestData>(requestData, onSuccess, onFail, URRequestOptionsFlags.None, token);

    public Task<KxPostTrackEventsResponse> PostTrackEventsAsync(KxLogEventsRequestData requestData, KxJwtToken? token) =>
        PostAsync<KxPostTrackEventsRequest, KxPostTrackEventsResponse, KxLogEventsRequestData>(requestData, URRequestOptionsFlags.None, token);

    /// <summary>
    /// The response type accepts any text as an answer, so a caller must read its Success property
    /// to learn whether the server said "true".
    /// </summary>
    public void PostLogEncryptAssociate(KxLogEncryptAssociateRequestData requestData, KxJwtToken? token,
        Action<KxPostTrackLogEncryptAssociateResponse>? onSuccess, Action<URApiError>? onFail) =>
        Post<KxPostTrackLogEncryptAssociateRequest, KxPostTrackLogEncryptAssociateResponse, KxLogEncryptAssociateRequestData>(requestData, onSuccess, onFail,
            URRequestOptionsFlags.None, token);

    public Task<KxPostTrackLogEncryptAssociateResponse> PostLogEncryptAssociateAsync(KxLogEncryptAssociateRequestData requestData, KxJwtToken? token) =>
        PostAsync<KxPostTrackLogEncryptAssociateRequest, KxPostTrackLogEncryptAssociateResponse, KxLogEncryptAssociateRequestData>(requestData,
            URRequestOptionsFlags.None, token);

    public void PutMessagingChannelEmail(string? kxAppId, string? kxId, KxMessagingChannelEmailRequestData requestData, KxJwtToken? token,
        Action<KxPutMessagingChannelEmailResponse>? onSuccess, Action<URApiError>? onFail) =>
        Put<KxPutMessagingChannelEmailRequest, KxPutMessagingChannelEmailResponse>(MessagingRequest(kxAppId, kxId, requestData, token), onSuccess, onFail);

    public Task<KxPutMessagingChannelEmailResponse> PutMessagingChannelEmailAsync(string? kxAppId, string? kxId, KxMessagingChannelEmailRequestData requestData,
        KxJwtToken? token) =>
        PutAsync<KxPutMessagingChannelEmailRequest, KxPutMessagingChannelEmailResponse>(MessagingRequest(kxAppId, kxId, requestData, token));

    /// <summary>
    /// Shared by both forms so that they send the same request. The ids must be given at
    /// construction, and SetupRequest then attaches the token and the body before Put or PutAsync
    /// sends it.
    /// </summary>
    private KxPutMessagingChannelEmailRequest MessagingRequest(string? kxAppId, string? kxId, KxMessagingChannelEmailRequestData requestData, KxJwtToken? token) =>
        SetupRequest(new KxPutMessagingChannelEmailRequest(kxAppId, kxId), URRequestOptionsFlags.None, token, null, requestData);
}
