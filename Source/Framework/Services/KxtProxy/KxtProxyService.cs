using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Core.Services.Utils;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Kxt.KxtProxy;

/// <summary>
/// The token proxy of the parent-company suite: at start it caches both tokens in the background; a caller that asks
/// for one takes over from that task.
/// </summary>
/// <remarks>Without the parent-company application id it refuses to start (60400002), and the locator leaves it unregistered.</remarks>
public class KxtProxyService : AbstractService, IKxtProxyService
{
    private readonly KxtProxyServiceInternal _internal;

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null; // set by the service locator before start

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null; // set by the service locator before start

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null; // set by the service locator before start

    public KxtProxyService()
    {
        _internal = new KxtProxyServiceInternal();
    }

    internal KxtProxyServiceInternal Internal => _internal;

    public void Awake()
    {
    }

    public void Start()
    {
        var kxApiService = ServiceUtils.LoadDependency<IKxApiService, KxApiService>();
        _internal.SetContext(ContextStore.GetInstance());
        _internal.SetAnalyticsService(_analyticsService);
        _internal.SetUserService(_userService);
        _internal.SetPersistencyService(_persistencyService);
        _internal.SetKxApiService(kxApiService);
        _internal.Initialize();
    }

    public void Destroy()
    {
    }

    public void GetKxJwtToken(Action<KxJwtToken>? onSuccess, Action? onFail)
    {
        _internal.CancelCacheTask();
        _internal.GetKxJwtToken(onSuccess, onFail);
    }

    public Task<KxJwtToken?> GetKxJwtTokenAsync()
    {
        _internal.CancelCacheTask();
        return _internal.GetKxJwtTokenAsync();
    }

    public void GetVqJwtToken(Action<VqJwtToken>? onSuccess, Action? onFail)
    {
        _internal.CancelCacheTask();
        _internal.GetVqJwtToken(onSuccess, onFail);
    }

    public Task<VqJwtToken?> GetVqJwtTokenAsync()
    {
        _internal.CancelCacheTask();
        return _internal.GetVqJwtTokenAsync();
    }
}
