using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.User;

namespace Velmora.Framework.Services.KVStore;

/// <summary>The remote key-value store client: one POST to "/get" per request, the answer's digest checked, nothing kept or retried.</summary>
/// <remarks>Nothing in this game's start-up loads it; whoever loads it through the service locator gets it with the user-id service injected.</remarks>
public class KVStoreService : AbstractService, IKVStoreService
{
    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null; // set by the service locator before the service wakes

    private KVStoreServiceInternal? _internal;

    public virtual void GetValueForNamespaceKeyPair(string contextNamespace, string variantKey, string key, Action<KVStoreData>? successCallback, Action<int>? errorCallback) =>
        Internal().GetValueForNamespaceKeyPair(contextNamespace, variantKey, key, successCallback, errorCallback);

    public virtual void Awake() => _internal = new KVStoreServiceInternal();

    /// <summary>Builds the REST road; 60400004 when the user-id service is missing.</summary>
    public virtual void Start()
    {
        var service = Internal();
        service.SetUserService(_userService);
        service.Initialize();
    }

    public virtual void Destroy()
    {
    }

    private KVStoreServiceInternal Internal() =>
        _internal ?? throw new InvalidOperationException("The key-value store service has not woken: it has no client.");
}
