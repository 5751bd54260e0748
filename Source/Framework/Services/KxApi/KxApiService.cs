/*
 * Forwards each parent API operation to one KxApiServiceInternal, which names the request and
 * sends it. Operations come in pairs: one form reports through two callbacks that may be null, the
 * other returns a task. Nothing is checked, kept or retried here, so arguments, a null token
 * included, reach the inner client as given. The user-id service loads this concrete class to
 * reach the id mapping, since IKxApiService offers only the location lookups.
 */
using Velmora.Framework.Core.Network.UnifiedRestApi.Error;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;

namespace Velmora.Framework.Services.Kxt.KxApi;

/// <summary>
/// The parent company's public API client: the location lookup for everybody, and the user-id mapping, tracking and
/// messaging operations for the suite's own clients, which hold this class rather than the interface.
/// </summary>
public class KxApiService : AbstractService, IKxApiService
{
    private readonly KxApiServiceInternal _internal;

    /// <summary>
    /// The inner client is built here and the lifecycle methods are empty, so an operation needs no
    /// earlier call on this class.
    /// </summary>
    public KxApiService()
    {
        _internal = new KxApiServiceInternal();
    }

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void GetLocation(Action<KxGetLocationResponse>? onSuccess, Action<URApiError>? onFail) => _internal.GetLocation(onSuccess, onFail);

    /// <summary>
    /// Awaiting inside an async method puts even an exception raised while the request is being set
    /// up into the task, whereas the callback form lets it out at the call. The other task forms of
    /// this class work the same way.
    /// </summary>
    public async Task<KxGetLocationResponse> GetLocationAsync() => await _internal.GetLocationAsync();

    public void GetLocationInsistent(Action<KxGetLocationResponse>? onSuccess, Action<URApiError>? onFail) => _internal.GetLocationInsistent(onSuccess, onFail);

    public async Task<KxGetLocationResponse> GetLocationInsistentAsync() => await _internal.GetLocationInsistentAsync();

    public void PostKxIdsMap(KxIdsMapRequestData requestData, Action<KxPostKxIdsMapResponse>? onSuccess, Action<URApiError>? onFail) =>
        _internal.PostKxIdsMap(requestData, onSuccess, onFail);

    public async Task<KxPostKxIdsMapResponse> PostKxIdsMapAsync(KxIdsMapRequestData requestData) => await _internal.PostKxIdsMapAsync(requestData);

    public void PostTrackEvents(KxLogEventsRequestData requestData, KxJwtToken? token, Action<KxPostTrackEventsResponse>? onSuccess, Action<URApiError>? onFail) =>
        _internal.PostTrackEvents(requestData, token, onSuccess, onFail);

    public async Task<KxPostTrackEventsResponse> PostTrackEventsAsync(KxLogEventsRequestData requestData, KxJwtToken? token) =>
        await _internal.PostTrackEventsAsync(requestData, token);

    public void PostLogEncryptAssociate(KxLogEncryptAssociateRequestData requestData, KxJwtToken? token,
        Action<KxPostTrackLogEncryptAssociateResponse>? onSuccess, Action<URApiError>? onFail) =>
        _internal.PostLogEncryptAssociate(requestData, token, onSuccess, onFail);

    public async Task<KxPostTrackLogEncryptAssociateResponse> PostLogEncryptAssociateAsync(KxLogEncryptAssociateRequestData requestData, KxJwtToken? token) =>
        await _internal.PostLogEncryptAssociateAsync(requestData, token);

    /// <summary>
    /// The two ids travel apart from the body because they go to the request's constructor, while
    /// requestData becomes the body.
    /// </summary>
    public void PutMessagingChannelEmail(string? kxAppId, string? kxId, KxMessagingChannelEmailRequestData requestData, KxJwtToken? token,
        Action<KxPutMessagingChannelEmailResponse>? onSuccess, Action<URApiError>? onFail) =>
        _internal.PutMessagingChannelEmail(kxAppId, kxId, requestData, token, onSuccess, onFail);

    public async Task<KxPutMessagingChannelEmailResponse> PutMessagingChannelEmailAsync(string? kxAppId, string? kxId, KxMessagingChannelEmailRequestData requestData,
        KxJwtToken? token) =>
        await _internal.PutMessagingChannelEmailAsync(kxAppId, kxId, requestData, token);
}
