using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.KVStore;

/// <summary>Reads one value of the studio's remote key-value store.</summary>
public interface IKVStoreService : IService
{
    /// <summary>
    /// Asks the back end for the value of a key under a context namespace and variant; exactly one of the callbacks
    /// runs later on the main thread (an absent one is skipped): the value map, or the back end's error code.
    /// </summary>
    void GetValueForNamespaceKeyPair(string contextNamespace, string variantKey, string key, Action<KVStoreData>? successCallback, Action<int>? errorCallback);
}
