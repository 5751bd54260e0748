using System.Text;
using Velmora.Framework.Services.KVStore.Response;

namespace Velmora.Framework.Services.KVStore.Util;

/// <summary>The value of an answer, and the log texts of a call and its answer.</summary>
public static class Utils
{
    /// <summary>The answer's value map itself (not a copy); an answer without one gets an empty map.</summary>
    public static KVStoreData GetKeyPairData(GetNamespaceKeyPairResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        response.value ??= new Dictionary<string, object?>();
        return new KVStoreData(response.value);
    }

    public static string CreateRequestLogString(string serviceName, string httpMethod, string contextNamespace, string variantKey, string key, string sdkVersion) =>
        new StringBuilder("Calling service ").Append(serviceName)
            .Append("\n\t-- HTTP Method  :  ").Append(httpMethod)
            .Append("\n\t-- ContextNamespace  : ").Append(contextNamespace)
            .Append("\n\t-- VariantKey  : ").Append(variantKey)
            .Append("\n\t-- Key  : ").Append(key)
            .Append("\n\t-- SDKVersion   : ").Append(sdkVersion)
            .ToString();

    public static string CreateResponseLogString(string serviceName, string httpMethod, string responseData, string sdkVersion) =>
        new StringBuilder("Response to service ").Append(serviceName)
            .Append("\n\t-- HTTP Method  :  ").Append(httpMethod)
            .Append("\n\t-- ResponseData : ").Append(responseData)
            .Append("\n\t-- SDKVersion   : ").Append(sdkVersion)
            .ToString();
}
