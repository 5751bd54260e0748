using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Core.Services.Utils;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;

namespace Velmora.Framework.Services.Kxt.KxId;

/// <summary>The parent-company user id of the player: mapped once per installation through the parent API, then kept.</summary>
public class KxIdService : AbstractService, IKxIdService
{
    private readonly KxIdServiceInternal _internal;

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null; // set by the service locator before start

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null; // set by the service locator before start

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null; // set by the service locator before start

    public KxIdService()
    {
        _internal = new KxIdServiceInternal();
    }

    public void Awake()
    {
    }

    public void Start()
    {
        // Only the concrete client carries the mapping operation.
        var kxApiService = ServiceUtils.LoadDependency<IKxApiService, KxApiService>() as KxApiService;
        _internal.SetServices(_analyticsService, _userService, _persistencyService, kxApiService);
        _internal.Initialize();
    }

    public void Destroy()
    {
    }

    public void Get(Action<string>? onSuccess, Action? onError) => _internal.Get(onSuccess, onError);

    public Task<string?> GetAsync() => _internal.GetAsync();
}
