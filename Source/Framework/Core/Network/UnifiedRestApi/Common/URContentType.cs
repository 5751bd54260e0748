namespace Velmora.Framework.Core.Network.UnifiedRestApi.Common;

/// <summary>Content types a request body of the unified client is sent with.</summary>
public static class URContentType
{
    public const string UrlEncoded = "application/x-www-form-urlencoded";
    public const string Json = "application/json";
}
