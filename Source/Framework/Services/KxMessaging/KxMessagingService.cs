using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Core.Services.Utils;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Kxt.KxId;
using Velmora.Framework.Services.Kxt.KxtProxy;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Kxt.KxMessaging;

/// <summary>The parent company's messaging client: the player's e-mail channel, authorised with the integration token.</summary>
/// <remarks>
/// This game's start-up does not load it. A configuration that does gets the user-id service, the token proxy and the
/// parent API client loaded on demand at its start.
/// </remarks>
public class KxMessagingService : AbstractService, IKxMessagingService
{
    private readonly KxMessagingServiceInternal _internal;

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null; // set by the service locator before start

    // Declared so that the locator has them started before this client; the client itself reads neither.
#pragma warning disable CS0414
    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null; // set by the service locator before start

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null; // set by the service locator before start
#pragma warning restore CS0414

    public KxMessagingService()
    {
        _internal = new KxMessagingServiceInternal();
    }

    internal KxMessagingServiceInternal Internal => _internal;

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

    public void SendEmail(KxMessagingChannelEmail data, Action? onSuccess, Action? onFail) => _internal.SendEmail(data, onSuccess, onFail);

    public void SendEmail(string? email, Action? onSuccess, Action? onFail) => _internal.SendEmail(email, onSuccess, onFail);

    public void SendEmail(string? email, string? locale, Action? onSuccess, Action? onFail) => _internal.SendEmail(email, locale, onSuccess, onFail);

    public async Task<bool> SendEmailAsync(KxMessagingChannelEmail data) => await _internal.SendEmailAsync(data);

    public async Task<bool> SendEmailAsync(string? email) => await _internal.SendEmailAsync(email);

    public async Task<bool> SendEmailAsync(string? email, string? locale) => await _internal.SendEmailAsync(email, locale);
}
