using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request.Attributes;
using Velmora.Framework.Services.Kxt.Common;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

/// <summary>GET "/location/ip": where the caller's address is; the two query parameters go only when they are set.</summary>
public sealed class KxGetLocationRequest : KxApiBaseRequest
{
    public const string EmptyAddressMessage = "address cannot be an empty string.";
    public const string EmptyFieldMessage = "field cannot be an empty string.";

    public override string UrlPath => VqKxtCommonConsts.KxApi.PathLocationIp;

    /// <summary>An address to look up instead of the caller's own; this game never sets it.</summary>
    [JsonIgnore]
    [URUrlQueryParameter("address")]
    public string? Address { get; set; }

    [JsonIgnore]
    [URUrlQueryParameter("field")]
    public string? Field { get; set; }

    public override bool Validate(out string? errorMessage)
    {
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        // An empty parameter would ask the server about nothing; absent ones simply stay out of the query.
        if (Address is { Length: 0 })
        {
            errorMessage = EmptyAddressMessage;
            return false;
        }

        if (Field is { Length: 0 })
        {
            errorMessage = EmptyFieldMessage;
            return false;
        }

        return true;
    }
}
