using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Core.Services.Utils;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Kxt.KxId;
using Velmora.Framework.Services.Kxt.KxtProxy;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Kxt.KxTrack;

/// <summary>The parent company's tracking client: events and encrypted associations, each authorised with the integration token.</summary>
/// <remarks>
/// This game's start-up does not load it. A configuration that does gets the user-id service, the token proxy and the
/// parent API client loaded on demand at its start.
/// </remarks>
public class KxTrackService : AbstractService, IKxTrackService
{
    private readonly KxTrackServiceInternal _internal;

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null; // set by the service locator before start

    // Declared so that the locator has them started before this client; the client itself reads neither.
#pragma warning disable CS0414
    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null; // set by the service locator before start

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null; // set by the service locator before start
#pragma warning restore CS0414

    public KxTrackService()
    {
        _internal = new KxTrackServiceInternal();
    }

    internal KxTrackServiceInternal Internal => _internal;

    public void Awake()
    {
    }

    public void Start()
    {
        var kxIdService = ServiceUtils.LoadDependency<IKxIdService, KxIdService>();
        var proxyService = ServiceUtils.LoadDependency<IKxtProxyService, KxtProxyService>() as KxtProxyService;
        var kxApiService = ServiceUtils.LoadDependency<IKxApiService, KxApiService>();
        _internal.SetAnalyticsService(_analyticsService);
        _internal.SetKxIdService(kxIdService);
        _internal.SetProxyService(proxyService);
        _internal.SetKxApiService(kxApiService);
        _internal.SetContext(ContextStore.GetInstance());
        _internal.Initialize();
    }

    public void Destroy()
    {
    }

    public void TrackEvent(KxEvent kxEvent, Action? onSuccess, Action? onFail) => _internal.TrackEvent(kxEvent, onSuccess, onFail);

    public async Task<bool> TrackEventAsync(KxEvent kxEvent) => await _internal.TrackEventAsync(kxEvent);

    public void TrackEvents(IReadOnlyList<KxEvent> kxEvents, Action? onSuccess, Action? onFail) => _internal.TrackEvents(kxEvents, onSuccess, onFail);

    public async Task<bool> TrackEventsAsync(IReadOnlyList<KxEvent> kxEvents) => await _internal.TrackEventsAsync(kxEvents);

    public void TrackLogEncryptAssociate(KxLogEncryptAssociate record, Action? onSuccess, Action? onFail) =>
        _internal.TrackLogEncryptAssociate(record, onSuccess, onFail);

    public async Task<bool> TrackLogEncryptAssociateAsync(KxLogEncryptAssociate record) => await _internal.TrackLogEncryptAssociateAsync(record);
}
