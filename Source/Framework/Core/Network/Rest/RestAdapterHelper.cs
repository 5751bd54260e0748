using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Network.Rest;

/// <summary>The response digest test for a given secret, for code outside the adapter bases.</summary>
public static class RestAdapterHelper
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(RestAdapterHelper));

    /// <summary>True when the record has a status and a header equal to the digest of its validation text for the secret.</summary>
    public static bool ValidateApiResponse(RestBaseResponse? responseData, string? sharedSecret)
    {
        if (responseData == null || !responseData.Validate() || string.IsNullOrEmpty(responseData.header))
        {
            return false;
        }

        return AbstractApiAdapter.DigestMatches(responseData, sharedSecret, Log);
    }
}
