using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Services.Utils;
using Velmora.Framework.Services.KVStore.Adapters;
using Velmora.Framework.Services.KVStore.Request;
using Velmora.Framework.Services.KVStore.Util;
using Velmora.Framework.Services.User;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Services.KVStore;

/// <summary>The key-value client's work: the REST adapter for the running environment and one request per call.</summary>
public class KVStoreServiceInternal
{
    private IUserService? _userService;
    private IKVStoreApiAdapter? _apiAdapter;

    /// <summary>The back-end client; set before <see cref="Initialize"/> to talk through another one.</summary>
    internal IKVStoreApiAdapter? ApiAdapter
    {
        get => _apiAdapter;
        set => _apiAdapter = value;
    }

    public void SetUserService(IUserService? userService) => _userService = userService;

    /// <summary>Reads the environment and its secret and makes the adapter; 60400004 when the user-id service is missing.</summary>
    public void Initialize()
    {
        var secret = ApplicationInfo.Environment == Environment.Production
            ? KVStoreServiceConsts.Api.SharedSecretProd
            : KVStoreServiceConsts.Api.SharedSecretSandbox;
        var adapterData = new RestAdapterData(KVStoreServiceConsts.ServiceModuleName, KVStoreServiceConsts.SdkVersion, secret,
            KVStoreServiceConsts.Api.UrlMappings, false);
        ServiceUtils.CheckPreloadedDependency(_userService);
        _apiAdapter ??= new KVStoreApiAdapter(adapterData);
    }

    /// <summary>One request; <c>VxException</c> 60400018 before anything is sent when the environment has no base URL.</summary>
    public void GetValueForNamespaceKeyPair(string contextNamespace, string variantKey, string key, Action<KVStoreData>? successCallback, Action<int>? errorCallback)
    {
        var adapter = _apiAdapter ?? throw new InvalidOperationException("The key-value store service has not started: it has no back-end client.");
        var userService = _userService ?? throw new InvalidOperationException("The key-value store service has not started: it has no user id.");
        var request = new GetNamespaceKeyPairRequest(userService.GetUserId(), KVStoreServiceConsts.SdkVersion, contextNamespace, variantKey, key);
        adapter.GetValueForNamespaceKeyPair(
            request,
            response => successCallback?.Invoke(Utils.GetKeyPairData(response)),
            error => errorCallback?.Invoke(error.errorCode),
            false);
    }
}
