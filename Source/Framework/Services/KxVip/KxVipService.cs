using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Core.Services.Utils;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Kxt.KxMessaging;
using Velmora.Framework.Services.Kxt.KxTrack;

namespace Velmora.Framework.Services.Kxt.KxVip;

/// <summary>The VIP profile client: a thin chain over the suite's tracking and messaging clients.</summary>
/// <remarks>This game's start-up does not load it; a configuration that does gets both clients loaded on demand at its start.</remarks>
public class KxVipService : AbstractService, IKxVipService
{
    private readonly KxVipServiceInternal _internal;

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null; // set by the service locator before start

    private IKxTrackService? _kxTrackService;
    private IKxMessagingService? _kxMessagingService;

    public KxVipService()
    {
        _internal = new KxVipServiceInternal();
    }

    public void Awake()
    {
    }

    public void Start()
    {
        _kxTrackService = ServiceUtils.LoadDependency<IKxTrackService, KxTrackService>();
        _kxMessagingService = ServiceUtils.LoadDependency<IKxMessagingService, KxMessagingService>();
        _internal.SetAnalyticsService(_analyticsService);
        _internal.SetKxTrackService(_kxTrackService);
        _internal.SetKxMessagingService(_kxMessagingService);
        _internal.Initialize();
    }

    public void Destroy()
    {
    }

    public void SendData(KxVipProfile profile, Action? onSuccess, Action? onFailure) => _internal.SendData(profile, onSuccess, onFailure);

    public Task<bool> SendDataAsync(KxVipProfile profile) => _internal.SendDataAsync(profile);
}
